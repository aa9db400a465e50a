namespace Korvane.Engine.Native;

/// <summary>A native call that failed: a missing class or method, arguments that do not fit, or a released handle.</summary>
public sealed class NativeCallException(string message) : Exception(message);
