using System.Globalization;
using System.Text.Json;

namespace Korvane.Engine.Animation;

/// <summary>
/// The file form of an animation clip (".anim", JSON), as the content's clip folders store them:
/// <code>
/// { "length": 1, "frameRate": 30, "wrap": "loop", "legacy": false,
///   "curves": [ { "path": "Bip/Hips", "component": "Transform", "property": "localPosition.y",
///                 "keys": [ [0, 0], [0.5, 0.1, 0, 0], [1, 0] ] } ],
///   "events": [ { "time": 0.5, "function": "OnStep", "parameter": "left" } ] }
/// </code>
/// A key is [time, value] or [time, value, in tangent, out tangent]; "wrap" is "once", "loop" or "pingpong";
/// "length" defaults to the last key's time; "component" defaults to "Transform". The clip is named by its file.
/// </summary>
public static class AnimationClipFile
{
    /// <summary>The bundle asset kind of clip files.</summary>
    public const string Kind = "animationclip";

    /// <summary>The file extension of clip files.</summary>
    public const string Extension = ".anim";

    /// <summary>Reads a clip file.</summary>
    /// <exception cref="InvalidDataException">The text is not a clip: the message names the file and says where.</exception>
    public static AnimationClip Parse(string json, string name)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Animation clip '{name}': broken JSON ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail(name, "the file must be an object");
            var clip = new AnimationClip(name);
            if (root.TryGetProperty("frameRate", out var fr)) clip.FrameRate = Number(fr, name, "frameRate");
            if (root.TryGetProperty("legacy", out var legacy)) clip.Legacy = legacy.ValueKind == JsonValueKind.True;
            if (root.TryGetProperty("wrap", out var wrap))
            {
                clip.WrapMode = (wrap.GetString() ?? "").ToLowerInvariant() switch
                {
                    "once" => WrapMode.Once,
                    "loop" => WrapMode.Loop,
                    "pingpong" => WrapMode.PingPong,
                    var other => throw Fail(name, $"unknown wrap '{other}'"),
                };
            }
            if (root.TryGetProperty("curves", out var curves))
            {
                if (curves.ValueKind != JsonValueKind.Array) throw Fail(name, "'curves' must be a list");
                int i = 0;
                foreach (var c in curves.EnumerateArray())
                {
                    string where = $"curve {i++}";
                    if (c.ValueKind != JsonValueKind.Object) throw Fail(name, where + " must be an object");
                    string path = Text(c, "path", name, where) ?? "";
                    string component = Text(c, "component", name, where) ?? "Transform";
                    string property = Text(c, "property", name, where) ?? throw Fail(name, where + " has no 'property'");
                    if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array) throw Fail(name, where + " needs a list of 'keys'");
                    var frames = new List<Keyframe>();
                    foreach (var k in keys.EnumerateArray())
                    {
                        if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is not (2 or 4)) throw Fail(name, where + ": a key is [time, value] or [time, value, in, out]");
                        float t = Number(k[0], name, where), v = Number(k[1], name, where);
                        frames.Add(k.GetArrayLength() == 4 ? new Keyframe(t, v, Number(k[2], name, where), Number(k[3], name, where)) : new Keyframe(t, v));
                    }
                    clip.SetCurve(path, component, property, new AnimationCurve(frames.ToArray()));
                }
            }
            if (root.TryGetProperty("events", out var events))
            {
                if (events.ValueKind != JsonValueKind.Array) throw Fail(name, "'events' must be a list");
                foreach (var e in events.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("time", out var t)) throw Fail(name, "an event needs a 'time'");
                    string function = Text(e, "function", name, "an event") ?? throw Fail(name, "an event needs a 'function'");
                    clip.AddEvent(new AnimationEvent(Number(t, name, "an event"), function, Text(e, "parameter", name, "an event") ?? ""));
                }
            }
            if (root.TryGetProperty("length", out var length)) clip.Length = Number(length, name, "length");
            return clip;
        }
    }

    /// <summary>Reads a clip file, answering null and logging the reason instead of throwing.</summary>
    public static AnimationClip? TryParse(string json, string name)
    {
        try { return Parse(json, name); }
        catch (InvalidDataException e)
        {
            EngineLog.Current.Error(e.Message);
            return null;
        }
    }

    private static float Number(JsonElement e, string file, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f) ? f
        : throw Fail(file, $"{where}: '{e.GetRawText()}' is not a number");

    private static string? Text(JsonElement o, string key, string file, string where) =>
        !o.TryGetProperty(key, out var v) ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail(file, $"{where}: '{key}' must be a text");

    private static InvalidDataException Fail(string file, string why) =>
        new(string.Create(CultureInfo.InvariantCulture, $"Animation clip '{file}': {why}"));
}
