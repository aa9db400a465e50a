/*
 * Pins the pb module down with fixed examples: a full round trip of a Player, the exact bytes of
 * an Item, and the errors for bad calls. StateWithTypes gives each test its own Lua state with the
 * demo types loaded, which the test must dispose. Numbers come back from Lua as doubles, so the
 * expected values are written that way.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Korvane.Tests.Shared;

namespace Korvane.Lua.Tests;

public class PbTests
{
    private static LuaState StateWithTypes()
    {
        var s = LuaStateTests.NewState();
        LuaModules.OpenAll(s);
        s.SetGlobal("DESC", PbDemoTypes.DescriptorSet());
        Assert.Equal(true, s.DoString("return pb.load(DESC)")![0]);
        return s;
    }

    /// <summary>
    /// The uid needs more than 32 bits but is exact in a double. The blob's length of 3 shows that
    /// the zero byte did not cut it short. Type names are used with and without the leading dot.
    /// </summary>
    [Fact]
    public void Encode_then_decode_gives_the_same_fields()
    {
        using var s = StateWithTypes();
        object?[] r = s.DoString("""
            local bytes = pb.encode(".demo.Player", {
              uid = 1234567890123, name = "张三", scores = { 3, 1, 4 }, main = { id = 7, name = "sword" },
              bag = { { id = 1 }, { id = 2, name = "b" } }, kind = "HERO", stats = { hp = 10, mp = 3 },
              blob = "a\0b", vip = true, rate = 0.25 })
            local p = pb.decode("demo.Player", bytes)
            return p.uid, p.name, #p.scores, p.scores[3], p.main.name, #p.bag, p.bag[2].name, p.kind,
                   p.stats.hp, p.stats.mp, #p.blob, p.vip, p.rate, pb.type("demo.Item"), pb.type("nope")
            """)!;
        Assert.Equal(new object?[] { 1234567890123.0, "张三", 3.0, 4.0, "sword", 2.0, "b", "HERO", 10.0, 3.0, 3.0, true, 0.25, ".demo.Item", null }, r);
    }

    /// <summary>
    /// 150 takes two varint bytes: its low seven bits are 22, plus 128 as the continuation bit
    /// gives 150, and the rest is 1.
    /// </summary>
    [Fact]
    public void Bytes_match_the_protobuf_runtime()
    {
        using var s = StateWithTypes();
        object?[] r = s.DoString("return pb.encode('demo.Item', { id = 150, name = 'x' }):byte(1, -1)")!;
        // id=150 -> 08 96 01, name="x" -> 12 01 78
        Assert.Equal(new object?[] { 8.0, 150.0, 1.0, 18.0, 1.0, 120.0 }, r);
    }

    /// <summary>
    /// pcall turns the raised error into false plus a message, and the closing script shows that
    /// the state still runs. In the first case all three 255 bytes carry the continuation bit, so
    /// the field tag never ends.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('demo.Player', '\\255\\255\\255')", "malformed")]
    [InlineData("pb.encode('demo.Nope', {})", "unknown message type")]
    [InlineData("pb.encode('demo.Item', { id = 'abc' })", "expects a number")]
    [InlineData("pb.encode('demo.Player', { kind = 'VILLAIN' })", "is not a value")]
    [InlineData("pb.load('garbage')", "")]
    public void Bad_input_is_a_script_error_not_a_crash(string call, string expected)
    {
        using var s = StateWithTypes();
        object?[] r = s.DoString($"return pcall(function() return {call} end)")!;
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
        Assert.Equal(1.0, s.DoString("return 1")![0]);
    }
}
