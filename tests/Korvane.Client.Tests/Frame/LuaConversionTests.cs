/*
 * Pins the small text, bit and calendar conversions that LuaManager offers to scripts, mostly as
 * tables of input and expected answer. The rows record edge behaviour that scripts can see, so a
 * changed answer here is a changed contract.
 */
using Korvane.Client.Frame;

namespace Korvane.Client.Tests.Frame;

public class LuaConversionTests
{
    // The services need no state: a bare instance is enough to call them.
    private static readonly LuaManager M = (LuaManager)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(LuaManager));

    /// <summary>
    /// The cut falls one character after the start of the last separator, whatever its length, so
    /// "x//y" keeps a slash. Without a separator the whole text comes back.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", "/", "c")]
    [InlineData("abc", "/", "abc")]
    [InlineData("x//y", "//", "/y")]
    public void StrSubString_answers_each_row(string s, string sep, string expected) => Assert.Equal(expected, M.StrSubString(s, sep));

    [Theory]
    [InlineData("abc", "a\nb\nc")]
    [InlineData("", "")]
    [InlineData("z", "z")]
    public void StringForeach_answers_each_row(string s, string expected) => Assert.Equal(expected, M.StringForeach(s));

    /// <summary>
    /// Positions count from 1, so 5 (binary 101) has flags 1 and 3. Position 33 wraps round to 1,
    /// and the sign bit at 32 reads as false even for -1.
    /// </summary>
    [Theory]
    [InlineData(5, 1, true)]
    [InlineData(5, 3, true)]
    [InlineData(5, 2, false)]
    [InlineData(5, 0, false)]
    [InlineData(-1, 32, false)]
    [InlineData(1, 33, true)]
    public void GetReceiveFlag_answers_each_row(int num, int idx, bool expected) => Assert.Equal(expected, M.GetReceiveFlag(num, idx));

    [Theory]
    [InlineData(-1, "11111111111111111111111111111111")]
    [InlineData(6, "110")]
    [InlineData(0, "0")]
    public void Int32ToBufStr_answers_each_row(int n, string expected) => Assert.Equal(expected, M.int32ToBufStr(n));

    /// <summary>
    /// Digits are signed remainders: -5 gives -1, 0 and -1, joined to "-10-1".
    /// </summary>
    [Theory]
    [InlineData(5, "101")]
    [InlineData(0, "0")]
    [InlineData(-5, "-10-1")]
    [InlineData(1, "1")]
    public void DecimalToBinary_answers_each_row(int n, string expected) => Assert.Equal(expected, LuaManager.DecimalToBinary(n));

    /// <summary>
    /// Layers count from 0, unlike the flags above, and the answer is text.
    /// </summary>
    [Theory]
    [InlineData(5, 2, "1")]
    [InlineData(5, 3, "0")]
    [InlineData(5, 0, "1")]
    [InlineData(5, 31, "0")]
    public void GetMaskShow_answers_each_row(int mask, int layer, string expected) => Assert.Equal(expected, LuaManager.MaskShow(mask, layer));

    [Fact]
    public void Culling_mask_bits_are_set_and_cleared_by_layer_number()
    {
        Assert.Equal(5 | 1 << 3, LuaManager.WithLayer(5, 3, true));
        Assert.Equal(1, LuaManager.WithLayer(5, 2, false));
        // Layer 33 wraps to 1, so 5 becomes 7.
        Assert.Equal(5 | 1 << 1, LuaManager.WithLayer(5, 33, true));
    }

    /// <summary>
    /// Leap months are the edge: 21 June 2020 follows a repeated fourth month and must still read
    /// as the fifth, not the sixth.
    /// </summary>
    [Theory]
    [InlineData(2024, 2, 10, "甲辰年正月初一")]
    [InlineData(2020, 5, 23, "庚子年闰四月初一")]
    [InlineData(2020, 6, 21, "庚子年五月初一")]
    [InlineData(2023, 2, 19, "癸卯年正月廿九")]
    [InlineData(2023, 3, 21, "癸卯年二月三十")]
    [InlineData(2023, 4, 19, "癸卯年闰二月廿九")]
    public void GetChineseLunisolarCalendar_answers_each_row(int y, int m, int d, string expected)
        => Assert.Equal(expected, M.GetChineseLunisolarCalendar(y, m, d));

    [Fact]
    public void Text_and_vector_helpers()
    {
        Assert.Equal("ac", M.ReplaceString("abcb", "b"));
        Assert.Equal(new System.Numerics.Vector3(1, 2.5f, -3), M.Vector3Parse("(1, 2.5, -3)"));
        // Two components are rejected rather than filled up with a zero.
        Assert.Throws<FormatException>(() => M.Vector3Parse("(1, 2)"));
        Assert.Equal("Default", M.GetLayerMaskName(0));
        Assert.Matches("^[0-9]+$", M.GetTimeStamp());
    }
}
