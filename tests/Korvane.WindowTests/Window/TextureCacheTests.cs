/*
 * Tests how pictures of a single colour are recognised and drawn. The theory calls
 * TextureCache.OneColour directly on generated images in several pixel formats; the fact draws
 * through a real window and reads pixels back from a screenshot. Only the second needs a display,
 * and both use a temporary folder made per test and deleted in Dispose.
 */
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.WindowTests.Window;

/// <summary>Pictures of one colour, which the window draws as plain rectangles.</summary>
public sealed class TextureCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-texcache-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8A8, 8, 8, false, true)]
    [InlineData(PixelFormat.UncompressedR8G8B8, 5, 3, false, true)]
    [InlineData(PixelFormat.UncompressedGrayAlpha, 1, 1, false, true)]
    [InlineData(PixelFormat.UncompressedGrayscale, 7, 2, false, true)]
    [InlineData(PixelFormat.UncompressedR8G8B8A8, 8, 8, true, false)]     // the last pixel differs
    [InlineData(PixelFormat.UncompressedGrayscale, 7, 2, true, false)]
    public void An_image_is_of_one_colour_only_when_every_pixel_is_alike(PixelFormat format, int width, int height, bool lastDiffers, bool one)
    {
        var colour = new Raylib_cs.Color(200, 200, 200, 255);
        var image = RL.GenImageColor(width, height, colour);
        try
        {
            // The pixel that differs is the very last, so a scan that stops short would wrongly
            // find one colour. It is drawn before the format conversion so that the difference is
            // carried into the tested format.
            if (lastDiffers) RL.ImageDrawPixel(ref image, width - 1, height - 1, new Raylib_cs.Color(10, 10, 10, 255));
            RL.ImageFormat(ref image, format);
            var found = TextureCache.OneColour(image);
            Assert.Equal(one, found is not null);
            // Red 200 holds in each tested format, grey ones included, and a format without alpha
            // must be reported as opaque, 255.
            if (found is { } c) Assert.Equal((200, 255), (c.R, c.A));
        }
        finally { RL.UnloadImage(image); }
    }

    [Fact]
    public void A_one_colour_picture_is_drawn_with_its_tint_and_a_two_colour_one_still_shows_both()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run");
        var engine = new GameEngine(new EngineOptions { Platform = RaylibPlatform.Create(320, 200, "Korvane textures"), DataDirectory = Path.Combine(_dir, "data") });
        try
        {
            var render = engine.Platform.Render;
            var solid = Engine.UI.Texture.Solid(8, 8, new Engine.Color(1f, 0.5f, 1f));
            // Two RGBA pixels in one row: bytes 0 to 3 become 255,0,0,255 and bytes 4 to 7 become
            // 0,0,255,255.
            var halves = new byte[4 * 2 * 1];
            halves[0] = 255; halves[3] = 255;   // red, then blue
            halves[6] = 255; halves[7] = 255;
            var split = Engine.UI.Texture.FromPng(Engine.Headless.PngWriter.Encode(2, 1, halves));
            render.BeginFrame(new Engine.Color(0f, 0f, 0f));
            render.DrawTexture(solid, new Rect(2, 2, 4, 4), new Rect(10, 10, 100, 50), new Engine.Color(0.5f, 1f, 1f));
            render.DrawTexture(split, new Rect(0, 0, 2, 1), new Rect(10, 100, 200, 50), Engine.Color.White);
            var file = Path.Combine(_dir, "textures.png");
            Assert.True(render.SaveScreenshot(file));
            render.EndFrame();
            var shot = new Screenshot(file);

            // The centre of the first rectangle. Tint times colour gives red 1 x 0.5, green 0.5 x
            // 1 and blue 1 x 1, so about 128,128,255, with 2 allowed for rounding.
            var tinted = shot[60, 35];
            Assert.True(Math.Abs(tinted.R - 128) <= 2 && Math.Abs(tinted.G - 128) <= 2 && tinted.B == 255, $"tint times colour: {tinted.R},{tinted.G},{tinted.B}");
            // The picture is stretched to 200 wide from x = 10, so each source pixel covers 100
            // and the centres lie at x = 60 and 160, away from the seam where filtering could mix
            // them.
            var left = shot[60, 125];      // the two pixels' centres
            var right = shot[160, 125];
            Assert.True(left.R > 200 && left.B < 60 && right.B > 200 && right.R < 60, $"both halves: {left.R},{left.B} and {right.R},{right.B}");
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
