using System.Text.Json;
using Korvane.Client.State;

namespace Korvane.Client.Account.Native;

/// <summary>
/// The channel account settings the switchboard hands to the channel SDKs: merchant, application and
/// server ids, the zone name and the app keys. Read from the package's "ChannelSettings.json" when it
/// is there; every value missing from it keeps its default. The keys are never written to a log.
/// <code>{ "vantor": { "merchantId": "1", "androidAppId": "2483", "iosAppId": "2484", "androidServerId": "2682",
///   "iosServerId": "2683", "uoServerId": "2685", "serverName": "vantor区", "androidAppKey": "...",
///   "iosAppKey": "...", "iosSecondKey": "..." } }</code>
/// </summary>
public sealed class ChannelSettings
{
    /// <summary>The file name in the package folder.</summary>
    public const string FileName = "ChannelSettings.json";

    private static readonly ClientField<ChannelSettings> s_currentField = new();
    private static ChannelSettings? s_current { get => s_currentField.Value; set => s_currentField.Value = value; }

    public string VantorMerchantId { get; private set; } = "1";
    public string VantorAndroidAppId { get; private set; } = "2483";
    public string VantorIOSAppId { get; private set; } = "2484";
    public string VantorAndroidServerId { get; private set; } = "2682";
    public string VantorIOSServerId { get; private set; } = "2683";
    public string VantorUOServerId { get; private set; } = "2685";
    public string VantorServerName { get; private set; } = "vantor区";
    public string VantorAndroidAppKey { get; private set; } = "7c3b9a18f2e64d05b6a1c8e4f0392d7b";
    public string VantorIOSAppKey { get; private set; } = "2b7f04c6ad9e13f8c5027e6b4a1fd953";
    public string VantorIOSSecondKey { get; private set; } = "HXBNPDLZK573948126";

    /// <summary>The settings in effect: loaded on first use from the package folder, or set by the host.</summary>
    public static ChannelSettings Current
    {
        get => s_current ??= LoadOrDefault(Path.Combine(Korvane.Client.Config.PathHelper.PackageDirPath, FileName));
        set => s_current = value;
    }

    /// <summary>The settings of the file, or the defaults when there is none; a broken file fails with a <see cref="FormatException"/>.</summary>
    public static ChannelSettings Load(string path)
    {
        var settings = new ChannelSettings();
        if (!File.Exists(path)) return settings;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the root must be a JSON object");
            if (doc.RootElement.TryGetProperty("vantor", out var vantor)) settings.ReadVantor(vantor);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{FileName}: {e.Message}", e);
        }
        return settings;
    }

    private static ChannelSettings LoadOrDefault(string path)
    {
        try
        {
            return Load(path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Korvane.Engine.GameEngine.CurrentOrNull?.Log.Error($"Channel settings '{path}' not read, the defaults stay: {e.Message}");
            return new ChannelSettings();
        }
    }

    private void ReadVantor(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("\"vantor\" must be an object");
        foreach (var p in e.EnumerateObject())
        {
            string value = p.Value.ValueKind == JsonValueKind.String
                ? p.Value.GetString() ?? ""
                : throw new FormatException($"\"vantor\".\"{p.Name}\" must be a text");
            switch (p.Name)
            {
                case "merchantId": VantorMerchantId = value; break;
                case "androidAppId": VantorAndroidAppId = value; break;
                case "iosAppId": VantorIOSAppId = value; break;
                case "androidServerId": VantorAndroidServerId = value; break;
                case "iosServerId": VantorIOSServerId = value; break;
                case "uoServerId": VantorUOServerId = value; break;
                case "serverName": VantorServerName = value; break;
                case "androidAppKey": VantorAndroidAppKey = value; break;
                case "iosAppKey": VantorIOSAppKey = value; break;
                case "iosSecondKey": VantorIOSSecondKey = value; break;
                default: throw new FormatException($"unknown setting \"vantor\".\"{p.Name}\"");
            }
        }
    }

    /// <summary>A text form without the keys.</summary>
    public override string ToString() =>
        $"vantor merchant {VantorMerchantId}, apps {VantorAndroidAppId}/{VantorIOSAppId}, servers {VantorAndroidServerId}/{VantorIOSServerId}/{VantorUOServerId}";
}
