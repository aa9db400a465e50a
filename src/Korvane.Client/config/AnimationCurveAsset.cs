using System.Text.Json;
using Korvane.Engine;

namespace Korvane.Client.Config;

/// <summary>A data asset that holds one animation curve; tweens and read-outs evaluate it.</summary>
public sealed class AnimationCurveAsset : Resource
{
    public AnimationCurve Curve { get; set; } = new();

    /// <summary>
    /// Reads the asset's data form: {"Curve": [{"time": 0, "value": 0, "inTangent": 0, "outTangent": 0}, ...]}.
    /// </summary>
    public static AnimationCurveAsset FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return new AnimationCurveAsset { Curve = ReadKeys(doc.RootElement.GetProperty("Curve")) };
    }

    /// <summary>A curve from its array of keys: [{"time": 0, "value": 0, "inTangent": 0, "outTangent": 0}, ...].</summary>
    public static AnimationCurve ReadKeys(JsonElement array)
    {
        var keys = new List<Keyframe>();
        foreach (var k in array.EnumerateArray())
        {
            keys.Add(new Keyframe(
                k.GetProperty("time").GetSingle(),
                k.GetProperty("value").GetSingle(),
                k.TryGetProperty("inTangent", out var i) ? i.GetSingle() : 0f,
                k.TryGetProperty("outTangent", out var o) ? o.GetSingle() : 0f));
        }
        return new AnimationCurve(keys.ToArray());
    }

    /// <summary>
    /// The curve asset at a resource path, read through the engine's resources (which keep every path inside
    /// their roots); null with an error in the log when it is missing or not a curve asset.
    /// </summary>
    public static AnimationCurveAsset? Load(GameEngine engine, string? path, string who)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var text = engine.Resources.Load<TextResource>(path);
        if (text is null)
        {
            engine.Log.Error($"{who}: the curve '{path}' was not found.");
            return null;
        }
        try { return FromJson(text.Text); }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            engine.Log.Error($"{who}: the curve '{path}' is not a curve asset: {e.Message}");
            return null;
        }
    }
}
