using System.Numerics;

namespace Korvane.Engine.Headless;

/// <summary>
/// One recorded draw: its kind, rectangle (for text: position and measured size), colour, text and font size;
/// for a picture the texture (or the render texture), the part of it drawn (the text is the texture's name) and the
/// material it is drawn with.
/// </summary>
public readonly record struct DrawCall(DrawKind Kind, Rect Rect, Color Color, string? Text = null, float FontSize = 0, float Thickness = 0,
    UI.Texture? Texture = null, Rect Source = default, Rendering.Material? Material = null, Rendering.RenderTexture? RenderTexture = null)
{
    /// <summary>The top left corner.</summary>
    public Vector2 Position => new(Rect.X, Rect.Y);
}
