using Korvane.Engine.Platform;

namespace Korvane.Engine.UI;

/// <summary>A widget that draws nothing itself: its alpha fades every widget below it, and it gives a group a depth.</summary>
public sealed class GroupWidget : Widget
{
    /// <inheritdoc />
    protected internal override void Draw(IRenderBackend render, Rect screen, Color tint, float pixelsPerUnit) { }
}
