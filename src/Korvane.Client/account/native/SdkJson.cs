using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

using Korvane.Client.Config;

namespace Korvane.Client.Account.Native;

/// <summary>Reading and writing the JSON texts of SDK answers and records.</summary>
public static class SdkJson
{
    /// <summary>Writer options: non-ASCII text (Chinese names) stays readable.</summary>
    public static readonly JsonSerializerOptions Options = JsonText.WriterOptions;

    /// <summary>The text as a JSON object; anything else fails with a <see cref="FormatException"/>.</summary>
    public static JsonObject ParseObject(string? text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text ?? "");
        }
        catch (JsonException e)
        {
            throw new FormatException("not JSON: " + e.Message, e);
        }
        return node as JsonObject ?? throw new FormatException("not a JSON object");
    }

    /// <summary>The text as a JSON array; anything else fails with a <see cref="FormatException"/>.</summary>
    public static JsonArray ParseArray(string? text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text ?? "");
        }
        catch (JsonException e)
        {
            throw new FormatException("not JSON: " + e.Message, e);
        }
        return node as JsonArray ?? throw new FormatException("not a JSON array");
    }

    /// <summary>The text form of a member: a string's value, a number's or boolean's JSON text, "" when missing or null.</summary>
    public static string Text(JsonObject? o, string key) => TextOf(o?[key]) ?? "";

    /// <summary>The text form of a member, null when missing or null.</summary>
    public static string? TextOrNull(JsonObject? o, string key) => TextOf(o?[key]);

    /// <summary>The text form of a member that must be there.</summary>
    public static string Required(JsonObject o, string key) =>
        TextOf(o[key]) ?? throw new FormatException($"the member \"{key}\" is missing");

    /// <summary>The text form of a value: a string's value, otherwise its JSON text; null for null.</summary>
    public static string? TextOf(JsonNode? node) => JsonText.TextOf(node);

    /// <summary>A member read as a 32-bit integer (a number or a text holding one); 0 when missing.</summary>
    public static int Int(JsonObject? o, string key)
    {
        string? text = TextOf(o?[key]);
        if (string.IsNullOrEmpty(text)) return 0;
        return JsonText.TryReadInt(text, out int n)
            ? n : throw new FormatException($"the member \"{key}\" is not a 32-bit integer: {text}");
    }

    /// <summary>A member that must be a 32-bit integer.</summary>
    public static int RequiredInt(JsonObject o, string key)
    {
        string text = Required(o, key);
        return JsonText.TryReadInt(text, out int n)
            ? n : throw new FormatException($"the member \"{key}\" is not a 32-bit integer: {text}");
    }

    /// <summary>A member read as a 64-bit integer, parsed only when its text is not empty (else 0).</summary>
    public static long Long(JsonObject? o, string key)
    {
        string? text = TextOf(o?[key]);
        if (string.IsNullOrEmpty(text)) return 0;
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n)
            ? n : throw new FormatException($"the member \"{key}\" is not a 64-bit integer: {text}");
    }

    /// <summary>A member read as a double; 0 when missing.</summary>
    public static double Double(JsonObject? o, string key)
    {
        string? text = TextOf(o?[key]);
        if (string.IsNullOrEmpty(text)) return 0;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
            ? d : throw new FormatException($"the member \"{key}\" is not a number: {text}");
    }

    /// <summary>A value read as a boolean: true/false, or a text or number holding one.</summary>
    public static bool Bool(JsonNode? node)
    {
        string? text = TextOf(node);
        if (bool.TryParse(text, out bool b)) return b;
        if (text == "1") return true;
        if (text == "0") return false;
        throw new FormatException("not a boolean: " + (text ?? "null"));
    }

    /// <summary>A value that is an object, or a text that holds one.</summary>
    public static JsonObject ObjectOf(JsonNode? node) => node switch
    {
        JsonObject o => o,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => ParseObject(v.GetValue<string>()),
        _ => throw new FormatException("not a JSON object"),
    };

    /// <summary>A new object writer in key order.</summary>
    public static string Write(JsonObject o) => o.ToJsonString(Options);
}
