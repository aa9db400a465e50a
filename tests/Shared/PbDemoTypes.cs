/*
 * Builds a protobuf schema in code and serialises it, so that tests get a descriptor set without
 * running protoc or keeping a binary file. DescriptorSet assembles the enum, the two messages and
 * the map's entry type into one file descriptor, with Field making each field. The file imports
 * nothing, so the set is complete with that single entry.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Korvane.Tests.Shared;

/// <summary>The demo message types the script tests and the pb fuzz target decode with.</summary>
internal static class PbDemoTypes
{
    /// <summary>A descriptor set for: package demo; enum Kind {NONE=0; HERO=1;} message Item {int32 id=1; string name=2;}
    /// message Player {int64 uid=1; string name=2; repeated int32 scores=3 [packed]; Item main=4; repeated Item bag=5; Kind kind=6; map&lt;string,int32&gt; stats=7; bytes blob=8; bool vip=9; double rate=10;}</summary>
    public static byte[] DescriptorSet()
    {
        var file = new FileDescriptorProto { Name = "demo.proto", Package = "demo", Syntax = "proto3" };
        var kind = new EnumDescriptorProto { Name = "Kind" };
        // proto3 requires the first enum value to be zero, so NONE has to stay ahead of HERO.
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
        // No packed option is set: under proto3 syntax a repeated int32 is packed by default.
        player.Field.Add(Field("scores", 3, FieldDescriptorProto.Types.Type.Int32, repeated: true));
        player.Field.Add(Field("main", 4, FieldDescriptorProto.Types.Type.Message, typeName: ".demo.Item"));
        player.Field.Add(Field("bag", 5, FieldDescriptorProto.Types.Type.Message, repeated: true, typeName: ".demo.Item"));
        player.Field.Add(Field("kind", 6, FieldDescriptorProto.Types.Type.Enum, typeName: ".demo.Kind"));
        // A map travels as a repeated message of key and value pairs, so the field is declared
        // repeated and points at the nested entry type added below. The two names must agree.
        player.Field.Add(Field("stats", 7, FieldDescriptorProto.Types.Type.Message, repeated: true, typeName: ".demo.Player.StatsEntry"));
        player.Field.Add(Field("blob", 8, FieldDescriptorProto.Types.Type.Bytes));
        player.Field.Add(Field("vip", 9, FieldDescriptorProto.Types.Type.Bool));
        player.Field.Add(Field("rate", 10, FieldDescriptorProto.Types.Type.Double));
        // MapEntry makes readers treat the repeated entries as a map. The name follows protobuf's
        // rule for map fields, stats giving StatsEntry, with key as field 1 and value as field 2.
        var entry = new DescriptorProto { Name = "StatsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, FieldDescriptorProto.Types.Type.String));
        entry.Field.Add(Field("value", 2, FieldDescriptorProto.Types.Type.Int32));
        player.NestedType.Add(entry);
        file.MessageType.Add(player);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    /// <summary>
    /// Message and enum fields need typeName, written with a leading dot so that it is resolved
    /// from the root and not relative to the enclosing message. Scalar fields leave it null.
    /// </summary>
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
        // The generated setter throws on null, so the name is set only when there is one.
        if (typeName != null) f.TypeName = typeName;
        return f;
    }
}
