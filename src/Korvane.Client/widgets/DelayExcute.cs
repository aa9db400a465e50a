using System.Collections;
using Korvane.Engine;

namespace Korvane.Client.Widgets;

/// <summary>Runs actions on the next frame; one not yet run is dropped when the object is hidden or destroyed.</summary>
public sealed class DelayExcute : Behaviour
{
    /// <summary>Waits one frame, then runs the action when there is one; each call runs on its own.</summary>
    public void Excute(Action? action) => StartRoutine(NextFrame(action));

    private static IEnumerator NextFrame(Action? action)
    {
        yield return null;
        action?.Invoke();
    }
}
