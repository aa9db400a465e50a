using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Unicode;
using Korvane.Lua.Native;
using static Korvane.Lua.Native.LuaApi;
using static Korvane.Lua.Pb.PbLua;

namespace Korvane.Lua.Pb;

/// <summary>
/// Writes a Lua table as a message, in field-number order, with raw table access only (no metamethod runs).
/// A value that does not fit its field is an error naming message and field; the output is only handed
/// out once the whole message is written, so nothing of a refused message escapes.
/// </summary>
internal unsafe struct PbEncoder
{
    public const int MaxDepth = 100;
    private const int LUA_TCDATA = 10;

    private readonly PbTypes _types;
    private readonly IntPtr _l;
    private readonly PbWriter _w;
    // Names go onto the stack, and numbers, booleans and nils are read off it, without calls when the state allows.
    private readonly PbStack _s;

    public PbEncoder(PbTypes types, IntPtr l, int names, bool direct)
    {
        _types = types;
        _l = l;
        _w = types.Writer;
        _s = new PbStack(types, l, names, direct);
    }

    /// <summary>Sets the top to a positive index at or below it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Lower(int index)
    {
        if (_s.Direct) StackWrites.Lower(_l, index);
        else lua_settop(_l, index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsNil(int index) => _s.Direct ? StackReads.Slot(_l, index) == StackWrites.NilBits : lua_type(_l, index) == LUA_TNIL;

    /// <summary>The value at a positive index when it is a number (no conversion of text), read off the stack when allowed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsNumber(int index, out double d)
    {
        if (_s.Direct)
        {
            ulong bits = StackReads.Slot(_l, index);
            d = BitConverter.UInt64BitsToDouble(bits);
            return StackReads.IsNumber(bits);
        }
        bool number = lua_type(_l, index) == LUA_TNUMBER;
        d = number ? lua_tonumber(_l, index) : 0;
        return number;
    }

    public void Message(PbMessage m, int t, int depth)
    {
        if (depth > MaxDepth) throw TooDeep(m);
        IntPtr l = _l;
        EnsureStack(l, 8);
        if (m.Oneofs.Length != 0) CheckOneofs(m, t);
        PbField[] fields = m.Fields;
        int top = _s.Top();
        int v = top + 1;
        for (int i = 0; i < fields.Length; i++)
        {
            PbField f = fields[i];
            _s.PushName(f.NameSlot);
            lua_rawget(l, t);
            if (IsNil(v))
            {
                Lower(top);
                continue;
            }
            if (f.Map) MapField(f, v, depth);
            else if (f.Repeated) List(f, v, depth);
            else Single(f, v, depth);
            Lower(top);
        }
    }

    /// <summary>Refuses a table that sets two members of one oneof (named in number order), before anything is written.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CheckOneofs(PbMessage m, int t)
    {
        int top = _s.Top();
        foreach (PbField[] members in m.Oneofs)
        {
            PbField? first = null;
            foreach (PbField f in members)
            {
                _s.PushName(f.NameSlot);
                lua_rawget(_l, t);
                bool present = !IsNil(top + 1);
                Lower(top);
                if (!present) continue;
                if (first != null) throw TwoMembers(m, first, f);
                first = f;
            }
        }
    }

    private void Single(PbField f, int v, int depth)
    {
        if (f.Kind == PbKind.Message)
        {
            if (lua_type(_l, v) != LUA_TTABLE) throw Expects(f, "a table", v);
            _w.Varint(f.Tag);
            int start = _w.BeginLength();
            Message(f.Message!, v, depth + 1);
            _w.EndLength(start);
            return;
        }
        if (f.Kind == PbKind.Group) throw Refused(f, "groups are not supported");
        _w.Varint(f.Tag);
        Scalar(f, v);
    }

    /// <summary>A repeated field: a sequence 1..n and nothing else; holes and other keys are refused.</summary>
    private void List(PbField f, int v, int depth)
    {
        IntPtr l = _l;
        if (lua_type(l, v) != LUA_TTABLE) throw Expects(f, "a table", v);
        int mark = _w.Pos;
        int start = 0;
        if (f.Packed)
        {
            _w.Varint(f.PackedTag);
            start = _w.BeginLength();
        }
        // Fast road: the traversal gives 1, 2, 3 ... (an array part). Anything else takes the checked road.
        int n = 0;
        bool inOrder = true;
        lua_pushnil(l);
        while (Next(l, v) != 0)
        {
            n++;
            if (!IsNumber(v + 1, out double key) || key != n)
            {
                inOrder = false;
                break;
            }
            // the traversal gives no nil values: no hole check here
            if (f.Packed) Scalar(f, v + 2);
            else Single(f, v + 2, depth);
            Lower(v + 1);
        }
        Lower(v);
        if (!inOrder)
        {
            _w.Pos = mark;
            n = CheckedLength(f, v);
            if (f.Packed)
            {
                _w.Varint(f.PackedTag);
                start = _w.BeginLength();
            }
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(l, v, i);
                Element(f, v + 1, depth);
                lua_settop(l, v);
            }
        }
        if (!f.Packed) return;
        if (n == 0) _w.Pos = mark; // an empty packed list writes nothing
        else _w.EndLength(start);
    }

    private void Element(PbField f, int e, int depth)
    {
        if (lua_type(_l, e) == LUA_TNIL) throw Refused(f, "the list has a hole");
        if (f.Packed) Scalar(f, e);
        else Single(f, e, depth);
    }

    /// <summary>The length of a list that must hold exactly the keys 1..n.</summary>
    private int CheckedLength(PbField f, int v)
    {
        IntPtr l = _l;
        int n = (int)lua_objlen(l, v);
        int count = 0;
        lua_pushnil(l);
        while (Next(l, v) != 0)
        {
            count++;
            lua_pop(l, 1);
        }
        bool ok = count == n;
        for (int i = 1; ok && i <= n; i++)
        {
            lua_rawgeti(l, v, i);
            ok = lua_type(l, -1) != LUA_TNIL;
            lua_pop(l, 1);
        }
        if (!ok) throw Refused(f, "the list has a hole or a key other than 1..n");
        return n;
    }

    private void MapField(PbField f, int v, int depth)
    {
        IntPtr l = _l;
        if (lua_type(l, v) != LUA_TTABLE) throw Expects(f, "a table", v);
        PbField key = f.Key!, value = f.Value!;
        lua_pushnil(l);
        while (Next(l, v) != 0)
        {
            int val = _s.Top();
            _w.Varint(f.Tag);
            int start = _w.BeginLength();
            _w.Varint(key.Tag);
            Scalar(key, val - 1); // never converts in place: the traversal needs the key as it is
            Single(value, val, depth + 1);
            _w.EndLength(start);
            Lower(val - 1);
        }
    }

    private void Scalar(PbField f, int v)
    {
        IntPtr l = _l;
        switch (f.Kind)
        {
            case PbKind.Double: _w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(Real(f, v))); break;
            case PbKind.Float: _w.Fixed32(BitConverter.SingleToUInt32Bits((float)Real(f, v))); break;
            case PbKind.Int32: _w.Varint((ulong)Int(f, v, int.MinValue, int.MaxValue)); break;
            case PbKind.SInt32:
                int s32 = (int)Int(f, v, int.MinValue, int.MaxValue);
                _w.Varint((uint)((s32 << 1) ^ (s32 >> 31)));
                break;
            case PbKind.SFixed32: _w.Fixed32((uint)(int)Int(f, v, int.MinValue, int.MaxValue)); break;
            case PbKind.UInt32: _w.Varint((ulong)Int(f, v, 0, uint.MaxValue)); break;
            case PbKind.Fixed32: _w.Fixed32((uint)Int(f, v, 0, uint.MaxValue)); break;
            case PbKind.Int64: _w.Varint((ulong)Int64(f, v)); break;
            case PbKind.SInt64:
                long s64 = Int64(f, v);
                _w.Varint((ulong)((s64 << 1) ^ (s64 >> 63)));
                break;
            case PbKind.SFixed64: _w.Fixed64((ulong)Int64(f, v)); break;
            case PbKind.UInt64: _w.Varint(UInt64(f, v)); break;
            case PbKind.Fixed64: _w.Fixed64(UInt64(f, v)); break;
            case PbKind.Bool:
                bool truth = _s.Direct ? StackWrites.IsTrue(StackReads.Slot(l, v)) : lua_toboolean(l, v) != 0;
                _w.Varint(truth ? 1UL : 0UL);
                break;
            case PbKind.String:
            case PbKind.Bytes:
                int t = lua_type(l, v);
                if (t == LUA_TSTRING)
                {
                    nuint len;
                    byte* p = StringBytes(l, v, &len);
                    if (f.Kind == PbKind.String && !Utf8.IsValid(new ReadOnlySpan<byte>(p, (int)len)))
                        throw Refused(f, "the text is not valid UTF-8");
                    _w.Bytes(p, (int)len);
                }
                else if (t == LUA_TNUMBER)
                {
                    string text = LuaState.FormatNumber(lua_tonumber(l, v));
                    byte* p = stackalloc byte[32];
                    int n = System.Text.Encoding.ASCII.GetBytes(text, new Span<byte>(p, 32));
                    _w.Bytes(p, n);
                }
                else throw Expects(f, "a string", v);
                break;
            case PbKind.Enum:
                if (lua_type(l, v) == LUA_TSTRING)
                {
                    string name = LuaState.ToStringAt(l, v)!;
                    if (!f.EnumNumbers!.TryGetValue(name, out int number))
                        throw NotAValue(f, name);
                    _w.Varint((ulong)(long)number);
                }
                else _w.Varint((ulong)Int(f, v, int.MinValue, int.MaxValue));
                break;
            default:
                throw Refused(f, "unsupported type " + f.Kind);
        }
    }

    /// <summary>A number, or text Lua reads as one.</summary>
    private double Real(PbField f, int v)
    {
        if (IsNumber(v, out double n)) return n;
        int isnum;
        double d = lua_tonumberx(_l, v, &isnum);
        if (isnum != 0) return d;
        throw Expects(f, "a number", v);
    }

    /// <summary>
    /// A 32-bit integer within [min, max]: a whole finite number (or text Lua reads as one; every such value is
    /// exact in a double), or a 64-bit integer.
    /// </summary>
    private long Int(PbField f, int v, long min, long max)
    {
        if (IsNumber(v, out double n)) return WholeNumber(f, n, min, max + 1.0);
        int isnum;
        double d = lua_tonumberx(_l, v, &isnum);
        if (isnum != 0) return WholeNumber(f, d, min, max + 1.0);
        int t = lua_type(_l, v);
        Int128 big = Exact(f, v, t);
        if (big < min || big > max) throw OutOfRange(f, big.ToString(CultureInfo.InvariantCulture));
        return (long)big;
    }

    private long Int64(PbField f, int v)
    {
        if (IsNumber(v, out double n)) return WholeNumber(f, n, -9223372036854775808.0, 9223372036854775808.0);
        int t = lua_type(_l, v);
        Int128 big = Exact(f, v, t);
        if (big < long.MinValue || big > long.MaxValue) throw OutOfRange(f, big.ToString(CultureInfo.InvariantCulture));
        return (long)big;
    }

    private ulong UInt64(PbField f, int v)
    {
        if (IsNumber(v, out double d))
        {
            CheckWhole(f, d);
            if (!(d >= 0 && d < 18446744073709551616.0)) throw OutOfRange(f, Show(d));
            return (ulong)d;
        }
        int t = lua_type(_l, v);
        Int128 big = Exact(f, v, t);
        if (big < 0 || big > ulong.MaxValue) throw OutOfRange(f, big.ToString(CultureInfo.InvariantCulture));
        return (ulong)big;
    }

    /// <summary>A whole number in [min, maxExclusive): no fraction, no NaN or infinity.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long WholeNumber(PbField f, double d, double min, double maxExclusive)
    {
        CheckWhole(f, d);
        if (!(d >= min && d < maxExclusive)) throw OutOfRange(f, Show(d));
        return (long)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CheckWhole(PbField f, double d)
    {
        if (!double.IsFinite(d)) throw Refused(f, Show(d) + " is not a finite number");
        if (d != Math.Floor(d)) throw Refused(f, Show(d) + " has a fraction");
    }

    /// <summary>The exact value of decimal text or of a LuaJIT 64-bit integer.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Int128 Exact(PbField f, int v, int t)
    {
        IntPtr l = _l;
        if (t == LUA_TSTRING)
        {
            string text = LuaState.ToStringAt(l, v)!.Trim();
            if (Int128.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out Int128 exact)) return exact;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
            {
                CheckWhole(f, d);
                if (Math.Abs(d) >= 1e38) throw OutOfRange(f, text);
                return (Int128)d;
            }
            throw Expects(f, "a number", v);
        }
        if (t == LUA_TCDATA)
        {
            _types.PushInt64Helper(l, 2);
            lua_pushvalue(l, v);
            if (lua_pcall(l, 1, 1, 0) != LUA_OK) { lua_pop(l, 1); throw Expects(f, "a number", v); }
            int kind = (int)lua_tonumber(l, -1);
            lua_pop(l, 1);
            if (kind == 0) throw Expects(f, "a number", v);
            long bits = *(long*)lua_topointer(l, v);
            return kind == 1 ? bits : (Int128)(ulong)bits;
        }
        throw Expects(f, "a number", v);
    }

    /// <summary>A number as Lua prints it, nan and inf included.</summary>
    private static string Show(double d) =>
        double.IsNaN(d) ? "nan" : double.IsInfinity(d) ? (d > 0 ? "inf" : "-inf") : LuaState.FormatNumber(d);

    // The errors are made out of line: message building inlined into the per-value methods would make
    // every call of them set up its locals.

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaException Refused(PbField f, string why) => new($"pb.encode: {f.Path}: {why}");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaException TooDeep(PbMessage m) => new($"pb.encode: {m.FullName}: nesting deeper than {MaxDepth}");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaException TwoMembers(PbMessage m, PbField first, PbField second) =>
        new($"pb.encode: {m.FullName}: '{first.Name}' and '{second.Name}' are members of one oneof");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaException NotAValue(PbField f, string name) =>
        new($"pb.encode: {f.Path}: '{name}' is not a value of {f.Descriptor.EnumType.FullName}");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaException OutOfRange(PbField f, string value) =>
        new($"pb.encode: {f.Path}: {value} is out of range for {f.Kind.ToString().ToLowerInvariant()}");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private LuaException Expects(PbField f, string what, int v) =>
        new($"pb.encode: {f.Path}: expects {what}, got {Binding.LuaMarshal.TypeName(_l, v)}");
}
