/*
 * Asks the configured status URLs for the login server's state. The body and script callback are
 * stored before the walk begins, because each try is handed only a URL and reads both from the
 * fields. A new begin overwrites them for any later try.
 */
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Client.State;

namespace Korvane.Client.Account;

/// <summary>Walks <c>GameConfig.ServerStatusUrLs</c> with the server-state post; keeps its own body and script callback.</summary>
public sealed class HttpLoginServerStatePoll : SingleKindWalker
{
    public static HttpLoginServerStatePoll? Instance { get => s_instanceField.Value; private set => s_instanceField.Value = value; }

    private static readonly ClientField<HttpLoginServerStatePoll> s_instanceField = new();

    private string _httpJsonStr = string.Empty;
    private ScriptTextCallback? _httpLuaCallBack;

    protected override string Tag => "HttpLoginServerStatePoll";
    protected override GEnum.HttpCallOnTypeEnum OwnType => GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_LoginServerState;
    protected override List<string>? ConfiguredList => GameConfig.ServerStatusUrLs;
    protected override string ExhaustedPrompt => BundleLoadText.PromptText605;

    protected override void OnCreate() => Instance ??= this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void HttpLoginServerPollBegin(string jsonStr, ScriptTextCallback? postCallBack, OnHttpPostCallOnSuccessDelegate? postCallOnCallBack)
    {
        _httpJsonStr = jsonStr ?? string.Empty;
        _httpLuaCallBack = postCallBack;
        Begin(postCallOnCallBack);
    }

    /// <summary>
    /// The script callback runs after every try, before the walk hears the answer, and gets "" for
    /// a failed one: one failure followed by a success calls it twice.
    /// </summary>
    protected override void SendTry(LoginManager login, string url) =>
        login.HttpLoginServerStatePost(url, _httpJsonStr, _httpLuaCallBack);
}
