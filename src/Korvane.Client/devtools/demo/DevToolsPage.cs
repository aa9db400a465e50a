using Korvane.Engine;

namespace Korvane.Client.DevTools.Demo;

/// <summary>
/// One page of the devtools scene: its tab caption, the key that opens it, and what it puts on its page object
/// (the tools' components). <see cref="Enter"/> and <see cref="Leave"/> run when the page opens and closes.
/// </summary>
public sealed record DevToolsPage(string Caption, Action<DevToolsDemo, SceneObject> Build)
{
    /// <summary>Runs each time the page opens.</summary>
    public Action<DevToolsDemo>? Enter { get; init; }

    /// <summary>Runs each time the page closes.</summary>
    public Action<DevToolsDemo>? Leave { get; init; }
}
