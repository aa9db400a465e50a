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
}
