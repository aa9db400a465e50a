using System.Numerics;
using System.Text;
using Korvane.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.WindowTests.Window;

/// <summary>The window's growing glyph set against raylib's own font made from the same file with every glyph up front.</summary>
public sealed class GlyphFontTests
{
    private static readonly (string Text, float Size, Vector2 At)[] FirstFrame =
    [
        ("Korvane client is starting", 40, new(10.5f, 10)),
        ("科瓦恩客户端正在启动", 40, new(10, 60.25f)),
        ("抵制不良游戏，拒绝盗版游戏。", 24, new(10, 120)),   // glyphs the set lacks, added in the middle of the frame
        ("a\nb  中\tx\u0001y", 32, new(560, 10)),          // a line break, spaces, a tab and a control character
        ("Mixed 大小 text", 17.5f, new(560, 170.5f)),
    ];

    // Enough new glyphs for a second atlas page, drawn after text that lies on the first.
    private static (string Text, float Size, Vector2 At)[] SecondFrame()
    {
        var lines = new List<(string, float, Vector2)> { (FirstFrame[1].Text, 40, new(10, 200)) };
        for (int line = 0; line < 20; line++)
        {
            var sb = new StringBuilder();
            for (int i = 0; i < 30; i++) sb.Append((char)(0x4E00 + line * 30 + i));
            lines.Add((sb.ToString(), 14, new(10, 250 + line * 14)));
        }
        return lines.ToArray();
    }

    private static unsafe byte[] ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try { return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(); }
        finally { RL.UnloadImage(image); }
    }

    [Fact]
    public void Text_draws_and_measures_as_with_raylibs_own_font_while_its_glyphs_are_added_over_frames_and_pages()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run");
        var file = FontFile.Load(FontLocator.Find(), 48, "启动");
        Assert.NotNull(file.Ttf);
        var frames = new[] { FirstFrame, SecondFrame() };
        var points = Enumerable.Range(32, 95)
            .Concat(frames.SelectMany(f => f).SelectMany(t => t.Text.EnumerateRunes()).Where(GlyphRasterizer.IsDrawable).Select(r => r.Value))
            .Distinct().ToArray();

        // The font and its first glyphs are made off the window's thread, before the window exists.
        GlyphFont? made = null;
        var maker = new Thread(() => made = new GlyphFont(file, 48));
        maker.Start();
        var platform = RaylibPlatform.Create(960, 540, "Korvane glyphs");
        try
        {
            var reference = RL.LoadFontFromMemory(".ttf", file.Ttf.ToArray(), 48, points, points.Length);
            RL.SetTextureFilter(reference.Texture, TextureFilter.Bilinear);
            maker.Join();
            using var font = made!;
            try
            {
                int seeded = font.GlyphCount;
                foreach (var frame in frames)
                {
                    RL.BeginDrawing();
                    RL.ClearBackground(Raylib_cs.Color.Black);
                    foreach (var (text, size, at) in frame) font.Draw(text, at, size, Raylib_cs.Color.White);
                    var ours = ReadScreen();
                    RL.ClearBackground(Raylib_cs.Color.Black);
                    foreach (var (text, size, at) in frame) RL.DrawTextEx(reference, text, at, size, 0, Raylib_cs.Color.White);
                    var theirs = ReadScreen();
                    RL.EndDrawing();

                    int lit = 0, differing = 0;
                    for (int i = 0; i < ours.Length; i += 4)
                    {
                        if (theirs[i] > 0) lit++;
                        for (int c = 0; c < 3; c++)
                            if (Math.Abs(ours[i + c] - theirs[i + c]) > 2) { differing++; break; }
                    }
                    Assert.True(lit > 2000, $"only {lit} pixels of text drawn");
                    Assert.Equal(0, differing);
                    foreach (var (text, size, _) in frame)
                        Assert.Equal(RL.MeasureTextEx(reference, text, size, 0), font.Measure(text, size));
                }
                Assert.Equal(points.Length, font.GlyphCount);
                Assert.True(font.GlyphCount > seeded);
                Assert.True(font.PageCount >= 2, $"{font.PageCount} page(s)");

                // Layout asks for many new glyphs at once: they join the set in one pass and measure as drawn text does.
                int[] asked = [.. Enumerable.Range(0x9000, 40), 'A', '\n'];
                var advances = new float[asked.Length];
                int before = font.GlyphCount;
                font.MeasureGlyphs(asked, 30f, advances);
                Assert.Equal(before + 40, font.GlyphCount); // the 40 new ideographs; 'A' was there
                for (int i = 0; i < 41; i++)
                    Assert.Equal(font.Measure(char.ConvertFromUtf32(asked[i]), 30f).X, advances[i], 3);
                Assert.Equal(0f, advances[41]);

                // Two labels laid out in one frame, each bringing new characters: the atlas grows once, when the
                // frame's text is drawn, and both texts draw whole.
                int growths = font.Growths;
                string first = "龍鳳麒麟", second = "鯨鯉鰐鱗";
                foreach (string label in new[] { first, second })
                {
                    int[] codes = [.. label.EnumerateRunes().Select(r => r.Value)];
                    font.MeasureGlyphs(codes, 40f, new float[codes.Length]);
                }
                Assert.Equal(growths, font.Growths);
                RL.BeginDrawing();
                RL.ClearBackground(Raylib_cs.Color.Black);
                font.Draw(first, new(10, 10), 40, Raylib_cs.Color.White);
                font.Draw(second, new(10, 60), 40, Raylib_cs.Color.White);
                var drawn = ReadScreen();
                RL.EndDrawing();
                Assert.Equal(growths + 1, font.Growths);
                int row(int y0) { int n = 0; for (int y = y0; y < y0 + 45; y++) for (int x = 10; x < 200; x++) if (drawn[4 * (y * 960 + x)] > 0) n++; return n; }
                Assert.True(row(10) > 300 && row(60) > 300, $"lit {row(10)} and {row(60)}");
            }
            finally { RL.UnloadFont(reference); }
        }
        finally
        {
            platform.Audio.Dispose();
            platform.Window.Close();
        }
    }
}
