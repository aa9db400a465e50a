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

    /// <summary>The effect drawn under the text: none, a shadow or an outline.</summary>
    public LabelEffect Effect { get; set; }

    /// <summary>The colour of the shadow or outline.</summary>
    public Color EffectColor { get; set; } = Color.Black;

    /// <summary>How far the shadow or outline reaches, in pixels.</summary>
    public float EffectDistance { get; set; } = 1f;

    /// <summary>Whether the lines are tinted from <see cref="GradientTop"/> down to <see cref="GradientBottom"/>.</summary>
    public bool ApplyGradient { get; set; }

    /// <summary>The gradient's colour at the top line.</summary>
    public Color GradientTop { get; set; } = Color.White;

    /// <summary>The gradient's colour at the bottom line.</summary>
    public Color GradientBottom { get; set; } = new(0.7f, 0.7f, 0.7f, 1f);

    /// <inheritdoc />
    protected internal override void Draw(IRenderBackend render, Rect screen, Color tint, float pixelsPerUnit)
    {
        float size = FontSize * pixelsPerUnit;
        if (size <= 0) return;
        float step = size * LineSpacing;
        float block = step * (_lines.Length - 1) + size;
        float y = screen.Y + (screen.Height - block) / 2f;
        int index = 0;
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
                DrawLine(render, line, new Vector2(x, y), size, LineTint(tint, index));
            }
            y += step;
            index++;
        }
    }

    private Color LineTint(Color tint, int line)
    {
        if (!ApplyGradient) return tint;
        float t = _lines.Length > 1 ? line / (float)(_lines.Length - 1) : 0f;
        Color a = GradientTop, b = GradientBottom;
        var g = new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
        return new Color(tint.R * g.R, tint.G * g.G, tint.B * g.B, tint.A * g.A);
    }

    private void DrawLine(IRenderBackend render, string line, Vector2 at, float size, Color tint)
    {
        if (Effect != LabelEffect.None && EffectDistance > 0)
        {
            var shade = EffectColor with { A = EffectColor.A * tint.A };
            float d = EffectDistance;
            render.DrawText(line, at + new Vector2(d, d), size, shade);
            if (Effect == LabelEffect.Outline)
            {
                render.DrawText(line, at + new Vector2(-d, -d), size, shade);
                render.DrawText(line, at + new Vector2(d, -d), size, shade);
                render.DrawText(line, at + new Vector2(-d, d), size, shade);
            }
        }
        render.DrawText(line, at, size, tint);
    }
}
