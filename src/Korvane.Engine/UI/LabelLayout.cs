using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// One text laid out in a label's rectangle: where its lines break and where each character lies. Positions are in
/// the label object's own space (its pivot at the origin, y up): a character gives its left edge tagged with its
/// own index and, when it has width, its right edge tagged with the next index; a line break gives only its left
/// edge. A position's y is the middle of its line, so equal y means one line.
/// </summary>
public sealed class LabelLayout
{
    /// <summary>One line: the characters from <see cref="Start"/> up to (not including) <see cref="End"/>.</summary>
    public readonly record struct Line(int Start, int End, float Width);

    private readonly List<Line> _lines = new();
    private readonly List<Vector3> _positions = new();
    private readonly List<int> _indices = new();
    private float[] _advances = new float[64];

    /// <summary>The text laid out.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The font size the text was laid out at (smaller than asked when the label shrinks to fit).</summary>
    public float FontSize { get; private set; }

    /// <summary>The lines, top first.</summary>
    public IReadOnlyList<Line> Lines => _lines;

    /// <summary>The character positions (see the class summary).</summary>
    public IReadOnlyList<Vector3> Positions => _positions;

    /// <summary>The index of the character each position belongs to, parallel to <see cref="Positions"/>.</summary>
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>The height of the lines: the line step times the lines after the first, plus one font size.</summary>
    public float TextHeight { get; private set; }

    /// <summary>The width of the widest line.</summary>
    public float TextWidth { get; private set; }

    /// <summary>The text of a line, line breaks left out.</summary>
    public string LineText(int line) => Text[_lines[line].Start.._lines[line].End];

    /// <summary>
    /// Lays the text out in a rectangle of the width and height whose pivot sits at the origin, lines placed as the
    /// alignment says and the block centred in the height (as the label draws it).
    /// </summary>
    public void Lay(string text, FontMetrics font, float fontSize, LabelFit fit, TextAlignment alignment, float lineSpacing,
        float width, float height, Vector2 pivot)
    {
        Text = text ?? "";
        font.Expect(Text);
        float size = MathF.Max(0f, fontSize);
        if (_advances.Length < Text.Length) _advances = new float[Math.Max(Text.Length, _advances.Length * 2)];
        float wrapAt = fit == LabelFit.None ? float.PositiveInfinity : width;
        for (;;)
        {
            Measure(font, size);
            Break(wrapAt);
            TextHeight = _lines.Count == 0 ? 0f : size * lineSpacing * (_lines.Count - 1) + size;
            if (fit != LabelFit.Shrink || size <= 1f || TextHeight <= height) break;
            size = MathF.Max(1f, MathF.Ceiling(size) - 1f);
        }
        FontSize = size;
        if (fit == LabelFit.GrowHeight) height = TextHeight;
        Place(size * lineSpacing, width, height, pivot, alignment);
    }

    private void Measure(FontMetrics font, float size)
    {
        for (int i = 0; i < Text.Length; i++)
        {
            char c = Text[i];
            // a pair's advance goes on its first half; the second half has none
            if (char.IsHighSurrogate(c) && i + 1 < Text.Length && char.IsLowSurrogate(Text[i + 1]))
            {
                _advances[i] = font.Advance(char.ConvertToUtf32(c, Text[i + 1]), size);
                _advances[++i] = 0f;
            }
            else _advances[i] = font.Advance(c, size);
        }
    }

    // Greedy breaking: a line that would pass the width breaks after its last blank, or before the character that
    // does not fit when the line has no blank (or the character is a wide one, which may start a line anywhere).
    private void Break(float wrapAt)
    {
        _lines.Clear();
        TextWidth = 0f;
        int start = 0, lastBlank = -1;
        float pen = 0f;
        for (int i = 0; i < Text.Length; i++)
        {
            char c = Text[i];
            if (c == '\n')
            {
                AddLine(start, i, pen);
                start = i + 1; pen = 0f; lastBlank = -1;
                continue;
            }
            float a = _advances[i];
            if (pen + a > wrapAt && i > start && !char.IsLowSurrogate(c))
            {
                int cut = lastBlank >= start && !TextRules.IsWide(c) ? lastBlank + 1 : i;
                AddLine(start, cut, Span(start, cut));
                start = cut; lastBlank = -1;
                pen = Span(start, i);
            }
            pen += a;
            if (c == ' ') lastBlank = i;
        }
        AddLine(start, Text.Length, pen);
    }

    private float Span(int from, int to)
    {
        float w = 0f;
        for (int i = from; i < to; i++) w += _advances[i];
        return w;
    }

    private void AddLine(int start, int end, float width)
    {
        _lines.Add(new Line(start, end, width));
        TextWidth = MathF.Max(TextWidth, width);
    }

    private void Place(float step, float width, float height, Vector2 pivot, TextAlignment alignment)
    {
        _positions.Clear();
        _indices.Clear();
        float left = 0f - pivot.X * width; // never -0
        float top = (1f - pivot.Y) * height - (height - TextHeight) / 2f;
        for (int n = 0; n < _lines.Count; n++)
        {
            var line = _lines[n];
            float x = alignment switch
            {
                TextAlignment.Left => left,
                TextAlignment.Right => left + width - line.Width,
                _ => left + (width - line.Width) / 2f,
            };
            float y = top - n * step - FontSize / 2f;
            for (int i = line.Start; i < line.End; i++)
            {
                Add(x, y, i);
                float a = _advances[i];
                if (a > 0f)
                {
                    x += a;
                    Add(x, y, i + 1);
                }
            }
            if (line.End < Text.Length && Text[line.End] == '\n') Add(x, y, line.End);
        }
    }

    private void Add(float x, float y, int index)
    {
        _positions.Add(new Vector3(x, y, 0f));
        _indices.Add(index);
    }
}
