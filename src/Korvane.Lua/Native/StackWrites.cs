using System.Runtime.CompilerServices;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua.Native;

/// <summary>
/// Pushes and pops of a thread's stack without a call into the library, for codecs that move hundreds of
/// values per call. Same premise as <see cref="StackReads"/> (LuaJIT 2.1's 64-bit layout): a push writes one
/// 8-byte slot at the top and moves the top up, so the caller must have made room first (lua_checkstack);
/// only values that need no allocation and no collector step are pushed this way: numbers, nil, booleans,
/// and copies of values already anchored elsewhere (the bits of a slot or of a string kept in a table).
/// A state uses them only after <see cref="Verify"/> has compared them with the C interface on that state.
/// </summary>
internal static unsafe class StackWrites
{
    private const int TopOffset = 0x28;
    private const int MaxStackOffset = 0x30;

    public const ulong NilBits = ulong.MaxValue;
    public const ulong FalseBits = 0xffff7fffffffffffUL;
    public const ulong TrueBits = 0xfffeffffffffffffUL;

    /// <summary>The one NaN the library keeps on its stack: any other NaN pattern could read as a tagged value.</summary>
    public const ulong NaNBits = 0xfff8000000000000UL;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr l, ulong bits)
    {
        ulong** top = (ulong**)(l + TopOffset);
        **top = bits;
        *top += 1;
    }

    /// <summary>How many values can be pushed before the stack must grow (lua_checkstack makes room).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Room(IntPtr l)
        => (int)((*(byte**)(l + MaxStackOffset) - *(byte**)(l + TopOffset)) >> 3);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr l, double d) => Push(l, double.IsNaN(d) ? NaNBits : BitConverter.DoubleToUInt64Bits(d));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr l, bool b) => Push(l, b ? TrueBits : FalseBits);

    /// <summary>Lowers the top by n slots (n no more than the values above the frame's base).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr l, int n) => *(ulong**)(l + TopOffset) -= n;

    /// <summary>Sets the top to a positive index at or below the current top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Lower(IntPtr l, int index) => Pop(l, StackReads.Top(l) - index);

    /// <summary>Whether a slot's bits are Lua's truth (anything but nil and false).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTrue(ulong bits) => bits != NilBits && bits != FalseBits;

    /// <summary>
    /// Whether the writes agree with the C interface on this state (call after <see cref="StackReads.Verify"/>
    /// passed): nil, both booleans, numbers (NaN of another pattern included) and a copied table pushed
    /// directly read back as the C interface's own pushes of them, pops leave the top the interface sees, and the
    /// room follows every push and covers what lua_checkstack was asked for, growth included.
    /// Leaves the stack as it found it.
    /// </summary>
    public static bool Verify(IntPtr l)
    {
        if (IntPtr.Size != 8) return false;
        int top = lua_gettop(l);
        try
        {
            if (lua_checkstack(l, 24) == 0 || Room(l) < 24) return false;
            int room = Room(l);
            lua_pushnil(l);
            lua_pushboolean(l, 0);
            lua_pushboolean(l, 1);
            if (StackReads.Slot(l, top + 1) != NilBits || StackReads.Slot(l, top + 2) != FalseBits
                || StackReads.Slot(l, top + 3) != TrueBits) return false;
            lua_pushnumber(l, double.NaN);
            if (StackReads.Slot(l, top + 4) != NaNBits) return false;
            lua_createtable(l, 0, 0);
            int table = top + 5;

            Push(l, NilBits);
            PushBoolean(l, false);
            PushBoolean(l, true);
            PushNumber(l, BitConverter.UInt64BitsToDouble(0xffff800000000001UL)); // a NaN that is not the library's
            PushNumber(l, -2.5);
            Push(l, StackReads.Slot(l, table));
            int first = table + 1;
            if (lua_gettop(l) != first + 5) return false;
            if (lua_type(l, first) != LUA_TNIL) return false;
            if (lua_type(l, first + 1) != LUA_TBOOLEAN || lua_toboolean(l, first + 1) != 0) return false;
            if (lua_type(l, first + 2) != LUA_TBOOLEAN || lua_toboolean(l, first + 2) != 1) return false;
            if (lua_type(l, first + 3) != LUA_TNUMBER || !double.IsNaN(lua_tonumber(l, first + 3))) return false;
            if (lua_type(l, first + 4) != LUA_TNUMBER || lua_tonumber(l, first + 4) != -2.5) return false;
            if (lua_rawequal(l, first + 5, table) == 0) return false;
            if (Room(l) != room - 11) return false;
            Pop(l, 2);
            if (lua_gettop(l) != first + 3 || Room(l) != room - 9) return false;
            Lower(l, first);
            if (lua_gettop(l) != first) return false;
            // Asked for more than there is, the stack grows (and moves): the room follows.
            int more = Room(l) + 40;
            return lua_checkstack(l, more) != 0 && Room(l) >= more;
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
