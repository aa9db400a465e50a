using Korvane.Client.Account.Channels.Tamsel;
using Korvane.Client.Account.Native;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Native;

namespace Korvane.Client.Account.Channels.Ostra;

/// <summary>The Ostra SDK's listener (channels 401, 402) on "Main Camera": forwards to "SDKOstraMgr".</summary>
public class SDKOstraCallbackListener : Behaviour, IMessageReceiver
{
    /// <summary>The script module of the Ostra channels.</summary>
    public const string LuaModule = "SDKOstraMgr";

    /// <summary>The channel log.</summary>
    public const string LogChannel = "OstraSdk";

    private static readonly MessageTable<SDKOstraCallbackListener> s_receivers = new MessageTable<SDKOstraCallbackListener>()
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

    bool IMessageReceiver.ReceiveMessage(string methodName, string text) => s_receivers.Dispatch(this, methodName, text);

    private static void Log(string text) => SdkLog.To(LogChannel, text);

    private static object?[]? Script(string function, params object?[] args) => SdkScript.Call(LuaModule, function, args);

    public void onInitFailed(string errMsg)
    {
        DebugPro.LogBundle("#OstraSdk  初始化失败# code:" + errMsg);
        if (SdkManager.Instance is { } sdk) sdk.IsSdkInit = false;
        Script("OnIsSdkInitCallback");
    }

    public void OnInitSuccess()
    {
        DebugPro.LogBundle("#OstraSdk  初始化成功#");
        if (SdkManager.Instance is { } sdk) sdk.IsSdkInit = true;
        SdkManager.FireSdkInitFinish();
    }

    public void OnLoginFailed(string result)
    {
        DebugPro.LogBundle("#OstraSdk  登录失败# result: " + SecretMask.MaskJson(result));
        var error = new ErrorMsg(result);
        DebugPro.LogBundle("#OstraSdk  登录失败# code:" + error.code + " msg:" + error.msg);
        if (SdkManager.Instance is { } sdk) sdk.IsSdkLogin = false;
        Script("OnLoginCallback", error.code, error.msg);
    }

    public void OnLoginSuccess(string result)
    {
        DebugPro.LogBundle("#OstraSdk  登陆成功#");
        var user = new UserInfo_Ostra(result);
        if (SdkManager.Instance is { } sdk) sdk.IsSdkLogin = true;
        DebugPro.LogBundle("SDKOstraMgr  OnLoginCallback 10010 " + user.id + ", " + user.nickname);
        SdkScript.CallWithSecret(LuaModule, "OnLoginCallback", 4, SdkManager.ResultSuccess, "", user.id, user.nickname, user.token);
    }

    public void OnLogout()
    {
        Log("登出成功");
        Script("OnLogoutCallback", SdkManager.ResultSuccess);
    }

    public void OnPayFailed(string result) => Log("支付失败");

    public void OnPaySuccess(string result) => Script("OnPayCallback", SdkManager.ResultSuccess, "paySuccess");

    public void OnServiceLoginSuccess() => Log("区服登录数据上报成功!");

    public void OnServiceLoginError() => Log("区服登录数据上报失败!");

    public void OnSubmitRoleInfoSuccess() => Log("角色数据上报成功!");

    public void OnSubmitRoleInfoFailed() => Log("角色数据上报失败!");

    public void onShareFailed(ErrorMsg errMsg) => DebugPro.LogFlow("#SDKOstra  分享失败# code:" + errMsg.code + " msg:" + errMsg.msg);

    public void onFistPaySuccess(PaySuccessInfo info) { }

    public void onShareSuccess() { }

    public void onExitConfirm() { }

    public void onExitCancel() { }

    public void onKeyBack() => SdkManager.Instance?.SDK_Exit();
}
