using System.Reflection;
using System.Runtime.CompilerServices;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua.Binding;

/// <summary>
/// The direct glue of static methods with one overload whose parameters are numbers or booleans and whose
/// result is a number, a boolean or nothing. One generic entry per shape, compiled for each instantiation,
/// reads the arguments straight from the stack and calls the method through its function pointer: no
/// delegate, no boxing, no protected region (the dispatcher catches).
/// </summary>
internal static unsafe class NumberGlue
{
    private const int MaxArguments = 4;

    private static readonly HashSet<Type> s_carried = new()
    {
        typeof(double), typeof(float), typeof(int), typeof(long), typeof(uint), typeof(short), typeof(ushort),
        typeof(byte), typeof(sbyte), typeof(bool),
    };

    public static bool Fits(MethodInfo m)
    {
        if (!m.IsStatic || m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        if (m.DeclaringType is not { } declaring || declaring.IsGenericType || declaring.Assembly.IsDynamic) return false;
        if (m.IsDefined(typeof(LuaRawFunctionAttribute), false)) return false;
        ParameterInfo[] ps = m.GetParameters();
        if (ps.Length > MaxArguments) return false;
        foreach (ParameterInfo p in ps)
        {
            if (p.IsOptional || p.IsDefined(typeof(ParamArrayAttribute), false) || !s_carried.Contains(p.ParameterType)) return false;
        }
        return m.ReturnType == typeof(void) || s_carried.Contains(m.ReturnType);
    }

    /// <summary>Registers the glue of <paramref name="m"/> (which <see cref="Fits"/>) and answers its glue id.</summary>
    public static int Register(MethodInfo m, string member)
    {
        Type[] ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
        bool returns = m.ReturnType != typeof(void);
        MethodInfo shape = typeof(NumberGlue).GetMethod((returns ? "Func" : "Action") + ps.Length, BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new MissingMethodException(nameof(NumberGlue), "shape of " + member);
        Type[] typeArgs = returns ? [.. ps, m.ReturnType] : ps;
        MethodInfo entry = typeArgs.Length == 0 ? shape : shape.MakeGenericMethod(typeArgs);
        return LuaState.RegisterNumberGlue(entry.MethodHandle.GetFunctionPointer(), m.MethodHandle.GetFunctionPointer(), member);
    }

    // ---- the shapes ----

    private static int Action0(IntPtr l, IntPtr fn)
    {
        Count(l, 0);
        ((delegate*<void>)fn)();
        return 0;
    }

    private static int Action1<T1>(IntPtr l, IntPtr fn)
    {
        Count(l, 1);
        ((delegate*<T1, void>)fn)(Arg<T1>(l, 1));
        return 0;
    }

    private static int Action2<T1, T2>(IntPtr l, IntPtr fn)
    {
        Count(l, 2);
        T1 a1 = Arg<T1>(l, 1);
        ((delegate*<T1, T2, void>)fn)(a1, Arg<T2>(l, 2));
        return 0;
    }

    private static int Action3<T1, T2, T3>(IntPtr l, IntPtr fn)
    {
        Count(l, 3);
        T1 a1 = Arg<T1>(l, 1);
        T2 a2 = Arg<T2>(l, 2);
        ((delegate*<T1, T2, T3, void>)fn)(a1, a2, Arg<T3>(l, 3));
        return 0;
    }

    private static int Action4<T1, T2, T3, T4>(IntPtr l, IntPtr fn)
    {
        Count(l, 4);
        T1 a1 = Arg<T1>(l, 1);
        T2 a2 = Arg<T2>(l, 2);
        T3 a3 = Arg<T3>(l, 3);
        ((delegate*<T1, T2, T3, T4, void>)fn)(a1, a2, a3, Arg<T4>(l, 4));
        return 0;
    }

    private static int Func0<TR>(IntPtr l, IntPtr fn)
    {
        Count(l, 0);
        return Push(l, ((delegate*<TR>)fn)());
    }

    private static int Func1<T1, TR>(IntPtr l, IntPtr fn)
    {
        Count(l, 1);
        return Push(l, ((delegate*<T1, TR>)fn)(Arg<T1>(l, 1)));
    }

    private static int Func2<T1, T2, TR>(IntPtr l, IntPtr fn)
    {
        Count(l, 2);
        T1 a1 = Arg<T1>(l, 1);
        return Push(l, ((delegate*<T1, T2, TR>)fn)(a1, Arg<T2>(l, 2)));
    }

    private static int Func3<T1, T2, T3, TR>(IntPtr l, IntPtr fn)
    {
        Count(l, 3);
        T1 a1 = Arg<T1>(l, 1);
        T2 a2 = Arg<T2>(l, 2);
        return Push(l, ((delegate*<T1, T2, T3, TR>)fn)(a1, a2, Arg<T3>(l, 3)));
    }

    private static int Func4<T1, T2, T3, T4, TR>(IntPtr l, IntPtr fn)
    {
        Count(l, 4);
        T1 a1 = Arg<T1>(l, 1);
        T2 a2 = Arg<T2>(l, 2);
        T3 a3 = Arg<T3>(l, 3);
        return Push(l, ((delegate*<T1, T2, T3, T4, TR>)fn)(a1, a2, a3, Arg<T4>(l, 4)));
    }

    // ---- arguments and results (each instantiation keeps only its own branch) ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Count(IntPtr l, int expected)
    {
        // The fixed-arity wrapper always passes exactly this many values.
        int got = lua_gettop(l);
        if (got != expected) ThrowCount(expected, got);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowCount(int expected, int got) => throw new LuaException($"{expected} argument(s) expected, got {got}");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Arg<T>(IntPtr l, int idx)
    {
        if (typeof(T) == typeof(bool))
        {
            int t = lua_type(l, idx);
            if (t != LUA_TBOOLEAN && t != LUA_TNIL) throw LuaMarshal.Bad(l, idx, "boolean");
            return (T)(object)(lua_toboolean(l, idx) != 0);
        }
        int ok;
        double d = lua_tonumberx(l, idx, &ok);
        if (ok == 0) throw LuaMarshal.Bad(l, idx, "number");
        if (typeof(T) == typeof(double)) return (T)(object)d;
        if (typeof(T) == typeof(float)) return (T)(object)(float)d;
        if (typeof(T) == typeof(int)) return (T)(object)unchecked((int)(long)d);
        if (typeof(T) == typeof(long)) return (T)(object)(long)d;
        if (typeof(T) == typeof(uint)) return (T)(object)unchecked((uint)(long)d);
        if (typeof(T) == typeof(short)) return (T)(object)unchecked((short)(long)d);
        if (typeof(T) == typeof(ushort)) return (T)(object)unchecked((ushort)(long)d);
        if (typeof(T) == typeof(byte)) return (T)(object)unchecked((byte)(long)d);
        if (typeof(T) == typeof(sbyte)) return (T)(object)unchecked((sbyte)(long)d);
        throw new NotSupportedException(typeof(T).Name);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Push<T>(IntPtr l, T v)
    {
        if (typeof(T) == typeof(bool)) lua_pushboolean(l, (bool)(object)v! ? 1 : 0);
        else if (typeof(T) == typeof(double)) lua_pushnumber(l, (double)(object)v!);
        else if (typeof(T) == typeof(float)) lua_pushnumber(l, (float)(object)v!);
        else if (typeof(T) == typeof(int)) lua_pushnumber(l, (int)(object)v!);
        else if (typeof(T) == typeof(long)) lua_pushnumber(l, (long)(object)v!);
        else if (typeof(T) == typeof(uint)) lua_pushnumber(l, (uint)(object)v!);
        else if (typeof(T) == typeof(short)) lua_pushnumber(l, (short)(object)v!);
        else if (typeof(T) == typeof(ushort)) lua_pushnumber(l, (ushort)(object)v!);
        else if (typeof(T) == typeof(byte)) lua_pushnumber(l, (byte)(object)v!);
        else if (typeof(T) == typeof(sbyte)) lua_pushnumber(l, (sbyte)(object)v!);
        else throw new NotSupportedException(typeof(T).Name);
        return 1;
    }
}
