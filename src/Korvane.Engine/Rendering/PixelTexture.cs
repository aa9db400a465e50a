namespace Korvane.Engine.Rendering;

/// <summary>
/// An RGB texture of 8 bits per channel without mipmaps, held in memory: rows from the top, three bytes a pixel.
/// What a screen read gives and what the share image is scaled and encoded from.
/// </summary>
public sealed class PixelTexture
{
    /// <summary>A black texture of the given size (at least 1 x 1).</summary>
    public PixelTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Pixels = new byte[checked(width * height * 3)];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The RGB bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>The colour of one pixel (x to the right, y down from the top), as bytes.</summary>
    public (byte R, byte G, byte B) GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), "The pixel lies outside the texture.");
        int i = (y * Width + x) * 3;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    /// <summary>Sets one pixel.</summary>
    public void SetPixel(int x, int y, byte r, byte g, byte b)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), "The pixel lies outside the texture.");
        int i = (y * Width + x) * 3;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
    }

    /// <summary>
    /// The colour at normalised coordinates (0 to 1 across the texture), interpolated linearly between the four
    /// nearest texel centres in both directions; outside the outer centres the edge texels hold (clamped).
    /// </summary>
    public (float R, float G, float B) SampleBilinear(float u, float v)
    {
        float fx = Math.Clamp(u * Width - 0.5f, 0f, Width - 1);
        float fy = Math.Clamp(v * Height - 0.5f, 0f, Height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, Width - 1), y1 = Math.Min(y0 + 1, Height - 1);
        float tx = fx - x0, ty = fy - y0;
        int a = (y0 * Width + x0) * 3, b = (y0 * Width + x1) * 3, c = (y1 * Width + x0) * 3, d = (y1 * Width + x1) * 3;
        var p = Pixels;
        float Mix(int k)
        {
            float top = p[a + k] + (p[b + k] - p[a + k]) * tx;
            float bottom = p[c + k] + (p[d + k] - p[c + k]) * tx;
            return top + (bottom - top) * ty;
        }
        return (Mix(0), Mix(1), Mix(2));
    }

    /// <summary>
    /// Fills the texture from a whole screen of RGBA pixels (rows from the top), taking the rectangle of the
    /// texture's size at (x, y) counted from the lower-left corner; pixels outside the screen stay black.
    /// </summary>
    public void CopyFromScreen(ReadOnlySpan<byte> rgba, int screenWidth, int screenHeight, int x, int y)
    {
        Array.Clear(Pixels);
        int top = screenHeight - y - Height; // the rectangle's top row, counted from the top of the screen
        for (int row = 0; row < Height; row++)
        {
            int sy = top + row;
            if ((uint)sy >= (uint)screenHeight) continue;
            for (int col = 0; col < Width; col++)
            {
                int sx = x + col;
                if ((uint)sx >= (uint)screenWidth) continue;
                int s = (sy * screenWidth + sx) * 4, d = (row * Width + col) * 3;
                Pixels[d] = rgba[s];
                Pixels[d + 1] = rgba[s + 1];
                Pixels[d + 2] = rgba[s + 2];
            }
        }
    }

    /// <summary>The texture as a JPEG file at the given quality (the engine's default is 75).</summary>
    public byte[] EncodeToJpg(int quality = JpegCodec.DefaultQuality) => JpegCodec.Encode(Pixels, Width, Height, quality);
}
