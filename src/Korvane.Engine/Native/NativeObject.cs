namespace Korvane.Engine.Native;

/// <summary>
/// A native object handed out by the native side (for example the current activity). Its methods are
/// called by name; <see cref="CallStatic"/> reaches the static methods of its class through it.
/// </summary>
public sealed class NativeObject
{
    private readonly NativeBridge _bridge;

    /// <summary>Wraps an object of the native side; <paramref name="payload"/> is the side's own object.</summary>
    public NativeObject(NativeBridge bridge, string className, object payload)
    {
        _bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));
        ClassName = className ?? throw new ArgumentNullException(nameof(className));
        Payload = payload ?? throw new ArgumentNullException(nameof(payload));
    }

    /// <summary>The name of the object's class.</summary>
    public string ClassName { get; }

    /// <summary>The native side's own object behind the handle.</summary>
    public object Payload { get; }

    /// <summary>Calls a method of the object; its result is not read.</summary>
    public void Call(string methodName, params object?[] args) => Invoke(methodName, args);

    /// <summary>Calls a method of the object and converts its result.</summary>
    public T? Call<T>(string methodName, params object?[] args) => NativeValues.Convert<T>(Invoke(methodName, args), ClassName, methodName);

    /// <summary>Calls a static method of the object's class.</summary>
    public void CallStatic(string methodName, params object?[] args) => InvokeStatic(methodName, args);

    /// <summary>Calls a static method of the object's class and converts its result.</summary>
    public T? CallStatic<T>(string methodName, params object?[] args) =>
        NativeValues.Convert<T>(InvokeStatic(methodName, args), ClassName, methodName);

    /// <inheritdoc />
    public override string ToString() => "<" + ClassName + ">";

    private object? Invoke(string methodName, object?[]? args)
    {
        var side = _bridge.Side ?? throw new NativeCallException("No native side is installed.");
        args ??= [];
        _bridge.Transcript.RecordCall(ToString(), methodName, args);
        return side.CallInstance(this, methodName, NativeSecret.Reveal(args));
    }

    private object? InvokeStatic(string methodName, object?[]? args)
    {
        var side = _bridge.Side ?? throw new NativeCallException("No native side is installed.");
        args ??= [];
        _bridge.Transcript.RecordCall(ClassName, methodName, args);
        return side.CallStatic(ClassName, methodName, NativeSecret.Reveal(args));
    }
}
