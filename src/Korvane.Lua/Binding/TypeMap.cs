/*
 * Maps a managed type to the code that carries its values across the Lua stack. IsSupported is the
 * filter, KindOf sorts a type into a ParamKind, and ReaderFor and PusherFor answer reflection
 * handles to the conversion methods, closed over the type where the method is generic. ValueReader
 * turns a reader into a delegate kept per type. The mappings are ordered chains of tests where the
 * first match wins, so a new type must stand ahead of any wider test that would also accept it.
 */
using System.Numerics;
using System.Reflection;

namespace Korvane.Lua.Binding;

/// <summary>Chooses, once per managed type, how values of it are read from and pushed to the stack.</summary>
internal static class TypeMap
{
    private static readonly Type s_marshal = typeof(LuaMarshal);

    /// <summary>
    /// Searches by name alone, so two public static overloads of one name would raise
    /// AmbiguousMatchException. A generic method comes back open, and the caller must close it with
    /// MakeGenericMethod.
    /// </summary>
    private static MethodInfo Method(string name) => s_marshal.GetMethod(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new MissingMethodException(s_marshal.Name, name);

    /// <summary>False for types the bridge cannot carry (pointers, by-ref, spans, open generics).</summary>
    public static bool IsSupported(Type t)
    {
        if (t.IsByRef || t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters) return false;
        if (Nullable.GetUnderlyingType(t) != null) return false;
        if (t.IsValueType && !t.IsPrimitive && !t.IsEnum && t != typeof(Vector3) && t != typeof(Vector2) && t != typeof(decimal))
            return false;
        // The recursion checks the innermost element: int[][] passes through int[] to int, while
        // int[,] fails because it is not a zero-based one-dimensional array.
        if (t.IsArray && (!t.IsSZArray || !IsSupported(t.GetElementType()!))) return false;
        return true;
    }

    public static ParamKind KindOf(Type t)
    {
        if (t == typeof(LuaState)) return ParamKind.State;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort)) return ParamKind.Integer;
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return ParamKind.Float;
        if (t == typeof(bool)) return ParamKind.Boolean;
        if (t == typeof(string)) return ParamKind.String;
        if (t == typeof(char)) return ParamKind.Char;
        if (t.IsEnum) return ParamKind.Enum;
        if (t == typeof(object)) return ParamKind.Any;
        if (t == typeof(LuaFunction)) return ParamKind.Function;
        if (t == typeof(LuaTable)) return ParamKind.Table;
        if (t == typeof(LuaThread)) return ParamKind.Thread;
        if (typeof(Delegate).IsAssignableFrom(t)) return ParamKind.Delegate;
        if (t == typeof(Vector3) || t == typeof(Vector2)) return ParamKind.Vector;
        // Must come before the IsArray test, which would otherwise classify byte[] as an ordinary
        // Array.
        if (t == typeof(byte[])) return ParamKind.Bytes;
        if (t.IsArray) return ParamKind.Array;
        return ParamKind.Class;
    }

    /// <summary>A static method (LuaState, IntPtr, int) → t.</summary>
    public static MethodInfo ReaderFor(Type t)
    {
        if (t == typeof(double)) return Method(nameof(LuaMarshal.ToDouble));
        if (t == typeof(float)) return Method(nameof(LuaMarshal.ToSingle));
        if (t == typeof(int)) return Method(nameof(LuaMarshal.ToInt32));
        if (t == typeof(long)) return Method(nameof(LuaMarshal.ToInt64));
        if (t == typeof(uint)) return Method(nameof(LuaMarshal.ToUInt32));
        if (t == typeof(ulong)) return Method(nameof(LuaMarshal.ToUInt64));
        if (t == typeof(short)) return Method(nameof(LuaMarshal.ToInt16));
        if (t == typeof(ushort)) return Method(nameof(LuaMarshal.ToUInt16));
        if (t == typeof(byte)) return Method(nameof(LuaMarshal.ToByte));
        if (t == typeof(sbyte)) return Method(nameof(LuaMarshal.ToSByte));
        // ToDecimal is private and lives in this class, so Method, which searches the public
        // members of LuaMarshal, cannot find it.
        if (t == typeof(decimal)) return typeof(TypeMap).GetMethod(nameof(ToDecimal), BindingFlags.NonPublic | BindingFlags.Static)!;
        if (t == typeof(bool)) return Method(nameof(LuaMarshal.ToBoolean));
        if (t == typeof(string)) return Method(nameof(LuaMarshal.ToStringArg));
        if (t == typeof(char)) return Method(nameof(LuaMarshal.ToChar));
        if (t.IsEnum) return Method(nameof(LuaMarshal.ToEnum)).MakeGenericMethod(t);
        if (t == typeof(object)) return Method(nameof(LuaMarshal.ToAny));
        if (t == typeof(LuaFunction)) return Method(nameof(LuaMarshal.ToFunction));
        if (t == typeof(LuaTable)) return Method(nameof(LuaMarshal.ToTable));
        if (t == typeof(LuaThread)) return Method(nameof(LuaMarshal.ToThread));
        if (typeof(Delegate).IsAssignableFrom(t)) return Method(nameof(LuaMarshal.ToDelegate)).MakeGenericMethod(t);
        if (t == typeof(Vector3)) return Method(nameof(LuaMarshal.ToVector3));
        if (t == typeof(Vector2)) return Method(nameof(LuaMarshal.ToVector2));
        if (t == typeof(byte[])) return Method(nameof(LuaMarshal.ToByteArray));
        if (t.IsArray) return Method(nameof(LuaMarshal.ToArray)).MakeGenericMethod(t.GetElementType()!);
        if (!t.IsValueType) return Method(nameof(LuaMarshal.ToClass)).MakeGenericMethod(t);
        throw new NotSupportedException($"no Lua conversion for {t}");
    }

    /// <summary>A static method (LuaState, IntPtr, t) that pushes one value.</summary>
    public static MethodInfo PusherFor(Type t, out Type argType)
    {
        // Callers must convert the value to argType before the call; it stays t unless a branch
        // below widens it.
        argType = t;
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(uint)
            || t == typeof(ulong) || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(decimal))
        {
            // The numeric types share PushDouble, so an int 5 is passed as 5.0 and a long beyond
            // 2^53 is rounded to the nearest double: 9007199254740993 becomes 9007199254740992.
            argType = typeof(double);
            return Method(nameof(LuaMarshal.PushDouble));
        }
        if (t == typeof(bool)) return Method(nameof(LuaMarshal.PushBoolean));
        if (t == typeof(string)) return Method(nameof(LuaMarshal.PushString));
        if (t == typeof(char)) return Method(nameof(LuaMarshal.PushChar));
        if (t.IsEnum) return Method(nameof(LuaMarshal.PushEnum)).MakeGenericMethod(t);
        if (t == typeof(Vector3)) return Method(nameof(LuaMarshal.PushVector3));
        if (t == typeof(Vector2)) return Method(nameof(LuaMarshal.PushVector2));
        if (t == typeof(byte[])) return Method(nameof(LuaMarshal.PushBytes));
        // PushClass takes the remaining reference types. Arrays other than byte[], plain object,
        // delegates and LuaRef types such as LuaFunction fall through to PushObject, as does a
        // value type without its own branch, which then has to be boxed.
        if (!t.IsValueType && !t.IsArray && t != typeof(object) && !typeof(LuaRef).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t))
            return Method(nameof(LuaMarshal.PushClass)).MakeGenericMethod(t);
        argType = typeof(object);
        return Method(nameof(LuaMarshal.PushObject));
    }

    /// <summary>
    /// The cast throws OverflowException for NaN, infinities and magnitudes above about 7.9e28, the
    /// limit of decimal.
    /// </summary>
    private static decimal ToDecimal(LuaState s, IntPtr l, int idx) => (decimal)LuaMarshal.ToDouble(s, l, idx);
}

/// <summary>A cached typed reader for values of T (array elements, params).</summary>
internal static class ValueReader<T>
{
    /// <summary>
    /// The static initialiser runs once per T, so reflection is paid for once and later reads are
    /// plain delegate calls. If T has no reader, the NotSupportedException surfaces inside a
    /// TypeInitializationException, on the first access and on later ones.
    /// </summary>
    public static readonly Func<LuaState, IntPtr, int, T> Read =
        TypeMap.ReaderFor(typeof(T)).CreateDelegate<Func<LuaState, IntPtr, int, T>>();
}
