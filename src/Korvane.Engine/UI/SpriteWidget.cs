using Korvane.Engine.Platform;

namespace Korvane.Engine.UI;

/// <summary>A widget that shows one sprite of an atlas stretched over its rectangle; nothing when the atlas lacks it.</summary>
public sealed class SpriteWidget : Widget
{
    /// <summary>The atlas the sprite is cut from.</summary>
    public SpriteAtlas? Atlas { get; set; }

    /// <summary>The sprite's name in the atlas.</summary>
    public string SpriteName { get; set; } = "";

    /// <summary>How much of it shows, 0 to 1, filled from the left edge (1: all of it).</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    private float _fill = 1f;

    /// <summary>The sprite's own size in atlas pixels, or null when the atlas lacks it.</summary>
    public System.Numerics.Vector2? NaturalSize => Atlas?.GetSprite(SpriteName) is { } r ? new(r.Width, r.Height) : null;

    /// <summary>Takes the sprite's own size as the widget's width and height (a sprite the atlas lacks leaves them).</summary>
    public void TakeNaturalSize()
    {
        if (NaturalSize is not { } size) return;
        Width = size.X;
        Height = size.Y;
    }

    /// <inheritdoc />
    protected internal override void Draw(IRenderBackend render, Rect screen, Color tint, float pixelsPerUnit)
    {
        if (Atlas?.GetSprite(SpriteName) is not { } source) return;
        if (Fill.Cut(ref source, ref screen, FillAmount)) render.DrawTexture(Atlas.Texture, source, screen, tint, Material);
    }
}
