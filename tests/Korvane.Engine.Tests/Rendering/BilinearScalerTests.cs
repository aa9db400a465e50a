/*
 * Checks that the scaler gives identical bytes from two source layouts and stays close to the
 * float sampler. Seeded noise is scaled once as a PixelTexture and once as a bottom-up BGRA copy
 * through Prepare and ScaleRows, in that order. The shared result is then compared pixel by pixel
 * with SampleBilinear.
 */
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.Rendering;

public class BilinearScalerTests
{
    private static PixelTexture Noise(int width, int height, int seed)
    {
        var texture = new PixelTexture(width, height);
        new Random(seed).NextBytes(texture.Pixels);
        return texture;
    }

    // Blue, green, red, alpha, rows from the bottom: how the window keeps its frame.
    private static byte[] AsBgraFromBottom(PixelTexture t)
    {
        var bgra = new byte[t.Width * t.Height * 4];
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var (r, g, b) = t.GetPixel(x, y);
                // Row 0 goes last: in a 37 by 23 texture, pixel (1, 0) starts at (22 * 37 + 1) * 4
                // = 3260.
                int i = ((t.Height - 1 - y) * t.Width + x) * 4;
                (bgra[i], bgra[i + 1], bgra[i + 2], bgra[i + 3]) = (b, g, r, 255);
            }
        return bgra;
    }

    [Theory]
    [InlineData(1280, 720, 0.5f)]
    [InlineData(37, 23, 0.5f)]
    [InlineData(100, 7, 0.3f)]
    [InlineData(9, 5, 2f)]
    [InlineData(1, 1, 0.5f)]
    public unsafe void Both_pixel_layouts_give_the_same_bytes_within_the_rounding_of_eight_bit_weights_of_the_float_sample(int width, int height, float scale)
    {
        var source = Noise(width, height, width * 31 + height);
        var rgb = new PixelTexture(BilinearScaler.ScaledSize(width, scale), BilinearScaler.ScaledSize(height, scale));
        BilinearScaler.Scale(source, rgb);

        var fromFrame = new byte[rgb.Pixels.Length];
        var scaler = new BilinearScaler();
        scaler.Prepare(width, height, rgb.Width, rgb.Height, 4);
        fixed (byte* frame = AsBgraFromBottom(source), dst = fromFrame)
        {
            // Two calls, as a capture scales strip by strip.
            int half = rgb.Height / 2;
            // Starts at the last stored row, the picture's top, and steps back with a negative
            // stride. Both calls get the same dst, as the row range picks the place within it.
            // With a height of 1, half is 0 and the first call covers no rows.
            scaler.ScaleRows(frame + (height - 1) * width * 4, -width * 4, swapRedBlue: true, dst, 0, half);
            scaler.ScaleRows(frame + (height - 1) * width * 4, -width * 4, swapRedBlue: true, dst, half, rgb.Height);
        }
        Assert.Equal(rgb.Pixels, fromFrame);

        // Maps the first and last target pixels to 0 and 1; a single pixel would otherwise divide
        // by zero.
        float du = rgb.Width > 1 ? 1f / (rgb.Width - 1) : 0f, dv = rgb.Height > 1 ? 1f / (rgb.Height - 1) : 0f;
        for (int y = 0; y < rgb.Height; y++)
            for (int x = 0; x < rgb.Width; x++)
            {
                var (r, g, b) = source.SampleBilinear(x * du, y * dv);
                var got = rgb.GetPixel(x, y);
                Assert.True(Math.Abs(got.R - r) <= 2 && Math.Abs(got.G - g) <= 2 && Math.Abs(got.B - b) <= 2, $"({x}, {y}): {got} against ({r}, {g}, {b})");
            }
    }
}
