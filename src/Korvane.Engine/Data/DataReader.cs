using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Korvane.Engine.Data;

/// <summary>
/// Reads scenes and templates from their JSON text. Member names match without regard to case ("sceneName",
/// "SceneName"), unknown members are skipped, comments and trailing commas are allowed, a layer may be written
/// as a number or a numeric string, and vectors are [x, y, z] arrays. A member written as null keeps its default.
/// Anything else that does not fit fails with a <see cref="JsonException"/> naming the place ("$.objects[0].position").
/// </summary>
/// <remarks>
/// Field values stay <see cref="JsonElement"/>s of the one parsed document; they are converted to the members'
/// types when a template is instanced (<see cref="FieldValues"/>).
/// </remarks>
internal static class DataReader
{
    private static readonly JsonReaderOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The scene in the text; null when the text is the JSON literal null.</summary>
    public static SceneData? ReadScene(ReadOnlySpan<byte> utf8)
    {
        var root = ParseRoot(utf8);
        if (root.ValueKind == JsonValueKind.Null) return null;
        const string path = "$";
        Expect(root, JsonValueKind.Object, path);
        var scene = new SceneData();
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            if (v.ValueKind == JsonValueKind.Null) continue;
            if (Is(p, "sceneName")) scene.SceneName = ReadString(v, path + ".sceneName");
            else if (Is(p, "objects")) ReadNodes(v, path + ".objects", scene.Objects);
        }
        return scene;
    }

    /// <summary>The template's root node in the text; null when the text is the JSON literal null.</summary>
    public static TemplateNode? ReadTemplate(ReadOnlySpan<byte> utf8)
    {
        var root = ParseRoot(utf8);
        return root.ValueKind == JsonValueKind.Null ? null : ReadNode(root, "$");
    }

    /// <summary>The text as UTF-8 bytes.</summary>
    public static byte[] Utf8(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Encoding.UTF8.GetBytes(json);
    }

    /// <summary>The bytes without a leading UTF-8 byte order mark.</summary>
    public static ReadOnlySpan<byte> SkipBom(ReadOnlySpan<byte> utf8) => utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? utf8[3..] : utf8;

    // One value, and nothing but white space and comments after it. The elements keep the parsed document.
    private static JsonElement ParseRoot(ReadOnlySpan<byte> utf8)
    {
        // the reader checks the structure only: a name or text of broken UTF-8 would fail later, when read
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new JsonException("The text is not valid UTF-8.");
        var reader = new Utf8JsonReader(utf8, s_options);
        var root = JsonElement.ParseValue(ref reader);
        if (reader.Read()) throw new JsonException($"Unexpected {reader.TokenType} after the end of the document.");
        return root;
    }

    private static TemplateNode ReadNode(JsonElement e, string path)
    {
        Expect(e, JsonValueKind.Object, path);
        var node = new TemplateNode();
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            if (v.ValueKind == JsonValueKind.Null) continue;
            if (Is(p, "name")) node.Name = ReadString(v, path + ".name");
            else if (Is(p, "active")) node.Active = ReadBool(v, path + ".active");
            else if (Is(p, "tag")) node.Tag = ReadString(v, path + ".tag");
            else if (Is(p, "layer")) node.Layer = ReadInt(v, path + ".layer");
            else if (Is(p, "position")) node.Position = ReadVector3(v, path + ".position");
            else if (Is(p, "rotation")) node.Rotation = ReadVector3(v, path + ".rotation");
            else if (Is(p, "scale")) node.Scale = ReadVector3(v, path + ".scale");
            else if (Is(p, "components")) ReadComponents(v, path + ".components", node.Components);
            else if (Is(p, "children")) ReadNodes(v, path + ".children", node.Children);
        }
        return node;
    }

    private static void ReadNodes(JsonElement e, string path, List<TemplateNode> into)
    {
        Expect(e, JsonValueKind.Array, path);
        into.Clear();
        int i = 0;
        foreach (var item in e.EnumerateArray()) into.Add(ReadNode(item, path + "[" + i++ + "]"));
    }

    private static void ReadComponents(JsonElement e, string path, List<ComponentData> into)
    {
        Expect(e, JsonValueKind.Array, path);
        into.Clear();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            string at = path + "[" + i++ + "]";
            Expect(item, JsonValueKind.Object, at);
            var data = new ComponentData();
            foreach (var p in item.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind == JsonValueKind.Null) continue;
                if (Is(p, "type")) data.Type = ReadString(v, at + ".type");
                else if (Is(p, "enabled")) data.Enabled = ReadBool(v, at + ".enabled");
                else if (Is(p, "fields"))
                {
                    Expect(v, JsonValueKind.Object, at + ".fields");
                    data.Fields.Clear();
                    foreach (var f in v.EnumerateObject()) data.Set(f.Name, f.Value);
                }
            }
            into.Add(data);
        }
    }

    private static bool Is(JsonProperty p, string name) => p.Name.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static void Expect(JsonElement e, JsonValueKind kind, string path)
    {
        if (e.ValueKind != kind) throw Mismatch(path, kind == JsonValueKind.Object ? "an object" : "an array", e);
    }

    private static string ReadString(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Mismatch(path, "a string", e);

    private static bool ReadBool(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Mismatch(path, "true or false", e),
    };

    private static int ReadInt(JsonElement e, string path) =>
        FieldValues.TryReadInt32(e, out int v) ? v : throw Mismatch(path, "a whole number", e);

    private static Vector3 ReadVector3(JsonElement e, string path) =>
        FieldValues.TryReadVector3(e, out var v) ? v : throw Mismatch(path, "an array of 3 numbers", e);

    internal static JsonException Mismatch(string path, string expected, JsonElement got) =>
        new($"{path}: expected {expected}, found {Describe(got)}.");

    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "the string " + Clip(e.GetString()!),
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        _ => "an object",
    };

    private static string Clip(string s) => "\"" + (s.Length <= 40 ? s : s[..40] + "…") + "\"";
}
