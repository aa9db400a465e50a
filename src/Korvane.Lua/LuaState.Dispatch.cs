using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvane.Lua.Binding;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua;

// The dispatcher: every native function that scripts see is one of two C functions whose upvalue names
// the state's slot and a glue id. Glue ids are process-wide and never reused.
public sealed unsafe partial class LuaState
{
    private static readonly object s_tableGate = new();
    private static LuaState?[] s_states = new LuaState?[16];
    private static LuaGlue[] s_glue = new LuaGlue[1024];
    private static string?[] s_glueNames = new string?[1024];
    private static int s_glueCount;
    private static NumberGlueEntry[] s_numberGlue = new NumberGlueEntry[256];
    private static int s_numberGlueCount;
    private static readonly void* s_marker = NativeMemory.AllocZeroed(8);
    private const int SlotShift = 24;
    private const int GlueMask = (1 << SlotShift) - 1;

    /// <summary>Set in a glue id when it names a number glue (<see cref="DispatchNumber"/>).</summary>
    private const int NumberGlueBit = 1 << 23;

    /// <summary>A typed entry (int entry(IntPtr L, IntPtr method, bool direct)) and the method it calls.</summary>
    private sealed class NumberGlueEntry(IntPtr entry, IntPtr method, string member)
    {
        public readonly delegate*<IntPtr, IntPtr, bool, int> Entry = (delegate*<IntPtr, IntPtr, bool, int>)entry;
        public readonly IntPtr Method = method;
        public readonly string Member = member;
    }

    private static int ClaimSlot(LuaState s)
    {
        lock (s_tableGate)
        {
            for (int i = 1; i < s_states.Length; i++)
            {
                if (s_states[i] == null) { s_states[i] = s; return i; }
            }
            var grown = new LuaState?[s_states.Length * 2];
            Array.Copy(s_states, grown, s_states.Length);
            int slot = s_states.Length;
            grown[slot] = s;
            s_states = grown;
            return slot;
        }
    }

    private static void ReleaseSlot(int slot)
    {
        lock (s_tableGate) s_states[slot] = null;
    }

    /// <summary>
    /// Registers a glue function for the dispatcher. <paramref name="member"/> names the script member in
    /// argument errors ("bad argument #1 to 'Util.md5' ...").
    /// </summary>
    internal static int RegisterGlue(LuaGlue glue, string? member = null)
    {
        lock (s_tableGate)
        {
            if (s_glueCount == NumberGlueBit) throw new InvalidOperationException("too many native functions");
            if (s_glueCount == s_glue.Length)
            {
                Array.Resize(ref s_glue, s_glue.Length * 2);
                Array.Resize(ref s_glueNames, s_glueNames.Length * 2);
            }
            s_glue[s_glueCount] = glue;
            s_glueNames[s_glueCount] = member;
            return s_glueCount++;
        }
    }

    internal static void ReplaceGlue(int id, LuaGlue glue)
    {
        lock (s_tableGate) s_glue[id] = glue;
    }

    /// <summary>
    /// Registers a typed number glue: <paramref name="entry"/> is a static <c>int (IntPtr L, IntPtr method, bool direct)</c>
    /// that reads the arguments, calls <paramref name="method"/> through its pointer and pushes the result, on the
    /// stack itself when direct is set (the calling state's direct stack access is on).
    /// </summary>
    internal static int RegisterNumberGlue(IntPtr entry, IntPtr method, string member)
    {
        lock (s_tableGate)
        {
            if (s_numberGlueCount == NumberGlueBit) throw new InvalidOperationException("too many native functions");
            if (s_numberGlueCount == s_numberGlue.Length) Array.Resize(ref s_numberGlue, s_numberGlue.Length * 2);
            s_numberGlue[s_numberGlueCount] = new NumberGlueEntry(entry, method, member);
            return NumberGlueBit | s_numberGlueCount++;
        }
    }

    // The upvalue is read before the try block: the runtime inlines no native call inside a protected
    // region, and this one is on every call. Nothing in front of the try can throw.

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr l)
    {
        long code = lua_tointeger(l, lua_upvalueindex(1));
        int id = (int)(code & GlueMask);
        try
        {
            LuaState? state = s_states[(int)(code >> SlotShift)];
            if (state == null || state._l == IntPtr.Zero) return RaiseMarker(l, "the Lua state is closed");
            return s_glue[id](state, l);
        }
        catch (Exception e)
        {
            return RaiseMarker(l, Describe(e, (uint)id < (uint)s_glueNames.Length ? s_glueNames[id] : null));
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DispatchNumber(IntPtr l)
    {
        long code = lua_tointeger(l, lua_upvalueindex(1));
        NumberGlueEntry? glue = null;
        try
        {
            glue = s_numberGlue[(int)(code & (NumberGlueBit - 1))];
            LuaState? state = s_states[(int)(code >> SlotShift)];
            return glue.Entry(l, glue.Method, state is { _directStack: true });
        }
        catch (Exception e)
        {
            return RaiseMarker(l, Describe(e, glue?.Member));
        }
    }

    /// <summary>Pushes the error marker and a message: the Lua-side wrapper turns them into error(msg, 2).</summary>
    private static int RaiseMarker(IntPtr l, string message)
    {
        try
        {
            // A callback that filled the stack drops its own values: the marker and message must fit.
            if (lua_checkstack(l, 2) == 0) lua_settop(l, 0);
            lua_pushlightuserdata(l, s_marker);
            PushString(l, message);
            return 2;
        }
        catch
        {
            lua_pushlightuserdata(l, s_marker);
            lua_pushnil(l);
            return 2;
        }
    }

    internal static string Describe(Exception e, string? member = null)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        return e switch
        {
            LuaArgumentException ae when member != null => ae.WithMember(member).Message,
            LuaException le => le.Message,
            _ => $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}",
        };
    }

    /// <summary>Pushes a native function as a plain C closure (no Lua-side error check).</summary>
    internal void PushGlue(IntPtr l, int glueId)
    {
        lua_pushinteger(l, ((long)_slot << SlotShift) | (uint)glueId);
        if ((glueId & NumberGlueBit) != 0) lua_pushcclosure(l, &DispatchNumber, 1);
        else lua_pushcclosure(l, &Dispatch, 1);
    }

    private void PushGlue(IntPtr l, LuaGlue glue) => PushGlue(l, RegisterGlue(glue));

    /// <summary>Pushes a native function wrapped so that its failures are raised as script errors at the caller.</summary>
    internal void PushWrapped(IntPtr l, int glueId, bool returnsValue, int arity = -1)
    {
        int status;
        if (arity >= 0 && arity <= 8)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _wrapNRef);
            PushGlue(l, glueId);
            lua_pushnumber(l, arity);
            lua_pushboolean(l, returnsValue ? 1 : 0);
            status = lua_pcall(l, 3, 1, 0);
        }
        else
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, returnsValue ? _wrap1Ref : _wrap0Ref);
            PushGlue(l, glueId);
            status = lua_pcall(l, 1, 1, 0);
        }
        if (status != 0)
        {
            string msg = ToStringAt(l, -1) ?? "wrap failed";
            lua_pop(l, 1);
            throw new LuaException(msg);
        }
    }

    /// <summary>Pushes a managed function for scripts, wrapped as every bound function is.</summary>
    public void PushFunction(LuaGlue glue) => PushWrapped(L, RegisterGlue(glue), returnsValue: true);

    internal void PushWrapped(IntPtr l, LuaGlue glue, bool returnsValue) => PushWrapped(l, RegisterGlue(glue), returnsValue);
}
