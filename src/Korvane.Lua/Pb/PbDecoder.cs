/*
 * Decodes protobuf wire bytes straight into Lua tables, working on the Lua stack under the
 * guidance of message and field descriptors. Message loops over the tags and hands each field to
 * MapEntry, ListRun, MessageField or Scalar, the first three of which come back to Message for
 * nested messages; Skip steps over what the descriptors do not accept. The readers that take p by
 * ref leave it just past what they consumed, and end bounds the enclosing message, entry or packed
 * block. Values travel by stack position: a name or key is pushed, then its value, then RawSet
 * stores the pair in the table at a known index, so pushes and pops must stay balanced.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Korvane.Lua.Native;
using static Korvane.Lua.Native.LuaApi;
using static Korvane.Lua.Pb.PbLua;

namespace Korvane.Lua.Pb;

/// <summary>
/// Reads wire bytes into Lua tables by protobuf's own rules: a message field seen twice is merged, the last
/// member of a oneof stands, a known number with an unexpected wire type is skipped like an unknown field,
/// map entries without key or value take the defaults. Every length is checked against the bytes present;
/// malformed input is an error naming the message and field.
/// </summary>
internal unsafe struct PbDecoder
{
    /// <summary>
    /// Bounds the recursion that input can cause. A message at depth 100 is still read and one at
    /// 101 throws; a skipped group already throws when it starts at depth 100.
    /// </summary>
    public const int MaxDepth = 100;

    private readonly PbTypes _types;
    private readonly IntPtr _l;
    /// <summary>
    /// Read from the types once, in the constructor, so one decode uses a single form for its
    /// 64-bit values.
    /// </summary>
    private readonly PbInt64Mode _int64;
    private readonly bool _defaults;
    // Plain values (names, numbers, booleans, copies) go onto the stack by direct writes when the state allows.
    private readonly PbStack _s;
    // Where the collector's total sits (0: unknown), for making tables and strings without the transition.
    private readonly int _collectorTotal;

    public PbDecoder(PbTypes types, IntPtr l, int names, bool direct, int collectorTotal)
    {
        _collectorTotal = collectorTotal;
        _types = types;
        _l = l;
        _int64 = types.Int64Mode;
        _defaults = types.UseDefaults;
        _s = new PbStack(types, l, names, direct);
    }

    /// <summary>
    /// Creating a table can start a collector step once Lua's total reaches the threshold, so the
    /// quiet call is used only below it. The test is repeated for each table because every
    /// allocation raises the total.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void NewTable(int narr, int nrec)
    {
        if (_collectorTotal != 0 && CollectorReads.BelowThreshold(_l, _collectorTotal)) CreateTableQuiet(_l, narr, nrec);
        else CreateTable(_l, narr, nrec);
    }

    /// <summary>
    /// Follows the same collector rule as NewTable, since a new string also allocates. The length
    /// is passed along, so zero bytes inside the data do not end the string.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushBytes(byte* s, int len)
    {
        if (_collectorTotal != 0 && CollectorReads.BelowThreshold(_l, _collectorTotal)) PushLStringQuiet(_l, s, (nuint)len);
        else PushLString(_l, s, (nuint)len);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushNumber(double d)
    {
        if (_s.Direct) StackWrites.PushNumber(_l, d);
        else lua_pushnumber(_l, d);
    }

    /// <summary>Pushes a copy of the value at a positive index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushCopy(int index)
    {
        if (_s.Direct) StackWrites.Push(_l, StackReads.Slot(_l, index));
        else lua_pushvalue(_l, index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Pop()
    {
        if (_s.Direct) StackWrites.Pop(_l, 1);
        else lua_pop(_l, 1);
    }

    /// <summary>
    /// Reads the fields of <paramref name="m"/> in [p, end) into the table at <paramref name="t"/>: a new one
    /// (<paramref name="fresh"/>), or one to merge into.
    /// </summary>
    public void Message(PbMessage m, byte* p, byte* end, int t, int depth, bool fresh = true)
    {
        // Bit i set: field i is known to be absent from the table (a fresh table, field not yet read), so a
        // message field or list can be made without looking for one to merge into.
        ulong absent = fresh ? ulong.MaxValue : 0;
        IntPtr l = _l;
        if (depth > MaxDepth) throw TooDeep(m);
        // Each nesting level reserves its own slots, and the helpers push without asking again. A
        // map entry is among the deepest users: map, key and value, then a name, a helper function
        // and its argument while defaults are filled. Raise the number if a path holds more at
        // once.
        EnsureStack(l, 8);
        while (p < end)
        {
            ulong tag = Varint(ref p, end, m, null);
            // The low three bits are the wire type and the rest is the field number: tag 26 (0x1A)
            // gives number 3, wire type 2.
            int number = (int)(tag >> 3);
            int wire = (int)(tag & 7);
            // Refusing tags above 32 bits also makes the int cast of the number above harmless, as
            // at most 29 bits are left after the shift.
            if (number == 0 || tag > uint.MaxValue) throw Malformed(m, null, "bad field number");
            PbField? f = m.Find(number);
            if (f == null || !f.Accepts(wire))
            {
                Skip(m, f, wire, number, ref p, end, depth);
                continue;
            }
            // Comes after the wire type check, so a skipped field does not clear its oneof. The
            // field itself is left alone, which lets a message member seen twice in a row still
            // merge.
            if (f.Oneof >= 0) ClearOtherMembers(m, f, t, ref absent);
            // Must be taken before the bit is cleared at the end of the loop, or a first
            // occurrence would look like a later one.
            bool isAbsent = IsAbsent(absent, f);
            if (f.Map) MapEntry(m, f, ref p, end, t, depth, isAbsent);
            else if (f.Repeated) ListRun(m, f, (uint)tag, ref p, end, t, depth, isAbsent);
            else if (f.Kind == PbKind.Message) MessageField(m, f, ref p, end, t, depth, isAbsent);
            else
            {
                // The name goes below the value because RawSet takes the pair in that order. A
                // scalar seen again simply overwrites the earlier value, so the last one stands.
                _s.PushName(f.NameSlot);
                Scalar(m, f, ref p, end);
                RawSet(l, t);
            }
            // Field 3, for example, clears the bit worth 8. The limit is needed because C# takes
            // shift counts modulo 64: index 64 would clear the bit of field 0.
            if (f.Index < 64) absent &= ~(1UL << f.Index);
        }
        if (_defaults) FillDefaults(m, t);
    }

    /// <summary>
    /// False means "not known", not "present": fields with an index of 64 or more get false and are
    /// looked up in the table instead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsAbsent(ulong absent, PbField f) => f.Index < 64 && (absent >> f.Index & 1) != 0;

    private void ClearOtherMembers(PbMessage m, PbField f, int t, ref ulong absent)
    {
        foreach (PbField other in m.Oneofs[f.Oneof])
        {
            // Members known to be absent need no write, so in a fresh table the first member of a
            // oneof costs no table access here.
            if (other == f || IsAbsent(absent, other)) continue;
            _s.PushName(other.NameSlot);
            lua_pushnil(_l);
            RawSet(_l, t);
            // Marks the member absent again, so if it returns later it starts with a new table
            // rather than merging into the one just dropped.
            if (other.Index < 64) absent |= 1UL << other.Index;
        }
    }

    /// <summary>Pushes a new table set as table[name] of the field (known absent).</summary>
    private void NewFieldTable(PbField f, int t, int narr, int nrec)
    {
        // Leaves the new table on the stack for the caller to fill and pop; only the name and the
        // copy are used up by RawSet. The parent holds the same table, so what is added later
        // shows up there too.
        IntPtr l = _l;
        NewTable(narr, nrec);
        int table = _s.Top();
        _s.PushName(f.NameSlot);
        PushCopy(table);
        RawSet(l, t);
    }

    /// <summary>A message field: merged into the table already there, if any.</summary>
    private void MessageField(PbMessage m, PbField f, ref byte* p, byte* end, int t, int depth, bool isAbsent)
    {
        IntPtr l = _l;
        int len = Length(ref p, end, m, f);
        bool fresh = isAbsent;
        if (!isAbsent)
        {
            _s.PushName(f.NameSlot);
            lua_rawget(l, t);
            // Reached with nil when the field's absence was not known from the bits. The value is
            // popped first, so that either way exactly one table lies on top for Message to fill.
            if (lua_type(l, -1) != LUA_TTABLE)
            {
                Pop();
                fresh = true;
            }
        }
        if (fresh) NewFieldTable(f, t, 0, f.Message!.Fields.Length);
        // The nested call gets p by value and its own end, so it cannot read into the parent's
        // bytes; the cursor is moved past the payload afterwards.
        Message(f.Message!, p, p + len, _s.Top(), depth + 1, fresh);
        Pop();
        p += len;
    }

    /// <summary>
    /// Elements of a repeated field: this one and every one that follows at once with the same tag (the usual
    /// layout), appended to the list without fetching it again.
    /// </summary>
    private void ListRun(PbMessage m, PbField f, uint tag, ref byte* p, byte* end, int t, int depth, bool isAbsent)
    {
        IntPtr l = _l;
        int n = 0;
        if (isAbsent) NewFieldTable(f, t, RunLength(f, tag, p, end), 0);
        else
        {
            // The field was seen before or its state is unknown, so numbering goes on from the
            // current length: with 3 elements present, the next one is stored at 4.
            FieldTable(f, t);
            n = (int)lua_objlen(l, -1);
        }
        int list = _s.Top();
        while (true)
        {
            // A packed block holds many scalars behind one tag and length. They are read against
            // the block's own stop, so an element that crosses it is an error even if more bytes
            // follow.
            if ((tag & 7) == 2 && f.Packable)
            {
                int len = Length(ref p, end, m, f);
                byte* stop = p + len;
                while (p < stop)
                {
                    Scalar(m, f, ref p, stop);
                    RawSetI(l, list, ++n);
                }
            }
            else if (f.Kind == PbKind.Message)
            {
                int len = Length(ref p, end, m, f);
                NewTable(f.Message!);
                // The element's table was just pushed, so it sits directly above the list, at list
                // + 1.
                Message(f.Message!, p, p + len, list + 1, depth + 1);
                RawSetI(l, list, ++n);
                p += len;
            }
            else
            {
                Scalar(m, f, ref p, end);
                RawSetI(l, list, ++n);
            }
            if (p >= end) break;
            // Peeks at the next tag through a copy. If it differs, p still stands before that tag
            // and Message reads it again. The wire type is part of the comparison, so a change
            // between packed and single elements ends the run, and the next run appends.
            byte* q = p;
            if (Varint(ref q, end, m, null) != tag) break;
            p = q;
        }
        Pop();
    }

    /// <summary>
    /// How many elements the run of a list starting at p holds, so that its table is made at its size at
    /// once instead of growing by rehashes. Only a size hint: it stops at anything malformed, which the
    /// reading itself then reports.
    /// </summary>
    private static int RunLength(PbField f, uint tag, byte* p, byte* end)
    {
        int n = 0;
        while (p < end)
        {
            ulong len;
            switch (tag & 7)
            {
                // Steps over the continuation bytes and then the last byte of one varint. On
                // cut-off data p may end up one past end, which the check after the switch catches
                // before anything is read.
                case 0:
                    while (p < end && *p >= 0x80) p++;
                    p++;
                    n++;
                    break;
                case 1: p += 8; n++; break;
                case 5: p += 4; n++; break;
                case 2:
                    if (!TryVarint(ref p, end, out len) || len > (ulong)(end - p)) return n;
                    // Strings, bytes and messages count as one element per tag. In a packed varint
                    // block each byte below 0x80 ends a number, so 96 01 05 counts as two.
                    // Fixed-width blocks divide the length: 16 bytes of 8-byte values make two.
                    if (!f.Packable) n++;
                    else if (f.WireType == 0)
                        for (byte* q = p, stop = p + (long)len; q < stop; q++) n += *q < 0x80 ? 1 : 0;
                    else n += (int)(len / (f.WireType == 1 ? 8UL : 4UL));
                    p += (long)len;
                    break;
                default: return n;
            }
            if (p >= end || !TryVarint(ref p, end, out ulong next) || next != tag) break;
        }
        return n;
    }

    /// <summary>
    /// Reads like Varint but answers false instead of throwing when the bytes run out or ten bytes
    /// bring no end. After false, p has moved and v is partial, so the caller must stop.
    /// </summary>
    private static bool TryVarint(ref byte* p, byte* end, out ulong v)
    {
        v = 0;
        for (int shift = 0; shift < 70 && p < end; shift += 7)
        {
            byte b = *p++;
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    /// <summary>One entry of a map: a missing key or value reads as its default; a later entry for a key replaces it.</summary>
    private void MapEntry(PbMessage m, PbField f, ref byte* p, byte* end, int t, int depth, bool isAbsent)
    {
        IntPtr l = _l;
        int len = Length(ref p, end, m, f);
        byte* q = p, stop = p + len;
        // The outer cursor moves past the entry at once; the entry itself is read through q and
        // may not go beyond stop.
        p = stop;
        int map;
        if (isAbsent)
        {
            NewFieldTable(f, t, 0, 4);
            map = lua_gettop(l);
        }
        else map = FieldTable(f, t);
        PbMessage entry = f.Message!;
        PbField key = f.Key!, value = f.Value!;
        // Fixes the layout for the rest of the method: map, then key, then value. The key starts
        // as its default, so a missing key needs no further step, while nil in the value slot
        // means no value has been read.
        PushDefault(key);
        lua_pushnil(l);
        int k = map + 1, v = map + 2;
        while (q < stop)
        {
            ulong tag = Varint(ref q, stop, entry, null);
            int number = (int)(tag >> 3), wire = (int)(tag & 7);
            if (number == 1 && wire == key.WireType)
            {
                Scalar(entry, key, ref q, stop);
                // Overwrites the key slot and pops the new key, so the layout holds and the last
                // key in an entry wins.
                lua_replace(l, k);
            }
            else if (number == 2 && wire == value.WireType)
            {
                if (value.Kind == PbKind.Message)
                {
                    int vlen = Length(ref q, stop, entry, value);
                    // A message value that occurs twice inside one entry is merged. A later entry
                    // with the same key starts again from nil, so it replaces the earlier value
                    // instead.
                    bool fresh = lua_type(l, v) != LUA_TTABLE;
                    if (fresh)
                    {
                        NewTable(value.Message!);
                        lua_replace(l, v);
                    }
                    // The depth grows by two because the entry counts as a message level of its
                    // own between the map's owner and the value.
                    Message(value.Message!, q, q + vlen, v, depth + 2, fresh);
                    q += vlen;
                }
                else
                {
                    Scalar(entry, value, ref q, stop);
                    lua_replace(l, v);
                }
            }
            else if (number == 0 || tag > uint.MaxValue) throw Malformed(entry, null, "bad field number");
            else Skip(entry, null, wire, number, ref q, stop, depth + 1);
        }
        if (lua_type(l, v) == LUA_TNIL)
        {
            // The nil is removed first so that the default lands in the same slot, directly above
            // the key.
            lua_pop(l, 1);
            if (value.Kind == PbKind.Message)
            {
                NewTable(value.Message!);
                if (_defaults) FillDefaults(value.Message!, lua_gettop(l));
            }
            else PushDefault(value);
        }
        // Uses up key and value; the pop after it removes the map, so the stack is back where the
        // method found it.
        RawSet(l, map);
        lua_pop(l, 1);
    }

    /// <summary>Pushes table[name] of a repeated field or map, creating it when missing; answers its index.</summary>
    private int FieldTable(PbField f, int t)
    {
        IntPtr l = _l;
        _s.PushName(f.NameSlot);
        lua_rawget(l, t);
        if (lua_type(l, -1) != LUA_TTABLE)
        {
            Pop();
            // Runs only after the non-table value was popped, so one table is left on the stack in
            // both cases. The 4 is a starting size; the table can grow.
            NewFieldTable(f, t, f.Map ? 0 : 4, f.Map ? 4 : 0);
        }
        return _s.Top();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void NewTable(PbMessage m) => NewTable(0, m.Fields.Length);

    /// <summary>
    /// Pushes exactly one value and moves p past it. The kind alone decides how the bytes are read,
    /// so the wire type must have been checked before.
    /// </summary>
    private void Scalar(PbMessage m, PbField f, ref byte* p, byte* end)
    {
        IntPtr l = _l;
        switch (f.Kind)
        {
            case PbKind.Double: PushNumber(BitConverter.Int64BitsToDouble((long)Fixed64(ref p, end, m, f))); break;
            case PbKind.Float: PushNumber(BitConverter.UInt32BitsToSingle(Fixed32(ref p, end, m, f))); break;
            // The cast keeps the low 32 bits. A negative int32 travels as a ten-byte varint: -1
            // arrives with all 64 bits set and becomes -1 again.
            case PbKind.Int32: PushNumber((int)Varint(ref p, end, m, f)); break;
            case PbKind.UInt32: PushNumber((uint)Varint(ref p, end, m, f)); break;
            case PbKind.SInt32:
                // Undoes zigzag, where the lowest bit carries the sign: 3 gives 1 ^ -1 = -2, and 4
                // gives 2 ^ 0 = 2.
                uint z32 = (uint)Varint(ref p, end, m, f);
                PushNumber((int)(z32 >> 1) ^ -(int)(z32 & 1));
                break;
            case PbKind.Fixed32: PushNumber(Fixed32(ref p, end, m, f)); break;
            case PbKind.SFixed32: PushNumber((int)Fixed32(ref p, end, m, f)); break;
            case PbKind.Int64: Push64((long)Varint(ref p, end, m, f)); break;
            case PbKind.UInt64: PushU64(Varint(ref p, end, m, f)); break;
            case PbKind.SInt64:
                ulong z64 = Varint(ref p, end, m, f);
                Push64((long)(z64 >> 1) ^ -(long)(z64 & 1));
                break;
            case PbKind.Fixed64: PushU64(Fixed64(ref p, end, m, f)); break;
            case PbKind.SFixed64: Push64((long)Fixed64(ref p, end, m, f)); break;
            case PbKind.Bool:
                // Every nonzero varint counts as true, not just 1.
                bool b = Varint(ref p, end, m, f) != 0;
                if (_s.Direct) StackWrites.PushBoolean(l, b);
                else lua_pushboolean(l, b ? 1 : 0);
                break;
            case PbKind.Enum: PushEnum(f, (int)Varint(ref p, end, m, f)); break;
            case PbKind.String:
            case PbKind.Bytes:
                int len = Length(ref p, end, m, f);
                // An empty value may sit at the very end of the data, so the address of a local
                // stands in for p; with length 0 no byte is read from it.
                PushBytes(len == 0 ? (byte*)&len : p, len);
                p += len;
                break;
            default:
                throw Malformed(m, f, "unsupported type " + f.Kind);
        }
    }

    private void PushEnum(PbField f, int number)
    {
        // A known number is pushed as its name; a number without a name stays a number, so unknown
        // enum values are not lost.
        if (f.EnumSlots!.TryGetValue(number, out int slot)) _s.PushName(slot);
        else PushNumber(number);
    }

    private void Push64(long v)
    {
        switch (_int64)
        {
            // A double is exact only up to 2^53, so 9007199254740993 becomes 9007199254740992 in
            // this mode. The other two modes keep every digit.
            case PbInt64Mode.Number: PushNumber(v); break;
            case PbInt64Mode.String: LuaState.PushString(_l, v.ToString(CultureInfo.InvariantCulture)); break;
            default: PushInteger(v, unsigned: false); break;
        }
    }

    /// <summary>
    /// Kept apart from Push64 because values from 2^63 up would turn negative as a long. Only the
    /// last case casts, and there the unsigned flag preserves the meaning of the bits.
    /// </summary>
    private void PushU64(ulong v)
    {
        switch (_int64)
        {
            case PbInt64Mode.Number: PushNumber(v); break;
            case PbInt64Mode.String: LuaState.PushString(_l, v.ToString(CultureInfo.InvariantCulture)); break;
            default: PushInteger((long)v, unsigned: true); break;
        }
    }

    /// <summary>Pushes a LuaJIT int64_t or uint64_t holding the bits.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushInteger(long bits, bool unsigned)
    {
        IntPtr l = _l;
        // The helper is called with the signedness and returns a 64-bit object, whose payload is
        // then overwritten in place. It must therefore return a new object each time; a shared one
        // would change values already decoded.
        _types.PushInt64Helper(l, 1);
        lua_pushboolean(l, unsigned ? 1 : 0);
        // The protected call turns a Lua error into a status, which is rethrown as an exception
        // here. The message is copied to a string before its stack slot is popped.
        if (lua_pcall(l, 1, 1, 0) != LUA_OK)
        {
            string msg = LuaState.ToStringAt(l, -1) ?? "?";
            lua_pop(l, 1);
            throw new LuaException("pb.decode: cannot make a 64-bit integer: " + msg);
        }
        *(long*)lua_topointer(l, -1) = bits;
    }

    /// <summary>Pushes the default of a field (its proto2 default, or the type's zero).</summary>
    private void PushDefault(PbField f)
    {
        IntPtr l = _l;
        switch (f.DefaultValue)
        {
            case double d: lua_pushnumber(l, d); break;
            case bool b: lua_pushboolean(l, b ? 1 : 0); break;
            case byte[] bytes: LuaState.PushBytes(l, bytes); break;
            case ulong u: PushU64(u); break;
            // The guarded case must come before the plain long: 64-bit defaults follow the chosen
            // integer mode, and the narrower integers are pushed as numbers.
            case long x when f.Is64: Push64(x); break;
            case long x: lua_pushnumber(l, x); break;
            case int e: PushEnum(f, e); break;
            default: lua_pushnil(l); break;
        }
    }

    /// <summary>The defaults option: every absent field without presence gets its default; lists and maps an empty table.</summary>
    private void FillDefaults(PbMessage m, int t)
    {
        IntPtr l = _l;
        foreach (PbField f in m.Fields)
        {
            if (f.HasPresence) continue;
            // Pushes the name, which the raw lookup then replaces with the field's value. Testing
            // the table itself covers fields never read, oneof members that were cleared, and
            // values kept from an earlier merge.
            lua_rawgeti(l, _s.Names, f.NameSlot);
            lua_rawget(l, t);
            bool absent = lua_type(l, -1) == LUA_TNIL;
            lua_pop(l, 1);
            if (!absent) continue;
            lua_rawgeti(l, _s.Names, f.NameSlot);
            if (f.Repeated) NewTable(0, 0);
            else PushDefault(f);
            RawSet(l, t);
        }
    }

    private void Skip(PbMessage m, PbField? f, int wire, int number, ref byte* p, byte* end, int depth)
    {
        switch (wire)
        {
            case 0: Varint(ref p, end, m, f); break;
            // The bytes are checked before p moves, so a skipped field cannot carry the cursor
            // past end.
            case 1: Need(p, end, 8, m, f); p += 8; break;
            case 2:
                int n = Length(ref p, end, m, f); // read first: "p += Length(ref p ...)" would add to the old p
                p += n;
                break;
            case 5: Need(p, end, 4, m, f); p += 4; break;
            // A group has no length, so its fields are skipped one by one until the end tag with
            // the same number. For field 5 the group starts with 0x2B and ends with 0x2C. Inner
            // groups recurse, hence the depth check.
            case 3:
                if (depth >= MaxDepth) throw Malformed(m, f, $"groups nested deeper than {MaxDepth}");
                while (true)
                {
                    if (p >= end) throw Malformed(m, f, "group without its end");
                    ulong tag = Varint(ref p, end, m, f);
                    int w = (int)(tag & 7), inner = (int)(tag >> 3);
                    if (w == 4)
                    {
                        if (inner != number) throw Malformed(m, f, "mismatched end of group");
                        break;
                    }
                    if (inner == 0) throw Malformed(m, f, "bad field number");
                    Skip(m, f, w, inner, ref p, end, depth + 1);
                }
                break;
            // The loop above consumes the end tag of an open group itself, so one that arrives
            // here has no start.
            case 4: throw Malformed(m, f, "unexpected end of group");
            default: throw Malformed(m, f, $"invalid wire type {wire}");
        }
    }

    /// <summary>
    /// One-byte varints, meaning values below 128, are handled inline; longer or missing ones go to
    /// the slow method, which also reports truncation.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Varint(ref byte* p, byte* end, PbMessage m, PbField? f)
    {
        if (p < end && *p < 0x80) return *p++;
        return VarintSlow(ref p, end, m, f);
    }

    private static ulong VarintSlow(ref byte* p, byte* end, PbMessage m, PbField? f)
    {
        if (end - p >= 10)
        {
            // Room for the longest varint: no bounds check per byte. Two and three bytes are the usual lengths.
            byte* q = p;
            // Seven bits per byte, lowest group first: 96 01 gives 22 + (1 << 7) = 150.
            ulong v = (ulong)(*q++ & 0x7f);
            ulong b = *q++;
            v |= (b & 0x7f) << 7;
            if (b < 0x80) { p = q; return v; }
            b = *q++;
            v |= (b & 0x7f) << 14;
            if (b < 0x80) { p = q; return v; }
            // Covers bytes four to ten with shifts 21 to 63, so it stays within the ten bytes
            // checked above. Only the lowest bit of the tenth byte fits in the result; the others
            // are shifted out.
            for (int shift = 21; shift < 70; shift += 7)
            {
                b = *q++;
                v |= (b & 0x7f) << shift;
                if (b < 0x80) { p = q; return v; }
            }
            throw Malformed(m, f, "varint longer than 10 bytes");
        }
        // Fewer than ten bytes are left, so each one is checked against end before it is read.
        ulong r = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (p >= end) throw Malformed(m, f, "truncated");
            byte b = *p++;
            r |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) return r;
        }
        throw Malformed(m, f, "varint longer than 10 bytes");
    }

    private static int Length(ref byte* p, byte* end, PbMessage m, PbField? f)
    {
        ulong n = Varint(ref p, end, m, f);
        // Compared as unsigned before the cast, so a huge length is refused rather than becoming a
        // negative int. A length equal to the bytes left is accepted. The cast relies on the data
        // being smaller than 2 GB.
        if (n > (ulong)(end - p)) throw Malformed(m, f, "length " + n.ToString(CultureInfo.InvariantCulture) + " past the end of the data");
        return (int)n;
    }

    private static void Need(byte* p, byte* end, int n, PbMessage m, PbField? f)
    {
        // Compares the distance instead of forming p + n, which could point beyond the buffer.
        if (end - p < n) throw Malformed(m, f, "truncated");
    }

    private static uint Fixed32(ref byte* p, byte* end, PbMessage m, PbField f)
    {
        Need(p, end, 4, m, f);
        // A field can start at any address, hence the unaligned read. It uses the machine's byte
        // order, which matches the wire only on little-endian machines.
        uint v = Unsafe.ReadUnaligned<uint>(p);
        p += 4;
        return v;
    }

    private static ulong Fixed64(ref byte* p, byte* end, PbMessage m, PbField f)
    {
        Need(p, end, 8, m, f);
        ulong v = Unsafe.ReadUnaligned<ulong>(p);
        p += 8;
        return v;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaException TooDeep(PbMessage m) => Malformed(m, null, $"nesting deeper than {MaxDepth}");

    /// <summary>
    /// Returns the exception rather than throwing it, so that callers write throw and the compiler
    /// sees that the path ends. Without a field, only the message is named.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaException Malformed(PbMessage m, PbField? f, string why) =>
        new(f == null ? $"pb.decode: malformed {m.FullName}: {why}" : $"pb.decode: malformed {m.FullName}.{f.Name}: {why}");
}
