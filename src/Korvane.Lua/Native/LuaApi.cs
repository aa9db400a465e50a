/*
 * Binds LuaJIT's C functions, constants and a few of its macros as static members for the rest of
 * the library. Each import names the library by Lib, which the resolver in LuaLibrary turns into
 * the handle of the opened core, so the first call loads it. Values pass through the stack of the
 * given state: callers make room with EnsureStack, push operands, call, then read and pop the
 * results. The class keeps no state of its own, so order and stack balance rest with the callers.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Korvane.Lua.Native;

/// <summary>
/// The Lua 5.1 C interface of LuaJIT 2.1. Calls marked <c>SuppressGCTransition</c> are the ones
/// that neither allocate on the Lua heap nor run a metamethod, so they can never re-enter managed
/// code through a finaliser; everything else keeps the normal transition.
/// </summary>
internal static unsafe class LuaApi
{
    /// <summary>
    /// Not a file name: LuaLibrary.Resolve compares import names with this constant and answers the
    /// handle of the core for it, so both must go on using the same one.
    /// </summary>
    public const string Lib = "luajit";

    /// <summary>
    /// Pseudo-indices: they name tables that are not on the stack, so they stay valid whatever its
    /// height and must not be adjusted as relative negative indices are.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>
    /// Passed as nresults, it keeps all results of a call; the caller learns their count by
    /// comparing lua_gettop before and after.
    /// </summary>
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// Answered by lua_type for an index that holds no value, such as one above the top; a slot
    /// holding nil answers LUA_TNIL instead.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    /// <summary>
    /// Not an error: lua_resume answers it when the coroutine yielded and can be resumed again.
    /// </summary>
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;
    public const int LUA_ERRFILE = 6;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// The heap's size comes in two parts, whole kilobytes here and the remaining bytes from
    /// LUA_GCCOUNTB: 3 and 100 mean 3 * 1024 + 100 = 3172 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    /// <summary>
    /// Neither value names a registry slot. luaL_ref answers LUA_REFNIL when the value it pops is
    /// nil, and luaL_unref ignores both, so LUA_NOREF can mark a reference that was never taken.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues are numbered from 1 and lie just below the globals index, so upvalue 1 is -10003
    /// and upvalue 2 is -10004. They are meaningful only inside the running C closure.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // ---- state ----
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr luaL_newstate();
    /// <summary>
    /// Runs the finalisers of the remaining userdata, which may call managed code; no pointer or
    /// thread of this state may be used afterwards.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_openlibs(IntPtr L);
    /// <summary>
    /// The panic function runs when an error is raised outside any protected call; if it returns,
    /// Lua ends the process. The answer is the previous function.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_atpanic(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> panicf);
    /// <summary>
    /// Also pushes the new thread onto L. The collector may free it once nothing refers to it, so
    /// it must stay on a stack or in a table while its pointer is in use.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gc(IntPtr L, int what, int data);

    // ---- stack ----
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// Works both ways: a lower index drops the values above it, a higher one fills the new slots
    /// with nil, and 0 empties the stack.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    /// <summary>
    /// Reserves room without moving the top, and answers 0 when the stack cannot grow that far;
    /// EnsureStack turns that answer into an exception.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_checkstack(IntPtr L, int sz);
    /// <summary>
    /// Pops n values from one thread and pushes them onto the other; both must belong to the same
    /// global state.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    // ---- access ----
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    /// <summary>
    /// Tells a real 0 from a failed conversion, which lua_tonumber alone answers as 0 too.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern long lua_tointeger(IntPtr L, int idx);
    /// <summary>
    /// Follows Lua's truth, not C's: only nil, false and an empty index answer 0, so the number 0
    /// and the empty string answer 1.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Turns a number into a string in its own slot, which allocates and hence keeps the normal
    /// transition. Doing that to a key during lua_next breaks the traversal. The pointer holds only
    /// while the string is still reachable by Lua.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    /// <summary>
    /// For a table this is the raw length, without metamethods; when the array part has holes, it
    /// may be any index whose successor is nil.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);

    // ---- push ----
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, void* p);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n values and keeps them as the closure's upvalues. Lua stores only the raw function
    /// pointer, so its target must stay callable as long as the closure can run.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pushthread(IntPtr L);

    // ---- get / set ----
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_gettable(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_getfield(IntPtr L, int idx, byte* k);
    /// <summary>
    /// Puts the value in the key's slot, so the height does not change; the index must refer to a
    /// table.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void* lua_newuserdata(IntPtr L, nuint sz);
    /// <summary>
    /// Pushes nothing when it answers 0, so a caller pops only after a nonzero answer.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_settable(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    /// <summary>
    /// Pops the value and the key beneath it. A new key can make the table grow, hence the normal
    /// transition, and a nil key raises a Lua error.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and its value, or pushes nothing and answers 0 at the
    /// end. A traversal starts from nil, and no new key may be added to the table meanwhile.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_next(IntPtr L, int idx);

    // ---- calls and chunks ----
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    /// <summary>
    /// The 5.1 form, without the resuming thread as a parameter. On an error the message is left on
    /// top of the coroutine's stack, which is not unwound.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_resume(IntPtr L, int narg);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_status(IntPtr L);
    /// <summary>
    /// Only compiles: it pushes the chunk as a function, or a message when the answer is not
    /// LUA_OK. The mode limits what is accepted: "t" is source text, "b" is bytecode.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    /// <summary>
    /// Pops the value and stores it in table t under the integer answered, which keeps it from
    /// being collected until luaL_unref releases that same integer.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_unref(IntPtr L, int t, int r);

    // ---- helpers over the macros ----
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Both sizes are only hints for preallocation, so a table made with zeros still grows as
    /// needed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>
    /// Makes room for <paramref name="extra"/> more values or throws: pushing onto a stack that could not
    /// grow writes past its end.
    /// </summary>
    public static void EnsureStack(IntPtr L, int extra)
    {
        // The reserve is counted from the current top, so it must be asked for again at every
        // recursion level that pushes more.
        if (lua_checkstack(L, extra) == 0) ThrowStackFull(extra);
    }

    // Out of line, so that callers that inline the check carry no message-building code.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowStackFull(int extra) => throw new LuaException($"Lua stack overflow: no room for {extra} more values");

    /// <summary>Pops a table and makes it the metatable of the value at <paramref name="idx"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetMetatable(IntPtr L, int idx) => _ = lua_setmetatable(L, idx); // Lua 5.1 always answers 1

    /// <summary>Runs a collector step or query whose answer the caller does not need.</summary>
    public static void RunCollector(IntPtr L, int what) => _ = lua_gc(L, what, 0); // a full collection answers 0
}
