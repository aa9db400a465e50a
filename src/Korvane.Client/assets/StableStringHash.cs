namespace Korvane.Client.Assets;

/// <summary>
/// The deterministic 32-bit string hash that fixes a bundle file's pad length and the split index of
/// the bundle rules. It must never be seeded: files written by one run are read by the next, and the
/// build pipeline computed the pads with the same function.
/// </summary>
public static class StableStringHash
{
    private const uint Seed = 5381;
    private const uint Mix = 0x5D588B65; // 1566083941

    /// <summary>Hash of the UTF-16 code units of <paramref name="text"/>, up to its end or its first code unit 0.</summary>
    public static int Of(string? text) => text is null ? Of(ReadOnlySpan<char>.Empty) : Of(text.AsSpan());

    /// <inheritdoc cref="Of(string?)"/>
    public static int Of(ReadOnlySpan<char> text)
    {
        uint h1 = Seed, h2 = Seed;
        for (int i = 0; i < text.Length; i++)
        {
            uint unit = text[i];
            if (unit == 0) break;
            if ((i & 1) == 0) h1 = unchecked((h1 * 33) ^ unit);
            else h2 = unchecked((h2 * 33) ^ unit);
        }
        return unchecked((int)(h1 + h2 * Mix));
    }

    /// <summary>The hash with its sign bit masked off: the value the pad length and the split index take their remainder of.</summary>
    public static int NonNegative(string? text) => Of(text) & 0x7fffffff;
}
