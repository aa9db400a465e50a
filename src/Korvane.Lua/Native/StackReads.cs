using System.Runtime.CompilerServices;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua.Native;

/// <summary>
/// Reads of a thread's stack without a call into the library, for the native-to-script call sequence:
/// the top (what <c>lua_gettop</c> answers) and whether a slot holds a number, with its value.
/// They follow LuaJIT 2.1's 64-bit layout (the thread's stack base and top pointers at the head of
/// its state, 8-byte stack slots, numbers stored as plain doubles and every other value NaN-tagged).
/// A state uses them only after <see cref="Verify"/> has compared them with the C interface on that
/// state; with any other build of the library the calls go through the C interface as before.
/// </summary>
internal static unsafe class StackReads
{
    private const int BaseOffset = 0x20;
    private const int TopOffset = 0x28;
    private const int SlotShift = 3;

    /// <summary>Slots whose tag, the sign-extended bits 47 to 63, is below this hold numbers.</summary>
    private const uint FirstTag = 0xfffffff2u;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr l)
        => (int)((*(byte**)(l + TopOffset) - *(byte**)(l + BaseOffset)) >> SlotShift);

    /// <summary>The raw bits of the slot at a positive stack index (1 is the first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Slot(IntPtr l, int index) => (*(ulong**)(l + BaseOffset))[index - 1];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(ulong bits) => (uint)(int)((long)bits >> 47) < FirstTag;

    /// <summary>
    /// Whether the reads agree with the C interface on this state: the top over several heights, and
    /// the slots of numbers (whole, negative zero, huge, NaN) and of values that are not numbers (nil,
    /// booleans, a string that reads as a number, a table, a function). Leaves the stack as it found it.
    /// The top is compared before any slot is read, so a layout that differs fails there.
    /// </summary>
    public static bool Verify(IntPtr l)
    {
        if (IntPtr.Size != 8) return false;
        int top = lua_gettop(l);
        try
        {
            if (Top(l) != top) return false;
            ReadOnlySpan<double> numbers = [3.0, -0.0, 1e300, -7.25, double.NaN, double.NegativeInfinity];
            foreach (double d in numbers)
            {
                lua_pushnumber(l, d);
                if (Top(l) != lua_gettop(l)) return false;
            }
            lua_pushnil(l);
            lua_pushboolean(l, 0);
            lua_pushboolean(l, 1);
            LuaState.PushAscii(l, "12"u8);
            lua_createtable(l, 0, 0);
            lua_pushvalue(l, LUA_GLOBALSINDEX);
            int firstOther = top + numbers.Length + 1, last = firstOther + 5;
            if (Top(l) != lua_gettop(l) || Top(l) != last) return false;
            for (int i = 0; i < numbers.Length; i++)
            {
                ulong bits = Slot(l, top + 1 + i);
                double read = BitConverter.UInt64BitsToDouble(bits);
                bool same = double.IsNaN(numbers[i]) ? double.IsNaN(read) : bits == BitConverter.DoubleToUInt64Bits(numbers[i]);
                if (!IsNumber(bits) || !same || lua_type(l, top + 1 + i) != LUA_TNUMBER) return false;
            }
            for (int index = firstOther; index <= last; index++)
            {
                if (IsNumber(Slot(l, index)) || lua_type(l, index) == LUA_TNUMBER) return false;
            }
            return true;
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
