/*
 * Loads the style of a flying number from JSON, through a loader registered for built-in ".json"
 * resources. The static constructor does the registering, so AutoMoveUI touches this class in its
 * own static constructor before it asks the resources for a style. FromJson then starts from an
 * object with default values and hands each JSON property to Read, which stores it in the field of
 * the same name with the help of ReadColor and ReadCurve. Content that does not fit ends the load
 * with a JsonException instead of a half-filled style.
 */
using System.Text.Json;
using Korvane.Client.Config;
using Korvane.Engine;
using Korvane.Engine.Animation;

namespace Korvane.Client.Scene.Hud;

/// <summary>
/// The style of a flying number, a data asset among the built-in resources. Only <see cref="Duration"/> and the
/// position and scale curves move a number; the rest describes the style for its authors and the scripts.
/// </summary>
public sealed class FlyNumber : Resource
{
    public new string Name = "";
    /// <summary>
    /// Seconds, compared with the elapsed time after each frame's step. Left at 0, the number is
    /// placed once and destroyed in that same frame.
    /// </summary>
    public float Duration;
    public int MaxNum;
    public float FontSize = 14f;
    public Color TextColor = Color.White;
    public bool EnableIcon = true;
    public string IconName = "";
    public bool EnableGradient = true;
    public Color GradientColorTop = new(0, 0, 0, 0);
    public Color GradientColorBottom = new(0, 0, 0, 0);
    public bool EnableOutline = true;
    public Color OutlineColor = new(0, 0, 0, 0);
    public float OutLineX;
    public float OutLineY;
    /// <summary>
    /// AutoMoveUI needs all four curves to be non-null, even the alpha curve it does not evaluate:
    /// with one null, its frame returns before time advances, so the number neither moves nor ends.
    /// </summary>
    public AnimationCurve? PosXCurve = new();
    public AnimationCurve? PosYCurve = new();
    public AnimationCurve? ScaleCurve = new();
    public AnimationCurve? AlphaCurve = new();
    public float VelocityX;
    public float VelocityY;
    public float AccelerationX;
    public float AccelerationY;
    public float ShowTime;
    public float FadeTime;
    public float ScaleDelayTime;
    public float TextSizeMax;
    public float ScalePlusTime;
    public float TextSizeOver;
    public float ScaleMinusTime;

    /// <summary>
    /// Runs once, before the first static call or instance. That is why calling the empty
    /// EnsureLoader is enough to register the loader.
    /// </summary>
    static FlyNumber() => BuiltinResources.RegisterLoader([".json"], file => FromJson(File.ReadAllText(file)));

    /// <summary>Makes sure built-in resources can load styles (the loader is registered once per process).</summary>
    public static void EnsureLoader() { }

    /// <summary>
    /// Reads a style: an object with the fields by name (any left out keep a new asset's value); colours are
    /// arrays of 3 or 4 numbers, curves arrays of keys as in a curve asset, and a curve given as null is missing.
    /// </summary>
    public static FlyNumber FromJson(string json)
    {
        // The document is disposed on return, so Read must store plain values, not a JsonElement.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("a fly number style is a JSON object");
        var s = new FlyNumber();
        // Properties come in document order, so a name given twice keeps its last value.
        foreach (var p in root.EnumerateObject())
        {
            // Wrong kinds or ranges are rethrown with the field's name: a MaxNum of 2.5 makes
            // GetInt32 throw a FormatException. A JsonException from Read passes through
            // unchanged.
            try { s.Read(p); }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
            {
                throw new JsonException($"the field '{p.Name}' of a fly number style does not fit: {e.Message}", e);
            }
        }
        return s;
    }

    private void Read(JsonProperty p)
    {
        var v = p.Value;
        // Matching is case-sensitive and tied to the field names, so renaming a field also changes
        // the JSON format.
        switch (p.Name)
        {
            case nameof(Name): Name = v.GetString() ?? ""; break;
            case nameof(Duration): Duration = v.GetSingle(); break;
            case nameof(MaxNum): MaxNum = v.GetInt32(); break;
            case nameof(FontSize): FontSize = v.GetSingle(); break;
            case nameof(TextColor): TextColor = ReadColor(v); break;
            case nameof(EnableIcon): EnableIcon = v.GetBoolean(); break;
            case nameof(IconName): IconName = v.GetString() ?? ""; break;
            case nameof(EnableGradient): EnableGradient = v.GetBoolean(); break;
            case nameof(GradientColorTop): GradientColorTop = ReadColor(v); break;
            case nameof(GradientColorBottom): GradientColorBottom = ReadColor(v); break;
            case nameof(EnableOutline): EnableOutline = v.GetBoolean(); break;
            case nameof(OutlineColor): OutlineColor = ReadColor(v); break;
            case nameof(OutLineX): OutLineX = v.GetSingle(); break;
            case nameof(OutLineY): OutLineY = v.GetSingle(); break;
            case nameof(PosXCurve): PosXCurve = ReadCurve(v); break;
            case nameof(PosYCurve): PosYCurve = ReadCurve(v); break;
            case nameof(ScaleCurve): ScaleCurve = ReadCurve(v); break;
            case nameof(AlphaCurve): AlphaCurve = ReadCurve(v); break;
            case nameof(VelocityX): VelocityX = v.GetSingle(); break;
            case nameof(VelocityY): VelocityY = v.GetSingle(); break;
            case nameof(AccelerationX): AccelerationX = v.GetSingle(); break;
            case nameof(AccelerationY): AccelerationY = v.GetSingle(); break;
            case nameof(ShowTime): ShowTime = v.GetSingle(); break;
            case nameof(FadeTime): FadeTime = v.GetSingle(); break;
            case nameof(ScaleDelayTime): ScaleDelayTime = v.GetSingle(); break;
            case nameof(TextSizeMax): TextSizeMax = v.GetSingle(); break;
            case nameof(ScalePlusTime): ScalePlusTime = v.GetSingle(); break;
            case nameof(TextSizeOver): TextSizeOver = v.GetSingle(); break;
            case nameof(ScaleMinusTime): ScaleMinusTime = v.GetSingle(); break;
            default: throw new JsonException($"a fly number style has no field '{p.Name}'");
        }
    }

    /// <summary>
    /// An explicit null gives no curve, whereas an omitted field keeps the empty curve of its
    /// initializer.
    /// </summary>
    private static AnimationCurve? ReadCurve(JsonElement v) => v.ValueKind == JsonValueKind.Null ? null : AnimationCurveAsset.ReadKeys(v);

    private static Color ReadColor(JsonElement v)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 3 or > 4) throw new JsonException("a colour is an array of 3 or 4 numbers");
        // Three numbers mean opaque: [1, 0.5, 0] gets alpha 1.
        return new Color(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v.GetArrayLength() > 3 ? v[3].GetSingle() : 1f);
    }
}
