using System.Runtime.CompilerServices;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua.Native;

/// <summary>
/// Whether the collector's next check would run a step, read without a call. LuaJIT's allocating calls
/// (making a table, interning a string) check first whether the heap's total has reached the collector's
/// threshold and only then run a step, which may run finalisers; below the threshold they run no script
/// code at all, so a codec may make them without the GC transition. Same premise as <see cref="StackReads"/>
/// (LuaJIT 2.1's 64-bit layout: the global state's address after the thread's header, the collector's total
/// and threshold side by side near the start of it); where they sit is found and checked by
/// <see cref="Verify"/> against <c>lua_gc</c>.
/// </summary>
internal static unsafe class CollectorReads
{
    private const int GlobalOffset = 0x10;

    /// <summary>The places the total has had in the 2.1 series (before and after the string table moved behind it).</summary>
    private static ReadOnlySpan<int> Candidates => [0x10, 0x20];

    /// <summary>True when an allocating call made now runs no collector step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool BelowThreshold(IntPtr l, int totalOffset)
    {
        ulong* gc = (ulong*)(*(byte**)(l + GlobalOffset) + totalOffset);
        return gc[0] < gc[1];
    }

    /// <summary>
    /// The offset of the collector's total in the global state, or 0 when no candidate passes: the word there
    /// must equal the total <c>lua_gc</c> counts, and the word after it must move as stopping and restarting the
    /// collector moves the threshold (to above the total, then to the total itself). The threshold is put back
    /// as it was. Call only on a state whose <see cref="StackReads.Verify"/> passed.
    /// </summary>
    public static int Verify(IntPtr l)
    {
        if (IntPtr.Size != 8) return 0;
        byte* g = *(byte**)(l + GlobalOffset);
        if (g == null) return 0;
        foreach (int offset in Candidates)
        {
            ulong* gc = (ulong*)(g + offset);
            if (gc[0] != Total(l)) continue;
            ulong before = gc[1];
            _ = lua_gc(l, LUA_GCSTOP, 0);
            ulong stopped = gc[1];
            _ = lua_gc(l, LUA_GCRESTART, 0);
            ulong restarted = gc[1];
            ulong total = gc[0];
            gc[1] = before;
            if (stopped > total && restarted == total && total == Total(l)) return offset;
        }
        return 0;
    }

    private static ulong Total(IntPtr l) => (ulong)lua_gc(l, LUA_GCCOUNT, 0) * 1024 + (ulong)lua_gc(l, LUA_GCCOUNTB, 0);
}
