using Korvane.Engine.Platform;

namespace Korvane.Engine.UI;

/// <summary>A widget that draws nothing: it only takes up its rectangle (a scroll view counts it in its content's size).</summary>
public sealed class PlainWidget : Widget
{
    /// <inheritdoc />
    protected internal override void Draw(IRenderBackend render, Rect screen, Color tint, float pixelsPerUnit) { }
}
