/*
 * Runs one Lua chunk that defines the beat objects as globals and can hand native code one
 * function per beat that fires it. Install and Create both go through Run and differ in the
 * raisers flag, which tells the chunk whether to return those functions. Since existing globals
 * are kept, Create followed by Install leaves earlier subscriptions in place.
 */
namespace Korvane.Lua.Looper;

/// <summary>The beat objects of the scripts (UpdateBeat, LateUpdateBeat, FixedUpdateBeat).</summary>
public static class LuaBeats
{
    /// <summary>
    /// Add ignores a pair of fn and obj that is already listed. Fire walks a copy of the list, so a
    /// handler may add or remove entries meanwhile: one added during a beat first runs on the next,
    /// and one removed still runs this time. A handler with an obj gets it ahead of a and b.
    /// </summary>
    private const string Chunk = """
        local logerror, raisers = ...
        local xpcall, traceback, tostring = xpcall, debug.traceback, tostring
        local Beat = {}
        Beat.__index = Beat

        local function new(name)
          return setmetatable({ name = name, list = {} }, Beat)
        end

        function Beat:Add(fn, obj)
          if type(fn) ~= "function" then error(self.name .. ":Add expects a function", 2) end
          local list = self.list
          for i = 1, #list do
            if list[i][1] == fn and list[i][2] == obj then return end
          end
          list[#list + 1] = { fn, obj }
        end

        function Beat:Remove(fn, obj)
          local list = self.list
          for i = #list, 1, -1 do
            if list[i][1] == fn and list[i][2] == obj then table.remove(list, i) end
          end
        end

        function Beat:Count() return #self.list end

        local function handler(e) return traceback(tostring(e), 2) end

        function Beat:Fire(a, b)
          local list = self.list
          local n = #list
          if n == 0 then return end
          local snapshot = {}
          for i = 1, n do snapshot[i] = list[i] end
          for i = 1, n do
            local h = snapshot[i]
            local ok, err
            if h[2] ~= nil then ok, err = xpcall(h[1], handler, h[2], a, b)
            else ok, err = xpcall(h[1], handler, a, b) end
            if not ok then logerror(self.name .. ": " .. tostring(err)) end
          end
        end

        UpdateBeat = UpdateBeat or new("UpdateBeat")
        LateUpdateBeat = LateUpdateBeat or new("LateUpdateBeat")
        FixedUpdateBeat = FixedUpdateBeat or new("FixedUpdateBeat")
        if not raisers then return end
        local u, l, f = UpdateBeat, LateUpdateBeat, FixedUpdateBeat
        return function(a, b) u:Fire(a, b) end,
               function(a, b) l:Fire(a, b) end,
               function(a, b) f:Fire(a, b) end
        """;

    /// <summary>Creates the beat objects (kept when they exist) and answers the three raisers.</summary>
    public static (LuaFunction Update, LuaFunction Late, LuaFunction Fixed) Install(LuaState state)
    {
        object?[] r = Run(state, raisers: true) ?? throw new LuaException("beats chunk answered nothing");
        return ((LuaFunction)r[0]!, (LuaFunction)r[1]!, (LuaFunction)r[2]!);
    }

    /// <summary>Creates the beat objects (kept when they exist) without raisers, so that scripts can subscribe before a looper runs.</summary>
    public static void Create(LuaState state) => Run(state, raisers: false);

    /// <summary>
    /// Answers null when raisers is false, since the chunk then returns nothing; only Install
    /// treats that as an error.
    /// </summary>
    private static object?[]? Run(LuaState state, bool raisers)
    {
        state.PushFunction((s, l) =>
        {
            s.LogError(LuaState.ToStringAt(l, 1) ?? "");
            return 0;
        });
        // Takes a handle to the function just pushed; the pop then restores the stack height.
        var logError = (LuaFunction)state.ToObject(state.L, -1)!;
        Native.LuaApi.lua_pop(state.L, 1);
        try
        {
            return state.DoFunctionChunk(Chunk, "=[beats]", logError, raisers);
        }
        finally
        {
            // Fire keeps the function as an upvalue, so the handle is only needed to pass it in.
            logError.Dispose();
        }
    }
}
