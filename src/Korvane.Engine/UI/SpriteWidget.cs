using Korvane.Engine.Platform;

namespace Korvane.Engine.UI;

/// <summary>A widget that shows one sprite of an atlas stretched over its rectangle; nothing when the atlas lacks it.</summary>
public sealed class SpriteWidget : Widget
{
    /// <summary>The atlas the sprite is cut from.</summary>
    public SpriteAtlas? Atlas { get; set; }

    /// <summary>The sprite's name in the atlas.</summary>
    public string SpriteName { get; set; } = "";

    /// <inheritdoc />
    protected internal override void Draw(IRenderBackend render, Rect screen, Color tint, float pixelsPerUnit)
    {
        if (Atlas?.GetSprite(SpriteName) is not { } source) return;
        render.DrawTexture(Atlas.Texture, source, screen, tint);
    }
}
