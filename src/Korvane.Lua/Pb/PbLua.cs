using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvane.Lua.Native;

namespace Korvane.Lua.Pb;

/// <summary>
/// The codec's hottest calls without the GC transition. In LuaJIT these run no collector step (only
/// calls that check the GC do, and none of these does), so no finaliser can re-enter managed code
/// while the transition is skipped; table growth inside them is a plain reallocation.
/// </summary>
internal static unsafe class PbLua
{
    [DllImport(LuaApi.Lib, EntryPoint = "lua_rawset", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void RawSet(IntPtr l, int idx);

    [DllImport(LuaApi.Lib, EntryPoint = "lua_rawseti", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void RawSetI(IntPtr l, int idx, int n);

    [DllImport(LuaApi.Lib, EntryPoint = "lua_next", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int Next(IntPtr l, int idx);

    /// <summary>The bytes of a value that is a string (only then: other values may be converted, which allocates).</summary>
    [DllImport(LuaApi.Lib, EntryPoint = "lua_tolstring", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern byte* StringBytes(IntPtr l, int idx, nuint* len);

    // The calls that allocate keep the transition, out of line: a method with a transitioning call inlined
    // sets up a transition frame on every entry, which the codec's per-value methods cannot afford.

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void CreateTable(IntPtr l, int narr, int nrec) => LuaApi.lua_createtable(l, narr, nrec);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void PushLString(IntPtr l, byte* s, nuint len) => LuaApi.lua_pushlstring(l, s, len);

    // The same two without the transition, only for when CollectorReads.BelowThreshold holds: then they run
    // no collector step, hence no finaliser and nothing that could call back into managed code.

    [DllImport(LuaApi.Lib, EntryPoint = "lua_createtable", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void CreateTableQuiet(IntPtr l, int narr, int nrec);

    [DllImport(LuaApi.Lib, EntryPoint = "lua_pushlstring", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void PushLStringQuiet(IntPtr l, byte* s, nuint len);
}
