using System.Globalization;
using System.Text.Json;
using Korvane.Engine;
using Korvane.Engine.Native;

namespace Korvane.Native.Desktop;

/// <summary>
/// How the desktop native side of one channel answers: an outcome for every kind of request (with
/// overrides per kind), a delay, the user it signs in, the key of its tokens and the device values it
/// reports. Read from "channel-N.json" (or "default.json") in the settings folder:
/// <code>{ "mode": "succeed|fail|cancel|silence", "delay": 0.2, "operations": { "init": "succeed" },
///   "uid": "4010001", "userName": "player401", "tokenKey": "...", "subChannelId": 1,
///   "device": { "sdkVersion": "33", "model": "...", "brand": "...", "deviceId": "...",
///               "battery": "100|100|2", "wifi": "4|ip|mac|name", "notchTop": "0", "notchBottom": "0" },
///   "sysfsRoot": "/sys" }</code>
/// Request kinds: init, login, logout, pay, exit, register, checkLogin, userInfo, realName, channel, role,
/// antiAddiction.
/// </summary>
public sealed class DesktopSideSettings
{
    /// <summary>The folder of the persistent storage that holds the settings per channel.</summary>
    public const string FolderName = "native-side";

    /// <summary>The channel id these settings are for.</summary>
    public int ChannelId { get; init; }

    /// <summary>The outcome of every request kind without an override.</summary>
    public SideOutcome Mode { get; set; } = SideOutcome.Succeed;

    /// <summary>Seconds of real time before an SDK answer is delivered (0: the next frame).</summary>
    public float Delay { get; set; }

    /// <summary>Outcomes by request kind, over <see cref="Mode"/>.</summary>
    public Dictionary<string, SideOutcome> Operations { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The key of the tokens issued (the dev server's channel key).</summary>
    public string TokenKey { get; set; } = ChannelTokens.DefaultKey;

    /// <summary>The channel user id of the signed-in player; by default the channel id followed by "0001".</summary>
    public string? Uid { get; set; }

    /// <summary>The channel user name; by default "player" and the channel id.</summary>
    public string? UserName { get; set; }

    /// <summary>The sub-channel id the channel SDK reports.</summary>
    public int SubChannelId { get; set; } = 1;

    /// <summary>The phone's API level as text.</summary>
    public string SdkVersion { get; set; } = "33";

    /// <summary>The device model.</summary>
    public string Model { get; set; } = "Korvane Desktop";

    /// <summary>The device brand.</summary>
    public string Brand { get; set; } = "Korvane";

    /// <summary>The device id.</summary>
    public string DeviceId { get; set; } = "korvane-desktop-0001";

    /// <summary>The battery answer: current power, all power and state joined by "|".</summary>
    public string Battery { get; set; } = "100|100|2";

    /// <summary>The Wi-Fi answer: level, IP, MAC and network name joined by "|".</summary>
    public string Wifi { get; set; } = "4|127.0.0.1|02:00:00:00:00:00|korvane-lan";

    /// <summary>The notch heights reported.</summary>
    public string NotchTop { get; set; } = "0";

    /// <inheritdoc cref="NotchTop"/>
    public string NotchBottom { get; set; } = "0";

    /// <summary>
    /// Where the kernel's sysfs is mounted: the battery manager reads the power-supply class under it (tests point it
    /// at a folder of their own).
    /// </summary>
    public string SysfsRoot { get; set; } = "/sys";

    /// <summary>The user id in effect.</summary>
    public string EffectiveUid => string.IsNullOrEmpty(Uid) ? ChannelId.ToString(CultureInfo.InvariantCulture) + "0001" : Uid;

    /// <summary>The user name in effect.</summary>
    public string EffectiveUserName => string.IsNullOrEmpty(UserName) ? "player" + ChannelId.ToString(CultureInfo.InvariantCulture) : UserName;

    /// <summary>The outcome of one request kind.</summary>
    public SideOutcome OutcomeOf(string kind) => Operations.TryGetValue(kind, out var o) ? o : Mode;

    /// <summary>
    /// The settings of a channel from the folder: "channel-N.json", else "default.json", else the defaults.
    /// A file that cannot be read is logged and the defaults are used.
    /// </summary>
    public static DesktopSideSettings Load(int channelId, string? folder, EngineLog? log = null)
    {
        if (!string.IsNullOrEmpty(folder))
        {
            foreach (var name in new[] { $"channel-{channelId.ToString(CultureInfo.InvariantCulture)}.json", "default.json" })
            {
                string path = Path.Combine(folder, name);
                if (!File.Exists(path)) continue;
                try
                {
                    return Parse(channelId, File.ReadAllText(path));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
                {
                    log?.Error($"Desktop native side settings '{path}' not used: {e.Message}");
                    break;
                }
            }
        }
        return new DesktopSideSettings { ChannelId = channelId };
    }

    /// <summary>Settings from a JSON text; fails with a <see cref="FormatException"/> or <see cref="JsonException"/> on bad input.</summary>
    public static DesktopSideSettings Parse(int channelId, string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the settings must be a JSON object");
        var s = new DesktopSideSettings { ChannelId = channelId };
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "mode": s.Mode = ParseOutcome(p.Value); break;
                case "delay":
                    s.Delay = p.Value.GetSingle();
                    if (!(s.Delay >= 0 && s.Delay <= 600)) throw new FormatException("\"delay\" must be 0 to 600 seconds");
                    break;
                case "operations":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException("\"operations\" must be an object");
                    foreach (var op in p.Value.EnumerateObject()) s.Operations[op.Name] = ParseOutcome(op.Value);
                    break;
                case "tokenKey": s.TokenKey = Text(p.Value); break;
                case "uid": s.Uid = Text(p.Value); break;
                case "userName": s.UserName = Text(p.Value); break;
                case "subChannelId": s.SubChannelId = p.Value.GetInt32(); break;
                case "sysfsRoot": s.SysfsRoot = Text(p.Value); break;
                case "device":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException("\"device\" must be an object");
                    foreach (var d in p.Value.EnumerateObject()) SetDevice(s, d.Name, Text(d.Value));
                    break;
                default: throw new FormatException($"unknown setting \"{p.Name}\"");
            }
        }
        return s;
    }

    private static void SetDevice(DesktopSideSettings s, string name, string value)
    {
        switch (name)
        {
            case "sdkVersion": s.SdkVersion = value; break;
            case "model": s.Model = value; break;
            case "brand": s.Brand = value; break;
            case "deviceId": s.DeviceId = value; break;
            case "battery": s.Battery = value; break;
            case "wifi": s.Wifi = value; break;
            case "notchTop": s.NotchTop = value; break;
            case "notchBottom": s.NotchBottom = value; break;
            default: throw new FormatException($"unknown device setting \"{name}\"");
        }
    }

    private static string Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString() ?? "",
        JsonValueKind.Number => e.GetRawText(),
        _ => throw new FormatException("a text setting holds " + e.ValueKind),
    };

    private static SideOutcome ParseOutcome(JsonElement e)
    {
        string text = e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "";
        return text.ToLowerInvariant() switch
        {
            "succeed" or "success" => SideOutcome.Succeed,
            "fail" or "failure" => SideOutcome.Fail,
            "cancel" => SideOutcome.Cancel,
            "silence" => SideOutcome.Silence,
            _ => throw new FormatException($"unknown outcome \"{e.GetRawText()}\" (succeed, fail, cancel or silence)"),
        };
    }
}
