using System.Text.Json;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

/// <summary>
/// The check-in answer: one JSON object of switches, address lists and versions that fills
/// <see cref="GameConfig"/>. A switch is the text form of a JSON number or string read as a signed
/// 32-bit decimal integer (white space around it and a leading sign allowed); a list is a JSON array
/// whose elements are taken in order by their text form; a text is the text form of the value.
/// </summary>
public static class CheckInAnswer
{
    private delegate void Assign(JsonElement answer, string key);

    /// <summary>How each answer key is read into the configuration.</summary>
    private static readonly Dictionary<string, Assign> Assigners = new(StringComparer.Ordinal)
    {
        ["isShowLog"] = (a, k) => GameConfig.IsShowLog = ReadSwitch(a, k),
        ["isShowGM"] = (a, k) => GameConfig.IsShowGM = ReadSwitch(a, k),
        ["isPopOutLog"] = (a, k) => GameConfig.IsPopOutLog = ReadSwitch(a, k) == 1,
        ["isShowAPM"] = (a, k) => GameConfig.IsShowApm = ReadSwitch(a, k) == 1,
        ["serverStatus"] = (a, k) => GameConfig.ServerStatus = ReadSwitch(a, k),
        ["userAgreementURLs"] = (a, k) => GameConfig.UserAgreementUrlList = ReadList(a, k),
        ["sysNoticeURLs"] = (a, k) => GameConfig.SysNoticeUrlList = ReadList(a, k),
        ["clientResServerURLs"] = (a, k) => GameConfig.ResServerUrlList = ReadResServerList(a, k),
        ["apkVersion"] = (a, k) => GameConfig.ClientVersion = ReadText(a, k),
        ["resourceVersion"] = (a, k) => GameConfig.ResVerrsion = ReadText(a, k),
        ["apkDownURL"] = (a, k) => GameConfig.ApkDownUrl = ReadText(a, k),
        ["registerURLs"] = (a, k) => GameConfig.RegisterUrlList = ReadList(a, k),
        ["loginURLs"] = (a, k) => GameConfig.LoginUrlList = ReadList(a, k),
        ["loginVantorURLs"] = (a, k) => GameConfig.LoginVantorUrlList = ReadList(a, k),
        ["sdkLogURL"] = (a, k) => GameConfig.SdkLogUrl = ReadText(a, k),
        ["serverStatusURLs"] = (a, k) => GameConfig.ServerStatusUrLs = ReadList(a, k),
        ["checkLoginQueueURLs"] = (a, k) => GameConfig.ServerLineUpUrLs = ReadList(a, k),
        ["clientOTAURLs"] = (a, k) => GameConfig.DownUrLs = ReadList(a, k),
        ["googleVerifyUrl"] = (a, k) => GameConfig.googleVerifyUrl = ReadText(a, k),
        ["appleVerifyUrl"] = (a, k) => GameConfig.appleVerifyUrl = ReadText(a, k),
        ["morratVerifyUrl"] = (a, k) => GameConfig.morratVerifyUrl = ReadText(a, k),
    };

    /// <summary>The keys the live launcher reads, in the order it assigns them.</summary>
    private static readonly (string Key, Assign Apply)[] LiveKeys = Rows(
        "isShowLog", "isShowGM", "isPopOutLog", "serverStatus", "userAgreementURLs", "sysNoticeURLs", "clientResServerURLs",
        "apkVersion", "resourceVersion", "apkDownURL", "registerURLs", "loginURLs", "loginVantorURLs", "sdkLogURL",
        "serverStatusURLs", "checkLoginQueueURLs", "clientOTAURLs");

    /// <summary>The keys the older launcher's init step reads, in the order it assigns them.</summary>
    private static readonly (string Key, Assign Apply)[] OlderKeys = Rows(
        "isShowLog", "isShowGM", "isPopOutLog", "isShowAPM", "serverStatus", "userAgreementURLs", "sysNoticeURLs",
        "clientResServerURLs", "apkVersion", "resourceVersion", "registerURLs", "loginURLs", "loginVantorURLs", "sdkLogURL",
        "serverStatusURLs", "checkLoginQueueURLs", "clientOTAURLs", "googleVerifyUrl", "appleVerifyUrl", "morratVerifyUrl",
        "apkDownURL");

    private static (string, Assign)[] Rows(params string[] keys) => keys.Select(k => (k, Assigners[k])).ToArray();

    /// <summary>The answer keys of the older launcher, in reading order.</summary>
    public static IEnumerable<string> OlderKeyOrder => OlderKeys.Select(k => k.Key);

    /// <summary>The answer keys of the live launcher, in reading order.</summary>
    public static IEnumerable<string> LiveKeyOrder => LiveKeys.Select(k => k.Key);

    /// <summary>
    /// Reads the answer into <see cref="GameConfig"/> in the live launcher's order. Answers null when every
    /// key was assigned, else why the answer is unusable; the properties assigned before the failing key
    /// keep their new values. Neither <c>isShowAPM</c> nor the payment verification addresses are read here.
    /// </summary>
    public static string? ApplyLive(string? json) => Apply(json, LiveKeys);

    /// <summary>As <see cref="ApplyLive"/>, in the older launcher's order and with its keys (the payment addresses included).</summary>
    public static string? ApplyOlder(string? json) => Apply(json, OlderKeys);

    private static string? Apply(string? json, (string Key, Assign Apply)[] keys)
    {
        if (string.IsNullOrWhiteSpace(json)) return "the answer is empty";
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement answer = doc.RootElement;
            if (answer.ValueKind == JsonValueKind.Null) return "the answer holds no value";
            if (answer.ValueKind != JsonValueKind.Object) return "the answer is not a JSON object but " + KindName(answer.ValueKind);
            foreach (var (key, apply) in keys) apply(answer, key);
            return null;
        }
        catch (JsonException e)
        {
            return "the answer is not JSON: " + e.Message;
        }
        catch (CheckInAnswerException e)
        {
            return e.Message;
        }
    }

    /// <summary>The switch under the key as a 32-bit integer; an absent key or a non-integer text is unusable.</summary>
    public static int ReadSwitch(JsonElement answer, string key)
    {
        string text = TextForm(Value(answer, key), key);
        if (!JsonText.TryReadInt(text, out int value))
            throw new CheckInAnswerException($"the switch \"{key}\" is not an integer: \"{text}\"");
        return value;
    }

    /// <summary>A new list of the array's elements by their text forms; an absent key or a value that is no array is unusable.</summary>
    public static List<string> ReadList(JsonElement answer, string key)
    {
        JsonElement value = Value(answer, key);
        if (value.ValueKind != JsonValueKind.Array)
            throw new CheckInAnswerException($"the list \"{key}\" is not an array but {KindName(value.ValueKind)}");
        var list = new List<string>(value.GetArrayLength());
        foreach (JsonElement element in value.EnumerateArray()) list.Add(TextForm(element, key));
        return list;
    }

    /// <summary>The text form of the value under the key; an absent key or a null value is unusable.</summary>
    public static string ReadText(JsonElement answer, string key) => TextForm(Value(answer, key), key);

    private static List<string> ReadResServerList(JsonElement answer, string key)
    {
        List<string> list = ReadList(answer, key);
        if (list.Count == 0) throw new CheckInAnswerException($"the list \"{key}\" is empty: there is no resource server");
        List<string> servers = ResourceServers(list);
        if (servers.Count == 0) throw new CheckInAnswerException($"the list \"{key}\" names no http or https address: there is no resource server");
        return servers;
    }

    /// <summary>
    /// The resource servers of a check-in answer's list, in order: only http and https addresses, like every
    /// address the login road tries; each other one is logged and dropped (a "file://" one would make the
    /// launcher read the local disk).
    /// </summary>
    public static List<string> ResourceServers(IEnumerable<string> listed)
    {
        var servers = new List<string>();
        foreach (string url in listed)
        {
            if (WebRequests.IsWebUrl(url)) servers.Add(url);
            else ClientLog.Error("#[CheckIn]# refused resource server address \"" + url + "\": only http and https addresses are used");
        }
        return servers;
    }

    private static JsonElement Value(JsonElement answer, string key)
    {
        if (!answer.TryGetProperty(key, out JsonElement value))
            throw new CheckInAnswerException($"the key \"{key}\" is missing");
        return value;
    }

    private static string TextForm(JsonElement value, string key) =>
        JsonText.TextOf(value) ?? throw new CheckInAnswerException($"the value of \"{key}\" is null");

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    private sealed class CheckInAnswerException(string message) : Exception(message);
}
