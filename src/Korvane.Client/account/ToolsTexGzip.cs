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
        float du = width > 1 ? 1f / (width - 1) : 0f;
        float dv = height > 1 ? 1f / (height - 1) : 0f;
        var dst = result.Pixels;
        int i = 0;
        for (int y = 0; y < height; y++)
        {
            float v = y * dv;
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = originalTexture.SampleBilinear(x * du, v);
                dst[i++] = (byte)(r + 0.5f);
                dst[i++] = (byte)(g + 0.5f);
                dst[i++] = (byte)(b + 0.5f);
            }
        }
        return result;
    }
}
