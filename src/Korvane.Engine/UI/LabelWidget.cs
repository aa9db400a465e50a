using System.Numerics;
using Korvane.Engine.Platform;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.UI;

/// <summary>
/// A widget that shows text in the back end's font (CJK included): one line per line break, centred as a block
/// in its rectangle's height and aligned across its width. The font size is in world units. With a
/// <see cref="Fit"/> other than none, lines also break at its width and the label can grow or shrink to its text;
/// <see cref="Layout"/> answers where every character lies. With a symbol table the codes it holds draw as images
/// (the longest matching code first) and the rest of the text as letters, line by line at the font size (no fit).
/// </summary>
public class LabelWidget : Widget
{
    private readonly LabelLayout _layout = new();
    private FontMetrics? _metrics;
    private (string Text, float Size, LabelFit Fit, TextAlignment Align, float Spacing, float Width, float Height, Vector2 Pivot, FontMetrics? Font) _laid;
    private bool _hasLayout;
    private string _text = "";
    private string[]? _splitLines = [""];

    // The shown text split at its line breaks, made when first needed after a change.
    private string[] SplitLines => _splitLines ??= ShownText.Replace("\r\n", "\n").Split('\n');
    private bool _linkMarkup;
    private LabelLinks.Span[] _links = [];
    private LabelSymbols? _symbols;
    // With a symbol table: the pieces of every line in order, and each line's first piece and piece count, cut
    // again when first needed after a change of the text or the table.
    private readonly List<Piece> _pieces = new();
    private readonly List<(int First, int Count)> _lineRanges = new();
    private bool _piecesStale = true;

    /// <summary>One piece of a line drawn with symbols: a run of letters, or one image.</summary>
    private readonly record struct Piece(string? Text, Rect Sprite);

    /// <summary>The codes drawn as images (null: every character is a letter).</summary>
    public LabelSymbols? Symbols
    {
        get => _symbols;
        set { _symbols = value; _piecesStale = true; }
    }

    /// <summary>The text; "\n" breaks lines.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(value, _text, StringComparison.Ordinal)) return; // nothing to parse or lay out again
            _text = value;
            Parse();
            if (IsAlive) Metrics.Expect(ShownText);
        }
    }

    /// <summary>How the text fits the rectangle.</summary>
    public LabelFit Fit { get; set; }

    /// <summary>The glyph widths that layout uses (the drawing back end's font unless one is set, as tests do).</summary>
    public FontMetrics Metrics
    {
        get => _metrics ?? (IsAlive ? FontMetrics.For(Engine) : s_defaultMetrics);
        set => _metrics = value;
    }

    private static readonly FixedMetricsFont s_defaultMetrics = new();

    /// <summary>The font size the text is shown at after layout: the font size, or less when the label shrinks its text.</summary>
    public float FinalFontSize => Layout.FontSize;

    /// <summary>
    /// The text laid out with the label's current settings: laid out again here when the text or a setting changed
    /// (a label that grows takes its text's height then).
    /// </summary>
    public LabelLayout Layout
    {
        get
        {
            ProcessText();
            return _layout;
        }
    }

    /// <summary>Lays the text out now when the text or a setting changed since the last layout.</summary>
    public void ProcessText()
    {
        var font = Metrics;
        var key = (ShownText, FontSize, Fit, Alignment, LineSpacing, Width, Height, Pivot, (FontMetrics?)font);
        if (_hasLayout && key.Equals(_laid)) return;
        _layout.Lay(ShownText, font, FontSize, Fit, Alignment, LineSpacing, Width, Height, Pivot);
        if (Fit == LabelFit.GrowHeight) Height = _layout.TextHeight;
        _laid = key with { Height = Height };
        _hasLayout = true;
    }

    /// <summary>Forgets the layout, so that the next use lays the text out again.</summary>
    public void MarkChanged() => _hasLayout = false;

    /// <summary>Fills the lists with the laid-out character positions and their character indexes (see <see cref="LabelLayout"/>).</summary>
    public void GetCharacterPositions(List<Vector3> positions, List<int> indices)
    {
        var layout = Layout;
        positions.Clear();
        indices.Clear();
        positions.AddRange(layout.Positions);
        indices.AddRange(layout.Indices);
    }

    /// <summary>Whether "[url=name]shown[/url]" in the text marks a link: only the shown part is drawn.</summary>
    public bool LinkMarkup
    {
        get => _linkMarkup;
        set { _linkMarkup = value; Parse(); }
    }

    /// <summary>The text as drawn: the markup taken out when <see cref="LinkMarkup"/> is on.</summary>
    public string ShownText { get; private set; } = "";

    /// <summary>The height of the drawn lines in world units.</summary>
    public float TextHeight => Fit == LabelFit.None ? FontSize * LineSpacing * (SplitLines.Length - 1) + FontSize : Layout.TextHeight;

    private void Parse()
    {
        (ShownText, _links) = _linkMarkup ? LabelLinks.Parse(_text) : (_text, []);
        _splitLines = null;
        _piecesStale = true;
    }

    private void SplitSymbols(LabelSymbols symbols)
    {
        _piecesStale = false;
        _pieces.Clear();
        _lineRanges.Clear();
        foreach (var line in SplitLines)
        {
            int first = _pieces.Count, run = 0;
            for (int i = 0; i < line.Length;)
            {
                if (symbols.Match(line, i, out int length, out var sprite))
                {
                    if (i > run) _pieces.Add(new Piece(line[run..i], default));
                    _pieces.Add(new Piece(null, sprite));
                    i += length;
                    run = i;
                }
                else i++;
            }
            if (line.Length > run) _pieces.Add(new Piece(run == 0 ? line : line[run..], default));
            _lineRanges.Add((first, _pieces.Count - first));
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
        if (_symbols is { } symbols)
        {
            DrawSymbols(render, symbols, screen, tint, pixelsPerUnit);
            return;
        }
        if (Fit != LabelFit.None)
        {
            DrawLaidOut(render, screen, tint, pixelsPerUnit);
            return;
        }
        float size = FontSize * pixelsPerUnit;
        if (size <= 0) return;
        float y = FirstLineTop(screen, size);
        for (int index = 0; index < SplitLines.Length; index++, y += size * LineSpacing)
        {
            string line = SplitLines[index];
            if (line.Length > 0) DrawLine(render, line, new Vector2(LineLeft(render, line, screen, size), y), size, LineTint(tint, index, SplitLines.Length));
        }
    }

    private void DrawSymbols(IRenderBackend render, LabelSymbols symbols, Rect screen, Color tint, float pixelsPerUnit)
    {
        float size = FontSize * pixelsPerUnit;
        if (size <= 0) return;
        if (_piecesStale) SplitSymbols(symbols);
        float y = FirstLineTop(screen, size);
        for (int index = 0; index < _lineRanges.Count; index++, y += size * LineSpacing)
            DrawSymbolLine(render, symbols, _lineRanges[index], screen, y, size, LineTint(tint, index, _lineRanges.Count));
    }

    // Images stand on the line's bottom, scaled by the font size over the table's line height.
    private void DrawSymbolLine(IRenderBackend render, LabelSymbols symbols, (int First, int Count) range, Rect screen, float top, float size, Color tint)
    {
        if (range.Count == 0) return;
        float k = size / symbols.LineHeight, width = 0f;
        for (int i = range.First; i < range.First + range.Count; i++)
            width += _pieces[i].Text is { } text ? render.MeasureText(text, size).X : _pieces[i].Sprite.Width * k;
        float x = Alignment switch
        {
            TextAlignment.Left => screen.X,
            TextAlignment.Right => screen.Right - width,
            _ => screen.X + (screen.Width - width) / 2f,
        };
        for (int i = range.First; i < range.First + range.Count; i++)
        {
            var piece = _pieces[i];
            if (piece.Text is { } text)
            {
                DrawLine(render, text, new Vector2(x, top), size, tint);
                x += render.MeasureText(text, size).X;
                continue;
            }
            float w = piece.Sprite.Width * k, h = piece.Sprite.Height * k;
            render.DrawTexture(symbols.Atlas.Texture, piece.Sprite, new Rect(x, top + size - h, w, h), tint);
            x += w;
        }
    }

    private float FirstLineTop(Rect screen, float size)
        => screen.Y + (screen.Height - (size * LineSpacing * (SplitLines.Length - 1) + size)) / 2f;

    // The broken lines of the layout, placed as the layout places them.
    private void DrawLaidOut(IRenderBackend render, Rect screen, Color tint, float pixelsPerUnit)
    {
        var layout = Layout;
        float size = layout.FontSize * pixelsPerUnit;
        if (size <= 0) return;
        float y = screen.Y + (screen.Height - layout.TextHeight * pixelsPerUnit) / 2f;
        float left = screen.X;
        for (int n = 0; n < layout.Lines.Count; n++, y += size * LineSpacing)
        {
            var line = layout.Lines[n];
            if (line.End <= line.Start) continue;
            float w = line.Width * pixelsPerUnit;
            float x = Alignment switch
            {
                TextAlignment.Left => left,
                TextAlignment.Right => screen.Right - w,
                _ => left + (screen.Width - w) / 2f,
            };
            DrawLine(render, layout.LineText(n), new Vector2(x, y), size, LineTint(tint, n, layout.Lines.Count));
        }
    }

    private float LineLeft(IRenderBackend render, string line, Rect screen, float size)
    {
        float width = line.Length == 0 ? 0f : render.MeasureText(line, size).X;
        return Alignment switch
        {
            TextAlignment.Left => screen.X,
            TextAlignment.Right => screen.Right - width,
            _ => screen.X + (screen.Width - width) / 2f,
        };
    }

    /// <summary>
    /// The index in <see cref="ShownText"/> of the character drawn under a screen pixel (from the top left) as
    /// the camera shows the label, or -1 when the pixel lies on no character. Measured as the label draws.
    /// </summary>
    public int GetCharacterIndexAt(Camera camera, Vector2 pixel)
    {
        float size = FontSize * camera.PixelsPerUnit;
        if (size <= 0) return -1;
        IRenderBackend render = camera.Engine.Platform.Render;
        Rect screen = ScreenRect(camera);
        float step = size * LineSpacing;
        float rel = pixel.Y - FirstLineTop(screen, size);
        if (rel < 0) return -1;
        int row = (int)(rel / step);
        if (row >= SplitLines.Length || rel - row * step > size) return -1; // between lines
        int start = 0;
        for (int i = 0; i < row; i++) start += SplitLines[i].Length + 1;
        string line = SplitLines[row];
        float x = pixel.X - LineLeft(render, line, screen, size);
        if (x < 0) return -1;
        // the first character whose right edge lies past the point
        for (int i = 0; i < line.Length;)
        {
            int next = i + (char.IsSurrogatePair(line, i) ? 2 : 1);
            if (render.MeasureText(line[..next], size).X > x) return start + i;
            i = next;
        }
        return -1;
    }

    /// <summary>The name of the link drawn under a screen pixel (from the top left), or "" when there is none.</summary>
    public string GetUrlAt(Camera camera, Vector2 pixel)
    {
        int index = GetCharacterIndexAt(camera, pixel);
        if (index < 0) return "";
        foreach (var link in _links)
            if (index >= link.Start && index < link.End) return link.Name;
        return "";
    }

    /// <summary>The name of the link at a UI hit's point (pixels from the lower left), or "".</summary>
    public string GetUrlAt(UiHit hit) => GetUrlAt(hit.Camera, new Vector2(hit.Point.X, hit.Camera.Engine.Screen.Height - hit.Point.Y));

    private Color LineTint(Color tint, int line, int lines)
    {
        if (!ApplyGradient) return tint;
        float t = lines > 1 ? line / (float)(lines - 1) : 0f;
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
