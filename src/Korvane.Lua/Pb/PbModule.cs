using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Korvane.Lua.Binding;
using static Korvane.Lua.Native.LuaApi;

namespace Korvane.Lua.Pb;

/// <summary>
/// The scripts' protobuf codec, over Google.Protobuf's descriptors:
/// <c>pb.load(bytes)</c> takes a compiled descriptor set (protoc -o ... --include_imports) and answers true;
/// <c>pb.encode(type, table)</c> answers the wire bytes as a string;
/// <c>pb.decode(type, bytes)</c> answers a table of the fields present;
/// <c>pb.type(name)</c> answers the full name of a known message type (or nil); <c>pb.clear()</c> forgets all types.
/// Type names may carry a leading ".". Enums decode to their names (numbers when unknown) and encode
/// from names or numbers; 64-bit integers are Lua numbers; bytes are strings; maps are tables.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "The binder takes the method names as the Lua module's function names (pb.load, pb.encode...).")]
public static class PbModule
{
    private static readonly ConditionalWeakTable<LuaState, PbTypes> s_registries = new();

    /// <summary>The module's binding (the global table "pb").</summary>
    [LuaHide]
    public static ClassBinding Binding => ClassBinding.For(typeof(PbModule), "pb");

    [LuaHide]
    public static void Open(LuaState state)
    {
        Binding.Install(state);
        IntPtr l = state.L;
        LuaState.PushString(l, "pb");
        lua_rawget(l, LUA_GLOBALSINDEX);
        LuaModules.SetLoaded(l, "pb");
        lua_pop(l, 1);
    }

    [LuaHide]
    public static PbTypes TypesOf(LuaState state) => s_registries.GetValue(state, _ => new PbTypes());

    [LuaRawFunction]
    public static int load(LuaState s, IntPtr l)
    {
        byte[] data = LuaState.ToBytesAt(l, 1) ?? throw new LuaArgumentException(1, "string expected, got " + LuaMarshal.TypeName(l, 1));
        TypesOf(s).Load(data);
        lua_pushboolean(l, 1);
        return 1;
    }

    [LuaRawFunction]
    public static int clear(LuaState s, IntPtr l)
    {
        TypesOf(s).Clear();
        return 0;
    }

    [LuaRawFunction]
    public static int type(LuaState s, IntPtr l)
    {
        string name = LuaMarshal.ToStringArg(s, l, 1) ?? "";
        MessageDescriptor? md = TypesOf(s).Find(name);
        if (md == null) lua_pushnil(l);
        else LuaState.PushString(l, "." + md.FullName);
        return 1;
    }

    [LuaRawFunction]
    public static int encode(LuaState s, IntPtr l)
    {
        MessageDescriptor md = Message(s, l);
        if (lua_type(l, 2) != LUA_TTABLE) throw new LuaArgumentException(2, "table expected, got " + LuaMarshal.TypeName(l, 2));
        byte[] bytes = PbCodec.Encode(s, l, 2, md);
        LuaState.PushBytes(l, bytes);
        return 1;
    }

    [LuaRawFunction]
    public static int decode(LuaState s, IntPtr l)
    {
        MessageDescriptor md = Message(s, l);
        byte[] data = LuaState.ToBytesAt(l, 2) ?? Array.Empty<byte>();
        PbCodec.Decode(s, l, md, data);
        return 1;
    }

    private static MessageDescriptor Message(LuaState s, IntPtr l)
    {
        string name = LuaMarshal.ToStringArg(s, l, 1) ?? throw new LuaArgumentException(1, "type name expected");
        return TypesOf(s).Find(name) ?? throw new LuaException($"pb: unknown message type '{name}'");
    }
}

/// <summary>The message types known to one state.</summary>
public sealed class PbTypes
{
    private readonly List<FileDescriptorProto> _files = new();
    private readonly Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);

    public void Load(byte[] descriptorSet)
    {
        FileDescriptorSet set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        foreach (FileDescriptorProto f in set.File)
        {
            _files.RemoveAll(existing => existing.Name == f.Name);
            _files.Add(f);
        }
        IReadOnlyList<FileDescriptor> built = FileDescriptor.BuildFromByteStrings(_files.Select(f => f.ToByteString()));
        _messages.Clear();
        foreach (FileDescriptor fd in built)
            foreach (MessageDescriptor md in fd.MessageTypes) Add(md);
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

    public void Clear()
    {
        _files.Clear();
        _messages.Clear();
    }
}
