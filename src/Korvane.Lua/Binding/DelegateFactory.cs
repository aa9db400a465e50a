using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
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
/// is compiled once; the script function stays referenced until its owner disposes it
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

    private static Func<LuaDelegateTarget, Delegate> Build(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new NotSupportedException(delegateType.ToString());
        ParameterExpression target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        ParameterExpression[] ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression args = Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(target, s_callMethod, args);
        Expression body = invoke.ReturnType == typeof(void)
            ? call
            : Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.FromObject))!.MakeGenericMethod(invoke.ReturnType), call);
        LambdaExpression inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(inner, target).Compile();
    }
}
