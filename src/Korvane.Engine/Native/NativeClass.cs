namespace Korvane.Engine.Native;

/// <summary>
/// A handle of one native class, made by <see cref="NativeBridge.OpenClass"/>. Static methods and fields are
/// reached through it by name. Disposing releases the handle; a released handle refuses further calls.
/// </summary>
public sealed class NativeClass : IDisposable
{
    private readonly NativeBridge _bridge;
    private bool _released;

    internal NativeClass(NativeBridge bridge, string name)
    {
        _bridge = bridge;
        Name = name;
    }

    /// <summary>The class name.</summary>
    public string Name { get; }

    /// <summary>Whether the handle has been released.</summary>
    public bool IsReleased => _released;

    /// <summary>Calls a static method; its result is not read.</summary>
    public void CallStatic(string methodName, params object?[] args) => Invoke(methodName, args);

    /// <summary>Calls a static method and converts its result to <typeparamref name="T"/>.</summary>
    public T? CallStatic<T>(string methodName, params object?[] args) => NativeValues.Convert<T>(Invoke(methodName, args), Name, methodName);

    /// <summary>Reads a static field.</summary>
    public T? GetStatic<T>(string fieldName)
    {
        var side = Check();
        return NativeValues.Convert<T>(side.GetStaticField(Name, fieldName), Name, fieldName);
    }

    /// <summary>Releases the handle (once).</summary>
    public void Dispose()
    {
        if (_released) return;
        _released = true;
        _bridge.OnClassReleased();
    }

    private object? Invoke(string methodName, object?[]? args)
    {
        var side = Check();
        args ??= [];
        _bridge.Transcript.RecordCall(Name, methodName, args);
        return side.CallStatic(Name, methodName, NativeSecret.Reveal(args));
    }

    private INativeSide Check()
    {
        if (_released) throw new NativeCallException($"The handle of the native class '{Name}' has been released.");
        return _bridge.Side ?? throw new NativeCallException("No native side is installed.");
    }
}
