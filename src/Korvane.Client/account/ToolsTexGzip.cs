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
        var result = new PixelTexture(BilinearScaler.ScaledSize(originalTexture.Width, scaleFactor), BilinearScaler.ScaledSize(originalTexture.Height, scaleFactor));
        BilinearScaler.Scale(originalTexture, result);
        return result;
    }
}
