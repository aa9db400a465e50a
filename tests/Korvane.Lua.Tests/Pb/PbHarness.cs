/*
 * Checks the Lua pb module against Google.Protobuf on the conformance types. Decode runs pb.decode
 * in the state, leaves the table in the Lua global RESULT and reads it back through the stack as a
 * tree of dictionaries; Encode takes RESULT unless told otherwise, so a round trip calls Decode
 * first. AssertSame then walks a message and such a tree side by side, and Expected gives the Lua
 * form of a scalar. TYPE, BYTES, RESULT and OUT belong to the one state, so a later call
 * overwrites what an earlier one left there. EdgeSample and RandomSample build messages to feed
 * in.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Korvane.Lua.Tests.Pb.Conf;
using Korvane.Lua.Tests.Pb.Conf2;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua.Tests.Pb;

using Colour = Korvane.Lua.Tests.Pb.Conf.Colour;

/// <summary>A Lua string as raw bytes (field names, texts and bytes alike), compared by content.</summary>
internal sealed class LStr(byte[] bytes) : IEquatable<LStr>
{
    /// <summary>
    /// Holds the array it was given, without copying. An LStr serves as a dictionary key and hashes
    /// its content, so the array must not change once the key is stored.
    /// </summary>
    public readonly byte[] Bytes = bytes;
    public LStr(string text) : this(Encoding.UTF8.GetBytes(text)) { }
    public bool Equals(LStr? other) => other != null && Bytes.AsSpan().SequenceEqual(other.Bytes);
    public override bool Equals(object? obj) => Equals(obj as LStr);
    /// <summary>
    /// Equal bytes must give equal hashes: AssertSame looks fields up with a new LStr made from the
    /// field name, and only content hashing lets that find the key read from Lua.
    /// </summary>
    public override int GetHashCode()
    {
        var h = new HashCode();
        h.AddBytes(Bytes);
        return h.ToHashCode();
    }
    /// <summary>
    /// For failure messages. Bytes that are not valid UTF-8 print as replacement characters, so two
    /// different values can look alike here while Equals still tells them apart.
    /// </summary>
    public override string ToString() => Encoding.UTF8.GetString(Bytes);
}

/// <summary>
/// A Lua state with the conformance types loaded, and the field-by-field comparison of a decoded table
/// (read through the raw stack, so bytes stay bytes) with a Google.Protobuf message.
/// </summary>
internal sealed class PbHarness : IDisposable
{
    public readonly LuaState S;

    public PbHarness(byte[]? descriptorSet = null)
    {
        S = LuaStateTests.NewState();
        LuaModules.OpenAll(S);
        S.SetGlobal("DESC", descriptorSet ?? DescriptorSet());
        // Stops the constructor if the descriptors do not load, so that no test goes on to fail
        // later on an unknown type.
        Assert.Equal(true, S.DoString("return pb.load(DESC)")![0]);
    }

    public void Dispose() => S.Dispose();

    /// <summary>The descriptor set of both conformance files, taken from the generated classes.</summary>
    public static byte[] DescriptorSet()
    {
        var set = new FileDescriptorSet();
        // SerializedData is a FileDescriptorProto in wire form, so parsing it gives the message
        // that a FileDescriptorSet holds. Imports are not followed: only the files named in this
        // array go into the set.
        foreach (FileDescriptor fd in new[] { ConformanceReflection.Descriptor, Conformance2Reflection.Descriptor })
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(fd.SerializedData));
        return set.ToByteArray();
    }

    /// <summary>pb.decode of the bytes, as a tree: tables are dictionaries, strings <see cref="LStr"/>, numbers doubles.</summary>
    public Dictionary<object, object?> Decode(string type, byte[] bytes)
    {
        S.SetGlobal("TYPE", type);
        // The payload travels as a global and not inside the script text, so arbitrary bytes need
        // no Lua escaping.
        S.SetGlobal("BYTES", bytes);
        S.DoString("RESULT = pb.decode(TYPE, BYTES)");
        return (Dictionary<object, object?>)Global("RESULT")!;
    }

    /// <summary>pb.encode of the table left by the last <see cref="Decode"/> (or of a global table).</summary>
    public byte[] Encode(string type, string global = "RESULT")
    {
        S.SetGlobal("TYPE", type);
        // The second argument is pasted into the script as source, so it can be a global's name or
        // any other Lua expression that yields a table.
        S.DoString($"OUT = pb.encode(TYPE, {global})");
        return ((LStr)Global("OUT")!).Bytes;
    }

    public object? Global(string name)
    {
        IntPtr l = S.L;
        LuaState.PushString(l, name);
        // The raw get swaps the name for the value and ignores any metatable on the globals table.
        // One slot is then on the stack, which the pop in the finally block takes off again.
        lua_rawget(l, LUA_GLOBALSINDEX);
        try { return Tree(l, lua_gettop(l), 0); }
        finally { lua_pop(l, 1); }
    }

    /// <summary>
    /// Copies the Lua value at idx into C# objects, recursing into tables. The index must be
    /// absolute (Global passes lua_gettop), because lua_next pushes onto the stack and a negative
    /// index would then point at another slot.
    /// </summary>
    private static unsafe object? Tree(IntPtr l, int idx, int depth)
    {
        // A table that contains itself would otherwise recurse until the process stack overflows,
        // which cannot be caught.
        Assert.True(depth < 200, "table nesting runs away");
        switch (lua_type(l, idx))
        {
            case LUA_TNIL: return null;
            case LUA_TBOOLEAN: return lua_toboolean(l, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(l, idx);
            case LUA_TSTRING:
                nuint len;
                // The length comes from Lua, so zero bytes inside the string survive, and the
                // bytes are copied because the memory belongs to Lua. This call would turn a
                // number into a string in place and confuse lua_next, but only real strings reach
                // this case.
                byte* p = lua_tolstring(l, idx, &len);
                return new LStr(new ReadOnlySpan<byte>(p, (int)len).ToArray());
            case LUA_TTABLE:
                var d = new Dictionary<object, object?>();
                // A nil key asks lua_next for the first pair.
                lua_pushnil(l);
                while (lua_next(l, idx) != 0)
                {
                    int top = lua_gettop(l);
                    // lua_next has left the key just below the value. Number keys become doubles,
                    // so the first array element sits under 1.0.
                    d[Tree(l, top - 1, depth + 1)!] = Tree(l, top, depth + 1);
                    // Pops the value only: lua_next needs the key still on the stack to find the
                    // next pair, and removes it itself at the end.
                    lua_pop(l, 1);
                }
                return d;
            default:
                // Functions, userdata and the like become a plain string. That never equals an
                // LStr, so such a value fails a comparison instead of passing for Lua text.
                return "<" + LuaState.ToStringAt(l, idx) + ">";
        }
    }

    // ---- comparison with Google.Protobuf's reading ----

    /// <summary>Asserts that the table holds exactly what the message holds, field by field.</summary>
    public static void AssertSame(IMessage g, Dictionary<object, object?> t, bool int64AsText, string path = "")
    {
        // Fields are checked in both directions: the loop looks up the message's declared fields
        // in the table, and the last line rejects table keys that the descriptor does not declare.
        MessageDescriptor md = g.Descriptor;
        var known = new HashSet<object>();
        foreach (FieldDescriptor f in md.Fields.InFieldNumberOrder())
        {
            var key = new LStr(f.Name);
            known.Add(key);
            t.TryGetValue(key, out object? lv);
            string where = path + md.Name + "." + f.Name;
            object gv = f.Accessor.GetValue(g);
            if (f.IsMap)
            {
                var gm = (IDictionary)gv;
                // An empty map has no entries on the wire, so the table must not have the key at
                // all; an empty Lua table would fail.
                if (gm.Count == 0) { Assert.True(lv == null, where + " should be absent"); continue; }
                var lm = Assert.IsType<Dictionary<object, object?>>(lv);
                // Equal counts, together with finding each expected key below, rule out extra
                // entries in the table.
                Assert.True(gm.Count == lm.Count, $"{where}: {gm.Count} entries, the table has {lm.Count}");
                // Protobuf models a map as a repeated entry message whose key is field 1 and whose
                // value is field 2.
                FieldDescriptor kf = f.MessageType.FindFieldByNumber(1), vf = f.MessageType.FindFieldByNumber(2);
                foreach (DictionaryEntry e in gm)
                {
                    object lk = Expected(kf, e.Key, int64AsText)!;
                    Assert.True(lm.TryGetValue(lk, out object? lval), $"{where}: key {e.Key} missing");
                    AssertValue(vf, e.Value!, lval, int64AsText, $"{where}[{e.Key}]");
                }
            }
            else if (f.IsRepeated)
            {
                var gl = (IList)gv;
                if (gl.Count == 0) { Assert.True(lv == null, where + " should be absent"); continue; }
                var ll = Assert.IsType<Dictionary<object, object?>>(lv);
                Assert.True(gl.Count == ll.Count, $"{where}: {gl.Count} elements, the table has {ll.Count}");
                // Lua arrays start at 1 and their keys arrive as doubles, so element 0 is looked
                // up under 1.0. A hole gives null, which AssertValue reports as a mismatch.
                for (int i = 0; i < gl.Count; i++)
                    AssertValue(f, gl[i]!, ll.GetValueOrDefault((double)(i + 1)), int64AsText, $"{where}[{i + 1}]");
            }
            else
            {
                // A field with presence is expected whenever it was set, even to 0. One without
                // presence is not written at its default, so an int32 of 0 must then be missing
                // from the table.
                bool present = f.HasPresence ? f.Accessor.HasValue(g) : !IsDefault(gv);
                if (!present) { Assert.True(lv == null, $"{where} should be absent, is {lv}"); continue; }
                AssertValue(f, gv, lv, int64AsText, where);
            }
        }
        foreach (object k in t.Keys) Assert.True(known.Contains(k), $"{path}{md.Name}: unexpected key {k}");
    }

    /// <summary>
    /// Decides whether a field without presence counts as unset. Negative zero compares equal to 0
    /// but has its sign bit set and is written, hence the sign tests. The remaining integers go
    /// through decimal, which holds the whole long and ulong ranges exactly.
    /// </summary>
    private static bool IsDefault(object v) => v switch
    {
        string s => s.Length == 0,
        ByteString b => b.IsEmpty,
        bool b => !b,
        double d => d == 0 && !double.IsNegative(d),
        float f => f == 0 && !float.IsNegative(f),
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture) == 0,
        IMessage => false,
        _ => Convert.ToDecimal(v, CultureInfo.InvariantCulture) == 0,
    };

    private static void AssertValue(FieldDescriptor f, object gv, object? lv, bool int64AsText, string where)
    {
        if (f.FieldType == FieldType.Message)
        {
            // A nested message must be a table even when it is empty; null fails the type check.
            // The path grows as Outer.field.Inner.field, so a failure names the exact spot.
            AssertSame((IMessage)gv, Assert.IsType<Dictionary<object, object?>>(lv), int64AsText, where + ".");
            return;
        }
        // With int64AsText, 9007199254740993 is expected as those digits; without it, as the
        // double 9007199254740992, the nearest one. An enum number that has no name stays a
        // number.
        object? want = Expected(f, gv, int64AsText);
        if (want is double dw && lv is double dl && double.IsNaN(dw) && double.IsNaN(dl)) return;
        // Equals on boxed values compares type as well as value, so Expected has to return numbers
        // as double; an int 1 would not match the 1.0 read from Lua.
        Assert.True(Equals(want, lv), $"{where}: expected {want}, the table has {lv ?? "nil"}");
    }

    /// <summary>The Lua value pb should give for a scalar Google value.</summary>
    public static object? Expected(FieldDescriptor f, object gv, bool int64AsText) => f.FieldType switch
    {
        FieldType.String => new LStr((string)gv),
        FieldType.Bytes => new LStr(((ByteString)gv).ToByteArray()),
        FieldType.Bool => gv,
        FieldType.Float => (double)(float)gv,
        FieldType.Double => gv,
        FieldType.Enum => f.EnumType.FindValueByNumber(Convert.ToInt32(gv, CultureInfo.InvariantCulture)) is { } ev
            ? new LStr(ev.Name) : (double)Convert.ToInt32(gv, CultureInfo.InvariantCulture),
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => int64AsText ? new LStr(((long)gv).ToString(CultureInfo.InvariantCulture)) : (double)(long)gv,
        FieldType.UInt64 or FieldType.Fixed64 => int64AsText ? new LStr(((ulong)gv).ToString(CultureInfo.InvariantCulture)) : (double)(ulong)gv,
        _ => Convert.ToDouble(gv, CultureInfo.InvariantCulture),
    };

    // ---- sample messages ----

    /// <summary>One message with every field set, at the edges of each type.</summary>
    public static Everything EdgeSample()
    {
        // 9007199254740993 is 2^53 + 1, the first whole number a double cannot hold, so it shows
        // whether 64-bit text keeps its last digit. The bytes 0 and 255 would be lost if the value
        // were treated as C text or UTF-8. The middle Inner holds nothing but its Child.
        var e = new Everything
        {
            Scalars = new Scalars
            {
                FDouble = -1.5e300, FFloat = 3.25f, FInt32 = int.MinValue, FInt64 = long.MinValue, FUint32 = uint.MaxValue,
                FUint64 = ulong.MaxValue, FSint32 = int.MinValue, FSint64 = long.MaxValue, FFixed32 = uint.MaxValue,
                FFixed64 = 9007199254740993UL, FSfixed32 = -1, FSfixed64 = -9007199254740993L, FBool = true,
                FString = "张三 ü 😀", FBytes = ByteString.CopyFrom(0, 255, 128, 0), FEnum = Colour.Green, OInt32 = 0,
            },
            Repeats = new Repeats(),
            Maps = new Maps(),
            Choice = new Choice { PStr = "", After = -3 },
            Inner = new Inner { A = 1, S = "x", R = { 1, -1, int.MaxValue }, Child = new Inner { Child = new Inner { A = 3 } } },
        };
        Repeats r = e.Repeats;
        // NaN, infinity and both zeros are stored as list elements, where a default is written
        // like any other value.
        r.RDouble.Add([0.0, -0.0, double.NaN, double.PositiveInfinity, 1e-300]);
        r.RFloat.Add([1.5f, float.NegativeInfinity]);
        r.RInt32.Add([0, -1, int.MaxValue, int.MinValue]);
        r.RInt64.Add([0, -1, long.MaxValue]);
        r.RUint32.Add([0, uint.MaxValue]);
        r.RUint64.Add([0, ulong.MaxValue]);
        r.RSint32.Add([-1, 1, int.MinValue]);
        r.RSint64.Add([-1, long.MinValue]);
        r.RFixed32.Add([7]);
        r.RFixed64.Add([ulong.MaxValue - 1]);
        r.RSfixed32.Add([int.MinValue]);
        r.RSfixed64.Add([long.MinValue + 1]);
        r.RBool.Add([true, false, true]);
        r.RString.Add(["", "a", "日本"]);
        r.RBytes.Add([ByteString.Empty, ByteString.CopyFrom(1, 2)]);
        // The cast lets a bare number through, so a value without a name in Colour can reach the
        // numeric branch of Expected.
        r.REnum.Add([Colour.Red, Colour.None, (Colour)42]);
        r.UInt32.Add([5, -5]);
        r.UDouble.Add([2.5]);
        r.USint64.Add([-7]);
        r.UEnum.Add([Colour.Green]);
        // The empty Inner must still come back as element 1, an empty table, or the second element
        // would shift down.
        r.RInner.Add([new Inner(), new Inner { A = 9, R = { 4 } }]);
        Maps m = e.Maps;
        // Entries keep default keys and values: 0 = 0 has to appear in the table, because the rule
        // about absent defaults applies to fields and not to map entries.
        m.MInt32.Add(0, 0); m.MInt32.Add(-1, 7);
        m.MInt64.Add(long.MinValue, ""); m.MInt64.Add(3, "three");
        m.MUint32.Add(0, new Inner()); m.MUint32.Add(5, new Inner { S = "five" });
        // This key is looked up as the text 18446744073709551615 or as the double 2^64, depending
        // on int64AsText.
        m.MUint64.Add(ulong.MaxValue, 0.5);
        m.MSint32.Add(-2, false); m.MSint32.Add(2, true);
        m.MSint64.Add(-9, ByteString.Empty);
        m.MFixed32.Add(1, Colour.None); m.MFixed32.Add(2, Colour.Red);
        m.MFixed64.Add(8, 0f);
        m.MSfixed32.Add(-4, long.MaxValue);
        m.MSfixed64.Add(-5, 0);
        m.MBool.Add(true, "yes"); m.MBool.Add(false, "");
        m.MString.Add("", new Inner { A = 1 }); m.MString.Add("k", new Inner());
        m.MStringInt.Add("", 0); m.MStringInt.Add("zero", 0); m.MStringInt.Add("one", 1);
        e.Choices.Add([new Choice { PInt = 0 }, new Choice { PInner = new Inner() }, new Choice { After = 1 }]);
        return e;
    }

    /// <summary>A random message of the suite's top type; the seed makes it repeatable.</summary>
    public static Everything RandomSample(Random rnd)
    {
        // The helpers favour zero and small numbers so that defaults and short varints turn up
        // often. NextInt64 is never negative, so negating it cannot overflow. They all draw from
        // rnd, so adding or reordering a draw changes the message a seed gives.
        long L() => rnd.Next(4) switch { 0 => 0, 1 => rnd.Next(-300, 300), 2 => rnd.NextInt64(), _ => -rnd.NextInt64() };
        int I() => rnd.Next(3) switch { 0 => 0, 1 => rnd.Next(-300, 300), _ => rnd.Next(int.MinValue, int.MaxValue) };
        uint U() => (uint)I();
        ulong UL() => (ulong)L();
        double D() => rnd.Next(3) switch { 0 => 0, 1 => rnd.Next(-100, 100) / 4.0, _ => (rnd.NextDouble() - 0.5) * Math.Pow(10, rnd.Next(-300, 300)) };
        // Eighths between -125 and 125 are exact in a float, so the cast loses nothing.
        float F() => (float)(rnd.Next(-1000, 1000) / 8.0);
        // Runs of up to 299 characters pass 127, where the length prefix grows from one byte to
        // two.
        string S() => rnd.Next(4) switch { 0 => "", 1 => "abc", 2 => "名字" + rnd.Next(100), _ => new string('x', rnd.Next(0, 300)) };
        ByteString B() => ByteString.CopyFrom(Enumerable.Range(0, rnd.Next(0, 20)).Select(_ => (byte)rnd.Next(256)).ToArray());
        Colour C() => (Colour)rnd.Next(0, 4);
        bool Coin() => rnd.Next(2) == 0;
        int N(int max = 4) => rnd.Next(0, max);

        Inner In(int depth)
        {
            var i = new Inner { A = I(), S = S() };
            for (int k = N(); k > 0; k--) i.R.Add(I());
            // The depth test ends the recursion: In(0) gives at most four nested levels, In(1) at
            // most three.
            if (depth < 3 && Coin()) i.Child = In(depth + 1);
            return i;
        }

        var e = new Everything();
        if (Coin())
            e.Scalars = new Scalars
            {
                FDouble = D(), FFloat = F(), FInt32 = I(), FInt64 = L(), FUint32 = U(), FUint64 = UL(), FSint32 = I(), FSint64 = L(),
                FFixed32 = U(), FFixed64 = UL(), FSfixed32 = I(), FSfixed64 = L(), FBool = Coin(), FString = S(), FBytes = B(), FEnum = C(),
            };
        if (e.Scalars != null && Coin()) e.Scalars.OInt32 = I();
        if (Coin())
        {
            var r = e.Repeats = new Repeats();
            // A round adds one element to each list. N can return 0, which leaves a Repeats that
            // is present but empty.
            for (int k = N(); k > 0; k--)
            {
                r.RDouble.Add(D()); r.RFloat.Add(F()); r.RInt32.Add(I()); r.RInt64.Add(L()); r.RUint32.Add(U()); r.RUint64.Add(UL());
                r.RSint32.Add(I()); r.RSint64.Add(L()); r.RFixed32.Add(U()); r.RFixed64.Add(UL()); r.RSfixed32.Add(I()); r.RSfixed64.Add(L());
                r.RBool.Add(Coin()); r.RString.Add(S()); r.RBytes.Add(B()); r.REnum.Add(C()); r.UInt32.Add(I()); r.UDouble.Add(D());
                r.USint64.Add(L()); r.UEnum.Add(C()); r.RInner.Add(In(0));
            }
        }
        if (Coin())
        {
            var m = e.Maps = new Maps();
            for (int k = N(); k > 0; k--)
            {
                // The indexer overwrites where Add would throw on a repeated key. Repeats are
                // common: I() returns 0 at least a third of the time, and MBool has two possible
                // keys for up to three rounds.
                m.MInt32[I()] = I(); m.MInt64[L()] = S(); m.MUint32[U()] = In(1); m.MUint64[UL()] = D(); m.MSint32[I()] = Coin();
                m.MSint64[L()] = B(); m.MFixed32[U()] = C(); m.MFixed64[UL()] = F(); m.MSfixed32[I()] = L(); m.MSfixed64[L()] = U();
                m.MBool[Coin()] = S(); m.MString[S()] = In(1); m.MStringInt[S()] = I();
            }
        }
        Choice Ch()
        {
            var c = new Choice { After = I() };
            // When N returns 0, no case runs and the Choice carries After alone.
            switch (N())
            {
                case 1: c.PInt = I(); break;
                case 2: c.PStr = S(); break;
                case 3: c.PInner = In(1); break;
            }
            return c;
        }
        if (Coin()) e.Choice = Ch();
        if (Coin()) e.Inner = In(0);
        for (int k = N(); k > 0; k--) e.Choices.Add(Ch());
        return e;
    }
}
