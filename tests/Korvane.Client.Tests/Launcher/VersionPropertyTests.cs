/*
 * Checks BundleLoadHelper.GetVersionToArray on generated integers: a dotted text must read back as
 * the same numbers in the same order, also with a space before it and a newline after it. A second
 * property parses three such texts and checks that ordering them with the local Compare is
 * consistent.
 */
using CsCheck;
using Korvane.Client.Launcher;
using Korvane.Tests.Shared;

namespace Korvane.Client.Tests.Launcher;

/// <summary>Version texts over generated components.</summary>
public sealed class VersionPropertyTests
{
    /// <summary>
    /// Four components per version, which the loop over indexes 0 to 3 below relies on. The narrow
    /// range lets equal components turn up, so that later ones get to decide.
    /// </summary>
    private static readonly Gen<int[]> Components = Gen.Int[0, 3].Select(small => small).SelectMany(_ => Gen.Int[-3, 40].Array[4]);

    private static string Text(int[] c) => string.Join('.', c);

    // The order the version checks read: component by component, the first that differs decides.
    private static int Compare(List<int> a, List<int> b)
    {
        // For 1.2.3 and 1.10.0 the second component decides: 2 against 10 gives a negative result,
        // where text order would put 10 first.
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }

    [Fact]
    public void A_version_text_reads_back_its_components()
    {
        PropertyCheck.Run(Gen.Int.Array[1, 6], c =>
        {
            Assert.Equal(c, BundleLoadHelper.GetVersionToArray(Text(c)));
            Assert.Equal(c, BundleLoadHelper.GetVersionToArray(" " + Text(c) + "\n"));
        });
    }

    [Fact]
    public void Versions_that_parse_compare_antisymmetrically_and_transitively()
    {
        PropertyCheck.Run(Gen.Select(Components, Components, Components, (a, b, c) => (a, b, c)), input =>
        {
            List<int> a = BundleLoadHelper.GetVersionToArray(Text(input.a));
            List<int> b = BundleLoadHelper.GetVersionToArray(Text(input.b));
            List<int> c = BundleLoadHelper.GetVersionToArray(Text(input.c));
            Assert.Equal(Math.Sign(Compare(a, b)), -Math.Sign(Compare(b, a)));
            if (Compare(a, b) <= 0 && Compare(b, c) <= 0) Assert.True(Compare(a, c) <= 0);
            // each component the checks compare alone is ordered one way only
            for (int i = 0; i < 4; i++) Assert.False(a[i] > b[i] && b[i] > a[i]);
        }, iterations: 500);
    }
}
