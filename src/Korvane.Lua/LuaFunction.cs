using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua;

/// <summary>A Lua function held by native code.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>The function's stack bits once a direct call read them (0 before); valid while the reference lives.</summary>
    internal ulong ValueBits;

    /// <summary>
    /// Calls the function in protected mode. Answers its results (null when it returns nothing);
    /// a script error comes back as a <see cref="LuaException"/> with the script's message and
    /// traceback, the stack restored. Once the function is released or its state closed the call
    /// is ignored and answers null.
    /// </summary>
    public object?[]? Invoke(params object?[]? args)
    {
        LuaState s = State;
        IntPtr l = s.RawL;
        int reference = Reference;
        if (reference == 0 || l == IntPtr.Zero) return null;
        s.FlushPendingReleases();
        return s.CallReference(l, this, args);
    }

    /// <summary>Calls with no arguments and no results wanted.</summary>
    public void Call()
    {
        if (IsDisposed) return;
        LuaState s = State;
        IntPtr l = s.L;
        s.FlushPendingReleases();
        int top = s.BeginCall(l, this, 0);
        int status = lua_pcall(l, 0, 0, top + 1);
        s.CollectResults(l, top, status);
    }

    /// <summary>Calls with numbers and no results wanted, without allocating (the per-frame beats).</summary>
    public void Call(double a, double b)
    {
        if (IsDisposed) return;
        LuaState s = State;
        IntPtr l = s.L;
        s.FlushPendingReleases();
        int top = s.BeginCall(l, this, 2);
        s.PushValue(l, a);
        s.PushValue(l, b);
        int status = lua_pcall(l, 2, 0, top + 1);
        s.CollectResults(l, top, status);
    }

    /// <summary>Calls with arguments and answers the first result only (null when none).</summary>
    public object? Invoke1(params object?[]? args)
    {
        object?[]? r = Invoke(args);
        return r == null || r.Length == 0 ? null : r[0];
    }
}
