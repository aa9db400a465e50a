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
/// <c>pb.type(name)</c> answers the full name of a known message type (or nil); <c>pb.clear()</c> forgets all types;
/// <c>pb.option(name [, value])</c> answers an option's value, and sets it when a value is given (answering the one before):
/// "int64" is "number" (default: Lua numbers, exact to 2^53), "string" (decimal text) or "integer"
/// (LuaJIT's int64_t/uint64_t); "defaults" is false (default: absent fields read as nil) or true (absent
/// fields without presence read as their defaults, lists and maps as empty tables).
/// Type names may carry a leading ".". Enums decode to their names (numbers when unknown) and encode
/// from names or numbers; bytes and strings are Lua strings as they are on the wire; maps are tables.
/// Encoding takes numbers, decimal text and 64-bit integers for integer fields, and refuses what does
/// not fit the field (range, fraction, NaN, invalid UTF-8, two oneof members, a list with holes).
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

    // The state of the last call on this thread and its types: one state asks many times in a row.
    [ThreadStatic] private static LuaState? t_lastState;
    [ThreadStatic] private static PbTypes? t_lastTypes;

    [LuaHide]
    public static PbTypes TypesOf(LuaState state)
    {
        if (ReferenceEquals(state, t_lastState)) return t_lastTypes!;
        PbTypes types = s_registries.GetValue(state, _ => new PbTypes());
        t_lastState = state;
        t_lastTypes = types;
        return types;
    }

    [LuaRawFunction]
    public static int load(LuaState s, IntPtr l)
    {
        byte[] data = LuaState.ToBytesAt(l, 1) ?? throw new LuaArgumentException(1, "string expected, got " + LuaMarshal.TypeName(l, 1));
        TypesOf(s).Load(l, data);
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
    public static int option(LuaState s, IntPtr l)
    {
        PbTypes types = TypesOf(s);
        string name = LuaMarshal.ToStringArg(s, l, 1) ?? throw new LuaArgumentException(1, "option name expected");
        bool set = lua_gettop(l) >= 2;
        switch (name)
        {
            case "int64":
                LuaState.PushString(l, types.Int64Mode.ToString().ToLowerInvariant());
                if (set)
                {
                    types.Int64Mode = LuaState.ToStringAt(l, 2) switch
                    {
                        "number" => PbInt64Mode.Number,
                        "string" => PbInt64Mode.String,
                        "integer" => PbInt64Mode.Integer,
                        _ => throw new LuaArgumentException(2, "\"number\", \"string\" or \"integer\" expected"),
                    };
                    if (types.Int64Mode == PbInt64Mode.Integer)
                    {
                        types.PushInt64Helper(l, 1); // fails here, not at the first decode, without ffi
                        lua_pop(l, 1);
                    }
                }
                return 1;
            case "defaults":
                lua_pushboolean(l, types.UseDefaults ? 1 : 0);
                if (set) types.UseDefaults = lua_toboolean(l, 2) != 0;
                return 1;
            default:
                throw new LuaArgumentException(1, $"unknown option '{name}' (\"int64\" or \"defaults\")");
        }
    }

    [LuaRawFunction]
    public static unsafe int encode(LuaState s, IntPtr l)
    {
        PbTypes types = TypesOf(s);
        PbMessage m = Message(types, s, l);
        if (lua_type(l, 2) != LUA_TTABLE) throw new LuaArgumentException(2, "table expected, got " + LuaMarshal.TypeName(l, 2));
        lua_settop(l, 2);
        types.PushNames(l);
        PbWriter w = types.Writer;
        w.Reset();
        new PbEncoder(types, l, 3, s.DirectStackReads).Message(m, 2, 0);
        lua_settop(l, 2);
        LuaState.PushBytes(l, w.Written);
        return 1;
    }

    [LuaRawFunction]
    public static unsafe int decode(LuaState s, IntPtr l)
    {
        PbTypes types = TypesOf(s);
        PbMessage m = Message(types, s, l);
        int t = lua_type(l, 2);
        if (t != LUA_TSTRING && t != LUA_TNIL && t != LUA_TNONE)
            throw new LuaArgumentException(2, "string expected, got " + LuaMarshal.TypeName(l, 2));
        lua_settop(l, 2);
        nuint len = 0;
        byte* p = t == LUA_TSTRING ? lua_tolstring(l, 2, &len) : null; // the string stays on the stack, so the bytes stay put
        if (len > int.MaxValue) throw new LuaException("pb.decode: data too large");
        types.PushNames(l);
        lua_createtable(l, 0, m.Fields.Length);
        new PbDecoder(types, l, 3, s.DirectStackReads, s.CollectorTotalOffset).Message(m, p, p + len, 4, 0);
        return 1;
    }

    private static unsafe PbMessage Message(PbTypes types, LuaState s, IntPtr l)
    {
        if (lua_type(l, 1) != LUA_TSTRING) throw new LuaArgumentException(1, "type name expected, got " + LuaMarshal.TypeName(l, 1));
        nuint len;
        byte* p = lua_tolstring(l, 1, &len);
        var name = new ReadOnlySpan<byte>(p, (int)len);
        return types.FindPlan(name) ?? throw new LuaException($"pb: unknown message type '{System.Text.Encoding.UTF8.GetString(name)}'");
    }
}
