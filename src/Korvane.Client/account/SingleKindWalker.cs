using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;

namespace Korvane.Client.Account;

/// <summary>
/// A walker of one login request kind over one configuration list (notice, queue, server
/// state). It listens to event 2 for its own answer type only, moves on at a failed or empty
/// answer, and shows its fatal prompt when the list is exhausted; the configuration list
/// itself is never changed.
/// </summary>
public abstract class SingleKindWalker : Behaviour
{
    protected int _httpCallOnNum;
    protected List<string>? _httpCallOnList;
    protected OnHttpPostCallOnSuccessDelegate? _httpPostCallOnCallBack;

    private readonly Action<object[]> _onCallOn;

    protected SingleKindWalker()
    {
        _onCallOn = OnHttpCallOn;
    }

    /// <summary>Index of the next URL to try.</summary>
    public int NextIndex => _httpCallOnNum;

    /// <summary>The walker's own name in its log lines.</summary>
    protected abstract string Tag { get; }

    /// <summary>The answer type of this walker's requests.</summary>
    protected abstract GEnum.HttpCallOnTypeEnum OwnType { get; }

    /// <summary>The configuration list walked.</summary>
    protected abstract List<string>? ConfiguredList { get; }

    /// <summary>The fatal prompt of an exhausted walk.</summary>
    protected abstract string ExhaustedPrompt { get; }

    /// <summary>Sends the one-URL post of this walker.</summary>
    protected abstract void SendTry(LoginManager login, string url);

    protected override void OnEnable() =>
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_CallOn_GetResServerUrl, _onCallOn);

    protected override void OnDisable() =>
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_CallOn_GetResServerUrl, _onCallOn);

    protected void Begin(OnHttpPostCallOnSuccessDelegate? postCallOnCallBack)
    {
        _httpCallOnNum = 0;
        _httpCallOnList = ConfiguredList;
        _httpPostCallOnCallBack = postCallOnCallBack;
        HttpCallOnTry();
    }

    private void HttpCallOnTry()
    {
        while (true)
        {
            var list = _httpCallOnList;
            if (list is null || _httpCallOnNum >= list.Count)
            {
                BundleLoadHelper.BundleErrorPrompt(ExhaustedPrompt);
                _httpCallOnNum = 0;
                _httpPostCallOnCallBack = null;
                return;
            }

            var index = _httpCallOnNum;
            var url = list[index];
            _httpCallOnNum++; // before the send: an answer within the call goes on to the next URL
            if (!WebRequests.IsWebUrl(url))
            {
                DebugPro.LogError($"#[{Tag}]# refused address \"{url}\": only http and https addresses are tried");
                continue;
            }

            DebugPro.LogBundle($"#[{Tag}]#No.{index}，httpUrl = {url}");
            if (BundleLoadHelper.LoginMgr is { } login)
                SendTry(login, url);
            return;
        }
    }

    private void OnHttpCallOn(object[] data)
    {
        if (!HttpAnswer.TryRead(data, out var type, out var state, out var text))
        {
            DebugPro.LogBundle($"#[{Tag}]# Error，data.Length <= 0");
            return;
        }

        if (type != OwnType)
            return;

        if (state == CallOnStateEnum.CALLON_FAILED || string.IsNullOrEmpty(text))
            HttpCallOnTry();
        else
            _httpPostCallOnCallBack?.Invoke(type, text, []);
    }
}
