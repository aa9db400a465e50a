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
    private readonly Dictionary<int, float> _advances = new();
    private readonly HashSet<int> _expected = new();
    private int[] _batch = new int[64];
    private float[] _answers = new float[64];

    /// <summary>How many times the back end was asked for glyphs.</summary>
    public int Batches { get; private set; }

    /// <summary>How many code points are known.</summary>
    public int Known => _advances.Count;

    /// <inheritdoc />
    public override void Expect(string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (!_advances.ContainsKey(r.Value)) _expected.Add(r.Value);
    }

    /// <inheritdoc />
    public override float Advance(int codepoint, float fontSize)
    {
        if (codepoint is '\n' or '\r') return 0f;
        if (!_advances.TryGetValue(codepoint, out float advance))
        {
            _expected.Add(codepoint);
            Fetch();
            advance = _advances[codepoint];
        }
        return advance * fontSize;
    }

    // Asks the back end for every expected code point at once.
    private void Fetch()
    {
        int n = 0;
        foreach (int c in _expected)
        {
            if (_advances.ContainsKey(c)) continue;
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
            _advances[_batch[i]] = float.IsFinite(a) && a > 0 ? a / AskedSize : 0f;
        }
    }
}
