namespace Korvane.Lua.Binding;

/// <summary>Keeps a public member of a bound class out of the scripts' reach.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute { }
