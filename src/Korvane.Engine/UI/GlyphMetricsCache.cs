using Korvane.Engine.Platform;

namespace Korvane.Engine.UI;

/// <summary>
/// Glyph advances of a drawing back end's font, asked once per code point and kept. Advances grow with the font
/// size in proportion, so one size is asked and the others are scaled. Texts announced with <see cref="Expect"/>
/// are fetched together the first time any layout needs a glyph that is not known yet, so the labels that change
/// in one frame grow the font's atlas in one pass rather than once per label.
/// </summary>
public sealed class GlyphMetricsCache(IRenderBackend render) : FontMetrics
{
    private const float AskedSize = 100f;

    private readonly IRenderBackend _render = render;
    // Advances at size 1: a flat table for the basic plane (-1 while unknown), a map for the other planes.
    private readonly float[] _basic = CreateBasic();
    private readonly Dictionary<int, float> _advances = new();
    private int _known;
    private readonly HashSet<int> _expected = new();
    private int[] _batch = new int[64];
    private float[] _answers = new float[64];

    /// <summary>How many times the back end was asked for glyphs.</summary>
    public int Batches { get; private set; }

    /// <summary>How many code points are known.</summary>
    public int Known => _known;

    private static float[] CreateBasic()
    {
        var table = new float[0x10000];
        Array.Fill(table, -1f);
        return table;
    }

    private bool TryGet(int codepoint, out float advance)
    {
        if ((uint)codepoint < 0x10000)
        {
            advance = _basic[codepoint];
            return advance >= 0f;
        }
        return _advances.TryGetValue(codepoint, out advance);
    }

    private void Set(int codepoint, float advance)
    {
        if ((uint)codepoint < 0x10000)
        {
            if (_basic[codepoint] < 0f) _known++;
            _basic[codepoint] = advance;
        }
        else if (_advances.TryAdd(codepoint, advance)) _known++;
    }

    /// <inheritdoc />
    public override void Expect(string text)
    {
        foreach (char c in text)
        {
            if (char.IsSurrogate(c)) { ExpectRunes(text); return; }
            if (_basic[c] < 0f) _expected.Add(c);
        }
    }

    private void ExpectRunes(string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (!TryGet(r.Value, out _)) _expected.Add(r.Value);
    }

    /// <inheritdoc />
    public override float Advance(int codepoint, float fontSize)
    {
        if (codepoint is '\n' or '\r') return 0f;
        if (!TryGet(codepoint, out float advance))
        {
            _expected.Add(codepoint);
            Fetch();
            TryGet(codepoint, out advance);
        }
        return advance * fontSize;
    }

    // Asks the back end for every expected code point at once.
    private void Fetch()
    {
        int n = 0;
        foreach (int c in _expected)
        {
            if (TryGet(c, out _)) continue;
            if (n == _batch.Length)
            {
                Array.Resize(ref _batch, n * 2);
                Array.Resize(ref _answers, n * 2);
            }
            _batch[n++] = c;
        }
        _expected.Clear();
        if (n == 0) return;
        Batches++;
        _render.MeasureGlyphs(_batch.AsSpan(0, n), AskedSize, _answers.AsSpan(0, n));
        for (int i = 0; i < n; i++)
        {
            float a = _answers[i];
            Set(_batch[i], float.IsFinite(a) && a > 0 ? a / AskedSize : 0f);
        }
    }
}
