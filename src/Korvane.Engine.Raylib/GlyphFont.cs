using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// Text in a TrueType font whose glyph set grows with the text it is asked to draw. Each glyph is rasterised once,
/// when a text first needs it, and placed on an atlas page for good; a full page is followed by a new one, so text
/// already drawn (or batched) in a frame never loses its texture. Glyphs that layout measures wait, rasterised,
/// until text is next drawn, and then join the pages together: the labels of a frame are laid out before any is
/// drawn, so the atlas grows once a frame however many labels bring new characters. A page is made in memory and becomes a texture
/// when text is first drawn from it: the font and its first glyphs can be made on any thread, before the window
/// exists; growing and drawing happen on the window's thread. Layout follows raylib's own text functions (pen
/// advance, line breaks, the '?' stand-in for characters outside the set). Without a font file it uses raylib's
/// built-in Latin font.
/// </summary>
internal sealed class GlyphFont : IDisposable
{
    /// <summary>Empty pixels around each glyph on a page, so that filtering never blends a neighbour in.</summary>
    public const int Padding = 4;

    /// <summary>Pixels between two lines of one text, on top of the font size (raylib's default).</summary>
    public const int LineSpacing = 2;

    private const int PageSize = 1024;
    private const int NotPlaced = -1;
    private const int Asked = -1;

    private struct Glyph
    {
        public int OffsetX, OffsetY, AdvanceX, Width, Height;
        public int Page, X, Y;   // where the bitmap lies on its page; Page is NotPlaced for blank glyphs
    }

    private readonly FontBytes? _ttf;
    private readonly int _baseSize;
    private readonly AtlasPacker _packer = new(PageSize);
    // Code point -> glyph index + 1 (0: not in the set, Asked: being rasterised), in blocks of 256 code points
    // made on first use.
    private readonly int[]?[] _lookup = new int[]?[(0x10FFFF >> 8) + 1];
    private Glyph[] _glyphs = new Glyph[256];
    private int _count;
    // Per page: its texture once made, and until then its pixels (white, with the glyphs' coverage as alpha).
    private Texture2D[] _textures = new Texture2D[2];
    private byte[]?[] _images = new byte[]?[2];
    private byte[] _upload = [];
    private int[] _missing = new int[64];
    private readonly List<(int Index, GlyphBitmap Bitmap)> _pending = new();
    private int _fallback = -1;
    private int _pages;
    private Glyph _blank = new() { Page = NotPlaced };
    private bool _disposed;

    /// <summary>A font over the file's bytes with the file's first glyphs placed on pages in memory (no GPU work).</summary>
    public GlyphFont(FontFile file, int baseSize)
    {
        _ttf = file.Ttf;
        _baseSize = baseSize;
        Problem = file.Problem;
        if (_ttf is not null)
            foreach (var g in file.Glyphs) Add(g, place: true);
    }

    /// <summary>Whether a real font file is in use (false: raylib's built-in font).</summary>
    public bool HasFontFile => _ttf is not null;

    /// <summary>Why no font file is in use, as a warning for the log; null when one is.</summary>
    public string? Problem { get; }

    /// <summary>The number of code points in the glyph set.</summary>
    public int GlyphCount => _count;

    /// <summary>The number of atlas pages the glyph set uses.</summary>
    public int PageCount => _pages;

    /// <summary>How many times waiting glyphs have joined the pages.</summary>
    public int Growths { get; private set; }

    /// <summary>
    /// Makes sure every drawable code point of the text is in the glyph set. New glyphs are measured at once; with
    /// <paramref name="place"/> they, and every glyph still waiting, are put on the pages now, else when text is
    /// next drawn.
    /// </summary>
    public void Ensure(string text, bool place = true)
    {
        if (_ttf is null) return;
        Rasterise(_ttf, text);
        if (place) PlacePending();
    }

    private void Rasterise(FontBytes ttf, string text)
    {
        int missing = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (!GlyphRasterizer.IsDrawable(r)) continue;
            ref int slot = ref Slot(r.Value);
            if (slot != 0) continue;
            slot = Asked;
            if (missing == _missing.Length) Array.Resize(ref _missing, missing * 2);
            _missing[missing++] = r.Value;
        }
        if (missing == 0) return;
        var asked = _missing.AsSpan(0, missing);
        GlyphBitmap[]? made;
        var data = ttf.Acquire();
        try { made = GlyphRasterizer.Rasterize(data, _baseSize, asked); }
        finally { ttf.Release(); }
        if (made is not null)
            foreach (var g in made) Add(g, place: false);
        // Code points the rasteriser gave nothing for (it could not read the font again) are asked for next time.
        foreach (int c in asked)
            if (Slot(c) == Asked) Slot(c) = 0;
    }

    /// <summary>The size of the text as raylib measures it: the widest line's advance, and the lines' height.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (_ttf is null) return RL.MeasureTextEx(RL.GetFontDefault(), text, size, size / 10f);
        Ensure(text, place: false);
        float scale = size / _baseSize;
        float width = 0, widest = 0, height = size;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == 0) break;   // the text ends there for raylib too
            if (r.Value == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0;
                height += size + LineSpacing;
                continue;
            }
            ref var g = ref GlyphFor(r.Value);
            width += g.AdvanceX > 0 ? g.AdvanceX : g.Width + g.OffsetX;
        }
        return new Vector2(MathF.Max(widest, width) * scale, height);
    }

    /// <summary>The advance of each code point at the size; every glyph the set lacks is added in one pass.</summary>
    public void MeasureGlyphs(ReadOnlySpan<int> codepoints, float size, Span<float> advances)
    {
        var all = new StringBuilder(codepoints.Length);
        foreach (int c in codepoints)
            if (Rune.IsValid(c)) all.Append(new Rune(c).ToString());
        string text = all.ToString();
        if (_ttf is not null) Ensure(text, place: false);
        for (int i = 0; i < codepoints.Length; i++)
        {
            int c = codepoints[i];
            if (!Rune.IsValid(c) || c == 0 || c == '\n') { advances[i] = 0f; continue; }
            if (_ttf is null) { advances[i] = RL.MeasureTextEx(RL.GetFontDefault(), new Rune(c).ToString(), size, size / 10f).X; continue; }
            ref var g = ref GlyphFor(c);
            advances[i] = (g.AdvanceX > 0 ? g.AdvanceX : g.Width + g.OffsetX) * (size / _baseSize);
        }
    }

    public void Draw(string text, Vector2 at, float size, Raylib_cs.Color color)
    {
        if (_ttf is null)
        {
            RL.DrawTextEx(RL.GetFontDefault(), text, at, size, size / 10f, color);
            return;
        }
        Ensure(text);
        MakeTextures();
        float scale = size / _baseSize, pad = Padding * scale;
        float x = 0, y = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == 0) break;
            if (r.Value == '\n')
            {
                x = 0;
                y += size + LineSpacing;
                continue;
            }
            ref var g = ref GlyphFor(r.Value);
            if (g.Page != NotPlaced && r.Value != ' ' && r.Value != '\t')
            {
                var source = new Rectangle(g.X - Padding, g.Y - Padding, g.Width + 2 * Padding, g.Height + 2 * Padding);
                var target = new Rectangle(at.X + x + g.OffsetX * scale - pad, at.Y + y + g.OffsetY * scale - pad,
                    (g.Width + 2 * Padding) * scale, (g.Height + 2 * Padding) * scale);
                RL.DrawTexturePro(_textures[g.Page], source, target, Vector2.Zero, 0f, color);
            }
            x += g.AdvanceX != 0 ? g.AdvanceX * scale : g.Width * scale;
        }
    }

    private int IndexOf(int codepoint)
    {
        var block = _lookup[codepoint >> 8];
        return block is null ? -1 : Math.Max(block[codepoint & 0xFF] - 1, -1);
    }

    private ref int Slot(int codepoint) => ref (_lookup[codepoint >> 8] ??= new int[256])[codepoint & 0xFF];

    // The glyph of a code point, or of '?' for one outside the set (a control character).
    private ref Glyph GlyphFor(int codepoint)
    {
        int i = IndexOf(codepoint);
        if (i < 0) i = _fallback;
        if (i < 0) return ref _blank;
        return ref _glyphs[i];
    }

    // A glyph joins the set with its metrics; its bitmap goes on a page now or waits for the next placing.
    private void Add(GlyphBitmap bitmap, bool place)
    {
        if (IndexOf(bitmap.Codepoint) >= 0) return;
        var glyph = new Glyph
        {
            OffsetX = bitmap.OffsetX, OffsetY = bitmap.OffsetY, AdvanceX = bitmap.AdvanceX,
            Width = bitmap.Width, Height = bitmap.Height, Page = NotPlaced,
        };
        if (_count == _glyphs.Length)
        {
            var grown = new Glyph[_count * 2];
            Array.Copy(_glyphs, grown, _count);
            _glyphs = grown;
        }
        _glyphs[_count] = glyph;
        Slot(bitmap.Codepoint) = ++_count;
        if (bitmap.Codepoint == '?') _fallback = _count - 1;
        if (!bitmap.Coverage.AsSpan().ContainsAnyExcept((byte)0)) return; // blank: nothing to place
        if (place) Place(_count - 1, bitmap);
        else _pending.Add((_count - 1, bitmap));
    }

    // Every waiting glyph onto the pages in one pass.
    private void PlacePending()
    {
        if (_pending.Count == 0) return;
        foreach (var (index, bitmap) in _pending) Place(index, bitmap);
        _pending.Clear();
        Growths++;
    }

    private void Place(int index, GlyphBitmap bitmap)
    {
        if (!_packer.TryPlace(bitmap.Width + 2 * Padding, bitmap.Height + 2 * Padding, out int page, out int px, out int py)) return;
        while (page >= _pages) AddPage();
        ref var glyph = ref _glyphs[index];
        (glyph.Page, glyph.X, glyph.Y) = (page, px + Padding, py + Padding);
        if (_images[page] is { } image) Blit(image, glyph.X, glyph.Y, bitmap);
        else Upload(_textures[page], glyph.X, glyph.Y, bitmap);
    }

    // A new page in memory, transparent white like the empty parts of raylib's own font atlas.
    private void AddPage()
    {
        var pixels = new byte[PageSize * PageSize * 2];
        pixels[0] = 255;
        for (int filled = 2; filled < pixels.Length; filled *= 2)
            pixels.AsSpan(0, Math.Min(filled, pixels.Length - filled)).CopyTo(pixels.AsSpan(filled));
        if (_pages == _images.Length)
        {
            Array.Resize(ref _images, _pages * 2);
            Array.Resize(ref _textures, _pages * 2);
        }
        _images[_pages++] = pixels;
    }

    // Turns the pages still in memory into textures; glyphs added to them later go straight to the texture.
    private unsafe void MakeTextures()
    {
        for (int i = 0; i < _pages; i++)
        {
            if (_images[i] is not { } pixels) continue;
            uint id;
            fixed (byte* p = pixels) id = Rlgl.LoadTexture(p, PageSize, PageSize, PixelFormat.UncompressedGrayAlpha, 1);
            var texture = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            _textures[i] = texture;
            _images[i] = null;
        }
    }

    // Writes a glyph's coverage as the alpha of white pixels at its place on a page in memory.
    private static void Blit(byte[] page, int x, int y, GlyphBitmap bitmap)
    {
        var coverage = bitmap.Coverage;
        for (int row = 0; row < bitmap.Height; row++)
        {
            int to = 2 * ((y + row) * PageSize + x), from = row * bitmap.Width;
            for (int col = 0; col < bitmap.Width; col++) page[to + 2 * col + 1] = coverage[from + col];
        }
    }

    // Writes a glyph's coverage into its place on a page's texture.
    private unsafe void Upload(Texture2D page, int x, int y, GlyphBitmap bitmap)
    {
        int n = bitmap.Width * bitmap.Height;
        if (_upload.Length < 2 * n) _upload = new byte[Math.Max(2 * n, 4096)];
        var coverage = bitmap.Coverage;
        for (int i = 0; i < n; i++)
        {
            _upload[2 * i] = 255;
            _upload[2 * i + 1] = coverage[i];
        }
        fixed (byte* p = _upload) RL.UpdateTextureRec(page, new Rectangle(x, y, bitmap.Width, bitmap.Height), p);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _pages; i++)
            if (_images[i] is null) RL.UnloadTexture(_textures[i]);
        _pages = 0;
    }
}
