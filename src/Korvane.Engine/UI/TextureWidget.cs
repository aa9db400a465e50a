using Korvane.Engine.Platform;

namespace Korvane.Engine.UI;

/// <summary>A widget that shows a whole texture stretched over its rectangle; nothing without one.</summary>
public sealed class TextureWidget : Widget
{
    /// <summary>The picture shown.</summary>
    public Texture? MainTexture { get; set; }

    /// <inheritdoc />
    protected internal override void Draw(IRenderBackend render, Rect screen, Color tint, float pixelsPerUnit)
    {
        if (MainTexture is not { } tex) return;
        render.DrawTexture(tex, new Rect(0, 0, tex.Width, tex.Height), screen, tint);
    }
}
