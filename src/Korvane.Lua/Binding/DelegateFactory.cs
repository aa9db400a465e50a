using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Korvane.Lua.Binding;

/// <summary>Holds the script function behind a delegate made for native code.</summary>
public sealed class LuaDelegateTarget
{
    public LuaDelegateTarget(LuaFunction function) => Function = function;

    public LuaFunction Function { get; }

    /// <summary>Calls the script function; ignored (answers null) once it is released or its state closed.</summary>
    public object? Call(object?[] args)
    {
        if (Function.IsDisposed) return null;
        if (Environment.CurrentManagedThreadId != Function.State.OwnerThreadId)
            throw new InvalidOperationException("script callbacks run on the thread that owns the Lua state");
        object?[]? r = Function.Invoke(args);
        return r == null || r.Length == 0 ? null : r[0];
    }
}

/// <summary>
/// Turns script functions into delegates of any delegate type. The converter of each delegate type
/// is emitted once; the script function stays referenced until its owner disposes it
/// (<see cref="Release"/>) or the delegate is collected.
/// </summary>
public static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> s_factories = new();
    private static readonly ConditionalWeakTable<Delegate, LuaDelegateTarget> s_targets = new();
    private static readonly MethodInfo s_callMethod = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Call))!;

    public static T Create<T>(LuaFunction function) where T : Delegate => (T)Create(typeof(T), function);

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        var target = new LuaDelegateTarget(function);
        Delegate d = s_factories.GetOrAdd(delegateType, Build)(target);
        s_targets.AddOrUpdate(d, target);
        return d;
    }

    /// <summary>The script function behind a delegate made here, or null.</summary>
    public static LuaFunction? FunctionOf(Delegate d) => s_targets.TryGetValue(d, out var t) ? t.Function : null;

    /// <summary>Releases the script function behind a delegate made here; later calls are ignored.</summary>
    public static void Release(Delegate? d)
    {
        if (d != null && s_targets.TryGetValue(d, out var t)) t.Function.Dispose();
    }

    // A static method (target, the delegate's parameters...) emitted once per delegate type; each delegate is it
    // closed over its target.
    private static Func<LuaDelegateTarget, Delegate> Build(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new NotSupportedException(delegateType.ToString());
        ParameterInfo[] ps = invoke.GetParameters();
        var method = new DynamicMethod("lua:" + delegateType.Name, invoke.ReturnType,
            [typeof(LuaDelegateTarget), .. ps.Select(p => p.ParameterType)], restrictedSkipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldc_I4, ps.Length);
        il.Emit(OpCodes.Newarr, typeof(object));
        for (int i = 0; i < ps.Length; i++)
        {
            Type t = ps[i].ParameterType;
            if (t.IsPointer) throw new NotSupportedException($"{delegateType}: pointer parameters are not carried to scripts");
            il.Emit(OpCodes.Dup);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldarg, (short)(i + 1));
            // A by-reference parameter passes its value.
            if (t.IsByRef)
            {
                t = t.GetElementType()!;
                il.Emit(OpCodes.Ldobj, t);
            }
            if (t.IsValueType) il.Emit(OpCodes.Box, t);
            il.Emit(OpCodes.Stelem_Ref);
        }
        il.Emit(OpCodes.Call, s_callMethod);
        if (invoke.ReturnType == typeof(void)) il.Emit(OpCodes.Pop);
        else il.Emit(OpCodes.Call, typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.FromObject))!.MakeGenericMethod(invoke.ReturnType));
        il.Emit(OpCodes.Ret);
        return target => method.CreateDelegate(delegateType, target);
    }
}
