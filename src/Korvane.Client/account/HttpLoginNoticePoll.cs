/*
 * Fetches the login notice by posting to the configured notice URLs.
 * LoginManager.C2SLoginNoticeSend stores the request body and then starts the walk here, so each
 * try needs only a URL. The answer returns as an event carrying the call type that OwnType names.
 */
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Client.State;

namespace Korvane.Client.Account;

/// <summary>Walks <c>GameConfig.SysNoticeUrlList</c> with the login-notice post.</summary>
public sealed class HttpLoginNoticePoll : SingleKindWalker
{
    public static HttpLoginNoticePoll? Instance { get => s_instanceField.Value; private set => s_instanceField.Value = value; }

    private static readonly ClientField<HttpLoginNoticePoll> s_instanceField = new();

    protected override string Tag => "HttpLoginNoticePoll";
    protected override GEnum.HttpCallOnTypeEnum OwnType => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_LoginNotice;
    protected override List<string>? ConfiguredList => GameConfig.SysNoticeUrlList;
    protected override string ExhaustedPrompt => BundleLoadText.PromptText601;

    protected override void OnCreate() => Instance ??= this;

    protected override void OnDestroy()
    {
        // Destroying a later duplicate leaves the first walker registered, since only the
        // registered one clears the slot.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void HttpLoginNoticePollBegin(OnHttpPostCallOnSuccessDelegate? postCallOnCallBack) => Begin(postCallOnCallBack);

    protected override void SendTry(LoginManager login, string url) => login.HttpLoginNoticePost(url);
}
