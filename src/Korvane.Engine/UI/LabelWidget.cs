using System.Numerics;
using Korvane.Engine.Platform;

namespace Korvane.Engine.UI;

/// <summary>
/// A widget that shows text in the back end's font (CJK included): one line per line break, centred as a block
/// in its rectangle's height and aligned across its width. The font size is in world units.
/// </summary>
public sealed class LabelWidget : Widget
{
    private string _text = "";
    private string[] _lines = [""];

    /// <summary>The text; "\n" breaks lines.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _lines = _text.Replace("\r\n", "\n").Split('\n');
        }
    }

    /// <summary>The line height in world units.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>How lines are placed across the width.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>The distance between line tops, as a factor of the font size.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    /// <inheritdoc />
    protected internal override void Draw(IRenderBackend render, Rect screen, Color tint, float pixelsPerUnit)
    {
        float size = FontSize * pixelsPerUnit;
        if (size <= 0) return;
        float step = size * LineSpacing;
        float block = step * (_lines.Length - 1) + size;
        float y = screen.Y + (screen.Height - block) / 2f;
        foreach (var line in _lines)
        {
            if (line.Length > 0)
            {
                float width = render.MeasureText(line, size).X;
                float x = Alignment switch
                {
                    TextAlignment.Left => screen.X,
                    TextAlignment.Right => screen.Right - width,
                    _ => screen.X + (screen.Width - width) / 2f,
                };
                render.DrawText(line, new Vector2(x, y), size, tint);
            }
            y += step;
        }
    }
}
