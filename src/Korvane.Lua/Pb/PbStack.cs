using System.Runtime.CompilerServices;
using Korvane.Lua.Native;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua.Pb;

/// <summary>
/// The stack access both codecs share: interned names pushed by slot, and the top, by direct stack
/// writes when the state's check passed, else through the API.
/// </summary>
internal readonly struct PbStack
{
    public readonly IntPtr L;
    /// <summary>Stack index of the names table.</summary>
    public readonly int Names;
    public readonly bool Direct;
    private readonly ulong[] _nameBits;

    public PbStack(PbTypes types, IntPtr l, int names, bool direct)
    {
        L = l;
        Names = names;
        Direct = direct;
        _nameBits = direct ? types.NameBits(l) : [];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushName(int slot)
    {
        if (Direct) StackWrites.Push(L, _nameBits[slot]);
        else lua_rawgeti(L, Names, slot);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Top() => Direct ? StackReads.Top(L) : lua_gettop(L);
}
