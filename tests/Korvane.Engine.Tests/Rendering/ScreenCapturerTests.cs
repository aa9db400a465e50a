/*
 * Checks that ScreenCapturer gives the same picture whichever way it reads the screen: in strips
 * through ReadScreenRowsBgra, or whole through ReadPixels when the backend refuses a strip.
 * PictureScreen plays the backend over the picture from Screen and counts the strip reads, while
 * Expected works out the reference by scaling the whole rectangle and encoding it once. Results
 * are compared as decoded pixels, so the JPEG streams themselves may differ in their bytes.
 */
using System.Numerics;
using Korvane.Engine.Platform;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.Rendering;

public class ScreenCapturerTests
{
    /// <summary>A screen showing a fixed picture (rows from the top), read whole, or as the window keeps its frame.</summary>
    private sealed class PictureScreen(PixelTexture screen, bool framed) : IRenderBackend
    {
        public int FramedReads;
        /// <summary>
        /// Zero-based number of the strip read that fails; -1 matches no read because the counter
        /// starts at 0.
        /// </summary>
        public int FailFramedReadAt = -1;

        public bool ReadPixels(int x, int y, PixelTexture into)
        {
            for (int row = 0; row < into.Height; row++)
                for (int col = 0; col < into.Width; col++)
                {
                    // y counts from the bottom of the screen, but both textures keep their top row
                    // first. With a screen height of 120, y = 20 and 90 rows, row 0 comes from
                    // screen row 10 and row 89 from row 99.
                    var (r, g, b) = screen.GetPixel(x + col, screen.Height - y - into.Height + row);
                    into.SetPixel(col, row, r, g, b);
                }
            return true;
        }

        public bool ReadScreenRowsBgra(int x, int y, int width, int height, Span<byte> into)
        {
            // An unframed screen returns before the counter moves, so FramedReads stays 0; a read
            // that fails on purpose is still counted.
            if (!framed || FramedReads++ == FailFramedReadAt) return false;
            for (int row = 0; row < height; row++) // row 0 is the lowest
                for (int col = 0; col < width; col++)
                {
                    var (r, g, b) = screen.GetPixel(x + col, screen.Height - 1 - (y + row));
                    int i = (row * width + col) * 4;
                    (into[i], into[i + 1], into[i + 2], into[i + 3]) = (b, g, r, 255);
                }
            return true;
        }

        public void BeginFrame(Color clear) { }
        public void EndFrame() { }
        public void DrawRectangle(Rect rect, Color color) { }
        public void DrawRectangleLines(Rect rect, float thickness, Color color) { }
        public void DrawText(string text, Vector2 position, float fontSize, Color color) { }
        public Vector2 MeasureText(string text, float fontSize) => Vector2.Zero;
        public void PushClip(Rect rect) { }
        public void PopClip() { }
        public bool SaveScreenshot(string path) => false;
    }

    /// <summary>
    /// Green changes at row 60, so an upside-down picture is noticed, and each channel has its own
    /// formula, so swapped channels are noticed too.
    /// </summary>
    private static PixelTexture Screen()
    {
        var t = new PixelTexture(200, 120);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.SetPixel(x, y, (byte)(x * 255 / 200), (byte)(y < 60 ? 230 : 20), (byte)((x * 7 + y * 13) % 256));
        return t;
    }

    // The picture of the plain road: the rectangle's texture scaled by half, then encoded.
    private static PixelTexture Expected(PixelTexture screen, int x, int y, int width, int height)
    {
        var rectangle = new PixelTexture(width, height);
        new PictureScreen(screen, framed: false).ReadPixels(x, y, rectangle);
        var half = new PixelTexture(BilinearScaler.ScaledSize(width, 0.5f), BilinearScaler.ScaledSize(height, 0.5f));
        BilinearScaler.Scale(rectangle, half);
        return JpegCodec.Decode(JpegCodec.Encode(half.Pixels, half.Width, half.Height))!;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_capture_in_strips_or_whole_is_the_picture_of_the_scaled_texture_every_time(bool framed)
    {
        var screen = Screen();
        var back = new PictureScreen(screen, framed);
        var expected = Expected(screen, 10, 20, 151, 90);
        using var capturer = new ScreenCapturer();
        for (int turn = 0; turn < 12; turn++)
        {
            var jpeg = capturer.Capture(back, 10, 20, 151, 90, 0.5f)!;
            Assert.Equal(expected.Pixels, JpegCodec.Decode(jpeg)!.Pixels);
        }
        // More than twelve strip reads over twelve captures mean that the picture was split;
        // without framed reads the count must stay 0.
        Assert.Equal(framed, back.FramedReads > 12);
    }

    [Fact]
    public void A_read_failing_part_way_falls_back_to_the_whole_read_and_the_next_capture_goes_in_strips_again()
    {
        var screen = Screen();
        var back = new PictureScreen(screen, framed: true) { FailFramedReadAt = 2 };
        var expected = Expected(screen, 0, 0, 200, 120).Pixels;
        using var capturer = new ScreenCapturer();

        Assert.Equal(expected, JpegCodec.Decode(capturer.Capture(back, 0, 0, 200, 120, 0.5f)!)!.Pixels);
        // Reads 0 and 1 succeed and read 2 fails, which makes 3: no further strip is tried after a
        // failure.
        Assert.Equal(3, back.FramedReads);

        Assert.Equal(expected, JpegCodec.Decode(capturer.Capture(back, 0, 0, 200, 120, 0.5f)!)!.Pixels);
        // The counter is already past 2, so no read fails this time, and at least two more reads
        // show that one failure does not turn strips off for good.
        Assert.True(back.FramedReads > 4);
    }
}
