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

    // The placement of the last layout, kept so that the positions can be made when first asked for.
    private bool _placed = true;
    private float _step, _width, _height;
    private Vector2 _pivot;
    private TextAlignment _alignment;

    // Where breaking stood at the end of the last text laid, and with what: a longer text that begins with it
    // (a chat line growing face by face) is measured and broken on from there.
    private int _doneLength = -1;
    private int _doneStart, _doneBlank, _doneLines;
    private float _donePen, _doneWidth, _doneSize, _doneWrap;
    private FontMetrics? _doneFont;

    // The last pen that PositionOf summed: its line (-1: none since the last layout), index and x.
    private int _penLine = -1, _penIndex;
    private float _penX;

    /// <summary>The text laid out.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The font size the text was laid out at (smaller than asked when the label shrinks to fit).</summary>
    public float FontSize { get; private set; }

    /// <summary>The lines, top first.</summary>
    public IReadOnlyList<Line> Lines => _lines;

    /// <summary>The character positions (see the class summary).</summary>
    public IReadOnlyList<Vector3> Positions
    {
        get
        {
            EnsurePlaced();
            return _positions;
        }
    }

    /// <summary>The index of the character each position belongs to, parallel to <see cref="Positions"/>.</summary>
    public IReadOnlyList<int> Indices
    {
        get
        {
            EnsurePlaced();
            return _indices;
        }
    }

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
        LayLines(text, font, fontSize, fit, alignment, lineSpacing, width, height, pivot, false);
        EnsurePlaced();
    }

    /// <summary>
    /// Lays the text out as <see cref="Lay"/> does, but makes the character positions only when they are asked
    /// for: <see cref="PositionOf"/> and <see cref="PositionLines"/> answer from the lines. A text that begins with
    /// the text laid before, at the same font, size and width, is measured and broken on from where that one ended.
    /// </summary>
    public void LayLines(string text, FontMetrics font, float fontSize, LabelFit fit, TextAlignment alignment, float lineSpacing,
        float width, float height, Vector2 pivot) =>
        LayLines(text, font, fontSize, fit, alignment, lineSpacing, width, height, pivot, true);

    private void LayLines(string text, FontMetrics font, float fontSize, LabelFit fit, TextAlignment alignment, float lineSpacing,
        float width, float height, Vector2 pivot, bool goOn)
    {
        string before = Text;
        Text = text ?? "";
        _penLine = -1;
        float size = MathF.Max(0f, fontSize);
        if (_advances.Length < Text.Length) _advances = new float[Math.Max(Text.Length, _advances.Length * 2)];
        float wrapAt = fit == LabelFit.None ? float.PositiveInfinity : width;
        int from = goOn ? GoOnFrom(before, font, size, fit, wrapAt) : 0;
        int inserted = goOn && from == 0 ? InsertedAt(before, font, size, fit) : -1;
        if (from > 0)
        {
            Measure(font, size, from);
            Break(wrapAt, from);
            TextHeight = LinesHeight(size, lineSpacing);
        }
        else if (inserted >= 0)
        {
            // one character put in: the advances after it move on by one, the lines are broken again
            Array.Copy(_advances, inserted, _advances, inserted + 1, Text.Length - inserted - 1);
            _advances[inserted] = font.Advance(Text[inserted], size);
            Break(wrapAt, 0);
            TextHeight = LinesHeight(size, lineSpacing);
        }
        else
        {
            font.Expect(Text);
            for (;;)
            {
                Measure(font, size, 0);
                Break(wrapAt, 0);
                TextHeight = LinesHeight(size, lineSpacing);
                if (fit != LabelFit.Shrink || size <= 1f || TextHeight <= height) break;
                size = MathF.Max(1f, MathF.Ceiling(size) - 1f);
            }
        }
        (_doneLength, _doneFont, _doneSize, _doneWrap) = (Text.Length, font, size, wrapAt);
        FontSize = size;
        if (fit == LabelFit.GrowHeight) height = TextHeight;
        (_step, _width, _height, _pivot, _alignment) = (size * lineSpacing, width, height, pivot, alignment);
        _placed = false;
    }

    // How much of the text can be kept from the last layout: all of the last text when the new one begins with it
    // and it was laid at the same font, size and width (a shrinking label may change its size: it starts over).
    private int GoOnFrom(string before, FontMetrics font, float size, LabelFit fit, float wrapAt)
    {
        int done = _doneLength;
        if (done <= 0 || fit == LabelFit.Shrink || done != before.Length || done > Text.Length) return 0;
        if (!ReferenceEquals(font, _doneFont) || !size.Equals(_doneSize) || !wrapAt.Equals(_doneWrap)) return 0;
        if (char.IsHighSurrogate(before[done - 1])) return 0; // the pair may be completed now
        return Text.AsSpan().StartsWith(before.AsSpan()) ? done : 0;
    }

    // Where the text is the last one with one character put in (a line break before a face), measured with the
    // same font and size; -1 otherwise, or when that character or its neighbour is half of a pair.
    private int InsertedAt(string before, FontMetrics font, float size, LabelFit fit)
    {
        if (_doneLength != before.Length || Text.Length != before.Length + 1 || fit == LabelFit.Shrink) return -1;
        if (!ReferenceEquals(font, _doneFont) || !size.Equals(_doneSize)) return -1;
        int at = Text.AsSpan().CommonPrefixLength(before);
        if (char.IsSurrogate(Text[at]) || (at > 0 && char.IsHighSurrogate(Text[at - 1]))) return -1;
        return Text.AsSpan(at + 1).SequenceEqual(before.AsSpan(at)) ? at : -1;
    }

    private float LinesHeight(float size, float lineSpacing) =>
        _lines.Count == 0 ? 0f : size * lineSpacing * (_lines.Count - 1) + size;

    private void EnsurePlaced()
    {
        if (_placed) return;
        _placed = true;
        Place();
    }

    private void Measure(FontMetrics font, float size, int from)
    {
        for (int i = from; i < Text.Length; i++)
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
    private void Break(float wrapAt, int from)
    {
        int start, lastBlank;
        float pen;
        if (from == 0)
        {
            _lines.Clear();
            TextWidth = 0f;
            (start, lastBlank, pen) = (0, -1, 0f);
        }
        else
        {
            // the last line of the text before is still open: take it off and go on with it
            _lines.RemoveRange(_doneLines, _lines.Count - _doneLines);
            TextWidth = _doneWidth;
            (start, lastBlank, pen) = (_doneStart, _doneBlank, _donePen);
        }
        for (int i = from; i < Text.Length; i++)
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
        (_doneStart, _doneBlank, _donePen, _doneLines, _doneWidth) = (start, lastBlank, pen, _lines.Count, TextWidth);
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

    private void Place()
    {
        _positions.Clear();
        _indices.Clear();
        for (int n = 0; n < _lines.Count; n++)
        {
            var line = _lines[n];
            var (x, y) = LineOrigin(n);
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
            if (EndsAtBreak(line)) Add(x, y, line.End);
        }
    }

    // Where a line's first character starts: its left edge across the width and its middle.
    private (float X, float Y) LineOrigin(int n)
    {
        var line = _lines[n];
        float left = 0f - _pivot.X * _width; // never -0
        float top = (1f - _pivot.Y) * _height - (_height - TextHeight) / 2f;
        float x = _alignment switch
        {
            TextAlignment.Left => left,
            TextAlignment.Right => left + _width - line.Width,
            _ => left + (_width - line.Width) / 2f,
        };
        return (x, top - n * _step - FontSize / 2f);
    }

    private bool EndsAtBreak(Line line) => line.End < Text.Length && Text[line.End] == '\n';

    // Whether a line gives any position: a character, or the line break that ends it.
    private bool HasPositions(Line line) => line.End > line.Start || EndsAtBreak(line);

    /// <summary>
    /// The first position tagged with the character index (see the class summary); the first position of all when
    /// none is, and zero when there are none. Answered from the lines: the positions are not made for it.
    /// </summary>
    public Vector3 PositionOf(int index)
    {
        // in position order the right edge of the character before (when it has width) comes first, then the
        // character's own left edge or, for a line break, the end of the line it closes
        if (index >= 1 && index <= Text.Length && _advances[index - 1] > 0f && LineHolding(index - 1) is int before and >= 0)
            return EdgeAt(before, index);
        if (index >= 0 && index < Text.Length)
        {
            int n = LineHolding(index);
            if (n < 0 && Text[index] == '\n') n = LineEndingAt(index);
            if (n >= 0) return EdgeAt(n, index);
        }
        for (int n = 0; n < _lines.Count; n++)
            if (HasPositions(_lines[n])) return EdgeAt(n, _lines[n].Start);
        return Vector3.Zero;
    }

    /// <summary>How many lines the positions run over: one, and one more each time a position's y differs from the one before (0 without positions).</summary>
    public int PositionLines()
    {
        int lines = 0;
        float last = 0f;
        for (int n = 0; n < _lines.Count; n++)
        {
            if (!HasPositions(_lines[n])) continue;
            float y = LineOrigin(n).Y;
            if (lines == 0 || !y.Equals(last)) lines++;
            last = y;
        }
        return lines;
    }

    // The pen at a character index of a line, summed as the positions are (on from the last pen answered when
    // that lay on the same line before the index: the same additions in the same order).
    private Vector3 EdgeAt(int n, int index)
    {
        var (x, y) = LineOrigin(n);
        int i = _lines[n].Start;
        if (_penLine == n && _penIndex >= i && _penIndex <= index) (x, i) = (_penX, _penIndex);
        for (; i < index; i++)
        {
            float a = _advances[i];
            if (a > 0f) x += a;
        }
        (_penLine, _penIndex, _penX) = (n, index, x);
        return new Vector3(x, y, 0f);
    }

    private int LineHolding(int index)
    {
        for (int n = 0; n < _lines.Count; n++)
            if (index >= _lines[n].Start && index < _lines[n].End) return n;
        return -1;
    }

    private int LineEndingAt(int index)
    {
        for (int n = 0; n < _lines.Count; n++)
            if (_lines[n].End == index) return n;
        return -1;
    }

    private void Add(float x, float y, int index)
    {
        _positions.Add(new Vector3(x, y, 0f));
        _indices.Add(index);
    }
}
