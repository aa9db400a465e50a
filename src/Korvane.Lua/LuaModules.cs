using Korvane.Lua.Native;
using Korvane.Lua.Pb;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua;

/// <summary>
/// Opens the native modules the scripts rely on: our own pb, and the system's lpeg, socket.core and
/// cjson (with its safe variant); bit is built into LuaJIT. Each C module is opened from the system
/// module folder through its opener under pcall and stored in package.loaded under its name.
/// </summary>
public static unsafe class LuaModules
{
    /// <summary>Opens pb, lpeg, bit, socket.core, cjson and cjson.safe, in that order. Answers the names opened.</summary>
    public static IReadOnlyList<string> OpenAll(LuaState state)
    {
        var opened = new List<string>();
        if (TryOpen(state, "pb", () => PbModule.Open(state))) opened.Add("pb");
        if (OpenC(state, "lpeg", "lpeg.so", "luaopen_lpeg")) opened.Add("lpeg");
        if (TryOpen(state, "bit", () => RequireBuiltIn(state, "bit"))) opened.Add("bit");
        if (OpenC(state, "socket.core", "socket/core.so", "luaopen_socket_core")) opened.Add("socket.core");
        if (OpenC(state, "cjson", "cjson.so", "luaopen_cjson")) opened.Add("cjson");
        if (OpenC(state, "cjson.safe", "cjson.so", "luaopen_cjson_safe")) opened.Add("cjson.safe");
        lua_settop(state.L, 0);
        return opened;
    }

    private static bool TryOpen(LuaState state, string name, Action open)
    {
        try
        {
            open();
            return true;
        }
        catch (Exception e)
        {
            state.LogError($"Lua module {name} not opened: {e.Message}");
            return false;
        }
    }

    private static void RequireBuiltIn(LuaState state, string name)
    {
        IntPtr l = state.L;
        int top = lua_gettop(l);
        PushLoaded(l);
        LuaState.PushString(l, name);
        lua_rawget(l, -2);
        bool ok = lua_type(l, -1) == LUA_TTABLE;
        lua_settop(l, top);
        if (!ok) throw new LuaException(name + " is not built in");
    }

    /// <summary>Opens one C module by its opener and stores its table in package.loaded[name].</summary>
    public static bool OpenC(LuaState state, string name, string relativeFile, string opener)
    {
        string? dir = LuaLibrary.ModuleDirectory;
        if (dir == null)
        {
            state.LogError($"Lua module {name} not opened: no system Lua 5.1 module folder");
            return false;
        }
        string file = Path.Combine(dir, relativeFile);
        if (!File.Exists(file))
        {
            state.LogError($"Lua module {name} not opened: {file} is missing");
            return false;
        }
        IntPtr fn = LuaLibrary.Symbol(file, opener, out string? error);
        if (fn == IntPtr.Zero)
        {
            state.LogError($"Lua module {name} not opened: {error}");
            return false;
        }
        IntPtr l = state.L;
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, state.TracebackRef);
        lua_pushcclosure(l, (delegate* unmanaged[Cdecl]<IntPtr, int>)fn, 0);
        LuaState.PushString(l, name);
        if (lua_pcall(l, 1, 1, top + 1) != 0)
        {
            state.LogError($"Lua module {name} not opened: {LuaState.ToStringAt(l, -1)}");
            lua_settop(l, top);
            return false;
        }
        if (lua_type(l, -1) == LUA_TTABLE)
        {
            PushLoaded(l);
            LuaState.PushString(l, name);
            lua_pushvalue(l, -3);
            lua_rawset(l, -3);
        }
        lua_settop(l, top);
        return true;
    }

    private static void PushLoaded(IntPtr l)
    {
        LuaState.PushString(l, "package");
        lua_rawget(l, LUA_GLOBALSINDEX);
        LuaState.PushString(l, "loaded");
        lua_rawget(l, -2);
        lua_remove(l, -2);
    }

    /// <summary>Sets package.loaded[name] to the table at the top of the stack (left there).</summary>
    internal static void SetLoaded(IntPtr l, string name)
    {
        PushLoaded(l);
        LuaState.PushString(l, name);
        lua_pushvalue(l, -3);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }
}
