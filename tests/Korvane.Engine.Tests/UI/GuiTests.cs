/*
 * Runs the immediate-mode interface on a headless host and checks the draw calls, texts and click
 * answers it yields. Setup makes the host and then a scene object whose Screen hands each
 * interface pass to the test's Draw callback. A test sets Draw, queues input if it needs any, runs
 * frames and reads the latest frame from host.Render. State that must last between frames, such as
 * a scroll position, lives in the test's own locals.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Korvane.Engine.Headless;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests;

public partial class GuiTests
{
    private sealed class Screen : Behaviour
    {
        public Action<Gui>? Draw;
        protected override void OnInterface(Gui gui) => Draw?.Invoke(gui);
    }

    private static (TestHost Host, Screen Screen) Setup()
    {
        var host = new TestHost();
        var screen = new SceneObject("gui").AddComponent<Screen>();
        return (host, screen);
    }

    [Fact]
    public void Labels_wrap_at_words_and_between_wide_characters_with_their_font_size()
    {
        var (host, screen) = Setup();
        using var _ = host;
        // Headless measure: Latin characters are half the font size wide, CJK characters a full font size.
        screen.Draw = gui => gui.Label(new Rect(10, 20, 100, 200), "aaaa bbbb cccc 一二三四五六", 20);
        host.Frame();
        var texts = host.Render.Frame.Where(d => d.Kind == DrawKind.Text).ToList();
        // "aaaa bbbb" is 90 wide and the next word would make it 140. "cccc 一二" is 90 too, and one
        // more wide character would reach 110. The blank at a break belongs to neither line.
        Assert.Equal(["aaaa bbbb", "cccc 一二", "三四五六"], texts.Select(t => t.Text));
        Assert.All(texts, t => Assert.Equal(20, t.FontSize));
        Assert.Equal([20f, 45f, 70f], texts.Select(t => t.Rect.Y));
        Assert.All(texts, t => Assert.True(t.Rect.Width <= 100));
    }

    [Fact]
    public void A_word_longer_than_the_line_is_broken_and_line_breaks_are_kept()
    {
        var (host, screen) = Setup();
        using var _ = host;
        screen.Draw = gui => gui.Label(new Rect(0, 0, 50, 100), "abcdefghijkl\nx", 10);
        host.Frame();
        // At size 10 a letter is 5 wide, so ten of them fill the 50.
        Assert.Equal(["abcdefghij", "kl", "x"], host.Render.Texts);
    }

    [Fact]
    public void A_button_answers_true_once_when_a_press_that_began_on_it_ends_on_it()
    {
        var (host, screen) = Setup();
        using var _ = host;
        var clicks = new List<int>();
        // Storing the frame number instead of a count checks both that the answer comes once and
        // in which frame.
        screen.Draw = gui => { if (gui.Button(new Rect(100, 100, 80, 40), "Clean All", 24)) clicks.Add(host.Engine.Time.FrameCount); };
        host.Input.Click(new Vector2(120, 110));
        host.Frames(4);
        Assert.Equal([2], clicks);
        Assert.Contains("Clean All", host.Render.Texts);

        // A press that starts outside and is released on the button is no click.
        host.Input.Then(s => s.MoveMouse(new Vector2(10, 10)).PressMouse()).Then(s => s.MoveMouse(new Vector2(120, 110))).Then(s => s.ReleaseMouse());
        host.Frames(4);
        Assert.Equal([2], clicks);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_draws_a_scroll_bar_and_keeps_the_position_within_the_content()
    {
        var (host, screen) = Setup();
        using var _ = host;
        var scroll = Vector2.Zero;
        string text = string.Join("\n", Enumerable.Range(0, 40).Select(i => "line " + i));
        screen.Draw = gui =>
        {
            gui.BeginArea(new Rect(100, 20, 400, 200));
            // The caller owns the position: each frame passes in the last one and stores what
            // comes back. The bar takes 50 of the area's 400, leaving 350 for the clip.
            scroll = gui.BeginScrollView(scroll, 50);
            gui.Label(text, 20);
            gui.EndScrollView();
            gui.EndArea();
        };
        host.Frame();
        var clip = host.Render.Frame.Single(d => d.Kind == DrawKind.PushClip);
        Assert.Equal(new Rect(100, 20, 350, 200), clip.Rect);
        Assert.Contains(host.Render.Frame, d => d.Kind == DrawKind.Rectangle && d.Rect.X == 450 && d.Rect.Width == 50);

        // The wheel scrolls down; content is 40 lines × 25 px = 1000 px, so the end is at 800.
        host.Input.MoveMouse(new Vector2(200, 100)).ScrollWheel(new Vector2(0, -100));
        host.Frame();
        host.Frame();
        Assert.Equal(800f, scroll.Y);
        Assert.Equal("line 39", host.Render.Texts.Last());
        Assert.DoesNotContain("line 0", host.Render.Texts);

        // Dragging the content back up past the top stops at 0.
        host.Input.Then(s => s.MoveMouse(new Vector2(200, 50)).PressMouse())
                  .Then(s => s.MoveMouse(new Vector2(200, 1500)))
                  .Then(s => s.ReleaseMouse());
        host.Frames(3);
        // The drag covers 1450 px, more than the 800 scrolled, so the position would turn negative
        // without the limit.
        Assert.Equal(0f, scroll.Y);
    }

    [Fact]
    public void The_interface_pass_draws_after_the_renderers_of_the_frame()
    {
        var (host, screen) = Setup();
        using var _ = host;
        // Added after the interface object, so creation order cannot explain the rectangle coming
        // first.
        new SceneObject("r").AddComponent<Box>();
        screen.Draw = gui => gui.Label(new Rect(0, 0, 100, 20), "over");
        host.Frame();
        Assert.Equal([DrawKind.Rectangle, DrawKind.Text], host.Render.Frame.Select(d => d.Kind));
    }

    private sealed class Box : Renderer
    {
        protected override void Render(Platform.IRenderBackend render) => render.DrawRectangle(new Rect(0, 0, 5, 5), Color.White);
    }

    [Fact]
    public void Headless_screenshots_are_PNG_files_with_the_drawn_rectangles()
    {
        var (host, screen) = Setup();
        using var _ = host;
        screen.Draw = gui => gui.Box(new Rect(10, 10, 20, 20));
        string file = Path.Combine(Path.GetTempPath(), $"korvane-shot-{Guid.NewGuid():N}.png");
        try
        {
            // Requested before the frame, which must have written the file by the time it returns.
            host.Engine.RequestScreenshot(file);
            host.Frame();
            var (w, h, px) = ReadPng(File.ReadAllBytes(file));
            Assert.Equal((800, 600), (w, h));
            // Four bytes a pixel, row by row: (15, 15) starts at (15 × 800 + 15) × 4 = 48060.
            byte[] Pixel(int x, int y) => px.AsSpan((y * w + x) * 4, 4).ToArray();
            var clear = GameEngine.DefaultClearColor;
            Assert.Equal(new byte[] { Color.ToByte(clear.R), Color.ToByte(clear.G), Color.ToByte(clear.B), 255 }, Pixel(0, 0));
            Assert.NotEqual(Pixel(0, 0), Pixel(15, 15));
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Walks the chunks, takes the size from IHDR, joins the IDAT data and inflates it. Checksums
    /// are skipped and row filters are not undone, so the image must be 8-bit RGBA with filter type
    /// 0 on its rows.
    /// </summary>
    private static (int, int, byte[]) ReadPng(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8, w = 0, h = 0;
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IHDR") { w = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 8)); h = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 12)); }
            if (type == "IDAT") idat.Write(png, pos + 8, len);
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence 12
            // bytes besides the data.
            pos += 12 + len;
        }
        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var px = new byte[w * h * 4];
        // One filter byte precedes each row. At width 800 a row takes 3201 bytes, so the pixels of
        // row 1 start at 3202.
        for (int y = 0; y < h; y++) Array.Copy(rows, y * (w * 4 + 1) + 1, px, y * w * 4, w * 4);
        return (w, h, px);
    }
}
