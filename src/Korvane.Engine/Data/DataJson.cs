using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Korvane.Engine.Data;

/// <summary>The JSON settings of templates and scenes: camel-case names, vectors as [x, y, z] arrays.</summary>
internal static class DataJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        // The generated context carries the settings and the vector and colour converters.
        var o = new JsonSerializerOptions(DataJsonContext.Default.Options);
        o.Converters.Add(new JsonStringEnumConverter());
        // Scenes and templates read through generated metadata (no reflection at start-up); component field
        // values of any other type fall back to reflection.
        o.TypeInfoResolver = JsonTypeInfoResolver.Combine(DataJsonContext.Default, new DefaultJsonTypeInfoResolver());
        return o;
    }

    private static float[] ReadFloats(ref Utf8JsonReader reader, int min, int max)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("Expected an array of numbers.");
        var list = new List<float>(4);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(reader.GetSingle());
        if (list.Count < min || list.Count > max) throw new JsonException($"Expected {min} to {max} numbers, got {list.Count}.");
        return list.ToArray();
    }

    internal sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, 2, 2); return new Vector2(f[0], f[1]); }
        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o) { w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteEndArray(); }
    }

    internal sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o) { w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteEndArray(); }
    }

    internal sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, 3, 4); return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f); }
        public override void Write(Utf8JsonWriter w, Color c, JsonSerializerOptions o) { w.WriteStartArray(); w.WriteNumberValue(c.R); w.WriteNumberValue(c.G); w.WriteNumberValue(c.B); w.WriteNumberValue(c.A); w.WriteEndArray(); }
    }
}
