namespace Korvane.Lua;

/// <summary>
/// A native function seen from scripts: reads its arguments from the stack of <paramref name="l"/>,
/// pushes its results and answers their number. It may throw: the dispatcher turns every exception
/// into a script error raised on the Lua side, so no managed frame is ever unwound by Lua.
/// </summary>
public delegate int LuaGlue(LuaState state, IntPtr l);
