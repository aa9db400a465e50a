using Korvane.Lua;

namespace Korvane.Bench;

/// <summary>The native-to-script road that the call benchmark measures.</summary>
internal static class ScriptCalls
{
    private static LuaState? s_state;

    public static void Bind(LuaState state) => s_state = state;

    public static object?[]? Call(string module, string func, object?[] args)
        => s_state!.GetFunction(module, func)?.Invoke(args);
}
