using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>One glyph rasterised at the font's base size: its metrics and its coverage (one byte a pixel, row by row).</summary>
internal sealed class GlyphBitmap(int codepoint, int offsetX, int offsetY, int advanceX, int width, int height, byte[] coverage)
{
    public int Codepoint { get; } = codepoint;

    /// <summary>Left edge of the bitmap from the pen position.</summary>
    public int OffsetX { get; } = offsetX;

    /// <summary>Top edge of the bitmap from the top of the line.</summary>
    public int OffsetY { get; } = offsetY;

    /// <summary>How far the pen moves after the glyph (0: by the bitmap's width).</summary>
    public int AdvanceX { get; } = advanceX;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Coverage { get; } = coverage;
}

/// <summary>
/// Rasterises glyphs of a TrueType font with raylib's font reader. It touches no window or GPU state, so it may run on
/// any thread.
/// </summary>
internal static class GlyphRasterizer
{
    /// <summary>Whether a code point is drawn as a glyph (the others are line breaks or control characters).</summary>
    public static bool IsDrawable(Rune r) => r.Value >= 32 && !Rune.IsControl(r);

    /// <summary>
    /// The glyphs of the code points (each at most once) at <paramref name="size"/> pixels, in their order; null when
    /// the bytes are no font raylib can read. A code point the font lacks comes back with an empty bitmap.
    /// </summary>
    public static unsafe GlyphBitmap[]? Rasterize(ReadOnlySpan<byte> ttf, int size, ReadOnlySpan<int> codepoints)
    {
        if (codepoints.IsEmpty) return [];
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* points = codepoints)
            glyphs = RL.LoadFontData(data, ttf.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        try
        {
            var result = new GlyphBitmap[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                ref var g = ref glyphs[i];
                var image = g.Image;
                int w = image.Data is null ? 0 : image.Width, h = image.Data is null ? 0 : image.Height;
                var coverage = w > 0 && h > 0 ? new ReadOnlySpan<byte>(image.Data, w * h).ToArray() : [];
                result[i] = new GlyphBitmap(codepoints[i], g.OffsetX, g.OffsetY, g.AdvanceX, coverage.Length > 0 ? w : 0, coverage.Length > 0 ? h : 0, coverage);
            }
            return result;
        }
        finally
        {
            RL.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
