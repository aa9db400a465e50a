/*
 * Lets scripts suspend a coroutine and have the engine resume it. The Lua functions wait and step
 * call into Wait, which starts a host routine and records it in _waiting under the coroutine's
 * address, and then yield. When the routine has run its time, Resume takes the entry out and calls
 * the function the chunk returned, which resumes the coroutine. Forget and Clear end waits early.
 * Register must run before scripts use these functions, since it adds them to the coroutine table.
 */
using System.Collections;
using Korvane.Engine;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua.Looper;

/// <summary>
/// Script routines that resume on later frames, run by a host behaviour's routines:
/// <c>coroutine.start(f, ...)</c> runs f as a coroutine at once and answers it;
/// <c>coroutine.wait(seconds[, co])</c> resumes it after that much game time;
/// <c>coroutine.step([frames[, co]])</c> after that many frames (1 by default);
/// <c>coroutine.stop(co)</c> forgets a waiting coroutine. Errors inside a routine are logged with
/// their traceback. Routines end with their host.
/// </summary>
public sealed class LuaCoroutines
{
    /// <summary>
    /// The native call comes before yield, so the wait is on record when the coroutine suspends.
    /// The returned function checks for suspended, so a coroutine that finished in the meantime is
    /// skipped. start answers the coroutine even when its first run failed; the error goes to the
    /// log.
    /// </summary>
    private const string Chunk = """
        local cowait, costep, costop, logerror = ...
        local create, running, resume, yield, status = coroutine.create, coroutine.running, coroutine.resume, coroutine.yield, coroutine.status
        local traceback, tostring, error = debug.traceback, tostring, error

        local function report(co, ok, err)
          if not ok then logerror(traceback(co, tostring(err))) end
        end

        function coroutine.start(f, ...)
          local co = create(f)
          report(co, resume(co, ...))
          return co
        end

        function coroutine.wait(t, co, ...)
          co = co or running()
          if co == nil then error("coroutine.wait must run inside a coroutine", 2) end
          cowait(co, t)
          return yield(...)
        end

        function coroutine.step(n, co, ...)
          co = co or running()
          if co == nil then error("coroutine.step must run inside a coroutine", 2) end
          costep(co, n or 1)
          return yield(...)
        end

        function coroutine.stop(co)
          if co ~= nil then costop(co) end
        end

        return function(co)
          if status(co) == "suspended" then report(co, resume(co)) end
        end
        """;

    private readonly LuaState _state;
    private readonly Behaviour _host;
    private readonly LuaFunction _resume;
    private readonly Dictionary<IntPtr, (Routine Routine, LuaThread Thread)> _waiting = new();

    private LuaCoroutines(LuaState state, Behaviour host, LuaFunction resume)
    {
        _state = state;
        _host = host;
        _resume = resume;
    }

    /// <summary>Number of coroutines waiting to be resumed.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>Installs the routine functions into the state; <paramref name="host"/> runs their waits.</summary>
    public static LuaCoroutines Register(LuaState state, Behaviour host)
    {
        // The callbacks capture this variable, which is set only near the end; that works because
        // the chunk just defines functions and calls none of the callbacks.
        LuaCoroutines? self = null;
        IntPtr l = state.L;
        var fns = new List<LuaFunction>();
        // The order must match the chunk's first line: cowait, costep, costop, logerror.
        foreach (LuaGlue g in new LuaGlue[]
        {
            (s, thread) => self!.Wait(thread, RoutineKind.Seconds),
            (s, thread) => self!.Wait(thread, RoutineKind.Frames),
            (s, thread) => self!.Stop(thread),
            (s, thread) => { s.LogError(LuaState.ToStringAt(thread, 1) ?? ""); return 0; },
        })
        {
            state.PushFunction(g);
            fns.Add((LuaFunction)state.ToObject(l, -1)!);
            lua_pop(l, 1);
        }
        object?[] r = state.DoFunctionChunk(Chunk, "=[coroutines]", fns.ToArray()) ?? throw new LuaException("routine chunk answered nothing");
        foreach (LuaFunction f in fns) f.Dispose();
        self = new LuaCoroutines(state, host, (LuaFunction)r[0]!);
        // Ends the pending waits with the state, so that their host routines do not outlive it.
        state.Disposed += self.Clear;
        return self;
    }

    private enum RoutineKind { Seconds, Frames }

    private int Wait(IntPtr l, RoutineKind kind)
    {
        if (lua_type(l, 1) != LUA_TTHREAD) throw new LuaException("a coroutine expected");
        double amount = lua_type(l, 2) == LUA_TNUMBER ? lua_tonumber(l, 2) : (kind == RoutineKind.Frames ? 1 : 0);
        IntPtr key = lua_topointer(l, 1);
        // A coroutine has at most one wait: a new one cancels the old, whose entry would otherwise
        // be overwritten while its routine went on running.
        Forget(key);
        var thread = (LuaThread)_state.ToObject(l, 1)!;
        // The frame count is truncated and then raised to at least 1: 2.7 gives 2 and 0 gives 1.
        // With 0, AfterFrames would reach Resume without yielding.
        Routine routine = _host.StartRoutine(kind == RoutineKind.Seconds
            ? AfterSeconds((float)amount, key, thread)
            : AfterFrames(Math.Max(1, (int)amount), key, thread));
        _waiting[key] = (routine, thread);
        return 0;
    }

    private int Stop(IntPtr l)
    {
        if (lua_type(l, 1) == LUA_TTHREAD) Forget(lua_topointer(l, 1));
        return 0;
    }

    private IEnumerator AfterSeconds(float seconds, IntPtr key, LuaThread thread)
    {
        yield return new WaitSeconds(seconds);
        Resume(key, thread);
    }

    private IEnumerator AfterFrames(int frames, IntPtr key, LuaThread thread)
    {
        for (int i = 0; i < frames; i++) yield return null;
        Resume(key, thread);
    }

    private void Resume(IntPtr key, LuaThread thread)
    {
        // A routine whose wait was cancelled or replaced must not resume the coroutine; comparing
        // the thread object tells its own entry from a later one under the same address.
        if (!_waiting.TryGetValue(key, out var entry) || !ReferenceEquals(entry.Thread, thread)) return;
        // Removed before the call because the resumed script may wait again, which stores a new
        // entry under the same key.
        _waiting.Remove(key);
        try
        {
            if (!_state.IsDisposed) _resume.Invoke(thread);
        }
        catch (LuaException e)
        {
            _state.LogError(e.Message);
        }
        finally
        {
            thread.Dispose();
        }
    }

    private void Forget(IntPtr key)
    {
        if (!_waiting.Remove(key, out var entry)) return;
        entry.Routine.Stop();
        entry.Thread.Dispose();
    }

    /// <summary>Stops every waiting routine.</summary>
    public void Clear()
    {
        foreach (var (routine, thread) in _waiting.Values)
        {
            routine.Stop();
            thread.Forget();
        }
        _waiting.Clear();
    }
}
