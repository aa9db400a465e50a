using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// A raylib font whose glyph set grows with the text it is asked to draw: a text with a code point the atlas
/// lacks rebuilds the atlas with it (after flushing the draw batch, so earlier text of the frame stays intact).
/// Without a font file it falls back to raylib's built-in Latin font.
/// </summary>
internal sealed class GlyphFont : IDisposable
{
    private readonly byte[]? _ttf;
    private readonly int _baseSize;
    private readonly SortedSet<int> _codepoints = new();
    private Font _font;
    private bool _loaded;

    public GlyphFont(byte[]? ttf, int baseSize, string initialText)
    {
        _ttf = ttf;
        _baseSize = baseSize;
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        foreach (var r in initialText.EnumerateRunes()) _codepoints.Add(r.Value);
        Rebuild();
    }

    /// <summary>Whether a real font file is in use (false: raylib's built-in font).</summary>
    public bool HasFontFile => _ttf is not null;

    /// <summary>The number of code points in the atlas.</summary>
    public int GlyphCount => _codepoints.Count;

    public Font Font => _font;

    /// <summary>Makes sure every code point of the text is in the atlas.</summary>
    public void Ensure(string text)
    {
        if (_ttf is null) return;
        bool grew = false;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 32 || Rune.IsControl(r)) continue;
            grew |= _codepoints.Add(r.Value);
        }
        if (grew) Rebuild();
    }

    public Vector2 Measure(string text, float size)
    {
        Ensure(text);
        return RL.MeasureTextEx(_font, text, size, Spacing(size));
    }

    public void Draw(string text, Vector2 at, float size, Raylib_cs.Color color)
    {
        Ensure(text);
        RL.DrawTextEx(_font, text, at, size, Spacing(size), color);
    }

    private float Spacing(float size) => _ttf is null ? size / 10f : 0f;

    private void Rebuild()
    {
        if (_loaded)
        {
            // Text already batched this frame refers to the old atlas texture: draw it before unloading.
            Rlgl.DrawRenderBatchActive();
            RL.UnloadFont(_font);
            _loaded = false;
        }
        if (_ttf is null)
        {
            _font = RL.GetFontDefault();
            return;
        }
        var points = _codepoints.ToArray();
        _font = RL.LoadFontFromMemory(".ttf", _ttf, _baseSize, points, points.Length);
        _loaded = true;
        RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (_loaded) RL.UnloadFont(_font);
        _loaded = false;
    }
}
