namespace Korvane.Engine.UI;

/// <summary>
/// A font whose glyphs have fixed advances, as factors of the font size: one for wide (East Asian) characters, one
/// for every other character. Layout tests use it to know every position in advance.
/// </summary>
public sealed class FixedMetricsFont(float advance = 0.5f, float wideAdvance = 1f) : FontMetrics
{
    /// <summary>The advance of a narrow character, as a factor of the font size.</summary>
    public float AdvanceFactor { get; } = advance;

    /// <summary>The advance of a wide character, as a factor of the font size.</summary>
    public float WideAdvanceFactor { get; } = wideAdvance;

    /// <inheritdoc />
    public override float Advance(int codepoint, float fontSize) =>
        codepoint is '\n' or '\r' ? 0f : fontSize * (TextRules.IsWide(codepoint) ? WideAdvanceFactor : AdvanceFactor);
}
