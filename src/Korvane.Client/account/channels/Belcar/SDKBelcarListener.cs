using System.Globalization;
using Korvane.Client.Account.Channels.Belcar.Aggregate;
using Korvane.Client.Account.Native;
using Korvane.Client.Frame;

namespace Korvane.Client.Account.Channels.Belcar;

/// <summary>The Belcar listener (channels 701, 702) on "Main Camera", registered with the aggregation SDK; forwards to "SDKBelcarMgr".</summary>
public class SDKBelcarListener : AggregateSdkListener
{
    /// <summary>The script module of the Belcar channels.</summary>
    public const string LuaModule = "SDKBelcarMgr";

    /// <summary>The code of a failed payment on the script boundary.</summary>
    public const int PayFailedCode = 9999;

    /// <summary>The code of a failed login on the script boundary.</summary>
    public const int LoginFailedCode = 0;

    private static object?[]? Script(string function, params object?[] args) => SdkScript.Call(LuaModule, function, args);

    protected override void OnStart() => AggregateSdk.Instance.setListener(this);

    public override void onInitSuccess()
    {
        DebugPro.LogSDK("#Belcar Sdk  初始化成功#");
        var sdk = SdkManager.Instance;
        if (sdk is not null) sdk.IsSdkInit = true;
        // On 702 the switchboard let start-up go on already; its later initialisation only sets the flag.
        if (sdk is null || !sdk.InitFinishFired) SdkManager.FireSdkInitFinish();
    }

    public override void onInitFailed(ErrorRecord error)
    {
        DebugPro.LogSDK("#Belcar Sdk  初始化失败# code:" + error);
        if (SdkManager.Instance is { } sdk) sdk.IsSdkInit = false;
        Script("OnIsSdkInitCallback");
    }

    public override void onLoginSuccess(UserRecord user)
    {
        DebugPro.LogSDK(string.Format(CultureInfo.InvariantCulture, "#Belcar Sdk  登陆成功# userInfo:{0}", user));
        if (SdkManager.Instance is { } sdk) sdk.IsSdkLogin = true;
        DebugPro.LogSDK("SDKBelcarMgr  OnLoginCallback 10010");
        SdkScript.CallWithSecret(LuaModule, "OnLoginCallback", 4, SdkManager.ResultSuccess, "", user.uid, user.userName, user.token);
    }

    public override void onSwitchAccountSuccess(UserRecord user)
    {
        DebugPro.LogSDK("#Belcar Sdk  切换账号成功# userInfo uid=" + user.uid + " userName=" + user.userName);
        SdkScript.CallWithSecret(LuaModule, "OnLoginCallback", 4, SdkManager.ResultSuccess, "", user.uid, user.userName, user.token);
    }

    public override void onLoginFailed(ErrorRecord error)
    {
        DebugPro.LogSDK(string.Format(CultureInfo.InvariantCulture, "#Belcar Sdk  登录失败# result: {0}", error));
        if (SdkManager.Instance is { } sdk) sdk.IsSdkLogin = false;
        Script("OnLoginCallback", LoginFailedCode, error.errMsg);
    }

    public override void onLogoutSuccess()
    {
        DebugPro.LogSDK("登出成功");
        Script("OnLogoutCallback", SdkManager.ResultSuccess);
    }

    /// <summary>Not supported by this game: logged and ignored.</summary>
    public override void onSucceed(string infos) => DebugPro.LogWarning("#Belcar Sdk  onSucceed is not implemented; ignored");

    /// <summary>Not supported by this game: logged and ignored.</summary>
    public override void onFailed(string message) => DebugPro.LogWarning("#Belcar Sdk  onFailed is not implemented; ignored");

    public override void onPaySuccess(PayResult payResult)
    {
        DebugPro.LogSDK(string.Format(CultureInfo.InvariantCulture, "支付成功:{0}", payResult));
        FirstPurchaseMark.Mark("morratiap_pid");
        Script("OnPayCallback", SdkManager.ResultSuccess, "paySuccess");
    }

    public override void onPayFailed(PayResult payResult)
    {
        DebugPro.LogSDK(string.Format(CultureInfo.InvariantCulture, "支付失败:payResult={0}", payResult));
        Script("OnPayCallback", PayFailedCode, "payFailed");
    }

    public override void onPayCancel(PayResult payResult) { }

    public override void onExitSuccess() { }

    /// <summary>The store's back key: the switchboard's exit.</summary>
    public void onKeyBack() => SdkManager.Instance?.SDK_Exit();

    protected override void OnKeyBackMessage() => onKeyBack();
}
