using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Korvane.Lua.Tests;

public class PbTests
{
    /// <summary>A descriptor set for: package demo; enum Kind {NONE=0; HERO=1;} message Item {int32 id=1; string name=2;}
    /// message Player {int64 uid=1; string name=2; repeated int32 scores=3 [packed]; Item main=4; repeated Item bag=5; Kind kind=6; map&lt;string,int32&gt; stats=7; bytes blob=8; bool vip=9; double rate=10;}</summary>
    internal static byte[] DescriptorSet()
    {
        var file = new FileDescriptorProto { Name = "demo.proto", Package = "demo", Syntax = "proto3" };
        var kind = new EnumDescriptorProto { Name = "Kind" };
        kind.Value.Add(new EnumValueDescriptorProto { Name = "NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "HERO", Number = 1 });
        file.EnumType.Add(kind);
        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(Field("id", 1, FieldDescriptorProto.Types.Type.Int32));
        item.Field.Add(Field("name", 2, FieldDescriptorProto.Types.Type.String));
        file.MessageType.Add(item);
        var player = new DescriptorProto { Name = "Player" };
        player.Field.Add(Field("uid", 1, FieldDescriptorProto.Types.Type.Int64));
        player.Field.Add(Field("name", 2, FieldDescriptorProto.Types.Type.String));
        player.Field.Add(Field("scores", 3, FieldDescriptorProto.Types.Type.Int32, repeated: true));
        player.Field.Add(Field("main", 4, FieldDescriptorProto.Types.Type.Message, typeName: ".demo.Item"));
        player.Field.Add(Field("bag", 5, FieldDescriptorProto.Types.Type.Message, repeated: true, typeName: ".demo.Item"));
        player.Field.Add(Field("kind", 6, FieldDescriptorProto.Types.Type.Enum, typeName: ".demo.Kind"));
        player.Field.Add(Field("stats", 7, FieldDescriptorProto.Types.Type.Message, repeated: true, typeName: ".demo.Player.StatsEntry"));
        player.Field.Add(Field("blob", 8, FieldDescriptorProto.Types.Type.Bytes));
        player.Field.Add(Field("vip", 9, FieldDescriptorProto.Types.Type.Bool));
        player.Field.Add(Field("rate", 10, FieldDescriptorProto.Types.Type.Double));
        var entry = new DescriptorProto { Name = "StatsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, FieldDescriptorProto.Types.Type.String));
        entry.Field.Add(Field("value", 2, FieldDescriptorProto.Types.Type.Int32));
        player.NestedType.Add(entry);
        file.MessageType.Add(player);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    private static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type, bool repeated = false, string? typeName = null)
    {
        var f = new FieldDescriptorProto
        {
            Name = name,
            JsonName = name,
            Number = number,
            Type = type,
            Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
        };
        if (typeName != null) f.TypeName = typeName;
        return f;
    }

    private static LuaState StateWithTypes()
    {
        var s = LuaStateTests.NewState();
        LuaModules.OpenAll(s);
        s.SetGlobal("DESC", DescriptorSet());
        Assert.Equal(true, s.DoString("return pb.load(DESC)")![0]);
        return s;
    }

    [Fact]
    public void Encode_then_decode_gives_the_same_fields()
    {
        using var s = StateWithTypes();
        object?[] r = s.DoString("""
            local bytes = pb.encode(".demo.Player", {
              uid = 1234567890123, name = "张三", scores = { 3, 1, 4 }, main = { id = 7, name = "sword" },
              bag = { { id = 1 }, { id = 2, name = "b" } }, kind = "HERO", stats = { hp = 10, mp = 3 },
              blob = "a\0b", vip = true, rate = 0.25 })
            local p = pb.decode("demo.Player", bytes)
            return p.uid, p.name, #p.scores, p.scores[3], p.main.name, #p.bag, p.bag[2].name, p.kind,
                   p.stats.hp, p.stats.mp, #p.blob, p.vip, p.rate, pb.type("demo.Item"), pb.type("nope")
            """)!;
        Assert.Equal(new object?[] { 1234567890123.0, "张三", 3.0, 4.0, "sword", 2.0, "b", "HERO", 10.0, 3.0, 3.0, true, 0.25, ".demo.Item", null }, r);
    }

    [Fact]
    public void Bytes_match_the_protobuf_runtime()
    {
        using var s = StateWithTypes();
        object?[] r = s.DoString("return pb.encode('demo.Item', { id = 150, name = 'x' }):byte(1, -1)")!;
        // id=150 -> 08 96 01, name="x" -> 12 01 78
        Assert.Equal(new object?[] { 8.0, 150.0, 1.0, 18.0, 1.0, 120.0 }, r);
    }

    [Theory]
    [InlineData("pb.decode('demo.Player', '\\255\\255\\255')", "malformed")]
    [InlineData("pb.encode('demo.Nope', {})", "unknown message type")]
    [InlineData("pb.encode('demo.Item', { id = 'abc' })", "expects a number")]
    [InlineData("pb.encode('demo.Player', { kind = 'VILLAIN' })", "is not a value")]
    [InlineData("pb.load('garbage')", "")]
    public void Bad_input_is_a_script_error_not_a_crash(string call, string expected)
    {
        using var s = StateWithTypes();
        object?[] r = s.DoString($"return pcall(function() return {call} end)")!;
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
        Assert.Equal(1.0, s.DoString("return 1")![0]);
    }
}
