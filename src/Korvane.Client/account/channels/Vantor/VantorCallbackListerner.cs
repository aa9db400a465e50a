/*
 * Turns each text answer of the Android SDK into log lines, flags on SdkManager.Instance and calls
 * into the script module. ReceiveMessage looks the method name up in a static table, which leads
 * to OnVantorGameSdkCallback; that parses the text into a VantorMessage and switches on its
 * callback type. Login, is-login, logout, share and payment answers go through VantorAnswers,
 * which the UO listener uses too, while the others are handled in place. Two empty virtual methods
 * let a subclass add work at initialisation and at exit.
 */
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

    /// <summary>
    /// These texts are compared exactly, case included. An answer with a type that has no case in
    /// the switch is dropped without a log line or a script call.
    /// </summary>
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

    /// <summary>
    /// Must stay equal to VantorAnswers.Success, which the shared handlers test. The iOS listener
    /// also sends this number to the script in place of its own text status, so all three listeners
    /// report success as 10010.
    /// </summary>
    public const int StatusCode_Success = 10010;
    public const int StatusCode_Failed = 200;
    public const int StatusCode_Error = 300;

    /// <summary>
    /// One table serves every instance, so the entry receives the listener as an argument instead
    /// of capturing it. The key comes from nameof, so renaming the method also changes the message
    /// name that reaches it.
    /// </summary>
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
                // The flag is set before OnInitCallback and the finish event, so whatever runs in
                // them already sees the SDK as initialised. Without an SdkManager only the flag is
                // skipped; the other steps still run.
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
                VantorAnswers.Login(m, Log, "uid", "nickname", "access_token");
                break;
            case CALLBACKTYPE_IsLogin:
                // The lambda puts off reading the data as a boolean until the code is known to be
                // a success. Code 10010 with data true gives the script (10010, true); code 200
                // gives (200, data text) and the lambda does not run.
                VantorAnswers.IsLogin(m, () => SdkJson.Bool(m.Data));
                break;
            case CALLBACKTYPE_Logout:
                VantorAnswers.CodeAndData(m, Log, "OnLogoutCallback", "OnLogoutCallback：Error = ", "OnLogoutCallback");
                break;
            case CALLBACKTYPE_GetUserInfo:
                if (!ok) { Log(m.ErrorLine("OnGetUserInfoCallback：Error = ")); break; }
                var user = m.DataObject;
                // The user record goes to the log only; no script function is called for it.
                foreach (var key in new[] { "username", "lastLoginTime", "avatar", "s_avatar" })
                    Log("OnGetUserInfoCallback，" + key + " = " + SdkJson.Required(user, key));
                break;
            case CALLBACKTYPE_IsRealNameAuth:
                if (!ok) { Log(m.ErrorLine("OnIsRealNameAuthCallback：Error = ")); break; }
                SdkJson.Bool(m.Data);
                Log("OnIsRealNameAuthCallback");
                break;
            case CALLBACKTYPE_Exit:
                // The code is not consulted: an Exit answer ends the game whatever its result.
                // OnExitCallback comes first because it is the last chance to act before the quit.
                Log("OnExitCallback");
                OnExitCallback();
                SdkQuit.QuitGame();
                break;
            case CALLBACKTYPE_Pay:
                VantorAnswers.Pay(m, Log, "vantor_trade_no");
                break;
            case CALLBACKTYPE_AccountInvalid:
                // The script hears of an invalid account only with code 10010; any other code ends
                // here silently.
                if (ok) Script("OnAccountInvalidCallback");
                break;
            case CALLBACKTYPE_NotPayExit:
                Script("OnNotPayExitCallback");
                break;
            case CALLBACKTYPE_DdynamicShare:
                VantorAnswers.CodeAndData(m, Log, "OnDynamicShareCallback", "OnDynamicShareCallback：Error = ", "OnDynamicShareCallback");
                break;
            case CALLBACKTYPE_DdynamicShare_Cancel:
                Log("OnDynamicShareCancelCallback");
                Script("OnDynamicShareCancelCallback");
                break;
        }
    }
}
