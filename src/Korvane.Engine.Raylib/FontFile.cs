using System.Text;

namespace Korvane.Engine.Raylib;

/// <summary>
/// The window's text font as raylib reads it (a collection turned into its first face), with the glyphs of a first
/// text already rasterised. Made off the window's thread: it reads files and rasterises, nothing more.
/// </summary>
internal sealed class FontFile
{
    private FontFile(FontBytes? ttf, GlyphBitmap[] glyphs, string? problem)
    {
        Ttf = ttf;
        Glyphs = glyphs;
        Problem = problem;
    }

    /// <summary>The font's bytes, or null when there is no usable font (text then uses raylib's built-in font).</summary>
    public FontBytes? Ttf { get; }

    /// <summary>The glyphs rasterised ahead: printable ASCII and the first text's code points.</summary>
    public GlyphBitmap[] Glyphs { get; }

    /// <summary>Why there is no usable font, as a warning for the log; null when there is one.</summary>
    public string? Problem { get; }

    /// <summary>Reads the font at <paramref name="path"/> (null: none was found) and rasterises the first glyphs.</summary>
    public static FontFile Load(string? path, int size, string firstText)
    {
        if (path is null)
            return new FontFile(null, [], "No CJK font found (install fonts-wqy-microhei or set KORVANE_FONT); Chinese text will show as boxes.");
        FontBytes ttf;
        GlyphBitmap[]? glyphs;
        try
        {
            ttf = FontBytes.Map(path);
            var data = ttf.Acquire();
            try
            {
                if (TrueTypeCollection.IsCollection(data)) TrueTypeCollection.SelectFace(data, 0);
                TrueTypeCollection.CheckFont(data);
                glyphs = GlyphRasterizer.Rasterize(data, size, FirstCodepoints(firstText));
            }
            finally
            {
                ttf.Release();
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return Unreadable(path, e.Message);
        }
        return glyphs is null ? Unreadable(path, "no TrueType font data") : new FontFile(ttf, glyphs, null);
    }

    private static FontFile Unreadable(string path, string reason) =>
        new(null, [], $"The font '{path}' cannot be read ({reason}); Chinese text will show as boxes.");

    // Printable ASCII, then the text's own drawable code points, each once.
    private static int[] FirstCodepoints(string text)
    {
        var points = new List<int>(95 + text.Length);
        for (int c = 32; c < 127; c++) points.Add(c);
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 127 && GlyphRasterizer.IsDrawable(r) && points.IndexOf(r.Value, 95) < 0) points.Add(r.Value);
        return points.ToArray();
    }
}
