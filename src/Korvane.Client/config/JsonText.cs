using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvane.Client.Config;

/// <summary>
/// The one reading of a JSON value's text form and the one integer rule, shared by the check-in answers and the
/// SDK records: a string is its value, any other value its JSON text, null is no text; an integer is a signed
/// 32-bit decimal with white space around it allowed, read from that text form.
/// </summary>
public static class JsonText
{
    /// <summary>Writer options: non-ASCII text (Chinese names) stays readable.</summary>
    public static readonly JsonSerializerOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The text form of a value; null for a JSON null or an absent value.</summary>
    public static string? TextOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => value.GetRawText(),
    };

    /// <summary>The text form of a value; null for null.</summary>
    public static string? TextOf(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.TryGetValue(out JsonElement element) => TextOf(element),
        _ => node.ToJsonString(WriterOptions),
    };

    /// <summary>The integer rule on a text form.</summary>
    public static bool TryReadInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The integer rule on a value's text form (a number, or a string holding one).</summary>
    public static bool TryReadInt(JsonNode? node, out int value)
    {
        value = 0;
        return node is JsonValue && TryReadInt(TextOf(node), out value);
    }
}
