using System.Globalization;
using System.Text.Unicode;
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
    private readonly int _names;
    private readonly PbWriter _w;

    public PbEncoder(PbTypes types, IntPtr l, int names)
    {
        _types = types;
        _l = l;
        _names = names;
        _w = types.Writer;
    }

    public void Message(PbMessage m, int t, int depth)
    {
        if (depth > MaxDepth) throw new LuaException($"pb.encode: {m.FullName}: nesting deeper than {MaxDepth}");
        IntPtr l = _l;
        EnsureStack(l, 8);
        Span<int> members = m.Oneofs.Length <= 16 ? stackalloc int[m.Oneofs.Length] : new int[m.Oneofs.Length];
        members.Clear();
        PbField[] fields = m.Fields;
        int top = lua_gettop(l);
        int v = top + 1;
        for (int i = 0; i < fields.Length; i++)
        {
            PbField f = fields[i];
            lua_rawgeti(l, _names, f.NameSlot);
            lua_rawget(l, t);
            if (lua_type(l, v) == LUA_TNIL)
            {
                lua_settop(l, top);
                continue;
            }
            if (f.Oneof >= 0)
            {
                if (members[f.Oneof] != 0)
                    throw new LuaException($"pb.encode: {m.FullName}: '{fields[members[f.Oneof] - 1].Name}' and '{f.Name}' are members of one oneof");
                members[f.Oneof] = i + 1;
            }
            if (f.Map) MapField(f, v, depth);
            else if (f.Repeated) List(f, v, depth);
            else Single(f, v, depth);
            lua_settop(l, top);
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
        if (f.Kind == PbKind.Group) throw new LuaException($"pb.encode: {f.Path}: groups are not supported");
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
            if (lua_type(l, -2) != LUA_TNUMBER || lua_tonumber(l, -2) != n)
            {
                inOrder = false;
                break;
            }
            // the traversal gives no nil values: no hole check here
            if (f.Packed) Scalar(f, v + 2);
            else Single(f, v + 2, depth);
            lua_settop(l, v + 1);
        }
        lua_settop(l, v);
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
        if (lua_type(_l, e) == LUA_TNIL) throw new LuaException($"pb.encode: {f.Path}: the list has a hole");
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
        if (!ok) throw new LuaException($"pb.encode: {f.Path}: the list has a hole or a key other than 1..n");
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
            int val = lua_gettop(l);
            _w.Varint(f.Tag);
            int start = _w.BeginLength();
            _w.Varint(key.Tag);
            Scalar(key, val - 1); // never converts in place: the traversal needs the key as it is
            Single(value, val, depth + 1);
            _w.EndLength(start);
            lua_settop(l, val - 1);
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
            case PbKind.Bool: _w.Varint(lua_toboolean(l, v) != 0 ? 1UL : 0UL); break;
            case PbKind.String:
            case PbKind.Bytes:
                int t = lua_type(l, v);
                if (t == LUA_TSTRING)
                {
                    nuint len;
                    byte* p = lua_tolstring(l, v, &len);
                    if (f.Kind == PbKind.String && !Utf8.IsValid(new ReadOnlySpan<byte>(p, (int)len)))
                        throw new LuaException($"pb.encode: {f.Path}: the text is not valid UTF-8");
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
                        throw new LuaException($"pb.encode: {f.Path}: '{name}' is not a value of {f.Descriptor.EnumType.FullName}");
                    _w.Varint((ulong)(long)number);
                }
                else _w.Varint((ulong)Int(f, v, int.MinValue, int.MaxValue));
                break;
            default:
                throw new LuaException($"pb.encode: {f.Path}: unsupported type {f.Kind}");
        }
    }

    /// <summary>A number, or text Lua reads as one.</summary>
    private double Real(PbField f, int v)
    {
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
        int t = lua_type(_l, v);
        if (t == LUA_TNUMBER) return WholeNumber(f, lua_tonumber(_l, v), -9223372036854775808.0, 9223372036854775808.0);
        Int128 big = Exact(f, v, t);
        if (big < long.MinValue || big > long.MaxValue) throw OutOfRange(f, big.ToString(CultureInfo.InvariantCulture));
        return (long)big;
    }

    private ulong UInt64(PbField f, int v)
    {
        int t = lua_type(_l, v);
        if (t == LUA_TNUMBER)
        {
            double d = lua_tonumber(_l, v);
            CheckWhole(f, d);
            if (!(d >= 0 && d < 18446744073709551616.0)) throw OutOfRange(f, Show(d));
            return (ulong)d;
        }
        Int128 big = Exact(f, v, t);
        if (big < 0 || big > ulong.MaxValue) throw OutOfRange(f, big.ToString(CultureInfo.InvariantCulture));
        return (ulong)big;
    }

    /// <summary>A whole number in [min, maxExclusive): no fraction, no NaN or infinity.</summary>
    private static long WholeNumber(PbField f, double d, double min, double maxExclusive)
    {
        CheckWhole(f, d);
        if (!(d >= min && d < maxExclusive)) throw OutOfRange(f, Show(d));
        return (long)d;
    }

    private static void CheckWhole(PbField f, double d)
    {
        if (!double.IsFinite(d)) throw new LuaException($"pb.encode: {f.Path}: {Show(d)} is not a finite number");
        if (d != Math.Floor(d)) throw new LuaException($"pb.encode: {f.Path}: {Show(d)} has a fraction");
    }

    /// <summary>The exact value of decimal text or of a LuaJIT 64-bit integer.</summary>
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

    private static LuaException OutOfRange(PbField f, string value) =>
        new($"pb.encode: {f.Path}: {value} is out of range for {f.Kind.ToString().ToLowerInvariant()}");

    private LuaException Expects(PbField f, string what, int v) =>
        new($"pb.encode: {f.Path}: expects {what}, got {Binding.LuaMarshal.TypeName(_l, v)}");
}
