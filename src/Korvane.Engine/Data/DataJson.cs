/*
 * Supplies the options with which FieldValues.Read deserializes a value whose type it has no
 * reader for. The serializer then finds vectors and colours nested inside such a type through the
 * converters listed here. Their Read methods share ReadFloats, which checks the array and its
 * length, so they can index the result directly. Their Write methods emit the same array form that
 * Read accepts.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Korvane.Engine.Data;

/// <summary>
/// The JSON serializer settings for template field values of types that <see cref="FieldValues"/> does not read
/// itself: member names in any case, public fields included, comments and trailing commas allowed, numbers also
/// from strings, enums by name, vectors and colours as arrays. Made on first use.
/// </summary>
internal static class DataJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new Vector2Converter(), new Vector3Converter(), new ColorConverter(), new JsonStringEnumConverter() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    /// <summary>
    /// Enters on the array's opening token and leaves the reader on its closing one, where the
    /// serializer expects a converter to stop. GetSingle takes number tokens only, so the numeric
    /// strings and named literals that Options allows elsewhere do not work inside these arrays.
    /// </summary>
    private static float[] ReadFloats(ref Utf8JsonReader reader, int min, int max)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("Expected an array of numbers.");
        var list = new List<float>(4);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(reader.GetSingle());
        if (list.Count < min || list.Count > max) throw new JsonException($"Expected {min} to {max} numbers, got {list.Count}.");
        return list.ToArray();
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, 2, 2); return new Vector2(f[0], f[1]); }
        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o) { w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteEndArray(); }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o) { w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteEndArray(); }
    }

    /// <summary>
    /// Three numbers mean an opaque colour: [1, 0, 0] reads as alpha 1. Write puts out four
    /// numbers, so a written colour carries its alpha explicitly.
    /// </summary>
    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadFloats(ref r, 3, 4); return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f); }
        public override void Write(Utf8JsonWriter w, Color c, JsonSerializerOptions o) { w.WriteStartArray(); w.WriteNumberValue(c.R); w.WriteNumberValue(c.G); w.WriteNumberValue(c.B); w.WriteNumberValue(c.A); w.WriteEndArray(); }
    }
}
