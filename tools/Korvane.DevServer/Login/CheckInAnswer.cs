using System.Text.Json.Nodes;
using Korvane.DevServer.Faults;

namespace Korvane.DevServer.Login;

/// <summary>
/// The check-in answer: switches as JSON numbers, URL lists as arrays of absolute URLs back at this
/// server, versions and single addresses as texts. With a FailFirstAddress rule, each list it names
/// gets a failing address in front of the working one.
/// </summary>
public static class CheckInAnswer
{
    /// <summary>Every URL-list key of the answer, with the path its working address names.</summary>
    public static readonly IReadOnlyDictionary<string, string> ListPaths = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["userAgreementURLs"] = DevServerPaths.Agreement,
        ["sysNoticeURLs"] = DevServerPaths.Notice,
        ["clientResServerURLs"] = DevServerPaths.Resources,
        ["registerURLs"] = DevServerPaths.Register,
        ["loginURLs"] = DevServerPaths.Login,
        ["loginVantorURLs"] = DevServerPaths.ChannelLogin,
        ["serverStatusURLs"] = DevServerPaths.ServerState,
        ["checkLoginQueueURLs"] = DevServerPaths.Queue,
        ["clientOTAURLs"] = DevServerPaths.DownPages,
    };

    public static readonly IReadOnlySet<string> ListKeys = new HashSet<string>(ListPaths.Keys, StringComparer.Ordinal);

    /// <summary>
    /// The lists a FailFirstAddress rule changes when it names none: the login road's. The resource
    /// server list is left alone because the client only ever uses its first element.
    /// </summary>
    public static readonly IReadOnlyList<string> LoginRoadLists =
        ["userAgreementURLs", "sysNoticeURLs", "registerURLs", "loginURLs", "loginVantorURLs", "serverStatusURLs", "checkLoginQueueURLs"];

    /// <summary>The address that fails in the given way for a path of this server.</summary>
    public static string FailingUrl(FailMode mode, string path, string baseUrl, string refusingBaseUrl) => mode switch
    {
        FailMode.Status500 => baseUrl + DevServerPaths.Fail500 + path,
        FailMode.Hang => baseUrl + DevServerPaths.Hang + path,
        _ => refusingBaseUrl + path,
    };

    internal static JsonObject Build(DevServerSettings s, string resourceVersion, string baseUrl, string refusingBaseUrl, FaultRule? fail)
    {
        var failing = fail is null ? null : new HashSet<string>(fail.Lists ?? LoginRoadLists, StringComparer.Ordinal);
        JsonArray List(string key)
        {
            string path = ListPaths[key];
            var list = new JsonArray();
            if (failing?.Contains(key) == true)
                list.Add(FailingUrl(fail!.Mode, path, baseUrl, refusingBaseUrl));
            list.Add(baseUrl + path);
            return list;
        }

        return new JsonObject
        {
            ["isShowLog"] = s.IsShowLog,
            ["isShowGM"] = s.IsShowGM,
            ["isPopOutLog"] = s.IsPopOutLog,
            ["isShowAPM"] = s.IsShowApm,
            ["serverStatus"] = s.ServerStatus,
            ["userAgreementURLs"] = List("userAgreementURLs"),
            ["sysNoticeURLs"] = List("sysNoticeURLs"),
            ["clientResServerURLs"] = s.ResourceServerUrl is { } resources ? new JsonArray(resources) : List("clientResServerURLs"),
            ["apkVersion"] = s.ApkVersion,
            ["resourceVersion"] = resourceVersion,
            ["apkDownURL"] = baseUrl + DevServerPaths.ApkPage,
            ["registerURLs"] = List("registerURLs"),
            ["loginURLs"] = List("loginURLs"),
            ["loginVantorURLs"] = List("loginVantorURLs"),
            ["sdkLogURL"] = baseUrl + DevServerPaths.SdkLog,
            ["serverStatusURLs"] = List("serverStatusURLs"),
            ["checkLoginQueueURLs"] = List("checkLoginQueueURLs"),
            ["clientOTAURLs"] = List("clientOTAURLs"),
            ["googleVerifyUrl"] = baseUrl + "/verify/google",
            ["appleVerifyUrl"] = baseUrl + "/verify/apple",
            ["morratVerifyUrl"] = baseUrl + "/verify/morrat",
        };
    }
}
