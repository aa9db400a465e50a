/*
 * Moves values between Lua stack slots and managed types for bound calls. The To methods look at
 * the Lua type at an index, then convert the value or throw the exception that Bad builds, so a
 * wrong argument is reported by its stack index. The Push methods put one value on top of the
 * stack. ToArray and ToParams read their elements through ValueReader<T>, FromObject converts what
 * a script callback returned, and Matches tests a value against a ParamKind without converting it.
 * No state is kept here: s and l come from the caller and must belong together.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua.Binding;

/// <summary>
/// The typed conversions that the generated glue calls: one method per parameter kind, no boxing
/// for numbers, strings or booleans.
/// </summary>
public static unsafe class LuaMarshal
{
    /// <summary>
    /// An index past the top of the stack answers "no value", which sets a missing argument apart
    /// from an explicit nil in error texts.
    /// </summary>
    public static string TypeName(IntPtr l, int idx) => lua_type(l, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "lightuserdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)" and the
    /// compiler sees that the path ends. A table at index 2 where a number is needed gives "bad
    /// argument #2 (number expected, got table)". Not inlining it keeps the text formatting out of
    /// small inlined callers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static LuaArgumentException Bad(IntPtr l, int idx, string expected)
        => new(idx, $"{expected} expected, got {TypeName(l, idx)}");

    // ---- numbers ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(LuaState s, IntPtr l, int idx)
    {
        int ok;
        // Text that reads as a number is converted too, so "12" gives 12. A failed conversion
        // returns 0, which is also a valid number, so only ok tells the two apart.
        double d = lua_tonumberx(l, idx, &ok);
        if (ok == 0) throw Bad(l, idx, "number");
        return d;
    }

    public static float ToSingle(LuaState s, IntPtr l, int idx) => (float)ToDouble(s, l, idx);
    /// <summary>
    /// The step through long makes values beyond int wrap instead of depending on an out-of-range
    /// double cast: 4294967295 becomes -1. Fractions are cut toward zero, so -2.7 gives -2.
    /// </summary>
    public static int ToInt32(LuaState s, IntPtr l, int idx) => unchecked((int)(long)ToDouble(s, l, idx));
    /// <summary>
    /// A Lua number is a double, so whole numbers beyond 2^53 may already be rounded before they
    /// get here.
    /// </summary>
    public static long ToInt64(LuaState s, IntPtr l, int idx) => (long)ToDouble(s, l, idx);
    public static uint ToUInt32(LuaState s, IntPtr l, int idx) => unchecked((uint)(long)ToDouble(s, l, idx));
    /// <summary>
    /// Converts from double directly, because the upper half of the ulong range does not fit in a
    /// long.
    /// </summary>
    public static ulong ToUInt64(LuaState s, IntPtr l, int idx) => (ulong)ToDouble(s, l, idx);
    public static short ToInt16(LuaState s, IntPtr l, int idx) => unchecked((short)(long)ToDouble(s, l, idx));
    public static ushort ToUInt16(LuaState s, IntPtr l, int idx) => unchecked((ushort)(long)ToDouble(s, l, idx));
    /// <summary>
    /// Keeps the low eight bits: 300 gives 44 and -1 gives 255.
    /// </summary>
    public static byte ToByte(LuaState s, IntPtr l, int idx) => unchecked((byte)(long)ToDouble(s, l, idx));
    public static sbyte ToSByte(LuaState s, IntPtr l, int idx) => unchecked((sbyte)(long)ToDouble(s, l, idx));

    public static bool ToBoolean(LuaState s, IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        // nil counts as false, but a missing argument, a number or a string is an error, although
        // Lua itself would treat a number or string as true.
        if (t != LUA_TBOOLEAN && t != LUA_TNIL) throw Bad(l, idx, "boolean");
        return lua_toboolean(l, idx) != 0;
    }

    public static string? ToStringArg(LuaState s, IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        // Only an explicit nil gives null; a missing argument has type LUA_TNONE and ends in the
        // error below.
        if (t == LUA_TNIL) return null;
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw Bad(l, idx, "string");
        return LuaState.ToStringAt(l, idx);
    }

    public static char ToChar(LuaState s, IntPtr l, int idx)
    {
        string? str = ToStringArg(s, l, idx);
        // One-character text is tried before the numeric code, so the number 7, whose text is "7",
        // gives the character '7' and not code 7.
        if (str is { Length: 1 }) return str[0];
        // Reached by nil, empty text and longer text as well; only a slot of type number is taken
        // as a UTF-16 code here, the rest throw.
        if (lua_type(l, idx) == LUA_TNUMBER) return (char)(int)lua_tonumber(l, idx);
        throw Bad(l, idx, "char");
    }

    public static byte[]? ToByteArray(LuaState s, IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNIL) return null;
        if (t == LUA_TSTRING) return LuaState.ToBytesAt(l, idx);
        // Each element goes through ValueReader<byte>, and an empty table gives an empty array
        // rather than null.
        if (t == LUA_TTABLE) return ToArray<byte>(s, l, idx);
        // Hands on the array the userdata holds without copying it here, so writes by the callee
        // reach that same array.
        if (s.ToUserdataObject(l, idx) is byte[] b) return b;
        throw Bad(l, idx, "string");
    }

    public static T ToEnum<T>(LuaState s, IntPtr l, int idx) where T : struct, Enum
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNUMBER)
        {
            // The fraction is cut and the number is not checked against the enum's members, so
            // undefined values and flag combinations get through.
            long v = (long)lua_tonumber(l, idx);
            // BitCast needs both types to be the same size, so the size of T picks the integer.
            // Signedness does not matter because only bits are copied: -1 for an sbyte enum is
            // cast to byte 255, whose bits are again -1.
            return Unsafe.SizeOf<T>() switch
            {
                1 => Unsafe.BitCast<byte, T>((byte)v),
                2 => Unsafe.BitCast<short, T>((short)v),
                4 => Unsafe.BitCast<int, T>((int)v),
                _ => Unsafe.BitCast<long, T>(v),
            };
        }
        // Names are case-sensitive. TryParse also takes digits and comma-separated names; text it
        // refuses falls through to the error at the end.
        if (t == LUA_TSTRING && Enum.TryParse(LuaState.ToStringAt(l, idx), false, out T named)) return named;
        if (s.ToUserdataObject(l, idx) is T boxed) return boxed;
        throw Bad(l, idx, typeof(T).Name);
    }

    // ---- objects ----

    public static T? ToClass<T>(LuaState s, IntPtr l, int idx) where T : class
    {
        int t = lua_type(l, idx);
        // A missing argument and nil both give null, so the called method must cope with null for
        // a class parameter.
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        object? o = s.ToUserdataObject(l, idx);
        if (o is T typed) return typed;
        throw Bad(l, idx, typeof(T).Name);
    }

    public static T ToSelf<T>(LuaState s, IntPtr l) where T : class
    {
        // The receiver is in slot 1. Writing obj.Method(x) instead of obj:Method(x) puts x there,
        // hence the hint in the error. nil is refused, unlike in ToClass, and the error carries no
        // argument number.
        object? o = s.ToUserdataObject(l, 1);
        if (o is T typed) return typed;
        throw new LuaException($"bad self: {typeof(T).Name} expected, got {(o == null ? TypeName(l, 1) : o.GetType().Name)} (call it with ':')");
    }

    public static object? ToAny(LuaState s, IntPtr l, int idx) => s.ToObject(l, idx);

    public static LuaFunction? ToFunction(LuaState s, IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        // Testing the type before the cast turns a wrong value into an argument error with its
        // index instead of an InvalidCastException.
        if (t != LUA_TFUNCTION) throw Bad(l, idx, "function");
        return (LuaFunction?)s.ToObject(l, idx);
    }

    public static LuaTable? ToTable(LuaState s, IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        // Only a real Lua table passes; a userdata is refused even when it wraps a managed
        // collection.
        if (t != LUA_TTABLE) throw Bad(l, idx, "table");
        return (LuaTable?)s.ToObject(l, idx);
    }

    public static LuaThread? ToThread(LuaState s, IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t != LUA_TTHREAD) throw Bad(l, idx, "thread");
        return (LuaThread?)s.ToObject(l, idx);
    }

    public static T? ToDelegate<T>(LuaState s, IntPtr l, int idx) where T : Delegate
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        // Each call makes a new delegate with its own target, so passing the same script function
        // twice gives two unequal delegates. Unsubscribing from an event needs the very delegate
        // that was added.
        if (t == LUA_TFUNCTION) return DelegateFactory.Create<T>((LuaFunction)s.ToObject(l, idx)!);
        if (s.ToUserdataObject(l, idx) is T d) return d;
        throw Bad(l, idx, "function");
    }

    public static Vector3 ToVector3(LuaState s, IntPtr l, int idx)
    {
        // nil is an error here, since a struct has no null to stand for it.
        if (lua_type(l, idx) != LUA_TTABLE) throw Bad(l, idx, "Vector3");
        return LuaState.ToVector3(l, idx);
    }

    public static Vector2 ToVector2(LuaState s, IntPtr l, int idx)
    {
        if (lua_type(l, idx) != LUA_TTABLE) throw Bad(l, idx, "Vector2");
        return LuaState.ToVector2(l, idx);
    }

    /// <summary>A table's elements 1..#t as T[] (nil gives null).</summary>
    public static T[]? ToArray<T>(LuaState s, IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t != LUA_TTABLE)
        {
            if (s.ToUserdataObject(l, idx) is T[] arr) return arr;
            throw Bad(l, idx, "table");
        }
        // The raw length ignores metamethods, and for a table with holes it may be any border, so
        // elements after a nil can be left out.
        int n = (int)lua_objlen(l, idx);
        var result = new T[n];
        // lua_rawgeti pushes without growing the stack, so room is reserved once before the loop.
        EnsureStack(l, 2);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(l, idx, i + 1);
            // The element just pushed is on top, so lua_gettop gives its absolute index.
            result[i] = ValueReader<T>.Read(s, l, lua_gettop(l));
            // Popping in every round keeps the stack at one height, so the room reserved before
            // the loop is enough for any length.
            lua_pop(l, 1);
        }
        return result;
    }

    /// <summary>The arguments from <paramref name="first"/> to the top as T[] (a params parameter).</summary>
    public static T[] ToParams<T>(LuaState s, IntPtr l, int first)
    {
        int top = lua_gettop(l);
        if (top < first) return Array.Empty<T>();
        // With first 2 and top 4 the array has 4 - 2 + 1 = 3 elements, from slots 2, 3 and 4.
        var result = new T[top - first + 1];
        for (int i = first; i <= top; i++) result[i - first] = ValueReader<T>.Read(s, l, i);
        return result;
    }

    /// <summary>Converts a managed value coming back from a script (a callback's answer) to T.</summary>
    public static T FromObject<T>(object? o)
    {
        // DelegateFactory finds this method by name and emits calls to it, so it must stay public
        // and without overloads. A value that already has type T skips all conversion.
        if (o is T t) return t;
        // Covers a callback that returned nothing or whose function is released: an int result
        // becomes 0, a reference type null.
        if (o == null) return default!;
        // Convert.ChangeType cannot target Nullable<T>, so the underlying type is used; the cast
        // to T wraps the value again.
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target.IsEnum) return (T)Enum.ToObject(target, Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture));
        // This rounds where the To methods cut: 2.7 becomes int 3 here but 2 in ToInt32.
        // Out-of-range values throw OverflowException instead of wrapping.
        if (o is IConvertible) return (T)Convert.ChangeType(o, target, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"cannot convert {o.GetType().Name} to {typeof(T).Name}");
    }

    // ---- pushes ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushDouble(LuaState s, IntPtr l, double v) => lua_pushnumber(l, v);
    public static void PushBoolean(LuaState s, IntPtr l, bool v) => lua_pushboolean(l, v ? 1 : 0);
    public static void PushString(LuaState s, IntPtr l, string? v) => LuaState.PushString(l, v);
    public static void PushObject(LuaState s, IntPtr l, object? v) => s.PushObject(l, v);
    public static void PushVector3(LuaState s, IntPtr l, Vector3 v) => s.PushVector3(l, v);
    public static void PushVector2(LuaState s, IntPtr l, Vector2 v) => s.PushVector2(l, v);
    public static void PushBytes(LuaState s, IntPtr l, byte[]? v)
    {
        if (v == null) lua_pushnil(l);
        else LuaState.PushBytes(l, v);
    }
    public static void PushChar(LuaState s, IntPtr l, char v) => LuaState.PushString(l, v.ToString());
    public static void PushEnum<T>(LuaState s, IntPtr l, T v) where T : struct, Enum
    {
        // Picks the same integer type per size as ToEnum, so a value that a double holds exactly
        // keeps its bits when a script passes it back.
        long n = Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<T, byte>(v),
            2 => Unsafe.BitCast<T, short>(v),
            4 => Unsafe.BitCast<T, int>(v),
            _ => Unsafe.BitCast<T, long>(v),
        };
        lua_pushnumber(l, n);
    }

    public static void PushClass<T>(LuaState s, IntPtr l, T? v) where T : class
    {
        if (v == null) lua_pushnil(l);
        else s.PushObject(l, v);
    }

    // ---- matching (overload resolution) ----

    /// <summary>Whether the value at idx can be passed as <paramref name="kind"/>; strict demands integral numbers for integer kinds.</summary>
    public static bool Matches(LuaState s, IntPtr l, int idx, ParamKind kind, Type type, bool strict)
    {
        // A missing argument has type LUA_TNONE, which no kind below accepts, not even Any.
        int t = lua_type(l, idx);
        switch (kind)
        {
            case ParamKind.Integer:
                if (t != LUA_TNUMBER) return false;
                if (!strict) return true;
                double d = lua_tonumber(l, idx);
                // Under strict, 3.0 passes and 3.5 fails, which leaves 3.5 to an overload taking a
                // float. NaN fails as well, since it equals nothing.
                return d == Math.Floor(d);
            case ParamKind.Float: return t == LUA_TNUMBER;
            case ParamKind.Boolean: return t == LUA_TBOOLEAN;
            // Strict keeps a number from selecting a string overload, though ToStringArg can read
            // one.
            case ParamKind.String: return t == LUA_TSTRING || t == LUA_TNIL || (!strict && t == LUA_TNUMBER);
            case ParamKind.Char: return t == LUA_TSTRING;
            // The name is not looked up here, so a match can still end in an error from ToEnum.
            case ParamKind.Enum: return t == LUA_TNUMBER || t == LUA_TSTRING;
            case ParamKind.Any: return t != LUA_TNONE;
            case ParamKind.Function: return t == LUA_TFUNCTION || t == LUA_TNIL;
            case ParamKind.Delegate: return t == LUA_TFUNCTION || t == LUA_TNIL || (t == LUA_TUSERDATA && type.IsInstanceOfType(s.ToUserdataObject(l, idx)));
            case ParamKind.Table: return t == LUA_TTABLE || t == LUA_TNIL;
            case ParamKind.Thread: return t == LUA_TTHREAD || t == LUA_TNIL;
            case ParamKind.Vector: return t == LUA_TTABLE;
            case ParamKind.Bytes: return t == LUA_TSTRING || t == LUA_TNIL || t == LUA_TTABLE;
            case ParamKind.Array: return t == LUA_TTABLE || t == LUA_TNIL;
            case ParamKind.Class:
                if (t == LUA_TNIL) return true;
                if (t != LUA_TUSERDATA) return false;
                // IsInstanceOfType answers false for null, so a userdata without a managed object
                // does not match.
                return type.IsInstanceOfType(s.ToUserdataObject(l, idx));
            default: return false;
        }
    }
}

/// <summary>How a parameter is read from the stack.</summary>
public enum ParamKind
{
    /// <summary>
    /// Integer and Float are both Lua numbers; they are separate so that a strict match can refuse
    /// fractions for integers.
    /// </summary>
    Integer,
    Float,
    Boolean,
    String,
    Char,
    Enum,
    Any,
    Function,
    Delegate,
    Table,
    Thread,
    Vector,
    /// <summary>
    /// Differs from Array in that a Lua string is accepted as well as a table.
    /// </summary>
    Bytes,
    Array,
    Class,
    State,
}
