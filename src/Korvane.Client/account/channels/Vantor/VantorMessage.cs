using System.Globalization;
using System.Text.Json.Nodes;
using Korvane.Client.Account.Native;
using Korvane.Engine.Native;

namespace Korvane.Client.Account.Channels.Vantor;

/// <summary>
/// One answer of the Vantor Android and UO SDKs: {"callbackType": text, "code": integer, "data": any}.
/// A text that is not such an object fails before dispatch.
/// </summary>
public readonly struct VantorMessage
{
    private VantorMessage(string callbackType, int code, JsonNode? data)
    {
        CallbackType = callbackType;
        Code = code;
        Data = data;
    }

    public string CallbackType { get; }

    public int Code { get; }

    public JsonNode? Data { get; }

    /// <summary>The data as text: a string's value, otherwise its JSON.</summary>
    public string DataText => SdkJson.TextOf(Data) ?? "";

    /// <summary>The data as a JSON object (an object, or a text holding one).</summary>
    public JsonObject DataObject => SdkJson.ObjectOf(Data);

    public static VantorMessage Parse(string json)
    {
        var o = SdkJson.ParseObject(json);
        string type = SdkJson.TextOrNull(o, "callbackType") ?? throw new FormatException("the answer has no \"callbackType\"");
        int code = SdkJson.RequiredInt(o, "code");
        return new VantorMessage(type, code, o["data"]?.DeepClone());
    }

    /// <summary>The error line: label, code, "，Error Info = " and the data text (its secrets masked).</summary>
    public string ErrorLine(string label) =>
        label + Code.ToString(CultureInfo.InvariantCulture) + "，Error Info = " + SecretMask.MaskJson(DataText);
}
