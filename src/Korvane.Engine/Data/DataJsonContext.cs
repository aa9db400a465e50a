using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvane.Engine.Data;

/// <summary>Generated JSON metadata of the scene and template data, with the same settings as <see cref="DataJson.Options"/>.</summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
    Converters = [typeof(DataJson.Vector2Converter), typeof(DataJson.Vector3Converter), typeof(DataJson.ColorConverter)])]
[JsonSerializable(typeof(SceneData))]
[JsonSerializable(typeof(TemplateNode))]
internal sealed partial class DataJsonContext : JsonSerializerContext;
