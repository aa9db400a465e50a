/*
 * Generates Lua source for .demo.Player tables, then encodes, decodes and compares them inside
 * Lua. The generators yield table literals as text, and Player joins the smaller ones into one.
 * Same is Lua code put in front of each script; its function returns the path of the first
 * difference, or nil when there is none. All generated cases run in one state whose types are
 * loaded once.
 */
using System.Globalization;
using System.Text;
using CsCheck;
using Korvane.Tests.Shared;

namespace Korvane.Lua.Tests;

/// <summary>pb.encode then pb.decode gives back the table, over generated messages.</summary>
public sealed class PbPropertyTests
{
    // A Lua string literal of any text: every UTF-8 byte as a decimal escape.
    private static string Str(string s) => "\"" + string.Concat(Encoding.UTF8.GetBytes(s).Select(b => "\\" + b.ToString(CultureInfo.InvariantCulture))) + "\"";

    /// <summary>
    /// R with the invariant culture gives text that reads back as the same double, with a point and
    /// never a comma. Infinity and NaN have no Lua numeral, which is why Player filters rate with
    /// IsFinite.
    /// </summary>
    private static string Num(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Any character may appear, since Str escapes each byte. The escapes need no padding: a
    /// backslash or the closing quote follows each one, so byte 1 and then the character 2 give
    /// \1\50.
    /// </summary>
    private static readonly Gen<string> Text = Gen.String[Gen.Char, 0, 20];

    /// <summary>
    /// For the pair -5 and "a" this yields { id = -5, name = "\97" }.
    /// </summary>
    private static readonly Gen<string> Item =
        Gen.Select(Gen.Int, Text, (id, name) => "{ id = " + id.ToString(CultureInfo.InvariantCulture) + ", name = " + Str(name) + " }");

    /// <summary>
    /// uid stays within 2^53 either way because Lua numbers are doubles and larger integers could
    /// not be compared exactly. Latin1 maps each blob byte to one character with the same number,
    /// so the cast to int recovers the byte. DistinctBy drops repeated stats keys.
    /// </summary>
    private static readonly Gen<string> Player = Gen.Select(
        Gen.Long[-(1L << 53), 1L << 53], Text, Gen.Int.Array[0, 8], Item, Item.Array[0, 4],
        Gen.Select(Gen.String[Gen.Char["abcxyz"], 1, 6], Gen.Int, (k, v) => (k, v)).Array[0, 5],
        Gen.Select(Gen.Byte.Array[0, 16].Select(b => Encoding.Latin1.GetString(b)), Gen.Bool, Gen.Double.Where(double.IsFinite), (blob, vip, rate) => (blob, vip, rate)),
        (uid, name, scores, main, bag, stats, rest) =>
            "{ uid = " + uid.ToString(CultureInfo.InvariantCulture)
            + ", name = " + Str(name)
            + ", scores = { " + string.Join(", ", scores.Select(x => x.ToString(CultureInfo.InvariantCulture))) + " }"
            + ", main = " + main
            + ", bag = { " + string.Join(", ", bag) + " }"
            + ", stats = { " + string.Join(", ", stats.DistinctBy(p => p.k).Select(p => "[" + Str(p.k) + "] = " + p.v.ToString(CultureInfo.InvariantCulture))) + " }"
            + ", blob = \"" + string.Concat(rest.blob.Select(c => "\\" + ((int)c).ToString(CultureInfo.InvariantCulture))) + "\""
            + ", vip = " + (rest.vip ? "true" : "false")
            + ", rate = " + Num(rest.rate) + " }");

    // Equal tables, where a field left out and a field at its default (0, "", false, empty) are the same.
    private const string Same = """
        local function isdefault(v) return v == nil or v == 0 or v == "" or v == false or (type(v) == "table" and next(v) == nil) end
        local function same(a, b, path)
          if type(a) == "table" or type(b) == "table" then
            if a == nil then a = {} end
            if b == nil then b = {} end
            if type(a) ~= "table" or type(b) ~= "table" then return path end
            for k, v in pairs(a) do local p = same(v, b[k], path .. "." .. tostring(k)); if p then return p end end
            for k, v in pairs(b) do if a[k] == nil and not isdefault(v) then return path .. "." .. tostring(k) end end
            return nil
          end
          if isdefault(a) and isdefault(b) then return nil end
          if a ~= b then return path .. " (" .. tostring(a) .. " ~= " .. tostring(b) .. ")" end
          return nil
        end
        """;

    [Fact]
    public void Encode_then_decode_gives_back_the_table()
    {
        using var s = LuaStateTests.NewState();
        LuaModules.OpenAll(s);
        s.SetGlobal("DESC", PbDemoTypes.DescriptorSet());
        Assert.Equal(true, s.DoString("return pb.load(DESC)")![0]);
        PropertyCheck.Run(Player, table =>
        {
            // The "or ''" turns nil into an empty string, so a failed assertion shows the path
            // itself, such as t.main.id (5 ~= nil). A key found only in the decoded table is
            // accepted if it holds a default.
            object?[] r = s.DoString(Same + "\nlocal t = " + table + "\nreturn same(t, pb.decode('.demo.Player', pb.encode('.demo.Player', t)), 't') or ''")!;
            Assert.Equal("", r[0]);
        });
    }
}
