using Google.Protobuf;
using Google.Protobuf.Reflection;
using Korvane.Lua.Native;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua.Pb;

/// <summary>How 64-bit integer fields reach the scripts.</summary>
public enum PbInt64Mode
{
    /// <summary>Lua numbers: exact up to 2^53, the nearest double beyond.</summary>
    Number,
    /// <summary>Decimal text, always exact.</summary>
    String,
    /// <summary>LuaJIT's 64-bit integers (int64_t / uint64_t cdata), always exact.</summary>
    Integer,
}

/// <summary>The message types known to one state, their prepared plans, and the module's options.</summary>
public sealed unsafe class PbTypes
{
    private readonly List<FileDescriptorProto> _files = new();
    private readonly Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<MessageDescriptor, PbMessage> _plans = new();
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    private int _namesRef = LUA_NOREF;
    private int _int64Ref = LUA_NOREF;

    internal readonly PbWriter Writer = new();

    public PbInt64Mode Int64Mode { get; set; } = PbInt64Mode.Number;

    /// <summary>When set, decoding fills absent fields without presence with their defaults.</summary>
    public bool UseDefaults { get; set; }

    public void Load(IntPtr l, byte[] descriptorSet)
    {
        FileDescriptorSet set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        var files = new List<FileDescriptorProto>(_files);
        foreach (FileDescriptorProto f in set.File)
        {
            files.RemoveAll(existing => existing.Name == f.Name);
            files.Add(f);
        }
        IReadOnlyList<FileDescriptor> built = FileDescriptor.BuildFromByteStrings(files.Select(f => f.ToByteString()));
        _files.Clear();
        _files.AddRange(files);
        _messages.Clear();
        _plans.Clear();
        Array.Clear(_recent);
        foreach (FileDescriptor fd in built)
            foreach (MessageDescriptor md in fd.MessageTypes) Add(md);
        foreach (MessageDescriptor md in _messages.Values) Plan(l, md);
    }

    private void Add(MessageDescriptor md)
    {
        _messages[md.FullName] = md;
        foreach (MessageDescriptor nested in md.NestedTypes) Add(nested);
    }

    public MessageDescriptor? Find(string name)
    {
        if (name.StartsWith('.')) name = name[1..];
        return _messages.GetValueOrDefault(name);
    }

    internal PbMessage? FindPlan(string name) => Find(name) is { } md ? _plans.GetValueOrDefault(md) : null;

    // The last few type names asked for, as the script's bytes: most calls name one of them.
    private readonly (byte[]? Name, PbMessage? Plan)[] _recent = new (byte[]?, PbMessage?)[4];
    private int _recentNext;

    internal PbMessage? FindPlan(ReadOnlySpan<byte> name)
    {
        foreach ((byte[]? known, PbMessage? plan) in _recent)
            if (known != null && name.SequenceEqual(known)) return plan;
        PbMessage? found = FindPlan(System.Text.Encoding.UTF8.GetString(name));
        if (found != null) _recent[_recentNext++ & 3] = (name.ToArray(), found);
        return found;
    }

    public void Clear()
    {
        _files.Clear();
        _messages.Clear();
        _plans.Clear();
        Array.Clear(_recent);
    }

    /// <summary>The plan of a message type; built once, with the field names stored in the names table.</summary>
    private PbMessage Plan(IntPtr l, MessageDescriptor md)
    {
        if (_plans.TryGetValue(md, out PbMessage? plan)) return plan;
        plan = new PbMessage(md);
        _plans[md] = plan; // before the fields: recursive types find it
        var oneofs = md.Oneofs.Where(o => !o.IsSynthetic).ToList();
        var fields = new List<PbField>();
        foreach (FieldDescriptor fd in md.Fields.InFieldNumberOrder())
        {
            var f = new PbField(fd, fd.RealContainingOneof is { } o ? oneofs.IndexOf(o) : -1) { NameSlot = Slot(l, fd.Name), Index = fields.Count };
            if (f.Kind == PbKind.Message) f.Message = Plan(l, fd.MessageType);
            if (f.Map)
            {
                f.Key = f.Message!.Fields.First(x => x.Number == 1);
                f.Value = f.Message.Fields.First(x => x.Number == 2);
                // errors name the map, not its generated entry type
                f.Key.Path = f.Path + " key";
                f.Value.Path = f.Path + " value";
            }
            if (f.Kind == PbKind.Enum)
            {
                f.EnumSlots = new Dictionary<int, int>();
                f.EnumNumbers = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (EnumValueDescriptor v in fd.EnumType.Values)
                {
                    f.EnumSlots.TryAdd(v.Number, Slot(l, v.Name)); // aliases: the first name stands
                    f.EnumNumbers[v.Name] = v.Number;
                }
            }
            fields.Add(f);
        }
        var groups = new PbField[oneofs.Count][];
        for (int i = 0; i < groups.Length; i++) groups[i] = fields.Where(f => f.Oneof == i).ToArray();
        plan.SetFields(fields.ToArray(), groups);
        return plan;
    }

    /// <summary>The index of a name in the names table, where the codec fetches its interned strings from.</summary>
    private int Slot(IntPtr l, string name)
    {
        if (_slots.TryGetValue(name, out int slot)) return slot;
        slot = _slots.Count + 1;
        _slots[name] = slot;
        PushNames(l);
        LuaState.PushString(l, name);
        lua_rawseti(l, -2, slot);
        lua_pop(l, 1);
        return slot;
    }

    private ulong[] _nameBits = [];

    /// <summary>
    /// The stack-slot bits of every name (by slot), for direct pushes: the names table keeps each string
    /// alive, so its bits stay valid. Read again when names were added. Only for states whose direct
    /// stack access passed its check.
    /// </summary>
    internal ulong[] NameBits(IntPtr l)
    {
        if (_nameBits.Length == _slots.Count + 1) return _nameBits;
        var bits = new ulong[_slots.Count + 1];
        PushNames(l);
        int names = lua_gettop(l);
        for (int i = 1; i < bits.Length; i++)
        {
            lua_rawgeti(l, names, i);
            bits[i] = StackReads.Slot(l, names + 1);
            lua_pop(l, 1);
        }
        lua_pop(l, 1);
        _nameBits = bits;
        return bits;
    }

    /// <summary>Pushes the names table (slot -> interned field or enum name).</summary>
    internal void PushNames(IntPtr l)
    {
        if (_namesRef == LUA_NOREF)
        {
            lua_createtable(l, 64, 0);
            _namesRef = luaL_ref(l, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, _namesRef);
    }

    private static ReadOnlySpan<byte> Int64Helpers => """
        local ffi = require("ffi")
        local i64, u64 = ffi.typeof("int64_t"), ffi.typeof("uint64_t")
        return {
          function(unsigned) if unsigned then return u64() end return i64() end,
          function(v) if ffi.istype(i64, v) then return 1 elseif ffi.istype(u64, v) then return 2 end return 0 end,
        }
        """u8;

    /// <summary>Pushes helper function 1 (make a zero int64_t, or uint64_t when unsigned) or 2 (kind of a cdata: 1 signed, 2 unsigned, 0 other).</summary>
    internal void PushInt64Helper(IntPtr l, int which)
    {
        if (_int64Ref == LUA_NOREF)
        {
            ReadOnlySpan<byte> chunk = Int64Helpers;
            int status;
            fixed (byte* p = chunk)
            fixed (byte* name = "=[pb]\0"u8)
            fixed (byte* mode = "t\0"u8)
                status = luaL_loadbufferx(l, p, (nuint)chunk.Length, name, mode);
            if (status != LUA_OK || lua_pcall(l, 0, 1, 0) != LUA_OK)
            {
                string msg = LuaState.ToStringAt(l, -1) ?? "?";
                lua_pop(l, 1);
                throw new LuaException("pb: 64-bit integers need LuaJIT's ffi: " + msg);
            }
            _int64Ref = luaL_ref(l, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, _int64Ref);
        lua_rawgeti(l, -1, which);
        lua_remove(l, -2);
    }
}
