using System.Globalization;
using Korvane.Client.Account.Native;
using Korvane.Engine;
using Korvane.Engine.Native;

namespace Korvane.Client.Account.Channels.Vantor;

/// <summary>
/// The listener of the Vantor "UO" SDK (channel 201) on "Main Camera": takes the SDK's answers by the entry
/// method <see cref="OnVantorGameUOSdkCallback"/> and forwards them to "VantorSDKManager".
/// </summary>
public class VantorUOCallbackListerner : Behaviour, IMessageReceiver
{
    public const string CALLBACKTYPE_Init = "Init";
    public const string CALLBACKTYPE_Channel = "channel";
    public const string CALLBACKTYPE_IsLogin = "IsLogin";
    public const string CALLBACKTYPE_Login = "Login";
    public const string CALLBACKTYPE_Logout = "Logout";
    public const string CALLBACKTYPE_RoleNull = "RoleNull";
    public const string CALLBACKTYPE_ServerNull = "ServerNull";
    public const string CALLBACKTYPE_Pay = "Pay";
    public const string CALLBACKTYPE_Exit = "Exit";
    public const string CALLBACKTYPE_AntiAddictionQuery = "AntiAddictionQuery";
    public const string CALLBACKTYPE_RealNameRegister = "RealNameRegister";

    public const int StatusCode_Success = 10010;
    public const int StatusCode_Failed = 200;
    public const int StatusCode_Error = 300;

    private static readonly MessageTable<VantorUOCallbackListerner> s_receivers = new MessageTable<VantorUOCallbackListerner>()
        .Add(nameof(OnVantorGameUOSdkCallback), (l, t) => l.OnVantorGameUOSdkCallback(t));

    bool IMessageReceiver.ReceiveMessage(string methodName, string text) => s_receivers.Dispatch(this, methodName, text);

    private static void Log(string text) => SdkLog.To(VantorUOGameSdk.LogChannel, text);

    private static object?[]? Script(string function, params object?[] args) => SdkScript.Call(VantorCallbackListerner.LuaModule, function, args);

    /// <summary>The SDK's answer entry.</summary>
    public void OnVantorGameUOSdkCallback(string jsonstr)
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
                Log("SDK_GetChannelId");
                sdk?.SDK_GetChannelId();
                break;
            case CALLBACKTYPE_Channel:
                if (!ok) { Log(m.ErrorLine("OnGetChannelIdCallback，Error = ")); break; }
                int id = SdkJson.RequiredInt(m.DataObject, "channelid");
                if (sdk is not null) sdk.SdkChannelId = id;
                Log("OnGetChannelIdCallback = " + id.ToString(CultureInfo.InvariantCulture));
                Script("OnSdkGetChannelIdCallback", id);
                break;
            case CALLBACKTYPE_IsLogin:
                if (ok) Script("OnIsLoginCallback", StatusCode_Success, true);
                else Script("OnIsLoginCallback", m.Code, m.DataText);
                break;
            case CALLBACKTYPE_Login:
                if (sdk is not null) sdk.IsSdkLogin = true;
                if (ok)
                {
                    var data = m.DataObject;
                    string userId = SdkJson.Required(data, "userID");
                    SdkJson.Required(data, "sessionid");
                    SdkJson.Required(data, "channelUID");
                    string token = SdkJson.Required(data, "channelToken"), userName = SdkJson.Required(data, "channelUName");
                    Log("OnLoginCallback，userID = " + userId);
                    Log("OnLoginCallback，channelUName = " + userName);
                    SdkScript.CallWithSecret(VantorCallbackListerner.LuaModule, "OnLoginCallback", 4, StatusCode_Success, "", userId, userName, token);
                }
                else
                {
                    Log(m.ErrorLine("OnLoginCallback：Error = "));
                    Script("OnLoginCallback", m.Code, m.DataText);
                }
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
            case CALLBACKTYPE_Pay:
                var pay = m.DataObject;
                if (ok)
                {
                    string outTradeNo = SdkJson.Required(pay, "out_trade_no"), order = SdkJson.Required(pay, "vantor_out_trade_no");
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
            case CALLBACKTYPE_Exit:
                int choice = int.Parse(m.DataText, NumberStyles.Integer, CultureInfo.InvariantCulture);
                Log("OnExitCallback = " + choice.ToString(CultureInfo.InvariantCulture));
                if (choice != 0) SdkScript.Call("GlobalManager", "OnGameQuit");
                else SdkQuit.QuitGame();
                break;
            case CALLBACKTYPE_AntiAddictionQuery:
                if (!ok) { Log(m.ErrorLine("OnAntiAddictionQueryCallback：Error = ")); break; }
                int kind = int.Parse(m.DataText, NumberStyles.Integer, CultureInfo.InvariantCulture);
                Log(kind switch { 0 => "OnAntiAddictionQueryCallback，= Type1", 1 => "OnAntiAddictionQueryCallback，= Type2", _ => "OnAntiAddictionQueryCallback，= Type3" });
                break;
            case CALLBACKTYPE_RealNameRegister:
                Log(ok ? "OnRealNameRegisterCallback" : m.ErrorLine("OnRealNameRegisterCallback：Error = "));
                break;
        }
    }
}
