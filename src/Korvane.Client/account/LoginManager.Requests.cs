using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;

namespace Korvane.Client.Account;

public partial class LoginManager
{
    private const string Tag = "#[LoginManager]# ";

    // ---- login-time check-in ----

    /// <summary>Walks the check-in server list with the device record; the answer goes to <see cref="OnCheckInCallBack"/>.</summary>
    public void OnLoginGameVersionCheck()
    {
        var urls = IpConfigXml.Instance.IpDataList.Select(e => e.Url).ToList();
        Walker()?.HttpCallOnCheck(BundleHttpEnum.BUNDLE_HTTP_CHECKIN, urls, (_, text, _) =>
        {
            DebugPro.LogBundle(Tag + "OnLoginGameVersionCheck，Success！！！");
            OnCheckInCallBack(text);
        }, null);
    }

    /// <summary>
    /// Reads "serverStatus" and "clientResServerURLs" of a check-in answer. An answer without
    /// them, or with a status that is not an integer, ends in the box "json数据解析为空".
    /// </summary>
    public void OnCheckInCallBack(string jsonStr)
    {
        JsonObject? answer;
        try
        {
            answer = ParseAnswer(jsonStr);
        }
        catch (JsonException)
        {
            answer = null;
        }

        if (answer is null || !TryReadInt(answer["serverStatus"], out var status))
        {
            DebugPro.LogError(Tag + "OnCheckInCallBack: the answer has no integer \"serverStatus\"");
            BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText100);
            return;
        }

        GameConfig.ServerStatus = status;
        if (status == 0)
        {
            BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText103);
            return;
        }

        if (answer["clientResServerURLs"] is not JsonArray urls || (GameConfig.IsDown && urls.Count == 0))
        {
            DebugPro.LogError(Tag + "OnCheckInCallBack: the answer has no usable \"clientResServerURLs\"");
            BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText100);
            return;
        }

        GameConfig.ResServerUrlList = urls.Select(TextOf).ToList();

        if (!GameConfig.IsDown)
        {
            Util.CallMethod("GlobalManager", "OnVersionCheckSuccess");
            return;
        }

        // the version check reads from the resource server: an http or https one only
        List<string> servers = CheckInAnswer.ResourceServers(GameConfig.ResServerUrlList);
        if (servers.Count == 0)
        {
            DebugPro.LogError(Tag + "OnCheckInCallBack: \"clientResServerURLs\" names no http or https address");
            BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText100);
            return;
        }

        GameConfig.ResServerUrlList = servers;
        DebugPro.LogBundle("#[登录游戏]# 热更新开启，连接资源服务器");
        AssetDownload.CheckDownloader(servers[0]);
        AssetDownload.CheckUpdate(needUpdate =>
        {
            if (needUpdate)
            {
                BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText212);
                return;
            }

            DebugPro.LogBundle("#[登录游戏]# 连接socket进入游戏");
            DebugPro.LogBundle(Tag + "Connect Socket");
            Util.CallMethod("GlobalManager", "OnVersionCheckSuccess");
        });
    }

    /// <summary>
    /// An answer as a JSON object, null when it is JSON of another kind. A key written twice is malformed
    /// JSON (a <see cref="JsonException"/>, as broken text): reading such an object later would throw.
    /// </summary>
    internal static JsonObject? ParseAnswer(string text) =>
        JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject;

    /// <summary>The text form of a JSON value: strings as they are, numbers in their decimal form ("" for null).</summary>
    internal static string TextOf(JsonNode? v) => JsonText.TextOf(v) ?? string.Empty;

    /// <summary>A JSON number or a string of digits as a signed 32-bit integer (white space and a sign allowed).</summary>
    internal static bool TryReadInt(JsonNode? v, out int value) => JsonText.TryReadInt(v, out value);

    // ---- login requests ----

    /// <summary>GETs the user agreement from <c>GameConfig.UserAgreementUrlList</c>; <paramref name="func"/> gets the text once.</summary>
    /// <summary>
    /// The resource-server version request: with hot update off only the scripts' version-check success; otherwise
    /// the version walk over the check-in's resource servers, whose answer sets the server addresses
    /// (<see cref="GameConfig.LuaServerUrl"/> among them). Scripts cannot reach it.
    /// </summary>
    [Korvane.Lua.Binding.LuaHide]
    public void OnConnectResServer()
    {
        if (!GameConfig.IsDown)
        {
            Util.CallMethod("GlobalManager", "OnVersionCheckSuccess");
            return;
        }
        HttpTangentLinePoll.Instance?.HttpCallOnCheck(BundleHttpEnum.BUNDLE_HTTP_VERSION, GameConfig.ResServerUrlList, null, null);
    }

    public void GetUserAgreementText(ScriptTextCallback? func)
    {
        _userAgreementCallBack = func;
        Walker()?.HttpCallOnCheck(BundleHttpEnum.BUNDLE_HTTP_USERAGREEMENT, GameConfig.UserAgreementUrlList, null, (_, request, _) =>
        {
            DebugPro.LogBundle(Tag + "GetUserAgreementText，Success！！！");
            var callback = _userAgreementCallBack;
            _userAgreementCallBack = null;
            callback?.Invoke(request.Text);
        });
    }

    public void C2SLoginNoticeSend(string jsonStr, ScriptTextCallback? callback)
    {
        _loginNoticeJsonStr = jsonStr ?? string.Empty;
        _loginNoticeCallBack = callback;
        Walker(HttpLoginNoticePoll.Instance)?.HttpLoginNoticePollBegin((_, text, _) =>
        {
            DebugPro.LogBundle(Tag + "C2SLoginNoticeSend，Success！！！");
            _loginNoticeCallBack?.Invoke(text);
        });
    }

    public void C2SLoginLineUpSend(string jsonStr, ScriptTextCallback? callback, string? testLineUpUrl)
    {
        if (!string.IsNullOrEmpty(testLineUpUrl) && GetIsLoginTest() == "1")
            GameConfig.ServerLineUpUrLs = UseTestUrl("C2SLoginLineUpSend", "ServerLineUpUrLs", testLineUpUrl);
        _loginLineUpJsonStr = jsonStr ?? string.Empty;
        _loginLineUpCallBack = callback;
        Walker(HttpLoginLineUpPoll.Instance)?.HttpLoginLineUpBegin((_, text, _) =>
        {
            DebugPro.LogBundle(Tag + "C2SLoginLineUpSend，Success！！！");
            _loginLineUpCallBack?.Invoke(text);
        });
    }

    public void C2SLoginServerStateSend(string jsonStr, ScriptTextCallback? callback)
    {
        Walker(HttpLoginServerStatePoll.Instance)?.HttpLoginServerPollBegin(jsonStr, callback, (_, text, _) =>
        {
            DebugPro.LogBundle(Tag + "C2SLoginServerStateSend，Success！！！");
            JsonObject? answer;
            try
            {
                answer = ParseAnswer(text);
            }
            catch (JsonException)
            {
                return;
            }

            if (answer is null)
                return;
            if (!TryReadInt(answer["serverStatus"], out var status))
                throw new FormatException("the server-state answer's \"serverStatus\" is not an integer");
            GameConfig.ServerStatus = status;
        });
    }

    public void C2SLoginRegisterSend(string jsonStr, ScriptTextCallback? callback, string? testRegisterUrl)
    {
        if (!string.IsNullOrEmpty(testRegisterUrl) && GetIsLoginTest() == "1")
            GameConfig.RegisterUrlList = UseTestUrl("C2SLoginRegisterSend", "RegisterUrlList", testRegisterUrl);
        _loginRegisterJsonStr = jsonStr ?? string.Empty;
        _loginRegisterCallBack = callback;
        Walker()?.HttpCallOnCheck(BundleHttpEnum.BUNDLE_HTTP_REGISTER, GameConfig.RegisterUrlList,
            (_, _, _) => DebugPro.LogBundle(Tag + "C2SLoginRegisterSend，Success！！！"), null);
    }

    /// <summary>The password login; a test address replaces the login list whatever <c>IsLoginTest</c> says.</summary>
    public void C2SLoginEnterSend(string jsonStr, ScriptTextCallback? callback, string? testLoginUrl)
    {
        if (!string.IsNullOrEmpty(testLoginUrl))
            GameConfig.LoginUrlList = UseTestUrl("C2SLoginEnterSend", "LoginUrlList", testLoginUrl);
        _loginEnterJsonStr = jsonStr ?? string.Empty;
        _loginEnterCallBack = callback;
        Walker()?.HttpCallOnCheck(BundleHttpEnum.BUNDLE_HTTP_LOGIN, GameConfig.LoginUrlList,
            (_, _, _) => DebugPro.LogBundle(Tag + "C2SLoginEnterSend，Success！！！"), null);
    }

    /// <summary>The channel-SDK login.</summary>
    public void C2SLoginVantorEnterSend(string jsonStr, ScriptTextCallback? callback)
    {
        _loginVantorEnterJsonStr = jsonStr ?? string.Empty;
        _loginVantorEnterCallBack = callback;
        Walker()?.HttpCallOnCheck(BundleHttpEnum.BUNDLE_HTTP_SDK_LOGIN, GameConfig.LoginVantorUrlList,
            (_, _, _) => DebugPro.LogBundle(Tag + "C2SLoginVantorEnterSend，Success！！！"), null);
    }

    /// <summary>The selected server's state; sent only once a login URL has been tried.</summary>
    public void HttpSelectServerStatePost(string url, string jsonStr, ScriptTextCallback? callback)
    {
        if (!string.IsNullOrEmpty(CurrCallLoginUrl))
            NetWorkSendPost(url, "pollingData", jsonStr, callback, GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_SelectServer);
    }

    /// <summary>Every server's state; sent only once a login URL has been tried.</summary>
    public void HttpAllServerStatePost(string url, string jsonStr, ScriptTextCallback? callback)
    {
        if (!string.IsNullOrEmpty(CurrCallLoginUrl))
            NetWorkSendPost(url, "pollingData", jsonStr, callback, GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_AllServer);
    }

    // ---- one-URL posts (the walkers' tries; the scripts may send them too) ----

    public void HttpLoginNoticePost(string url) =>
        NetWorkSendPost(url, "loginNoticeData", _loginNoticeJsonStr, null, GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_LoginNotice);

    public void HttpLoginLineUpPost(string url) =>
        NetWorkSendPost(url, "checkData", _loginLineUpJsonStr, null, GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_LoginLineUp);

    public void HttpLoginServerStatePost(string url, string jsonStr, ScriptTextCallback? callback) =>
        NetWorkSendPost(url, "request", jsonStr, callback, GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_LoginServerState);

    public void HttpLoginRegisterPost(string url) =>
        NetWorkSendPost(url, "registerData", _loginRegisterJsonStr, _loginRegisterCallBack, GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Register);

    public void HttpLoginEnterPost(string url)
    {
        CurrCallLoginUrl = url;
        NetWorkSendPost(url, "loginData", _loginEnterJsonStr, _loginEnterCallBack, GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Login);
    }

    public void HttpLoginVantorEnterPost(string url)
    {
        CurrCallLoginUrl = url;
        NetWorkSendPost(url, "loginData", _loginVantorEnterJsonStr, _loginVantorEnterCallBack, GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Sdk_Login);
    }

    // ---- helpers ----

    private static List<string> UseTestUrl(string request, string list, string url)
    {
        DebugPro.LogBundle($"{Tag}{request}: the test address {url} replaces GameConfig.{list}");
        return [url];
    }

    private static HttpTangentLinePoll? Walker() => Walker(HttpTangentLinePoll.Instance);

    private static T? Walker<T>(T? walker) where T : class
    {
        if (walker is null)
            MyDebugger.AddLog("LoginManager", $"{Tag}no {typeof(T).Name} on the scripts-data object: the request is not sent", true, false);
        return walker;
    }
}
