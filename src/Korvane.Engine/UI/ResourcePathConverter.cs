using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvane.Engine.UI;

/// <summary>
/// Reads a resource that a template names by path ("UI/Logo/logo_studio"): the sources of
/// <see cref="Sources"/> are asked first (the asset system adds itself there), then the built-in resources of
/// the current engine. A path that names nothing reads as null and is logged; null stays null. Writes the path.
/// </summary>
public sealed class ResourcePathConverter<T> : JsonConverter<T> where T : Resource
{
    /// <inheritdoc />
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException($"a {typeof(T).Name} is written as its resource path");
        return ResourcePaths.Load<T>(reader.GetString()!);
    }

    /// <inheritdoc />
    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.Path);
}
