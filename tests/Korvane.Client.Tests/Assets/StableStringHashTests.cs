/*
 * Pins the values of StableStringHash and the bundle offset that HDResolver derives from them. The
 * expected numbers are fixed constants, so any change to the hash shows up here, as does one to
 * the range of the offset.
 */
using Korvane.Client.Assets;
using Korvane.Client.Launcher;

namespace Korvane.Client.Tests.Assets;

public class StableStringHashTests
{
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("a", 372029373)]
    [InlineData("ab", 1093630535)]
    [InlineData("abc", 1099313834)]
    [InlineData("bundle.rule", 2119399334)]
    [InlineData("lua.asset", -412044042)]
    [InlineData("ui/login.asset", -406231252)]
    [InlineData("Android", 1279998075)]
    [InlineData("assets/res/ui/icons/a", 98455896)]
    [InlineData("assets/res/ui/icons/b", 98455893)]
    public void Known_values(string text, int expected) => Assert.Equal(expected, StableStringHash.Of(text));

    [Fact]
    public void Stops_at_the_first_zero_code_unit()
    {
        // The characters after the zero do not count, so "ab\0cd" hashes as "ab" does.
        Assert.Equal(StableStringHash.Of("ab"), StableStringHash.Of("ab\0cd"));
        Assert.Equal(StableStringHash.Of(""), StableStringHash.Of("\0x"));
    }

    [Theory]
    [InlineData("bundle.rule", 35UL)]
    [InlineData("lua.asset", 7UL)] // negative hash: the sign bit is masked before the modulo
    [InlineData("ui/login.asset", 97UL)]
    [InlineData("abc", 35UL)]
    public void PadLength(string bundle, ulong pad) => Assert.Equal(pad, HDResolver.BundleOffset(bundle));

    [Fact]
    public void Pad_length_stays_within_one_to_hundred()
    {
        for (int i = 0; i < 2000; i++)
        {
            ulong pad = HDResolver.BundleOffset("bundle" + i);
            Assert.InRange(pad, 1UL, 100UL);
        }
    }
}
