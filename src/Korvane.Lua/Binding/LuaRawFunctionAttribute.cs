namespace Korvane.Lua.Binding;

/// <summary>
/// Marks a static method <c>int Name(LuaState state, IntPtr L)</c> of a bound class that works on the
/// Lua stack itself (variadic functions, tables walked by hand). It is bound as it is, with the usual
/// error wrapper around it.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LuaRawFunctionAttribute : Attribute { }
