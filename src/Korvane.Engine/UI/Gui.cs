using System.Numerics;
using System.Text;
using Korvane.Engine.Input;

namespace Korvane.Engine.UI;

/// <summary>
/// The immediate-mode interface, drawn in the interface pass after rendering: boxes, labels with wrapping and
/// a font size, buttons, areas with a simple top-to-bottom layout, and vertical scroll views with a scroll bar.
/// Behaviours call it from their interface callback; it draws through the render back end (recorded headless).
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

    private Platform.IRenderBackend Render => _engine.Platform.Render;
    private InputState Input => _engine.Input;

    internal void BeginPass()
    {
        _layouts.Clear();
        _scrollIndex = 0;
        _wrapUsed.Clear();
        _buttons.Clear();
        TextColor = Color.White;
    }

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
    public void Box(Rect rect) => Render.DrawRectangle(rect, BoxColor);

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
        _buttons.Add((rect, text));
        bool held = false, clicked = false;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase == TouchPhase.Began) _pressStart[t.Id] = t.Position;
            if (!_pressStart.TryGetValue(t.Id, out var start) || !rect.Contains(start)) continue;
            if (t.Phase == TouchPhase.Ended) clicked |= rect.Contains(t.Position);
            else held |= rect.Contains(t.Position);
        }
        Render.DrawRectangle(rect, held ? ButtonPressedColor : BoxColor);
        var m = Render.MeasureText(text, size);
        Render.DrawText(text, new Vector2(rect.X + (rect.Width - m.X) / 2, rect.Y + (rect.Height - m.Y) / 2), size, TextColor);
        return clicked;
    }

    // ------------------------------------------------------------ layout

    /// <summary>Starts an area: the laid-out calls that follow stack from its top, at its width.</summary>
    public void BeginArea(Rect rect) => _layouts.Push(new Layout { Area = rect, CursorY = rect.Y });

    /// <summary>Ends the innermost area.</summary>
    public void EndArea()
    {
        if (_layouts.Count == 0 || _layouts.Peek().IsScroll) throw new InvalidOperationException("EndArea without a matching BeginArea.");
        _layouts.Pop();
    }

    /// <summary>A laid-out label: the full width of the current area, as tall as its wrapped lines.</summary>
    public void Label(string text, int fontSize = 0, bool wrap = true)
    {
        var area = CurrentArea(out var layout);
        int size = Size(fontSize);
        var lines = wrap ? Wrap(text, area.Width, size) : SplitLines(text);
        DrawLines(lines, new Vector2(area.X, layout.CursorY), size);
        layout.CursorY += lines.Count * size * LineSpacing;
    }

    /// <summary>A laid-out button of the given height across the current area.</summary>
    public bool Button(string text, float height, int fontSize = 0)
    {
        var area = CurrentArea(out var layout);
        var rect = new Rect(area.X, layout.CursorY, area.Width, height);
        layout.CursorY += height;
        return Button(rect, text, fontSize);
    }

    /// <summary>Leaves vertical space in the current area.</summary>
    public void Space(float pixels) { CurrentArea(out var layout); layout.CursorY += pixels; }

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
        if (view.Contains(Input.MousePosition) && Input.Scroll.Y != 0) y -= Input.Scroll.Y * DefaultFontSize * 3;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase == TouchPhase.Began && bar.Contains(t.Position)) { state.DraggingBar = true; state.DragStartY = t.Position.Y; state.DragStartScroll = y; }
            else if (t.Phase == TouchPhase.Ended) state.DraggingBar = false;
            else if (t.Phase == TouchPhase.Moved)
            {
                if (state.DraggingBar && view.Height > 0 && state.ContentHeight > 0)
                    y = state.DragStartScroll + (t.Position.Y - state.DragStartY) * state.ContentHeight / view.Height;
                else if (content.Contains(t.Position - t.Delta)) y -= t.Delta.Y;
            }
        }
        y = Math.Clamp(y, 0, maxScroll);

        Render.DrawRectangle(bar, BoxColor);
        if (state.ContentHeight > view.Height && view.Height > 0)
        {
            float thumbH = Math.Max(scrollBarWidth, view.Height * view.Height / state.ContentHeight);
            float thumbY = view.Y + (maxScroll > 0 ? y / maxScroll : 0) * (view.Height - thumbH);
            Render.DrawRectangle(new Rect(bar.X + 2, thumbY, Math.Max(1, bar.Width - 4), thumbH), ButtonPressedColor);
        }

        Render.PushClip(content);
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
            layout = new Layout { Area = new Rect(0, 0, _engine.Screen.Width, _engine.Screen.Height) };
            _layouts.Push(layout);
        }
        layout = _layouts.Peek();
        return layout.Area;
    }

    private void DrawLines(List<string> lines, Vector2 at, int size)
    {
        float step = size * LineSpacing;
        // Skip lines outside the screen: long log buffers stay cheap to draw.
        int first = at.Y < 0 ? Math.Min(lines.Count, (int)(-at.Y / step)) : 0;
        float screenBottom = _engine.Screen.Height;
        for (int i = first; i < lines.Count; i++)
        {
            float y = at.Y + i * step;
            if (y > screenBottom) break;
            if (lines[i].Length > 0) Render.DrawText(lines[i], new Vector2(at.X, y), size, TextColor);
        }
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
