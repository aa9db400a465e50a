using System.Text.Json;

namespace Korvane.Client.Launcher;

/// <summary>The verify list of one resource version: every bundle file, in the order they are checked.</summary>
public sealed class VerifyData
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public VerifyUnit[]? datas;

    /// <summary>Reads a verify list; malformed JSON throws <see cref="JsonException"/>, missing keys keep their defaults.</summary>
    public static VerifyData FromJson(string json) => JsonSerializer.Deserialize<VerifyData>(json, Json) ?? new VerifyData();
}
