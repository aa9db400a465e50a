using Korvane.Client.Account.Channels.Tamsel;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Native;

namespace Korvane.Client.Account.Native;

/// <summary>
/// The listener base of the SDKs that live in the current activity (Ostra, Pomex, Morrat): the answers
/// they share, by method name; each channel names its script module, log tag and log channel and reads
/// its own user record and payment answers.
/// </summary>
public abstract class ActivitySdkListener : Behaviour, IMessageReceiver
{
    /// <summary>The receivers every activity SDK declares.</summary>
    protected static readonly MessageTable<ActivitySdkListener> CommonReceivers = new MessageTable<ActivitySdkListener>()
        .Add(nameof(onInitFailed), (l, t) => l.onInitFailed(t))
        .Add(nameof(OnInitSuccess), l => l.OnInitSuccess())
        .Add(nameof(OnLoginFailed), (l, t) => l.OnLoginFailed(t))
        .Add(nameof(OnLoginSuccess), (l, t) => l.OnLoginSuccess(t))
        .Add(nameof(OnLogout), l => l.OnLogout())
        .Add(nameof(OnPayFailed), (l, t) => l.OnPayFailed(t))
        .Add(nameof(OnPaySuccess), (l, t) => l.OnPaySuccess(t))
        .Add(nameof(OnServiceLoginSuccess), l => l.OnServiceLoginSuccess())
        .Add(nameof(OnServiceLoginError), l => l.OnServiceLoginError())
        .Add(nameof(OnSubmitRoleInfoSuccess), l => l.OnSubmitRoleInfoSuccess())
        .Add(nameof(OnSubmitRoleInfoFailed), l => l.OnSubmitRoleInfoFailed())
        .Add(nameof(onShareSuccess), l => l.onShareSuccess())
        .Add(nameof(onExitConfirm), l => l.onExitConfirm())
        .Add(nameof(onExitCancel), l => l.onExitCancel())
        .Add(nameof(onKeyBack), l => l.onKeyBack());

    /// <summary>The receivers of this listener's type.</summary>
    protected virtual MessageTable<ActivitySdkListener> Receivers => CommonReceivers;

    bool IMessageReceiver.ReceiveMessage(string methodName, string text) => Receivers.Dispatch(this, methodName, text);

    /// <summary>The script module the answers go to.</summary>
    protected abstract string ScriptModule { get; }

    /// <summary>The tag that starts the bundle log lines ("#OstraSdk  ").</summary>
    protected abstract string SdkTag { get; }

    /// <summary>The channel log of the SDK.</summary>
    protected abstract string LogChannel { get; }

    /// <summary>The start of the flow log line of a failed share.</summary>
    protected abstract string ShareFailedPrefix { get; }

    /// <summary>The user of a login success answer.</summary>
    protected abstract (string Id, string? Nickname, string Token) ReadUser(string result);

    /// <summary>The bundle log line of a login success (never the token).</summary>
    protected abstract string LoginSuccessLine(string id, string? nickname);

    protected void Log(string text) => SdkLog.To(LogChannel, text);

    protected object?[]? Script(string function, params object?[] args) => SdkScript.Call(ScriptModule, function, args);

    public void onInitFailed(string errMsg)
    {
        DebugPro.LogBundle(SdkTag + "初始化失败# code:" + errMsg);
        if (SdkManager.Instance is { } sdk) sdk.IsSdkInit = false;
        Script("OnIsSdkInitCallback");
    }

    public void OnInitSuccess()
    {
        DebugPro.LogBundle(SdkTag + "初始化成功#");
        if (SdkManager.Instance is { } sdk) sdk.IsSdkInit = true;
        SdkManager.FireSdkInitFinish();
    }

    public void OnLoginFailed(string result)
    {
        DebugPro.LogBundle(SdkTag + "登录失败# result: " + SecretMask.MaskJson(result));
        var error = new ErrorMsg(result);
        DebugPro.LogBundle(SdkTag + "登录失败# code:" + error.code + " msg:" + error.msg);
        if (SdkManager.Instance is { } sdk) sdk.IsSdkLogin = false;
        Script("OnLoginCallback", error.code, error.msg);
    }

    /// <summary>The answer text carries the token, so it is not logged.</summary>
    public void OnLoginSuccess(string result)
    {
        DebugPro.LogBundle(SdkTag + "登陆成功#");
        var (id, nickname, token) = ReadUser(result);
        if (SdkManager.Instance is { } sdk) sdk.IsSdkLogin = true;
        DebugPro.LogBundle(LoginSuccessLine(id, nickname));
        SdkScript.CallWithSecret(ScriptModule, "OnLoginCallback", 4, SdkManager.ResultSuccess, "", id, nickname, token);
    }

    public void OnLogout()
    {
        Log("登出成功");
        Script("OnLogoutCallback", SdkManager.ResultSuccess);
    }

    public abstract void OnPayFailed(string result);

    public abstract void OnPaySuccess(string result);

    public void OnServiceLoginSuccess() => Log("区服登录数据上报成功!");

    public void OnServiceLoginError() => Log("区服登录数据上报失败!");

    public void OnSubmitRoleInfoSuccess() => Log("角色数据上报成功!");

    public void OnSubmitRoleInfoFailed() => Log("角色数据上报失败!");

    /// <summary>Takes a record, so no native message reaches it.</summary>
    public void onShareFailed(ErrorMsg errMsg) => DebugPro.LogFlow(ShareFailedPrefix + errMsg.code + " msg:" + errMsg.msg);

    public void onFistPaySuccess(PaySuccessInfo info) { }

    public void onShareSuccess() { }

    public void onExitConfirm() { }

    public void onExitCancel() { }

    /// <summary>The back key: the switchboard's exit (for these channels the game's own quit question).</summary>
    public void onKeyBack() => SdkManager.Instance?.SDK_Exit();
}
