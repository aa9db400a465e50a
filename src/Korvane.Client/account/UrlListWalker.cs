using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;

namespace Korvane.Client.Account;

/// <summary>
/// The general URL-list walker: tries the URLs of a list one after another, moves to the next
/// at once when a try fails or brings back empty text, never tries a URL twice in one walk, and
/// ends with the kind's fatal prompt when the list is exhausted. POST answers arrive as event 2
/// (<c>Event_CallOn_GetResServerUrl</c>), GET answers from the launcher's GET routine.
/// </summary>
/// <remarks>
/// Subclasses fix the log tag, which answer types they leave alone and, per kind, the awaited
/// answer type, the try and the exhaustion prompt.
/// </remarks>
public abstract class UrlListWalker : Behaviour
{
    protected BundleHttpEnum _bundleHttpEnum = BundleHttpEnum.BUNDLE_HTTP_NULL;
    protected GEnum.HttpCallOnTypeEnum _httpCallOnTypeEnum = GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Null;
    protected int _httpCallOnNum;
    protected List<string>? _httpCallOnList;
    protected OnHttpPostCallOnSuccessDelegate? _httpPostCallOnCallBack;
    protected OnHttpGetCallOnSuccessDelegate? _httpGetCallOnCallBack;

    private readonly Action<object[]> _onCallOn;

    protected UrlListWalker()
    {
        _onCallOn = OnHttpCallOn;
    }

    /// <summary>Kind of the current walk; <see cref="BundleHttpEnum.BUNDLE_HTTP_NULL"/> when idle.</summary>
    public BundleHttpEnum CurrentKind => _bundleHttpEnum;

    /// <summary>Answer type the walk waits for.</summary>
    public GEnum.HttpCallOnTypeEnum AwaitedType => _httpCallOnTypeEnum;

    /// <summary>Index of the next URL to try (the number of tries sent in this walk).</summary>
    public int NextIndex => _httpCallOnNum;

    /// <summary>The "#[Name]#" tag of the log lines.</summary>
    protected abstract string Tag { get; }

    /// <summary>Answer types that are not this walker's and are ignored without a word.</summary>
    protected abstract bool IsForeignType(GEnum.HttpCallOnTypeEnum type);

    /// <summary>The answer type a try of the kind waits for (0 for GET kinds).</summary>
    protected abstract GEnum.HttpCallOnTypeEnum AwaitedTypeOf(BundleHttpEnum kind);

    /// <summary>The fatal prompt text when a walk of the kind is exhausted, or null for none.</summary>
    protected abstract string? ExhaustedPrompt(BundleHttpEnum kind);

    /// <summary>Called before the prompt of an exhausted walk (milestone reports).</summary>
    protected virtual void OnExhausted(BundleHttpEnum kind)
    {
    }

    /// <summary>Sends the try of the kind for one URL (already checked to be http or https).</summary>
    protected abstract void SendTry(BundleHttpEnum kind, string url);

    protected override void OnEnable() =>
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_CallOn_GetResServerUrl, _onCallOn);

    protected override void OnDisable() =>
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_CallOn_GetResServerUrl, _onCallOn);

    /// <summary>Starts a walk over <paramref name="urls"/> (the caller's list itself), abandoning any walk under way.</summary>
    public void HttpCallOnCheck(BundleHttpEnum bHttpEnum, List<string>? urls,
        OnHttpPostCallOnSuccessDelegate? postCallOnCallBack, OnHttpGetCallOnSuccessDelegate? getCallOnCallBack)
    {
        _bundleHttpEnum = bHttpEnum;
        _httpCallOnNum = 0;
        _httpCallOnList = urls;
        _httpPostCallOnCallBack = postCallOnCallBack;
        _httpGetCallOnCallBack = getCallOnCallBack;
        HttpCallOnTry();
    }

    /// <summary>Sends the next try, or ends the walk when the list is exhausted.</summary>
    protected void HttpCallOnTry()
    {
        while (true)
        {
            var list = _httpCallOnList;
            if (list is null || _httpCallOnNum >= list.Count)
            {
                var kind = _bundleHttpEnum;
                OnExhausted(kind);
                var prompt = ExhaustedPrompt(kind);
                if (prompt is not null)
                    BundleLoadHelper.BundleErrorPrompt(prompt);
                Reset();
                return;
            }

            _httpCallOnTypeEnum = AwaitedTypeOf(_bundleHttpEnum);
            var url = list[_httpCallOnNum];

            // The index moves before the try is sent: an answer that comes back within the call
            // (a refused address) must go on to the next URL, not to this one again.
            _httpCallOnNum++;
            if (!WebRequests.IsWebUrl(url))
            {
                DebugPro.LogError($"#[{Tag}]# refused address \"{url}\": only http and https addresses are tried");
                continue;
            }

            SendTry(_bundleHttpEnum, url);
            return;
        }
    }

    /// <summary>Back to idle: index 0, kind -1, type 0, both callbacks dropped.</summary>
    protected void Reset()
    {
        _httpCallOnNum = 0;
        _bundleHttpEnum = BundleHttpEnum.BUNDLE_HTTP_NULL;
        _httpCallOnTypeEnum = GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Null;
        _httpPostCallOnCallBack = null;
        _httpGetCallOnCallBack = null;
    }

    /// <summary>Event 2: [type, state, text].</summary>
    private void OnHttpCallOn(object[] data)
    {
        if (!HttpAnswer.TryRead(data, out var type, out var state, out var text))
        {
            BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText101);
            return;
        }

        if (IsForeignType(type))
            return;

        if (type == _httpCallOnTypeEnum)
        {
            if (state == CallOnStateEnum.CALLON_FAILED || string.IsNullOrEmpty(text))
                HttpCallOnTry();
            else
                _httpPostCallOnCallBack?.Invoke(type, text, []);
            return;
        }

        DebugPro.LogBundle($"#[{Tag}]# Error----------");
        DebugPro.LogBundle($"#[{Tag}]# Error，callType = " + type);
        DebugPro.LogBundle($"#[{Tag}]# Error，_httpCallOnTypeEnum = " + _httpCallOnTypeEnum);
        Reset();
    }

    /// <summary>The GET routine's answer for a GET kind.</summary>
    protected void OnGetAnswer(CallOnStateEnum state, WebAnswer request, object[] paraValue)
    {
        if (state == CallOnStateEnum.CALLON_FAILED)
        {
            HttpCallOnTry();
            return;
        }

        var kind = _bundleHttpEnum;
        if (kind == BundleHttpEnum.BUNDLE_HTTP_VERSION && paraValue.Length >= 2)
            SetResourceServerUrls((string)paraValue[1], (string)paraValue[0]);
        _httpGetCallOnCallBack?.Invoke(kind, request, []);
    }

    // ---- the kinds both general walkers share ----

    /// <summary>The awaited type of the kinds both walkers know; 0 for the GET kinds and any other.</summary>
    protected static GEnum.HttpCallOnTypeEnum CommonAwaitedType(BundleHttpEnum kind) => kind switch
    {
        BundleHttpEnum.BUNDLE_HTTP_CHECKIN => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_CheckIn,
        BundleHttpEnum.BUNDLE_HTTP_REGISTER => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Register,
        BundleHttpEnum.BUNDLE_HTTP_LOGIN => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Login,
        BundleHttpEnum.BUNDLE_HTTP_SDK_LOGIN => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Sdk_Login,
        _ => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Null,
    };

    /// <summary>The exhaustion prompt of the kinds both walkers know, or null.</summary>
    protected static string? CommonPrompt(BundleHttpEnum kind) => kind switch
    {
        BundleHttpEnum.BUNDLE_HTTP_CHECKIN => BundleLoadText.PromptText200,
        BundleHttpEnum.BUNDLE_HTTP_VERSION => BundleLoadText.PromptText201,
        BundleHttpEnum.BUNDLE_HTTP_USERAGREEMENT => BundleLoadText.PromptText600,
        BundleHttpEnum.BUNDLE_HTTP_REGISTER => BundleLoadText.PromptText602,
        BundleHttpEnum.BUNDLE_HTTP_LOGIN => BundleLoadText.PromptText603,
        BundleHttpEnum.BUNDLE_HTTP_SDK_LOGIN => BundleLoadText.PromptText604,
        _ => null,
    };

    /// <summary>Sends the try of a kind both walkers know; false for any other kind.</summary>
    protected bool SendCommonTry(BundleHttpEnum kind, string url)
    {
        switch (kind)
        {
            case BundleHttpEnum.BUNDLE_HTTP_CHECKIN:
                TryCheckIn(url);
                return true;
            case BundleHttpEnum.BUNDLE_HTTP_REGISTER:
                TryLoginPost("Register", url, static (m, u) => m.HttpLoginRegisterPost(u));
                return true;
            case BundleHttpEnum.BUNDLE_HTTP_LOGIN:
                TryLoginPost("Login", url, static (m, u) => m.HttpLoginEnterPost(u));
                return true;
            case BundleHttpEnum.BUNDLE_HTTP_SDK_LOGIN:
                TryLoginPost("SdkLogin", url, static (m, u) => m.HttpLoginVantorEnterPost(u));
                return true;
            case BundleHttpEnum.BUNDLE_HTTP_USERAGREEMENT:
                TryGet("UserAgreement", url);
                return true;
            case BundleHttpEnum.BUNDLE_HTTP_VERSION:
                TryVersion(url);
                return true;
            default:
                return false;
        }
    }

    // ---- the tries ----

    protected void TryCheckIn(string url)
    {
        DebugPro.LogBundle($"#[{Tag}]# HttpCallOnByCheckIn() ->> httpUrl = " + url);
        var json = BundleLoadHelper.GetGameDeviceData().ToJson();
        BundleLoadHelper.LoginMgr?.C2SHttpResServerSend(json, url);
    }

    protected void TryLoginPost(string what, string url, Action<LoginManager, string> post)
    {
        DebugPro.LogBundle($"#[{Tag}]# HttpCallOnBy{what}() ->> httpUrl = " + url);
        if (BundleLoadHelper.LoginMgr is { } login)
            post(login, url);
    }

    protected void TryGet(string what, string url)
    {
        DebugPro.LogBundle($"#[{Tag}]# HttpCallOnBy{what}() ->> httpUrl = " + url);
        StartRoutine(BundleLoadHelper.WebRequestCallOnUrl(url, OnGetAnswer, [url]));
    }

    protected void TryVersion(string url)
    {
        var address = BundleLoadHelper.JoinUrl(url, BundleLoadHelper.GetPlatformValue()) + "/version.xml";
        DebugPro.LogBundle($"#[{Tag}]# HttpCallOnByVersion() ->> xmlVersionServerUrl = " + address);
        StartRoutine(BundleLoadHelper.WebRequestCallOnUrl(address, OnGetAnswer, [address, url]));
    }

    /// <summary>
    /// The resource-server addresses that a version answer of base url <paramref name="u"/> fixes. The check-in
    /// hands out the root without a trailing "/", so root and platform folder are joined with exactly one.
    /// </summary>
    internal static void SetResourceServerUrls(string u, string versionAddress)
    {
        var p = BundleLoadHelper.GetPlatformValue();
        var platformRoot = BundleLoadHelper.JoinUrl(u, p);
        Config.GameConfig.XmlVersionServerUrl = versionAddress;
        Config.GameConfig.BundleServerUrl = u;
        Config.GameConfig.ManifestServerUrl = platformRoot + "/" + p + "/" + p;
        Config.GameConfig.BinServerUrl = platformRoot + "/" + p + "/" + "asset_bindle_config.bin";
        Config.GameConfig.LuaServerUrl = platformRoot + "/";
        Config.GameConfig.LuaFilesTextServerUrl = platformRoot + "/files.txt";
        Config.GameConfig.ManifestLocalPath = BundleLoadHelper.GetLocalFilePath(p, 1);
        Config.GameConfig.BinLocalPath = BundleLoadHelper.GetLocalFilePath("asset_bindle_config.bin", 1);
    }
}
