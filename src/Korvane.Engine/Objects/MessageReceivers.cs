using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Engine;

/// <summary>
/// The message receivers of each component type, found once per type and method name and kept as typed
/// delegates. A receiver is a public instance method of that name declared by the component's own type or a base
/// of it below the engine's <see cref="Component"/> and <see cref="Behaviour"/>, taking no parameter or one.
/// </summary>
public static class MessageReceivers
{
    private static readonly ConcurrentDictionary<Type, TypeReceivers> s_types = new();

    /// <summary>The receiver of the name on the type, or null when the type declares none.</summary>
    public static MessageReceiver? Find(Type componentType, string methodName)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        return Of(componentType).Find(methodName);
    }

    internal static TypeReceivers Of(Type componentType) => s_types.GetOrAdd(componentType, static t => new TypeReceivers(t));

    /// <summary>The receivers of one type by method name, each found once.</summary>
    internal sealed class TypeReceivers(Type type)
    {
        private readonly ConcurrentDictionary<string, Entry> _byName = new(StringComparer.Ordinal);
        // Messages are nearly always the same literal again: one reference compare before the table.
        private volatile Entry? _last;

        public MessageReceiver? Find(string name)
        {
            var last = _last;
            if (last is not null && ReferenceEquals(last.Name, name)) return last.Receiver;
            if (!_byName.TryGetValue(name, out var entry))
                entry = _byName.GetOrAdd(name, n => new Entry(n, MessageReceiver.Resolve(type, n)));
            _last = entry;
            return entry.Receiver;
        }
    }

    private sealed record Entry(string Name, MessageReceiver? Receiver);
}

/// <summary>One type's receiver of one message name: its call without a parameter, with one, or both.</summary>
public sealed class MessageReceiver
{
    private readonly Action<object>? _plain;
    private readonly Action<object, object?>? _withParameter;
    private readonly Type? _parameterType;

    private MessageReceiver(Action<object>? plain, Action<object, object?>? withParameter, Type? parameterType)
    {
        _plain = plain;
        _withParameter = withParameter;
        _parameterType = parameterType;
    }

    /// <summary>
    /// Calls the receiver on the component: the one-parameter form when the parameter fits it (a null fits a
    /// reference type), else the form without a parameter; a parameter that fits neither is an error.
    /// </summary>
    public void Invoke(object component, object? parameter)
    {
        if (_withParameter is not null && Fits(parameter)) { _withParameter(component, parameter); return; }
        if (_plain is not null) { _plain(component); return; }
        throw new ArgumentException($"The receiver takes a {_parameterType!.Name}, not {(parameter is null ? "nothing" : parameter.GetType().Name)}.");
    }

    private bool Fits(object? parameter) =>
        parameter is null ? !_parameterType!.IsValueType
        : ReferenceEquals(parameter.GetType(), _parameterType) || _parameterType!.IsInstanceOfType(parameter);

    internal static MessageReceiver? Resolve(Type type, string name)
    {
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type)) return null;
        MethodInfo? plain = null, single = null;
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
                var ps = m.GetParameters();
                // The most derived declaration wins; an override is found on its own type first.
                if (ps.Length == 0) plain ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && !ps[0].ParameterType.IsPointer) single ??= m;
            }
        }
        if (plain is null && single is null) return null;
        Action<object>? plainCall = plain is null ? null : (Action<object>)Typed(plain, type);
        Action<object, object?>? singleCall = null;
        Type? parameterType = null;
        if (single is not null)
        {
            parameterType = single.GetParameters()[0].ParameterType;
            singleCall = (Action<object, object?>)Typed(single, type, parameterType);
        }
        return new MessageReceiver(plainCall, singleCall, parameterType);
    }

    // A typed delegate straight to the method behind the untyped face, made once per receiver; a result is dropped.
    private static Delegate Typed(MethodInfo method, params Type[] types)
    {
        bool returns = method.ReturnType != typeof(void);
        string helper = (types.Length == 1 ? nameof(Plain) : nameof(Single)) + (returns ? "Returning" : "");
        Type[] arguments = returns ? [.. types, method.ReturnType] : types;
        var make = typeof(MessageReceiver).GetMethod(helper, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(arguments);
        return (Delegate)make.Invoke(null, [method])!;
    }

    private static Action<object> Plain<T>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Action<T>>();
        return target => call((T)target);
    }

    private static Action<object, object?> Single<T, TParameter>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Action<T, TParameter>>();
        return (target, argument) => call((T)target, (TParameter)argument!);
    }

    private static Action<object> PlainReturning<T, TResult>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Func<T, TResult>>();
        return target => call((T)target);
    }

    private static Action<object, object?> SingleReturning<T, TParameter, TResult>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Func<T, TParameter, TResult>>();
        return (target, argument) => call((T)target, (TParameter)argument!);
    }
}
