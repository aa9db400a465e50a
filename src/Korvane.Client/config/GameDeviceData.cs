using System.Text.Encodings.Web;
using System.Text.Json;

namespace Korvane.Client.Config;

/// <summary>
/// The device record sent with every check-in request: ten texts, serialised as one JSON
/// object with exactly these members in this order.
/// </summary>
public sealed class GameDeviceData
{
    public string clientAction = "";
    public string Version = "";
    public string ChannelId = "";
    public string DistributeId = "";
    public string DeviceModel = "";
    public string DeviceType = "";
    public string DeviceOperatingSystem = "";
    public string DeviceUniqueIdentifier = "";
    public string DeviceSystemMemorySize = "";
    public string DeviceGraphicsMemorySize = "";

    private static readonly JsonWriterOptions options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The JSON object of the ten members, in order, every value a string.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteString(nameof(clientAction), clientAction);
            w.WriteString(nameof(Version), Version);
            w.WriteString(nameof(ChannelId), ChannelId);
            w.WriteString(nameof(DistributeId), DistributeId);
            w.WriteString(nameof(DeviceModel), DeviceModel);
            w.WriteString(nameof(DeviceType), DeviceType);
            w.WriteString(nameof(DeviceOperatingSystem), DeviceOperatingSystem);
            w.WriteString(nameof(DeviceUniqueIdentifier), DeviceUniqueIdentifier);
            w.WriteString(nameof(DeviceSystemMemorySize), DeviceSystemMemorySize);
            w.WriteString(nameof(DeviceGraphicsMemorySize), DeviceGraphicsMemorySize);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
