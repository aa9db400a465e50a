using Korvane.Engine.Platform;

namespace Korvane.Engine.UI;

/// <summary>A widget that shows a whole texture stretched over its rectangle, through its material when it has one; nothing without a texture.</summary>
public sealed class TextureWidget : Widget
{
    /// <summary>The picture shown.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>How much of it shows, 0 to 1, filled from the left edge (1: all of it).</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    private float _fill = 1f;

    /// <inheritdoc />
    protected internal override void Draw(IRenderBackend render, Rect screen, Color tint, float pixelsPerUnit)
    {
        if (MainTexture is not { } tex) return;
        var source = new Rect(0, 0, tex.Width, tex.Height);
        if (Fill.Cut(ref source, ref screen, FillAmount)) render.DrawTexture(tex, source, screen, tint, Material);
    }
}
