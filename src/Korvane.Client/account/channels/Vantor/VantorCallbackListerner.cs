using System.Globalization;
using Korvane.Client.Account.Native;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Native;

namespace Korvane.Client.Account.Channels.Vantor;

/// <summary>
/// The listener of the Vantor Android SDK (channel 101) on "Main Camera": takes the SDK's answers by
/// the entry method <see cref="OnVantorGameSdkCallback"/> and forwards them to the script module "VantorSDKManager".
/// </summary>
public class VantorCallbackListerner : Behaviour, IMessageReceiver
{
    /// <summary>The script module of the Vantor channels.</summary>
    public const string LuaModule = "VantorSDKManager";

    public const string CALLBACKTYPE_Init = "Init";
    public const string CALLBACKTYPE_Register = "Register";
    public const string CALLBACKTYPE_Login = "Login";
    public const string CALLBACKTYPE_IsLogin = "IsLogin";
    public const string CALLBACKTYPE_Logout = "Logout";
    public const string CALLBACKTYPE_GetUserInfo = "GetUserInfo";
    public const string CALLBACKTYPE_IsRealNameAuth = "IsRealNameAuth";
    public const string CALLBACKTYPE_Exit = "Exit";
    public const string CALLBACKTYPE_Pay = "Pay";
    public const string CALLBACKTYPE_AccountInvalid = "AccountInvalid";
    public const string CALLBACKTYPE_NotPayExit = "NotPayExit";
    public const string CALLBACKTYPE_DdynamicShare = "DdynamicShare";
    public const string CALLBACKTYPE_DdynamicShare_Cancel = "DdynamicShare_Cancel";
    public const string CALLBACKTYPE_UserCenter = "UserCenter";

    public const int StatusCode_Success = 10010;
    public const int StatusCode_Failed = 200;
    public const int StatusCode_Error = 300;

    private static readonly MessageTable<VantorCallbackListerner> s_receivers = new MessageTable<VantorCallbackListerner>()
        .Add(nameof(OnVantorGameSdkCallback), (l, t) => l.OnVantorGameSdkCallback(t));

    bool IMessageReceiver.ReceiveMessage(string methodName, string text) => s_receivers.Dispatch(this, methodName, text);

    private static void Log(string text) => SdkLog.To(VantorGameSdk.LogChannel, text);

    private static object?[]? Script(string function, params object?[] args) => SdkScript.Call(LuaModule, function, args);

    /// <summary>Called when the SDK reports its initialisation.</summary>
    public virtual void OnInitCallback() { }

    /// <summary>Called when the SDK reports the exit.</summary>
    public virtual void OnExitCallback() { }

    /// <summary>The SDK's answer entry.</summary>
    public void OnVantorGameSdkCallback(string jsonstr)
    {
        var m = VantorMessage.Parse(jsonstr);
        bool ok = m.Code == StatusCode_Success;
        var sdk = SdkManager.Instance;
        switch (m.CallbackType)
        {
            case CALLBACKTYPE_Init:
                if (!ok) { Log(m.ErrorLine("OnInitCallback Error = ")); break; }
                if (sdk is not null) sdk.IsSdkInit = true;
                Log("OnInitCallback");
                OnInitCallback();
                // Start-up waits for event 15 before it builds the UI root; this SDK is the one that can tell it.
                SdkManager.FireSdkInitFinish();
                break;
            case CALLBACKTYPE_Register:
                Log(ok ? "OnRegisterCallback" : m.ErrorLine("OnRegisterCallback，Error = "));
                break;
            case CALLBACKTYPE_Login:
                if (sdk is not null) sdk.IsSdkLogin = true;
                if (ok)
                {
                    var data = m.DataObject;
                    string uid = SdkJson.Required(data, "uid"), nickname = SdkJson.Required(data, "nickname"), token = SdkJson.Required(data, "access_token");
                    Log("OnLoginCallback，uid = " + uid);
                    Log("OnLoginCallback，nickname = " + nickname);
                    SdkScript.CallWithSecret(LuaModule, "OnLoginCallback", 4, StatusCode_Success, "", uid, nickname, token);
                }
                else
                {
                    Log(m.ErrorLine("OnLoginCallback：Error = "));
                    Script("OnLoginCallback", m.Code, m.DataText);
                }
                break;
            case CALLBACKTYPE_IsLogin:
                if (ok) Script("OnIsLoginCallback", StatusCode_Success, SdkJson.Bool(m.Data));
                else Script("OnIsLoginCallback", m.Code, m.DataText);
                break;
            case CALLBACKTYPE_Logout:
                if (ok)
                {
                    Log("OnLogoutCallback");
                    Script("OnLogoutCallback", StatusCode_Success, m.DataText);
                }
                else
                {
                    Log(m.ErrorLine("OnLogoutCallback：Error = "));
                    Script("OnLogoutCallback", m.Code, m.DataText);
                }
                break;
            case CALLBACKTYPE_GetUserInfo:
                if (!ok) { Log(m.ErrorLine("OnGetUserInfoCallback：Error = ")); break; }
                var user = m.DataObject;
                foreach (var key in new[] { "username", "lastLoginTime", "avatar", "s_avatar" })
                    Log("OnGetUserInfoCallback，" + key + " = " + SdkJson.Required(user, key));
                break;
            case CALLBACKTYPE_IsRealNameAuth:
                if (!ok) { Log(m.ErrorLine("OnIsRealNameAuthCallback：Error = ")); break; }
                SdkJson.Bool(m.Data);
                Log("OnIsRealNameAuthCallback");
                break;
            case CALLBACKTYPE_Exit:
                Log("OnExitCallback");
                OnExitCallback();
                SdkQuit.QuitGame();
                break;
            case CALLBACKTYPE_Pay:
                var pay = m.DataObject;
                if (ok)
                {
                    string outTradeNo = SdkJson.Required(pay, "out_trade_no"), order = SdkJson.Required(pay, "vantor_trade_no");
                    Log("OnPayCallback，out_trade_no = " + outTradeNo);
                    Log("OnPayCallback，vantor_trade_no = " + order);
                    Script("OnPayCallback", StatusCode_Success, outTradeNo, order, "");
                }
                else
                {
                    string message = SdkJson.Required(pay, "message"), outTradeNo = SdkJson.Required(pay, "out_trade_no");
                    Log("OnPayCallback：Error = " + m.Code.ToString(CultureInfo.InvariantCulture) + "，Error Info = " + message);
                    Script("OnPayCallback", m.Code, outTradeNo, "", message);
                }
                break;
            case CALLBACKTYPE_AccountInvalid:
                if (ok) Script("OnAccountInvalidCallback");
                break;
            case CALLBACKTYPE_NotPayExit:
                Script("OnNotPayExitCallback");
                break;
            case CALLBACKTYPE_DdynamicShare:
                if (ok)
                {
                    Log("OnDynamicShareCallback");
                    Script("OnDynamicShareCallback", StatusCode_Success, m.DataText);
                }
                else
                {
                    Log(m.ErrorLine("OnDynamicShareCallback：Error = "));
                    Script("OnDynamicShareCallback", m.Code, m.DataText);
                }
                break;
            case CALLBACKTYPE_DdynamicShare_Cancel:
                Log("OnDynamicShareCancelCallback");
                Script("OnDynamicShareCancelCallback");
                break;
        }
    }
}
