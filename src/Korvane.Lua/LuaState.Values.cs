using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Korvane.Lua.Binding;
using Korvane.Lua.Native;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua;

// Conversions between Lua values and managed values.
public sealed unsafe partial class LuaState
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushAscii(IntPtr l, ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s) lua_pushlstring(l, p, (nuint)s.Length);
    }

    /// <summary>Pushes a text as UTF-8; null pushes nil.</summary>
    public static void PushString(IntPtr l, string? s)
    {
        if (s == null) { lua_pushnil(l); return; }
        PushString(l, s.AsSpan());
    }

    public static void PushString(IntPtr l, ReadOnlySpan<char> s)
    {
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max == 0 ? 1 : max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(l, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(s));
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(l, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(l, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>The text at idx (strings, and numbers in Lua's own form); null for anything else.</summary>
    public static string? ToStringAt(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        if (t == LUA_TNUMBER)
        {
            double d = lua_tonumber(l, idx);
            return FormatNumber(d);
        }
        nuint len;
        byte* p = lua_tolstring(l, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The raw bytes of the string at idx (null when it is not a string or number).</summary>
    public static byte[]? ToBytesAt(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        if (t == LUA_TNUMBER) return Encoding.ASCII.GetBytes(FormatNumber(lua_tonumber(l, idx)));
        nuint len;
        byte* p = lua_tolstring(l, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>Numbers as Lua prints them: integers without a fraction, others with 14 significant digits.</summary>
    public static string FormatNumber(double d)
    {
        if (d == Math.Floor(d) && Math.Abs(d) < 1e15) return ((long)d).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return d.ToString("G14", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Pushes a call argument: numbers and texts first, everything else by its run-time type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushArgument(IntPtr l, object? o)
    {
        if (o is double d) PushArgumentNumber(l, d);
        else if (o is string s) PushString(l, s);
        else if (o is bool b) PushArgumentFlag(l, b);
        else if (o is int i) PushArgumentNumber(l, i);
        else PushObject(l, o);
    }

    /// <summary>Pushes a typed call argument: numbers and flags as they are (no box), anything else as <see cref="PushArgument"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushValue<T>(IntPtr l, T v)
    {
        if (typeof(T) == typeof(double)) PushArgumentNumber(l, (double)(object)v!);
        else if (typeof(T) == typeof(float)) PushArgumentNumber(l, (float)(object)v!);
        else if (typeof(T) == typeof(int)) PushArgumentNumber(l, (int)(object)v!);
        else if (typeof(T) == typeof(long)) PushArgumentNumber(l, (long)(object)v!);
        else if (typeof(T) == typeof(bool)) PushArgumentFlag(l, (bool)(object)v!);
        else PushArgument(l, v);
    }

    // A call's number and flag arguments: written straight onto the stack when direct access is on (the call
    // made room for them), else through the library.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushArgumentNumber(IntPtr l, double d)
    {
        if (_directStack) StackWrites.PushNumber(l, d);
        else lua_pushnumber(l, d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushArgumentFlag(IntPtr l, bool b)
    {
        if (_directStack) StackWrites.PushBoolean(l, b);
        else lua_pushboolean(l, b ? 1 : 0);
    }

    /// <summary>A call result as a managed value: numbers first, everything else as <see cref="ToObject"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ToResult(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNUMBER) return BoxNumber(lua_tonumber(l, idx));
        if (t == LUA_TNIL) return null;
        return ToObject(l, idx);
    }

    private const int SmallNumberMin = -128;
    private const int SmallNumberCount = 1024 + 128;
    private static readonly object[] s_smallNumbers = MakeSmallNumbers();

    private static object[] MakeSmallNumbers()
    {
        var boxes = new object[SmallNumberCount];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = (double)(SmallNumberMin + i);
        return boxes;
    }

    /// <summary>
    /// A number as a managed value. Whole numbers from -128 to 1023 (ids, counts, flags, enum values:
    /// most of what scripts answer) share one box each instead of a new one per call; boxes are immutable.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static object BoxNumber(double d)
    {
        // The truncating conversion and the whole-number test both start from d and run side by side;
        // anything out of range or NaN converts outside the table. Zero keeps its sign: -0.0 gets its own box.
        int i = double.ConvertToIntegerNative<int>(d);
        uint slot = unchecked((uint)(i - SmallNumberMin));
        if (slot < SmallNumberCount && Math.Truncate(d) == d && (i != 0 || BitConverter.DoubleToInt64Bits(d) == 0))
            return s_smallNumbers[slot];
        return d;
    }

    /// <summary>Pushes any managed value by its run-time type.</summary>
    public void PushObject(object? o) => PushObject(L, o);

    public void PushObject(IntPtr l, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(l); return;
            case string s: PushString(l, s); return;
            case double d: lua_pushnumber(l, d); return;
            case bool b: lua_pushboolean(l, b ? 1 : 0); return;
            case int i: lua_pushnumber(l, i); return;
            case long i: lua_pushnumber(l, i); return;
            case float f: lua_pushnumber(l, f); return;
            case LuaRef r: PushRef(l, r); return;
            case byte[] bytes: PushBytes(l, bytes); return;
            case Vector3 v: PushVector3(l, v); return;
            case Vector2 v: PushVector2(l, v); return;
            case Enum e: lua_pushnumber(l, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case short or ushort or byte or sbyte or uint or ulong or decimal:
                lua_pushnumber(l, Convert.ToDouble(o, System.Globalization.CultureInfo.InvariantCulture)); return;
            case char c: PushString(l, c.ToString()); return;
            case IntPtr p: lua_pushlightuserdata(l, (void*)p); return;
            case LuaGlue g: PushWrapped(l, g, returnsValue: true); return;
            case Delegate del when DelegateFactory.FunctionOf(del) is { } fn && fn.State == this:
                PushRef(l, fn); return;
            case Array arr when o.GetType().IsSZArray:
                PushArray(l, arr); return;
            default: PushUserdata(l, o); return;
        }
    }

    private void PushArray(IntPtr l, Array arr)
    {
        lua_createtable(l, arr.Length, 0);
        for (int i = 0; i < arr.Length; i++)
        {
            PushObject(l, arr.GetValue(i));
            lua_rawseti(l, -2, i + 1);
        }
    }

    internal void PushRef(IntPtr l, LuaRef r)
    {
        if (r.State != this || r.IsDisposed) { lua_pushnil(l); return; }
        lua_rawgeti(l, LUA_REGISTRYINDEX, r.Reference);
    }

    public void PushVector3(IntPtr l, Vector3 v)
    {
        lua_createtable(l, 0, 3);
        PushAscii(l, "x"u8); lua_pushnumber(l, v.X); lua_rawset(l, -3);
        PushAscii(l, "y"u8); lua_pushnumber(l, v.Y); lua_rawset(l, -3);
        PushAscii(l, "z"u8); lua_pushnumber(l, v.Z); lua_rawset(l, -3);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _vector3Ref);
        SetMetatable(l, -2);
    }

    public void PushVector2(IntPtr l, Vector2 v)
    {
        lua_createtable(l, 0, 2);
        PushAscii(l, "x"u8); lua_pushnumber(l, v.X); lua_rawset(l, -3);
        PushAscii(l, "y"u8); lua_pushnumber(l, v.Y); lua_rawset(l, -3);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _vector2Ref);
        SetMetatable(l, -2);
    }

    /// <summary>Pushes a managed object as userdata; the same object always gives the same userdata while scripts hold it.</summary>
    public void PushUserdata(IntPtr l, object o)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, _uboxRef);
        if (Objects.TryGetId(o, out int id))
        {
            lua_rawgeti(l, -1, id);
            if (lua_type(l, -1) == LUA_TUSERDATA)
            {
                lua_remove(l, -2);
                return;
            }
            lua_pop(l, 1);
        }
        id = Objects.Add(o);
        var box = (UserdataBox*)lua_newuserdata(l, (nuint)sizeof(UserdataBox));
        box->Magic = UserdataBox.MagicValue;
        box->Id = id;
        lua_rawgeti(l, LUA_REGISTRYINDEX, MetatableFor(o.GetType()));
        SetMetatable(l, -2);
        lua_pushvalue(l, -1);
        lua_rawseti(l, -3, id);
        lua_remove(l, -2);
    }

    /// <summary>The managed object behind our userdata at idx; null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ToUserdataObject(IntPtr l, int idx)
    {
        void* p = lua_touserdata(l, idx);
        if (p == null || lua_type(l, idx) != LUA_TUSERDATA) return null;
        var box = (UserdataBox*)p;
        return box->Magic == UserdataBox.MagicValue ? Objects.Get(box->Id) : null;
    }

    private int MetatableFor(Type t)
    {
        if (ClassMetatables.TryGetValue(t, out int r)) return r;
        for (Type? b = t.BaseType; b != null; b = b.BaseType)
        {
            if (ClassMetatables.TryGetValue(b, out r))
            {
                ClassMetatables[t] = r;
                return r;
            }
        }
        r = DefaultMetatableRef;
        ClassMetatables[t] = r;
        return r;
    }

    /// <summary>The value at idx as a managed value (numbers as double; tables, functions and threads as references).</summary>
    public object? ToObject(IntPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE: return null;
            case LUA_TBOOLEAN: return lua_toboolean(l, idx) != 0;
            case LUA_TNUMBER: return BoxNumber(lua_tonumber(l, idx));
            case LUA_TSTRING: return ToStringAt(l, idx);
            case LUA_TUSERDATA: return ToUserdataObject(l, idx);
            case LUA_TLIGHTUSERDATA: return (IntPtr)lua_touserdata(l, idx);
            case LUA_TTABLE:
                lua_pushvalue(l, idx);
                return new LuaTable(this, luaL_ref(l, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(l, idx);
                return new LuaFunction(this, luaL_ref(l, LUA_REGISTRYINDEX));
            case LUA_TTHREAD:
                lua_pushvalue(l, idx);
                return new LuaThread(this, luaL_ref(l, LUA_REGISTRYINDEX));
            default: return null;
        }
    }

    /// <summary>Reads a vector from a table with fields x, y and z (missing fields read 0).</summary>
    public static Vector3 ToVector3(IntPtr l, int idx)
    {
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(l) + idx + 1;
        return new Vector3(RawNumberField(l, idx, "x"u8), RawNumberField(l, idx, "y"u8), RawNumberField(l, idx, "z"u8));
    }

    public static Vector2 ToVector2(IntPtr l, int idx)
    {
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(l) + idx + 1;
        return new Vector2(RawNumberField(l, idx, "x"u8), RawNumberField(l, idx, "y"u8));
    }

    private static float RawNumberField(IntPtr l, int idx, ReadOnlySpan<byte> key)
    {
        PushAscii(l, key);
        lua_rawget(l, idx);
        float v = (float)lua_tonumber(l, -1);
        lua_pop(l, 1);
        return v;
    }
}
