/*
 * Binds small numeric static methods by pairing each with a generic shape. The binder asks Fits
 * first; Register then picks the ActionN or FuncN shape, closes it over the method's types and
 * gives LuaState the pointers of both. On a call the shape gets the Lua stack, the method's
 * pointer and the direct flag, runs Count, reads each argument with Arg, calls the method and
 * passes any result to Push. With direct set, slots go through StackReads and StackWrites,
 * otherwise through the Lua API. The int a shape returns is its number of results.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Korvane.Lua.Native;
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
    /// <summary>
    /// Must equal the highest numbered shape below. Raising it without adding Action5 and Func5
    /// makes Register throw for five-parameter methods that Fits accepted.
    /// </summary>
    private const int MaxArguments = 4;

    /// <summary>
    /// Each type here needs a branch in both Arg and Push. Types are compared exactly, so enums,
    /// nullable numbers and by-reference parameters do not fit, and neither does ulong.
    /// </summary>
    private static readonly HashSet<Type> s_carried = new()
    {
        typeof(double), typeof(float), typeof(int), typeof(long), typeof(uint), typeof(short), typeof(ushort),
        typeof(byte), typeof(sbyte), typeof(bool),
    };

    public static bool Fits(MethodInfo m)
    {
        // The shapes pass only the script's arguments, so there is no receiver for an instance
        // method and no way to choose open type parameters.
        if (!m.IsStatic || m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        if (m.DeclaringType is not { } declaring || declaring.IsGenericType || declaring.Assembly.IsDynamic) return false;
        if (m.IsDefined(typeof(LuaRawFunctionAttribute), false)) return false;
        ParameterInfo[] ps = m.GetParameters();
        if (ps.Length > MaxArguments) return false;
        foreach (ParameterInfo p in ps)
        {
            // Optional and params parameters let the number of arguments vary, while Count demands
            // an exact one.
            if (p.IsOptional || p.IsDefined(typeof(ParamArrayAttribute), false) || !s_carried.Contains(p.ParameterType)) return false;
        }
        return m.ReturnType == typeof(void) || s_carried.Contains(m.ReturnType);
    }

    /// <summary>Registers the glue of <paramref name="m"/> (which <see cref="Fits"/>) and answers its glue id.</summary>
    public static int Register(MethodInfo m, string member)
    {
        Type[] ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
        bool returns = m.ReturnType != typeof(void);
        // The shape is found by its name: a method taking two doubles and returning one uses
        // "Func2". Renaming a shape breaks this only at run time, and a second method with the
        // same name would make the lookup ambiguous.
        MethodInfo shape = typeof(NumberGlue).GetMethod((returns ? "Func" : "Action") + ps.Length, BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new MissingMethodException(nameof(NumberGlue), "shape of " + member);
        // The result type goes last, as the shapes declare it: int F(double, bool) becomes
        // Func2<double, bool, int>.
        Type[] typeArgs = returns ? [.. ps, m.ReturnType] : ps;
        // Action0 is the one shape without type parameters, and MakeGenericMethod would throw on
        // it.
        MethodInfo entry = typeArgs.Length == 0 ? shape : shape.MakeGenericMethod(typeArgs);
        // The shape's pointer comes first, then the method's. Both have the same type, so the
        // compiler would not notice a swap.
        return LuaState.RegisterNumberGlue(entry.MethodHandle.GetFunctionPointer(), m.MethodHandle.GetFunctionPointer(), member);
    }

    // ---- the shapes ----

    private static int Action0(IntPtr l, IntPtr fn, bool direct)
    {
        // Runs before the call, so surplus arguments are an error and the method is not entered.
        Count(l, 0, direct);
        ((delegate*<void>)fn)();
        return 0;
    }

    private static int Action1<T1>(IntPtr l, IntPtr fn, bool direct)
    {
        Count(l, 1, direct);
        ((delegate*<T1, void>)fn)(Arg<T1>(l, 1, direct));
        return 0;
    }

    private static int Action2<T1, T2>(IntPtr l, IntPtr fn, bool direct)
    {
        Count(l, 2, direct);
        // Arguments are converted in order and all before the call, so the first bad one is
        // reported and the method has not run yet. The pointer cast must match the method's exact
        // signature, which Register ensures through the type arguments.
        T1 a1 = Arg<T1>(l, 1, direct);
        ((delegate*<T1, T2, void>)fn)(a1, Arg<T2>(l, 2, direct));
        return 0;
    }

    private static int Action3<T1, T2, T3>(IntPtr l, IntPtr fn, bool direct)
    {
        Count(l, 3, direct);
        T1 a1 = Arg<T1>(l, 1, direct);
        T2 a2 = Arg<T2>(l, 2, direct);
        ((delegate*<T1, T2, T3, void>)fn)(a1, a2, Arg<T3>(l, 3, direct));
        return 0;
    }

    private static int Action4<T1, T2, T3, T4>(IntPtr l, IntPtr fn, bool direct)
    {
        Count(l, 4, direct);
        T1 a1 = Arg<T1>(l, 1, direct);
        T2 a2 = Arg<T2>(l, 2, direct);
        T3 a3 = Arg<T3>(l, 3, direct);
        ((delegate*<T1, T2, T3, T4, void>)fn)(a1, a2, a3, Arg<T4>(l, 4, direct));
        return 0;
    }

    private static int Func0<TR>(IntPtr l, IntPtr fn, bool direct)
    {
        Count(l, 0, direct);
        // The result lands above any arguments, which are not popped; the returned count of 1
        // marks only the top value as the result.
        return Push(l, ((delegate*<TR>)fn)(), direct);
    }

    private static int Func1<T1, TR>(IntPtr l, IntPtr fn, bool direct)
    {
        Count(l, 1, direct);
        return Push(l, ((delegate*<T1, TR>)fn)(Arg<T1>(l, 1, direct)), direct);
    }

    private static int Func2<T1, T2, TR>(IntPtr l, IntPtr fn, bool direct)
    {
        Count(l, 2, direct);
        T1 a1 = Arg<T1>(l, 1, direct);
        return Push(l, ((delegate*<T1, T2, TR>)fn)(a1, Arg<T2>(l, 2, direct)), direct);
    }

    private static int Func3<T1, T2, T3, TR>(IntPtr l, IntPtr fn, bool direct)
    {
        Count(l, 3, direct);
        T1 a1 = Arg<T1>(l, 1, direct);
        T2 a2 = Arg<T2>(l, 2, direct);
        return Push(l, ((delegate*<T1, T2, T3, TR>)fn)(a1, a2, Arg<T3>(l, 3, direct)), direct);
    }

    private static int Func4<T1, T2, T3, T4, TR>(IntPtr l, IntPtr fn, bool direct)
    {
        Count(l, 4, direct);
        T1 a1 = Arg<T1>(l, 1, direct);
        T2 a2 = Arg<T2>(l, 2, direct);
        T3 a3 = Arg<T3>(l, 3, direct);
        // T4 is read inside the call expression, yet still before the call itself, so the order of
        // checks is the same as in the smaller shapes.
        return Push(l, ((delegate*<T1, T2, T3, T4, TR>)fn)(a1, a2, a3, Arg<T4>(l, 4, direct)), direct);
    }

    // ---- arguments and results (each instantiation keeps only its own branch) ----

    // With direct stack access (the state's check passed) the arguments are read and the result written in
    // place; a C function starts with room for LUA_MINSTACK values, and one result needs one.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Count(IntPtr l, int expected, bool direct)
    {
        // The fixed-arity wrapper always passes exactly this many values.
        int got = direct ? StackReads.Top(l) : lua_gettop(l);
        // Arg reads slots by index without a bounds test of its own, so this check keeps it within
        // the arguments. A trailing nil counts as an argument.
        if (got != expected) ThrowCount(expected, got);
    }

    /// <summary>
    /// Kept out of line so that the inlined Count stays a mere comparison in each shape.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowCount(int expected, int got) => throw new LuaException($"{expected} argument(s) expected, got {got}");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Arg<T>(IntPtr l, int idx, bool direct)
    {
        // For value types the JIT settles these typeof tests at compile time and drops the cast
        // pair through object, so no box is made.
        if (typeof(T) == typeof(bool))
        {
            if (direct)
            {
                // The whole slot is compared with the known bit patterns. nil reads as false and
                // anything else is an error, the same rule as LuaMarshal.ToBoolean.
                ulong slot = StackReads.Slot(l, idx);
                if (slot == StackWrites.TrueBits) return (T)(object)true;
                if (slot == StackWrites.FalseBits || slot == StackWrites.NilBits) return (T)(object)false;
                throw LuaMarshal.Bad(l, idx, "boolean");
            }
            int t = lua_type(l, idx);
            if (t != LUA_TBOOLEAN && t != LUA_TNIL) throw LuaMarshal.Bad(l, idx, "boolean");
            return (T)(object)(lua_toboolean(l, idx) != 0);
        }
        double d;
        ulong bits = direct ? StackReads.Slot(l, idx) : 0;
        // The direct test must stay: without direct access bits is just 0, which says nothing
        // about the slot. A number slot holds the double's own bits, so they are reinterpreted,
        // not converted.
        if (direct && StackReads.IsNumber(bits)) d = BitConverter.UInt64BitsToDouble(bits);
        else d = ConvertedNumber(l, idx); // texts that read as numbers, and every value when not direct
        if (typeof(T) == typeof(double)) return (T)(object)d;
        if (typeof(T) == typeof(float)) return (T)(object)(float)d;
        // Wraps and cuts exactly as LuaMarshal.ToInt32 does, so a method gets the same value
        // through either path: 4294967301 gives 5 and 2.9 gives 2. Keep the two in step.
        if (typeof(T) == typeof(int)) return (T)(object)unchecked((int)(long)d);
        if (typeof(T) == typeof(long)) return (T)(object)(long)d;
        if (typeof(T) == typeof(uint)) return (T)(object)unchecked((uint)(long)d);
        if (typeof(T) == typeof(short)) return (T)(object)unchecked((short)(long)d);
        if (typeof(T) == typeof(ushort)) return (T)(object)unchecked((ushort)(long)d);
        if (typeof(T) == typeof(byte)) return (T)(object)unchecked((byte)(long)d);
        if (typeof(T) == typeof(sbyte)) return (T)(object)unchecked((sbyte)(long)d);
        // Not reached for types in s_carried; it catches a type added there without a branch here.
        throw new NotSupportedException(typeof(T).Name);
    }

    private static double ConvertedNumber(IntPtr l, int idx)
    {
        int ok;
        double d = lua_tonumberx(l, idx, &ok);
        // ok, not the returned 0, signals failure, so a real zero is accepted.
        if (ok == 0) throw LuaMarshal.Bad(l, idx, "number");
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Push<T>(IntPtr l, T v, bool direct)
    {
        if (typeof(T) == typeof(bool))
        {
            bool b = (bool)(object)v!;
            if (direct) StackWrites.PushBoolean(l, b);
            else lua_pushboolean(l, b ? 1 : 0);
            return 1;
        }
        double d;
        // A boxed value can only be unboxed as its exact type, so each type has its own cast
        // before widening to double; casting a boxed int straight to double would throw. A long
        // beyond 2^53 is rounded.
        if (typeof(T) == typeof(double)) d = (double)(object)v!;
        else if (typeof(T) == typeof(float)) d = (float)(object)v!;
        else if (typeof(T) == typeof(int)) d = (int)(object)v!;
        else if (typeof(T) == typeof(long)) d = (long)(object)v!;
        else if (typeof(T) == typeof(uint)) d = (uint)(object)v!;
        else if (typeof(T) == typeof(short)) d = (short)(object)v!;
        else if (typeof(T) == typeof(ushort)) d = (ushort)(object)v!;
        else if (typeof(T) == typeof(byte)) d = (byte)(object)v!;
        else if (typeof(T) == typeof(sbyte)) d = (sbyte)(object)v!;
        else throw new NotSupportedException(typeof(T).Name);
        if (direct) StackWrites.PushNumber(l, d);
        else lua_pushnumber(l, d);
        // Every branch pushes one value, so the shapes can return this count directly.
        return 1;
    }
}
