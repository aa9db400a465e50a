/*
 * Checks screen capture on frames drawn in a real Raylib window, so a display is needed. One test
 * goes through the engine: a component paints, another captures a region to a JPEG file, and the
 * file is decoded and sampled. The other works on the platform's renderer alone and compares the
 * capturer's output with a picture read back, scaled and encoded step by step. Pixel checks leave
 * a margin because JPEG is lossy.
 */
using System.Numerics;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Engine.Rendering;

namespace Korvane.WindowTests.Account;

/// <summary>The capture of a frame drawn in the window: its half-size JPEG decodes to the expected size and colours.</summary>
public sealed class ScreenCaptureWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets, and deletes, its own folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-capture-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Paints the left half of the screen green over the blue clear colour.</summary>
    private sealed class Painter : Behaviour
    {
        protected override void OnInterface(Korvane.Engine.UI.Gui gui) =>
            Engine.Platform.Render.DrawRectangle(new Rect(0, 0, 640, 720), new Color(0f, 1f, 0f));
    }

    [Fact]
    public void A_capture_of_a_drawn_frame_writes_a_half_size_JPEG_of_its_colours()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run");
        var engine = new GameEngine(new EngineOptions
        {
            Platform = RaylibPlatform.Create(1280, 720, "Korvane capture", "截图"),
            DataDirectory = Path.Combine(_dir, "data"),
        });
        try
        {
            engine.ClearColor = new Color(0f, 0f, 1f);
            var go = new SceneObject("Share");
            go.AddComponent<Painter>();
            var shot = go.AddComponent<ToolsTexScreenshot>();
            int called = 0;
            engine.Step();
            // A rectangle across the green-blue edge at x 640: 200 x 100 from (540, 300).
            shot.Texture_Screenshot(new Vector2(540, 300), new Vector2(200, 100), _ => called++);
            // The capture is not expected to be done when the call returns; three frames are run
            // for it, and the callback must have come exactly once by then.
            for (int i = 0; i < 3; i++) engine.Step();
            Assert.Equal(1, called);

            var jpeg = JpegCodec.Decode(File.ReadAllBytes(ToolsTexScreenshot.ShotPath))!;
            Assert.Equal((100, 50), (jpeg.Width, jpeg.Height));
            // The colour edge lies 100 pixels into the 200-pixel region, so at x 50 after halving;
            // sampling at 20 and 80 stays 30 pixels clear of the blur JPEG leaves around an edge.
            var left = jpeg.GetPixel(20, 25);
            var right = jpeg.GetPixel(80, 25);
            Assert.True(left.G > 200 && left.B < 60, $"left {left}");
            Assert.True(right.B > 200 && right.G < 60, $"right {right}");
            Assert.StartsWith(PathHelper.PersistentPath, ToolsTexScreenshot.ShotPath, StringComparison.Ordinal);
        }
        finally
        {
            engine.Shutdown();
        }
        // Must come after the shutdown, which is expected to remove the shot; for the same reason
        // the file is decoded before it.
        Assert.False(File.Exists(ToolsTexScreenshot.ShotPath));
    }

    [Fact]
    public void The_window_capture_is_the_picture_of_the_screen_read_scaled_then_encoded_and_stays_upright()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run");
        var platform = RaylibPlatform.Create(1280, 720, "Korvane capture", "截图");
        try
        {
            var render = platform.Render;
            render.BeginFrame(new Color(0f, 0f, 1f));
            // The bars are 37 wide, so the first covers x 2 to 39 and its right edge splits a
            // two-pixel block; a different way of scaling would show there.
            for (int k = 0; k < 16; k++) render.DrawRectangle(new Rect(k * 80 + 2, 200 + k * 20, 37, 300), new Color(k / 16f, 1 - k / 16f, 0.5f));
            render.DrawRectangle(new Rect(0, 0, 320, 180), new Color(1f, 0f, 0f)); // the top-left corner
            using var capturer = new ScreenCapturer();
            // The capture and the reference read both happen before EndFrame, so they see the same
            // drawn content.
            var captured = JpegCodec.Decode(capturer.Capture(render, 0, 0, 1280, 720, 0.5f)!)!;
            var screen = new PixelTexture(1280, 720);
            Assert.True(render.ReadPixels(0, 0, screen));
            render.EndFrame();

            var half = ToolsTexGzip.TexGzipBegin(screen, 0.5f);
            // The reference goes through the encoder and decoder as well, so JPEG loss falls on
            // both sides of the comparison.
            var expected = JpegCodec.Decode(half.EncodeToJpg())!;
            Assert.Equal((640, 360), (captured.Width, captured.Height));
            int worst = captured.Pixels.Zip(expected.Pixels, (a, b) => Math.Abs(a - b)).Max();
            Assert.True(worst <= 2, $"at most {worst} apart");
            var corner = captured.GetPixel(20, 20);
            // In full size the two samples are (40, 40), inside the red corner, and (40, 680),
            // below the first bar, which ends at y 500. An upside-down capture would swap red and
            // blue.
            var below = captured.GetPixel(20, 340);
            Assert.True(corner.R > 200 && corner.B < 60, $"top left {corner}");
            Assert.True(below.B > 200 && below.R < 60, $"bottom left {below}");
        }
        finally
        {
            platform.Window.Close();
        }
    }
}
