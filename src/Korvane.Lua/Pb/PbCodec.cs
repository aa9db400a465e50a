/*
 * Converts Lua tables to Protocol Buffers wire bytes and back, led at run time by message
 * descriptors instead of generated classes. Encode looks up each field by name in the table and
 * hands its value to the map, repeated or single-field writer; nested messages come back into
 * Encode. Decode goes the other way, from tags to field descriptors to entries of a new table, and
 * calls itself for nested messages and map entries. Both work on the Lua stack through absolute
 * indices, and their helpers restore its height on normal return. Values that do not fit a field
 * are reported as LuaException.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua.Pb;

/// <summary>Walks Lua tables against message descriptors: raw table access only, so no metamethod runs.</summary>
internal static class PbCodec
{
    /// <summary>
    /// The outermost message has depth 0 and 64 is still accepted, so the 65th nested level throws.
    /// This also stops a table that contains itself, which would otherwise recurse until the
    /// managed stack ran out.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// Answers the message body without a length prefix, leaving the stack at its old height. The
    /// value at idx must be a table, since lua_rawget does not check. Table keys that match no
    /// field name are ignored, and an empty table gives an empty array.
    /// </summary>
    public static byte[] Encode(LuaState s, IntPtr l, int idx, MessageDescriptor md, int depth = 0)
    {
        if (depth > MaxDepth) throw new LuaException("pb.encode: message nesting too deep");
        // A relative index would point elsewhere after the first push, so it is made absolute:
        // with five values on the stack, -1 becomes 5.
        if (idx < 0) idx = lua_gettop(l) + idx + 1;
        // The deepest use here is a map field: its table, the key, the value and the key's copy.
        // Nested messages reserve their own room when they enter Encode.
        EnsureStack(l, 8);
        using var ms = new MemoryStream();
        using var output = new CodedOutputStream(ms, leaveOpen: true);
        // Going by field number instead of walking the table keeps the order of fields independent
        // of Lua's hash order.
        foreach (FieldDescriptor field in md.Fields.InFieldNumberOrder())
        {
            LuaState.PushString(l, field.Name);
            lua_rawget(l, idx);
            int v = lua_gettop(l);
            // Only nil counts as absent. A false, a 0 or an empty string set by the script is
            // written, even where it equals the field's default.
            if (lua_type(l, v) != LUA_TNIL)
            {
                // A map field is declared as a repeated field of entry messages, so IsRepeated
                // holds for it too and IsMap must be asked first.
                if (field.IsMap) WriteMap(s, l, output, field, v, depth);
                else if (field.IsRepeated) WriteRepeated(s, l, output, field, v, depth);
                else WriteField(s, l, output, field, v, depth);
            }
            lua_settop(l, v - 1);
        }
        // The coded stream buffers its output; without the flush the array would lack the bytes
        // still held there.
        output.Flush();
        return ms.ToArray();
    }

    private static void WriteRepeated(LuaState s, IntPtr l, CodedOutputStream output, FieldDescriptor field, int v, int depth)
    {
        if (lua_type(l, v) != LUA_TTABLE) throw new LuaException($"pb.encode: field '{field.Name}' expects a table");
        // The raw length decides how many elements are written, so keys outside 1 to n are left
        // out. A nil inside that range makes a numeric element throw.
        int n = (int)lua_objlen(l, v);
        if (field.IsPacked && IsPackable(field.FieldType))
        {
            // An empty list writes nothing; going on would emit a tag with a zero length.
            if (n == 0) return;
            using var ms = new MemoryStream();
            using var packed = new CodedOutputStream(ms, leaveOpen: true);
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(l, v, i);
                // Packed elements carry no tag of their own. For field 4 of int32, {1, 2, 300}
                // becomes 22 04 01 02 AC 02 in hex: tag, length 4, then three varints.
                WriteScalar(l, packed, field, lua_gettop(l));
                lua_pop(l, 1);
            }
            packed.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            // WriteBytes puts the length before the bytes, which is why the elements are collected
            // in a buffer of their own first.
            output.WriteBytes(ByteString.CopyFrom(ms.ToArray()));
            return;
        }
        // Unpacked elements each repeat the field's tag, which WriteField writes.
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(l, v, i);
            WriteField(s, l, output, field, lua_gettop(l), depth);
            lua_pop(l, 1);
        }
    }

    private static void WriteMap(LuaState s, IntPtr l, CodedOutputStream output, FieldDescriptor field, int v, int depth)
    {
        if (lua_type(l, v) != LUA_TTABLE) throw new LuaException($"pb.encode: map '{field.Name}' expects a table");
        // On the wire a map is a list of small messages, one per pair, with the key as field 1 and
        // the value as field 2.
        MessageDescriptor entry = field.MessageType;
        FieldDescriptor keyField = entry.FindFieldByNumber(1);
        FieldDescriptor valueField = entry.FindFieldByNumber(2);
        lua_pushnil(l);
        // Each round pops the old key and pushes the next pair; the last one pops the key and
        // pushes nothing, so the stack ends at the map itself. Entries come out in Lua's traversal
        // order, which is unspecified.
        while (lua_next(l, v) != 0)
        {
            int value = lua_gettop(l);
            int key = value - 1;
            lua_pushvalue(l, key); // convert a copy: the traversal needs the key untouched
            int keyCopy = lua_gettop(l);
            using var ms = new MemoryStream();
            using var e = new CodedOutputStream(ms, leaveOpen: true);
            WriteField(s, l, e, keyField, keyCopy, depth);
            WriteField(s, l, e, valueField, value, depth);
            e.Flush();
            // With {a = 1} in field 3, a map from string to int32, the entry is 0A 01 61 10 01 and
            // the output 1A 05 followed by those five bytes, in hex.
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(ms.ToArray()));
            // Drops the value and the converted copy but leaves the key on top, where lua_next
            // expects it.
            lua_settop(l, key);
        }
    }

    /// <summary>
    /// Writes one tag and one value, for single fields, unpacked elements and both halves of a map
    /// entry.
    /// </summary>
    private static void WriteField(LuaState s, IntPtr l, CodedOutputStream output, FieldDescriptor field, int v, int depth)
    {
        if (field.FieldType == FieldType.Message)
        {
            // Encode reads the value with raw table access and relies on this check.
            if (lua_type(l, v) != LUA_TTABLE) throw new LuaException($"pb.encode: field '{field.Name}' expects a table");
            // The nested message is encoded in full before its tag is written, because its length
            // has to come before its bytes.
            byte[] nested = Encode(s, l, v, field.MessageType, depth + 1);
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(nested));
            return;
        }
        output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
        WriteScalar(l, output, field, v);
    }

    /// <summary>
    /// Reads a number or a numeric string. Everything passes through a double, so integers are
    /// exact only up to 2^53 in size.
    /// </summary>
    private static double Number(IntPtr l, int v, FieldDescriptor field)
    {
        int t = lua_type(l, v);
        if (t == LUA_TNUMBER) return lua_tonumber(l, v);
        // The invariant culture makes "1.5" read the same under every system locale. This is
        // .NET's float syntax, not Lua's: "1e3" is accepted, while "0x10" throws.
        if (t == LUA_TSTRING && double.TryParse(LuaState.ToStringAt(l, v), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d)) return d;
        throw new LuaException($"pb.encode: field '{field.Name}' expects a number, got {Binding.LuaMarshal.TypeName(l, v)}");
    }

    /// <summary>
    /// Writes the bare value; the caller has written the tag, or the packed header follows later.
    /// Integer casts drop the fraction towards zero, so 2.9 is written as 2.
    /// </summary>
    private static void WriteScalar(IntPtr l, CodedOutputStream o, FieldDescriptor field, int v)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: o.WriteDouble(Number(l, v, field)); break;
            case FieldType.Float: o.WriteFloat((float)Number(l, v, field)); break;
            case FieldType.Int64: o.WriteInt64((long)Number(l, v, field)); break;
            case FieldType.UInt64: o.WriteUInt64((ulong)Number(l, v, field)); break;
            // Narrowing by way of long keeps the low 32 bits instead of converting an out-of-range
            // double directly: 4294967295 becomes -1.
            case FieldType.Int32: o.WriteInt32((int)(long)Number(l, v, field)); break;
            case FieldType.Fixed64: o.WriteFixed64((ulong)Number(l, v, field)); break;
            // The same route lets a negative number through as its unsigned pattern: -1 becomes
            // 4294967295.
            case FieldType.Fixed32: o.WriteFixed32((uint)(long)Number(l, v, field)); break;
            // Any Lua value is accepted by its truth, so the number 0 writes true.
            case FieldType.Bool: o.WriteBool(lua_toboolean(l, v) != 0); break;
            case FieldType.String: o.WriteString(LuaState.ToStringAt(l, v) ?? throw new LuaException($"pb.encode: field '{field.Name}' expects a string")); break;
            case FieldType.Bytes: o.WriteBytes(ByteString.CopyFrom(LuaState.ToBytesAt(l, v) ?? throw new LuaException($"pb.encode: field '{field.Name}' expects a string"))); break;
            case FieldType.UInt32: o.WriteUInt32((uint)(long)Number(l, v, field)); break;
            case FieldType.SFixed32: o.WriteSFixed32((int)(long)Number(l, v, field)); break;
            case FieldType.SFixed64: o.WriteSFixed64((long)Number(l, v, field)); break;
            case FieldType.SInt32: o.WriteSInt32((int)(long)Number(l, v, field)); break;
            case FieldType.SInt64: o.WriteSInt64((long)Number(l, v, field)); break;
            case FieldType.Enum:
                // A string is taken as the name of an enum value, never as digits, so "1" throws
                // unless a value has that name. A number is written without checking that the enum
                // defines it, matching what PushScalar answers for unknown numbers.
                if (lua_type(l, v) == LUA_TSTRING)
                {
                    string name = LuaState.ToStringAt(l, v)!;
                    EnumValueDescriptor ev = field.EnumType.FindValueByName(name)
                        ?? throw new LuaException($"pb.encode: '{name}' is not a value of {field.EnumType.FullName}");
                    o.WriteEnum(ev.Number);
                }
                else o.WriteEnum((int)(long)Number(l, v, field));
                break;
            // Groups end here: WriteField treats only Message as nested. The throw abandons the
            // buffer, so a tag already written is not seen by the caller.
            default: throw new LuaException($"pb.encode: field '{field.Name}' has an unsupported type {field.FieldType}");
        }
    }

    /// <summary>
    /// Types with a length or structure of their own cannot be packed. Decode relies on this too,
    /// to tell a packed run from a single string, bytes or message element, since all use the
    /// length-delimited wire type.
    /// </summary>
    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };

    // ---- decoding ----

    /// <summary>Pushes a table with the fields present in <paramref name="data"/>.</summary>
    public static void Decode(LuaState s, IntPtr l, MessageDescriptor md, ReadOnlySpan<byte> data, int depth = 0)
    {
        if (depth > MaxDepth) throw new LuaException("pb.decode: message nesting too deep");
        EnsureStack(l, 8);
        // The 4 is only a size hint; messages with more fields make the table grow.
        lua_createtable(l, 0, 4);
        int table = lua_gettop(l);
        using var input = new CodedInputStream(data.ToArray());
        try
        {
            uint tag;
            // ReadTag answers 0 at the end of the data, which ends the message.
            while ((tag = input.ReadTag()) != 0)
            {
                FieldDescriptor? field = md.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
                if (field == null)
                {
                    // Skips the value by the wire type of its tag, so data from a schema with more
                    // fields still decodes; the unknown content is dropped.
                    input.SkipLastField();
                    continue;
                }
                WireFormat.WireType wire = WireFormat.GetTagWireType(tag);
                if (field.IsMap)
                {
                    ReadMapEntry(s, l, table, field, input.ReadBytes().Span, depth);
                }
                else if (field.IsRepeated)
                {
                    // Elements of one field may arrive in several places, so the list already in
                    // the table is fetched again and extended.
                    int list = PushFieldTable(l, table, field.Name);
                    // The wire type decides, not the field's declared packing, so both forms are
                    // read whichever one the descriptor asks for.
                    if (wire == WireFormat.WireType.LengthDelimited && IsPackable(field.FieldType))
                    {
                        using var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                        while (!packed.IsAtEnd)
                        {
                            PushScalar(l, packed, field);
                            // Appends after the current length: with three elements stored, the
                            // next goes to index 4. PushScalar never pushes nil, so no hole can
                            // upset the length.
                            lua_rawseti(l, list, (int)lua_objlen(l, list) + 1);
                        }
                    }
                    else
                    {
                        PushValue(s, l, input, field, depth);
                        lua_rawseti(l, list, (int)lua_objlen(l, list) + 1);
                    }
                    lua_settop(l, table);
                }
                else
                {
                    // The name goes first because lua_rawset expects the key beneath the value; it
                    // pops both. When a scalar field comes twice, the last value stays.
                    LuaState.PushString(l, field.Name);
                    PushValue(s, l, input, field, depth);
                    lua_rawset(l, table);
                }
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            // Removes this level's unfinished table and whatever lies above it. The LuaException
            // thrown next is not caught by outer levels, so its text names the innermost malformed
            // message.
            lua_settop(l, table - 1);
            throw new LuaException($"pb.decode: malformed {md.FullName}: {e.Message}");
        }
    }

    /// <summary>Pushes table[name], creating it when missing (repeated fields and maps); answers its index.</summary>
    private static int PushFieldTable(IntPtr l, int table, string name)
    {
        LuaState.PushString(l, name);
        lua_rawget(l, table);
        // Tables made by Decode hold only tables under these fields, so anything else here is the
        // nil of a field not seen yet.
        if (lua_type(l, -1) != LUA_TTABLE)
        {
            lua_pop(l, 1);
            lua_createtable(l, 4, 4);
            LuaState.PushString(l, name);
            // lua_rawset pops the name and this copy, which leaves the original table on top for
            // the caller.
            lua_pushvalue(l, -2);
            lua_rawset(l, table);
        }
        return lua_gettop(l);
    }

    private static void ReadMapEntry(LuaState s, IntPtr l, int table, FieldDescriptor field, ReadOnlySpan<byte> entry, int depth)
    {
        int map = PushFieldTable(l, table, field.Name);
        // The entry is an ordinary message, so decoding it gives a table with the fields "key" and
        // "value". It takes a depth level of its own, and a message as the value takes one more.
        Decode(s, l, field.MessageType, entry, depth + 1);
        int e = lua_gettop(l);
        LuaState.PushString(l, "key");
        lua_rawget(l, e);
        LuaState.PushString(l, "value");
        lua_rawget(l, e);
        // Lua rejects nil as a table key, so an entry without a key field is passed over. When a
        // key comes twice, the later entry replaces the earlier one.
        if (lua_type(l, -2) != LUA_TNIL) lua_rawset(l, map);
        // Drops the map, the entry table and any leftover key and value together, whether or not
        // lua_rawset popped the last two.
        lua_settop(l, map - 1);
    }

    /// <summary>
    /// Leaves exactly one value on the stack, which the caller then stores.
    /// </summary>
    private static void PushValue(LuaState s, IntPtr l, CodedInputStream input, FieldDescriptor field, int depth)
    {
        if (field.FieldType == FieldType.Message)
        {
            // ReadBytes takes the length prefix and exactly that many bytes, so the nested call
            // sees only its own message and ends at its end.
            Decode(s, l, field.MessageType, input.ReadBytes().Span, depth + 1);
            return;
        }
        if (field.FieldType == FieldType.Group) throw new LuaException($"pb.decode: groups are not supported ({field.Name})");
        PushScalar(l, input, field);
    }

    /// <summary>
    /// Pushes exactly one value, with numbers of every type as Lua doubles: a 64-bit
    /// 9007199254740993 arrives as 9007199254740992.
    /// </summary>
    private static void PushScalar(IntPtr l, CodedInputStream i, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: lua_pushnumber(l, i.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(l, i.ReadFloat()); break;
            case FieldType.Int64: lua_pushnumber(l, i.ReadInt64()); break;
            case FieldType.UInt64: lua_pushnumber(l, i.ReadUInt64()); break;
            case FieldType.Int32: lua_pushnumber(l, i.ReadInt32()); break;
            case FieldType.Fixed64: lua_pushnumber(l, i.ReadFixed64()); break;
            case FieldType.Fixed32: lua_pushnumber(l, i.ReadFixed32()); break;
            case FieldType.Bool: lua_pushboolean(l, i.ReadBool() ? 1 : 0); break;
            case FieldType.String: LuaState.PushString(l, i.ReadString()); break;
            case FieldType.Bytes: LuaState.PushBytes(l, i.ReadBytes().Span); break;
            case FieldType.UInt32: lua_pushnumber(l, i.ReadUInt32()); break;
            case FieldType.SFixed32: lua_pushnumber(l, i.ReadSFixed32()); break;
            case FieldType.SFixed64: lua_pushnumber(l, i.ReadSFixed64()); break;
            case FieldType.SInt32: lua_pushnumber(l, i.ReadSInt32()); break;
            case FieldType.SInt64: lua_pushnumber(l, i.ReadSInt64()); break;
            case FieldType.Enum:
                int n = i.ReadEnum();
                EnumValueDescriptor? ev = field.EnumType.FindValueByNumber(n);
                // A known value becomes its name and an unknown one stays a number; Encode accepts
                // both forms, so the value survives a round trip.
                if (ev != null) LuaState.PushString(l, ev.Name);
                else lua_pushnumber(l, n);
                break;
            default: throw new LuaException($"pb.decode: unsupported field type {field.FieldType}");
        }
    }
}
