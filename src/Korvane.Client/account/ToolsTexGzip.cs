using Korvane.Engine.Rendering;

namespace Korvane.Client.Account;

/// <summary>The share image's down-scaler.</summary>
public static class ToolsTexGzip
{
    /// <summary>
    /// A new RGB texture (8 bits a channel, no mipmaps) of ceil(w x scale) by ceil(h x scale); pixel (x, y) takes the
    /// source's bilinear sample at (x / (new width - 1), y / (new height - 1)). A result one pixel wide (or high)
    /// samples coordinate 0 on that axis, where the division would be by zero.
    /// </summary>
    public static PixelTexture TexGzipBegin(PixelTexture originalTexture, float scaleFactor)
    {
        ArgumentNullException.ThrowIfNull(originalTexture);
        if (!(scaleFactor > 0f) || float.IsInfinity(scaleFactor)) throw new ArgumentOutOfRangeException(nameof(scaleFactor), "The scale must be a positive number.");
        int width = Math.Max(1, (int)Math.Ceiling(originalTexture.Width * (double)scaleFactor));
        int height = Math.Max(1, (int)Math.Ceiling(originalTexture.Height * (double)scaleFactor));
        var result = new PixelTexture(width, height);
        // Each column's and each row's two source texels and weight, worked out once (the sample is separable).
        var (cx0, cx1, cw) = Taps(width, originalTexture.Width, 3);
        var (ry0, ry1, rw) = Taps(height, originalTexture.Height, originalTexture.Width * 3);
        Scale(originalTexture.Pixels, result.Pixels, width, height, cx0, cx1, cw, ry0, ry1, rw);
        return result;
    }

    // Fixed point, 8 bits of weight: the same mix as the float sample to within rounding, at a fraction of its cost.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Scale(byte[] source, byte[] destination, int width, int height,
        int[] cx0, int[] cx1, int[] cw, int[] ry0, int[] ry1, int[] rw)
    {
        fixed (byte* src = source, dst0 = destination)
        {
            byte* dst = dst0;
            for (int y = 0; y < height; y++)
            {
                byte* top = src + ry0[y], bottom = src + ry1[y];
                int ty = rw[y];
                for (int x = 0; x < width; x++)
                {
                    byte* a = top + cx0[x], b = top + cx1[x], c = bottom + cx0[x], d = bottom + cx1[x];
                    int tx = cw[x];
                    for (int k = 0; k < 3; k++)
                    {
                        int upper = (a[k] << 8) + (b[k] - a[k]) * tx;
                        int lower = (c[k] << 8) + (d[k] - c[k]) * tx;
                        *dst++ = (byte)(((upper << 8) + (lower - upper) * ty + (1 << 15)) >> 16);
                    }
                }
            }
        }
    }

    // For each of n results along an axis of the source's size: the byte offsets (index x stride) of the two texels
    // around its sample and the weight of the second, as PixelTexture.SampleBilinear places texel centres.
    private static (int[] First, int[] Second, int[] Weight) Taps(int n, int size, int stride)
    {
        var first = new int[n];
        var second = new int[n];
        var weight = new int[n];
        float step = n > 1 ? 1f / (n - 1) : 0f;
        for (int i = 0; i < n; i++)
        {
            float f = Math.Clamp(i * step * size - 0.5f, 0f, size - 1);
            int i0 = (int)f;
            first[i] = i0 * stride;
            second[i] = Math.Min(i0 + 1, size - 1) * stride;
            weight[i] = (int)MathF.Round((f - i0) * 256f);
        }
        return (first, second, weight);
    }
}
