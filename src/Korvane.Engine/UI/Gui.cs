using System.Numerics;
using System.Text;
using Korvane.Engine.Input;

namespace Korvane.Engine.UI;

/// <summary>
/// The immediate-mode interface, drawn in the interface pass after rendering: boxes, labels with wrapping and
/// a font size, buttons, areas with automatic layout (top to bottom, and left to right inside a row), vertical
/// scroll views with a scroll bar, styles from a skin (with size and colour tags in their text) and a matrix that
/// scales everything drawn, so a panel laid out for one screen size fits another. Behaviours call it from their
/// interface callback; it draws through the render back end (recorded headless).
/// </summary>
public sealed class Gui
{
    private readonly GameEngine _engine;
    private readonly Stack<Layout> _layouts = new();
    private readonly List<ScrollState> _scrolls = new();
    private readonly Dictionary<(string, int, int), List<string>> _wrapCache = new();
    private readonly HashSet<(string, int, int)> _wrapUsed = new();
    private readonly Dictionary<int, Vector2> _pressStart = new();
    private readonly List<(Rect Rect, string Text)> _buttons = new();
    private int _scrollIndex;

    private sealed class Layout
    {
        public Rect Area;
        public float CursorY;
        public bool IsScroll;
        public int ScrollIndex;
        // A row: elements stand left to right from CursorX; the row is as tall as its tallest element.
        public bool IsRow;
        public float CursorX;
        public float RowHeight;
    }

    private sealed class ScrollState
    {
        public float ContentHeight;
        public bool DraggingBar;
        public float DragStartY, DragStartScroll;
    }

    internal Gui(GameEngine engine) => _engine = engine;

    /// <summary>The colour labels and button texts are drawn in.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>The font size used when a call passes 0.</summary>
    public int DefaultFontSize { get; set; } = 18;

    /// <summary>The fill colour of boxes and buttons.</summary>
    public Color BoxColor { get; set; } = new(0.15f, 0.15f, 0.18f, 0.85f);

    /// <summary>The fill colour of a button under a pressed finger or mouse.</summary>
    public Color ButtonPressedColor { get; set; } = new(0.3f, 0.3f, 0.38f, 0.95f);

    /// <summary>Space between the lines of a label, as a factor of the font size.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    /// <summary>The shared styles (label, button, box and the ones a game adds by name).</summary>
    public GuiSkin Skin { get; set; } = new();

    /// <summary>
    /// The transform from interface units to screen pixels, applied to everything drawn after it is set and, in
    /// reverse, to the presses buttons read. Scale and translation are honoured (a rotation draws the bounding
    /// box); every interface pass starts at the identity.
    /// </summary>
    public Matrix4x4 Matrix
    {
        get => _matrix;
        set
        {
            _matrix = value;
            _inverse = Matrix4x4.Invert(value, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }
    private Matrix4x4 _matrix = Matrix4x4.Identity, _inverse = Matrix4x4.Identity;

    private Platform.IRenderBackend Render => _engine.Platform.Render;
    private InputState Input => _engine.Input;

    internal void BeginPass()
    {
        _layouts.Clear();
        _scrollIndex = 0;
        _wrapUsed.Clear();
        _buttons.Clear();
        _boxes.Clear();
        TextColor = Color.White;
        Matrix = Matrix4x4.Identity;
    }

    // Before each behaviour's interface callback.
    internal void BeginCallback()
    {
        if (!_matrix.IsIdentity) Matrix = Matrix4x4.Identity;
    }

    /// <summary>
    /// Whether a screen point lies on a button or a boxed area the last interface pass drew: tools that turn the
    /// camera by the mouse leave presses on the interface alone.
    /// </summary>
    public bool IsOverControl(Vector2 screenPoint)
    {
        foreach (var (rect, _) in _buttons) if (rect.Contains(screenPoint)) return true;
        foreach (var rect in _boxes) if (rect.Contains(screenPoint)) return true;
        return false;
    }

    private readonly List<Rect> _boxes = new();

    /// <summary>The middle of a button of exactly this text drawn in the last pass (the last one drawn, on top), or null.</summary>
    internal Vector2? FindButton(string text)
    {
        for (int i = _buttons.Count - 1; i >= 0; i--)
            if (_buttons[i].Text.Trim() == text) return new Vector2(_buttons[i].Rect.X + _buttons[i].Rect.Width / 2, _buttons[i].Rect.Y + _buttons[i].Rect.Height / 2);
        return null;
    }

    internal void EndPass()
    {
        while (_layouts.Count > 0)
        {
            var l = _layouts.Pop();
            if (l.IsScroll) Render.PopClip();
        }
        Matrix = Matrix4x4.Identity;
        if (_wrapCache.Count > _wrapUsed.Count)
            foreach (var key in _wrapCache.Keys.Where(k => !_wrapUsed.Contains(k)).ToArray()) _wrapCache.Remove(key);
        // Forget presses that ended.
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase == TouchPhase.Ended) _pressStart.Remove(t.Id);
        }
    }

    private int Size(int fontSize) => fontSize > 0 ? fontSize : DefaultFontSize;

    // ------------------------------------------------------------ absolute placement

    /// <summary>Fills a rectangle with the box colour.</summary>
    public void Box(Rect rect) => Fill(rect, BoxColor);

    /// <summary>Draws a box in a style: its background, and its text (if any) placed as the style says.</summary>
    public void Box(Rect rect, GuiStyle style, string text = "")
    {
        ArgumentNullException.ThrowIfNull(style);
        if (style.Background is { } fill)
        {
            Fill(rect, fill);
            _boxes.Add(ToScreen(rect));
        }
        if (text.Length > 0) DrawStyledText(rect, text, style);
    }

    /// <summary>Draws a label in a style inside the rectangle (its background, padding, placement, wrapping and tags).</summary>
    public void Label(Rect rect, string text, GuiStyle style) => Box(rect, style, text);

    /// <summary>Draws a label inside the rectangle, wrapped at its width when <paramref name="wrap"/>; lines below the rectangle are still drawn.</summary>
    public void Label(Rect rect, string text, int fontSize = 0, bool wrap = true)
    {
        int size = Size(fontSize);
        DrawLines(wrap ? Wrap(text, rect.Width, size) : SplitLines(text), new Vector2(rect.X, rect.Y), size);
    }

    /// <summary>A button with a centred text: answers true in the frame a press that began on it is released on it.</summary>
    public bool Button(Rect rect, string text, int fontSize = 0)
    {
        int size = Size(fontSize);
        bool clicked = Press(rect, text, out bool held);
        Fill(rect, held ? ButtonPressedColor : BoxColor);
        var m = Render.MeasureText(text, size);
        DrawText(text, new Vector2(rect.X + (rect.Width - m.X) / 2, rect.Y + (rect.Height - m.Y) / 2), size, TextColor);
        return clicked;
    }

    /// <summary>A button in a style (its background, the pressed background under a press, its text placement).</summary>
    public bool Button(Rect rect, string text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        bool clicked = Press(rect, text, out bool held);
        if ((held ? style.PressedBackground ?? style.Background : style.Background) is { } fill) Fill(rect, fill);
        DrawStyledText(rect, text, style);
        return clicked;
    }

    // Reads the presses on a button's rectangle (interface units): true in the frame a press that began on it ends on it.
    private bool Press(Rect rect, string text, out bool held)
    {
        _buttons.Add((ToScreen(rect), text));
        held = false;
        bool clicked = false;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase == TouchPhase.Began) _pressStart[t.Id] = t.Position;
            if (!_pressStart.TryGetValue(t.Id, out var start) || !rect.Contains(ToGui(start))) continue;
            if (t.Phase == TouchPhase.Ended) clicked |= rect.Contains(ToGui(t.Position));
            else held |= rect.Contains(ToGui(t.Position));
        }
        return clicked;
    }

    // ------------------------------------------------------------ layout

    /// <summary>Starts an area: the laid-out calls that follow stack from its top, at its width.</summary>
    public void BeginArea(Rect rect) => _layouts.Push(new Layout { Area = rect, CursorY = rect.Y });

    /// <summary>Starts an area drawn in a style (its background); the laid-out calls stack inside its padding.</summary>
    public void BeginArea(Rect rect, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (style.Background is { } fill)
        {
            Fill(rect, fill);
            _boxes.Add(ToScreen(rect));
        }
        var p = style.Padding;
        var inner = new Rect(rect.X + p.Left, rect.Y + p.Top, Math.Max(0, rect.Width - p.Horizontal), Math.Max(0, rect.Height - p.Vertical));
        _layouts.Push(new Layout { Area = inner, CursorY = inner.Y });
    }

    /// <summary>Ends the innermost area.</summary>
    public void EndArea()
    {
        if (_layouts.Count == 0 || _layouts.Peek().IsScroll || _layouts.Peek().IsRow) throw new InvalidOperationException("EndArea without a matching BeginArea.");
        _layouts.Pop();
    }

    /// <summary>Starts a row in the current area: the laid-out calls that follow stand left to right, each as wide as its content.</summary>
    public void BeginHorizontal()
    {
        var area = CurrentArea(out var layout);
        float x = layout.IsRow ? layout.CursorX : area.X;
        _layouts.Push(new Layout { Area = new Rect(x, layout.CursorY, Math.Max(0, area.Right - x), Math.Max(0, area.Bottom - layout.CursorY)), CursorY = layout.CursorY, IsRow = true, CursorX = x });
    }

    /// <summary>Ends the innermost row; what follows goes below its tallest element.</summary>
    public void EndHorizontal()
    {
        if (_layouts.Count == 0 || !_layouts.Peek().IsRow) throw new InvalidOperationException("EndHorizontal without a matching BeginHorizontal.");
        var row = _layouts.Pop();
        CurrentArea(out var parent);
        Advance(parent, row.CursorX - row.Area.X, row.RowHeight);
    }

    /// <summary>A laid-out label: the full width of the current area (in a row, its text's width), as tall as its wrapped lines.</summary>
    public void Label(string text, int fontSize = 0, bool wrap = true)
    {
        var area = CurrentArea(out var layout);
        int size = Size(fontSize);
        var lines = wrap && !layout.IsRow ? Wrap(text, area.Width, size) : SplitLines(text);
        float width = layout.IsRow ? lines.Max(l => Render.MeasureText(l, size).X) : area.Width;
        var at = Place(layout, width);
        DrawLines(lines, new Vector2(at.X, at.Y), size);
        Advance(layout, width, lines.Count * size * LineSpacing);
    }

    /// <summary>A laid-out label in a style: as tall as its text at the area's width (in a row, as wide as its text).</summary>
    public void Label(string text, GuiStyle style) => Box(LayOut(text, style), style, text);

    /// <summary>A laid-out button of the given height across the current area (in a row, as wide as its text).</summary>
    public bool Button(string text, float height, int fontSize = 0)
    {
        CurrentArea(out var layout);
        float width = layout.IsRow ? Render.MeasureText(text, Size(fontSize)).X + 12 : layout.Area.Width;
        var at = Place(layout, width);
        Advance(layout, width, height);
        return Button(new Rect(at.X, at.Y, width, height), text, fontSize);
    }

    /// <summary>A laid-out button in a style, sized to its text and padding (across the area outside a row).</summary>
    public bool Button(string text, GuiStyle style) => Button(LayOut(text, style), text, style);

    /// <summary>Leaves space in the current area: downwards, or to the right inside a row.</summary>
    public void Space(float pixels)
    {
        CurrentArea(out var layout);
        if (layout.IsRow) layout.CursorX += pixels;
        else layout.CursorY += pixels;
    }

    /// <summary>The size a text takes in a style: its lines (wrapped at <paramref name="width"/> when the style wraps) and padding.</summary>
    public Vector2 CalcSize(string text, GuiStyle style, float width = float.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(style);
        var p = style.Padding;
        var lines = StyledLines(text, style, width - p.Horizontal);
        float w = 0, h = 0;
        foreach (var line in lines)
        {
            w = Math.Max(w, line.Width);
            h += line.Height;
        }
        return new Vector2(w + p.Horizontal, h + p.Vertical);
    }

    // The next laid-out element's rectangle for a styled text, the cursor moved past it.
    private Rect LayOut(string text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var area = CurrentArea(out var layout);
        var size = layout.IsRow ? CalcSize(text, style) : CalcSize(text, style, area.Width);
        float width = layout.IsRow ? size.X : area.Width;
        var at = Place(layout, width);
        Advance(layout, width, size.Y);
        return new Rect(at.X, at.Y, width, size.Y);
    }

    private static Vector2 Place(Layout layout, float width) => layout.IsRow ? new Vector2(layout.CursorX, layout.CursorY) : new Vector2(layout.Area.X, layout.CursorY);

    private static void Advance(Layout layout, float width, float height)
    {
        if (layout.IsRow)
        {
            layout.CursorX += width;
            layout.RowHeight = Math.Max(layout.RowHeight, height);
        }
        else layout.CursorY += height;
    }

    /// <summary>
    /// Starts a vertical scroll view over the rest of the current area (or over <paramref name="rect"/>), with a
    /// scroll bar of the given width on its right. Answers the scroll position to keep for the next frame: the
    /// wheel, a drag of the content and a drag of the bar move it, and it stays within the content.
    /// </summary>
    public Vector2 BeginScrollView(Vector2 scroll, float scrollBarWidth = 16f, Rect? rect = null)
    {
        Rect view;
        if (rect is { } r) view = r;
        else
        {
            var area = CurrentArea(out var layout);
            view = new Rect(area.X, layout.CursorY, area.Width, Math.Max(0, area.Bottom - layout.CursorY));
            layout.CursorY = area.Bottom;
        }
        if (_scrollIndex == _scrolls.Count) _scrolls.Add(new ScrollState());
        var state = _scrolls[_scrollIndex];
        var content = new Rect(view.X, view.Y, Math.Max(0, view.Width - scrollBarWidth), view.Height);
        var bar = new Rect(content.Right, view.Y, Math.Min(scrollBarWidth, view.Width), view.Height);

        float maxScroll = Math.Max(0, state.ContentHeight - view.Height);
        float y = scroll.Y;
        if (view.Contains(ToGui(Input.MousePosition)) && Input.Scroll.Y != 0) y -= Input.Scroll.Y * DefaultFontSize * 3;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            var at = ToGui(t.Position);
            if (t.Phase == TouchPhase.Began && bar.Contains(at)) { state.DraggingBar = true; state.DragStartY = at.Y; state.DragStartScroll = y; }
            else if (t.Phase == TouchPhase.Ended) state.DraggingBar = false;
            else if (t.Phase == TouchPhase.Moved)
            {
                var delta = at - ToGui(t.Position - t.Delta);
                if (state.DraggingBar && view.Height > 0 && state.ContentHeight > 0)
                    y = state.DragStartScroll + (at.Y - state.DragStartY) * state.ContentHeight / view.Height;
                else if (content.Contains(at - delta)) y -= delta.Y;
            }
        }
        y = Math.Clamp(y, 0, maxScroll);

        Fill(bar, BoxColor);
        if (state.ContentHeight > view.Height && view.Height > 0)
        {
            float thumbH = Math.Max(scrollBarWidth, view.Height * view.Height / state.ContentHeight);
            float thumbY = view.Y + (maxScroll > 0 ? y / maxScroll : 0) * (view.Height - thumbH);
            Fill(new Rect(bar.X + 2, thumbY, Math.Max(1, bar.Width - 4), thumbH), ButtonPressedColor);
        }

        Render.PushClip(ToScreen(content));
        _layouts.Push(new Layout { Area = content with { Y = content.Y - y, Height = float.MaxValue / 4 }, CursorY = content.Y - y, IsScroll = true, ScrollIndex = _scrollIndex });
        _scrollIndex++;
        _viewTops.Push((view.Y, y));
        return new Vector2(scroll.X, y);
    }

    private readonly Stack<(float Top, float Scroll)> _viewTops = new();

    /// <summary>Ends the innermost scroll view; its content height is kept for the next frame's scroll bar.</summary>
    public void EndScrollView()
    {
        if (_layouts.Count == 0 || !_layouts.Peek().IsScroll) throw new InvalidOperationException("EndScrollView without a matching BeginScrollView.");
        var layout = _layouts.Pop();
        var (top, scroll) = _viewTops.Pop();
        _scrolls[layout.ScrollIndex].ContentHeight = layout.CursorY + scroll - top;
        Render.PopClip();
    }

    /// <summary>The height a wrapped label takes at a width and font size.</summary>
    public float CalcHeight(string text, float width, int fontSize = 0)
    {
        int size = Size(fontSize);
        return Wrap(text, width, size).Count * size * LineSpacing;
    }

    private Rect CurrentArea(out Layout layout)
    {
        if (_layouts.Count == 0)
        {
            // Outside any area: the whole screen.
            var screen = ToGui(new Vector2(_engine.Screen.Width, _engine.Screen.Height));
            layout = new Layout { Area = new Rect(0, 0, screen.X, screen.Y) };
            _layouts.Push(layout);
        }
        layout = _layouts.Peek();
        return layout.Area;
    }

    private void DrawLines(List<string> lines, Vector2 at, int size)
    {
        float step = size * LineSpacing;
        // Skip lines outside the screen: long log buffers stay cheap to draw.
        float top = ToGui(Vector2.Zero).Y, screenBottom = ToGui(new Vector2(0, _engine.Screen.Height)).Y;
        int first = at.Y < top && step > 0 ? Math.Min(lines.Count, (int)((top - at.Y) / step)) : 0;
        for (int i = first; i < lines.Count; i++)
        {
            float y = at.Y + i * step;
            if (y > screenBottom) break;
            if (lines[i].Length > 0) DrawText(lines[i], new Vector2(at.X, y), size, TextColor);
        }
    }

    // ------------------------------------------------------------ styled text

    // One line of styled text: its runs (one per size and colour) and its size in interface units.
    private readonly record struct StyledLine(List<GuiTextRun> Runs, float Width, float Height);

    private void DrawStyledText(Rect rect, string text, GuiStyle style)
    {
        var p = style.Padding;
        var inner = new Rect(rect.X + p.Left, rect.Y + p.Top, Math.Max(0, rect.Width - p.Horizontal), Math.Max(0, rect.Height - p.Vertical));
        var lines = StyledLines(text, style, inner.Width);
        float total = lines.Sum(l => l.Height);
        float y = style.Placement == GuiTextPlacement.Centre ? inner.Y + (inner.Height - total) / 2 : inner.Y;
        foreach (var line in lines)
        {
            float x = style.Placement == GuiTextPlacement.Centre ? inner.X + (inner.Width - line.Width) / 2 : inner.X;
            foreach (var run in line.Runs)
            {
                if (run.Text.Length == 0) continue;
                var m = Render.MeasureText(run.Text, run.FontSize);
                // Runs of a line share its bottom, as text of mixed sizes does.
                DrawText(run.Text, new Vector2(x, y + line.Height - run.FontSize * LineSpacing), run.FontSize, run.Color);
                x += m.X;
            }
            y += line.Height;
        }
    }

    // A styled text's lines. Text of one size and colour wraps at the width when the style wraps; text that mixes
    // sizes or colours keeps its own line breaks.
    private List<StyledLine> StyledLines(string text, GuiStyle style, float width)
    {
        int size = Size(style.FontSize);
        var runs = style.RichText && text.Contains('<') ? GuiRichText.Parse(text, size, style.TextColor) : [new GuiTextRun(text, size, style.TextColor)];
        var result = new List<StyledLine>();
        if (runs.Count <= 1)
        {
            var run = runs.Count == 1 ? runs[0] : new GuiTextRun("", size, style.TextColor);
            var lines = style.WordWrap && width > 0 && width < float.MaxValue / 2 ? Wrap(run.Text, width, run.FontSize) : SplitLines(run.Text);
            foreach (var line in lines)
                result.Add(new StyledLine([run with { Text = line }], Render.MeasureText(line, run.FontSize).X, run.FontSize * LineSpacing));
            return result;
        }
        var current = new List<GuiTextRun>();
        foreach (var run in runs)
        {
            string[] parts = run.Text.Replace("\r\n", "\n").Split('\n');
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0) { result.Add(Measure(current, size)); current = new List<GuiTextRun>(); }
                current.Add(run with { Text = parts[i] });
            }
        }
        result.Add(Measure(current, size));
        return result;
    }

    private StyledLine Measure(List<GuiTextRun> runs, int fallbackSize)
    {
        float width = 0;
        int tallest = 0;
        foreach (var run in runs)
        {
            width += run.Text.Length > 0 ? Render.MeasureText(run.Text, run.FontSize).X : 0;
            tallest = Math.Max(tallest, run.FontSize);
        }
        return new StyledLine(runs, width, (tallest > 0 ? tallest : fallbackSize) * LineSpacing);
    }

    // ------------------------------------------------------------ the matrix

    /// <summary>A point of interface units on the screen, through <see cref="Matrix"/>.</summary>
    public Vector2 ToScreen(Vector2 point) => Vector2.Transform(point, _matrix);

    /// <summary>A screen point in interface units (the reverse of <see cref="Matrix"/>).</summary>
    public Vector2 ToGui(Vector2 point) => Vector2.Transform(point, _inverse);

    private Rect ToScreen(Rect rect)
    {
        if (_matrix.IsIdentity) return rect;
        var a = ToScreen(new Vector2(rect.X, rect.Y));
        var b = ToScreen(new Vector2(rect.Right, rect.Bottom));
        return new Rect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    private void Fill(Rect rect, Color color) => Render.DrawRectangle(ToScreen(rect), color);

    // Text scales with the matrix's vertical scale, so a line keeps its place among the rectangles around it.
    private void DrawText(string text, Vector2 at, float size, Color color)
    {
        float scale = _matrix.IsIdentity ? 1f : new Vector2(_matrix.M21, _matrix.M22).Length();
        Render.DrawText(text, ToScreen(at), size * scale, color);
    }

    private static List<string> SplitLines(string text) => text.Replace("\r\n", "\n").Split('\n').ToList();

    /// <summary>Breaks text into lines no wider than the width: at spaces for words, anywhere between wide (CJK) characters.</summary>
    public List<string> Wrap(string text, float width, int fontSize = 0)
    {
        int size = Size(fontSize);
        var key = (text, (int)width, size);
        _wrapUsed.Add(key);
        if (_wrapCache.TryGetValue(key, out var cached)) return cached;
        var lines = new List<string>();
        foreach (var paragraph in SplitLines(text)) WrapParagraph(paragraph, width, size, lines);
        _wrapCache[key] = lines;
        return lines;
    }

    private void WrapParagraph(string text, float width, int size, List<string> lines)
    {
        var line = new StringBuilder();
        float lineWidth = 0;
        int i = 0;
        while (i < text.Length)
        {
            // A token: a run of spaces, a run of narrow non-space characters, or one wide character.
            int start = i;
            var r = Rune.GetRuneAt(text, i);
            if (Rune.IsWhiteSpace(r)) { while (i < text.Length && char.IsWhiteSpace(text[i])) i++; }
            else if (TextRules.IsWide(r.Value)) i += r.Utf16SequenceLength;
            else
            {
                while (i < text.Length)
                {
                    var q = Rune.GetRuneAt(text, i);
                    if (Rune.IsWhiteSpace(q) || TextRules.IsWide(q.Value)) break;
                    i += q.Utf16SequenceLength;
                }
            }
            string token = text[start..i];
            float w = Render.MeasureText(token, size).X;
            if (lineWidth + w <= width || line.Length == 0 && w <= width)
            {
                line.Append(token); lineWidth += w; continue;
            }
            if (Rune.IsWhiteSpace(r)) { lines.Add(line.ToString().TrimEnd()); line.Clear(); lineWidth = 0; continue; }
            if (line.Length > 0) { lines.Add(line.ToString().TrimEnd()); line.Clear(); lineWidth = 0; }
            if (w <= width) { line.Append(token); lineWidth = w; continue; }
            // A word longer than the line: break it between characters.
            foreach (var q in token.EnumerateRunes())
            {
                string s = q.ToString();
                float qw = Render.MeasureText(s, size).X;
                if (lineWidth + qw > width && line.Length > 0) { lines.Add(line.ToString()); line.Clear(); lineWidth = 0; }
                line.Append(s); lineWidth += qw;
            }
        }
        lines.Add(line.ToString().TrimEnd());
    }
}
