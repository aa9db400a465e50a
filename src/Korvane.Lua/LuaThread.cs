namespace Korvane.Lua;

/// <summary>A Lua coroutine held by native code.</summary>
public sealed class LuaThread : LuaRef
{
    internal LuaThread(LuaState state, int reference) : base(state, reference) { }
}
