namespace Korvane.Engine.Native;

/// <summary>
/// The phone's native side as the client reaches it: classes and objects called by class and method
/// name. Answers do not come back as results but as messages (a method name and one text) that the
/// side sends to a named scene object through <see cref="NativeBridge.SendMessage"/>.
/// Every member is called on the main thread. A class or method that the side does not have, or
/// arguments that do not fit, raise a <see cref="NativeCallException"/>.
/// </summary>
public interface INativeSide
{
    /// <summary>Called once when the side is installed on a bridge; the side keeps it to send its answers.</summary>
    void Attach(NativeBridge bridge);

    /// <summary>Whether the side has a class of that name.</summary>
    bool HasClass(string className);

    /// <summary>Reads a static field of a class; native objects are handed out as <see cref="NativeObject"/>.</summary>
    object? GetStaticField(string className, string fieldName);

    /// <summary>Calls a static method of a class; the method's result, null when it has none.</summary>
    object? CallStatic(string className, string methodName, object?[] args);

    /// <summary>Calls a method of an object that the side handed out earlier.</summary>
    object? CallInstance(NativeObject target, string methodName, object?[] args);

    /// <summary>Makes a new object of a class with its constructor's arguments; a side without such a class fails.</summary>
    NativeObject Construct(string className, object?[] args) =>
        throw new NativeCallException($"The native class '{className}' cannot be constructed here.");
}
