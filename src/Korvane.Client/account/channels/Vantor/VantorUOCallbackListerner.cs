/*
 * Handles the answers of the UO SDK: ReceiveMessage dispatches by method name to
 * OnVantorGameUOSdkCallback, which parses a VantorMessage and switches on its type. Initialisation
 * is a two-step chain, in which a successful Init answer requests the channel id and a later
 * "channel" answer stores it on SdkManager and tells the script. Login, is-login, logout and
 * payment go through VantorAnswers, with this SDK's own key names passed in. The remaining answers
 * are logged, or decide how the game exits.
 */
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

    /// <summary>
    /// The value that ok is tested against; it must stay equal to VantorAnswers.Success, or this
    /// switch and the shared handlers would judge the same answer differently.
    /// </summary>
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
                // The flag is set first, so the SDK already counts as initialised when the id is
                // requested. Without an SdkManager no request is made, though both log lines are
                // still written.
                sdk?.SDK_GetChannelId();
                break;
            case CALLBACKTYPE_Channel:
                if (!ok) { Log(m.ErrorLine("OnGetChannelIdCallback，Error = ")); break; }
                int id = SdkJson.RequiredInt(m.DataObject, "channelid");
                // Stored before the script is called, so the script function can already read the
                // id from SdkManager.
                if (sdk is not null) sdk.SdkChannelId = id;
                Log("OnGetChannelIdCallback = " + id.ToString(CultureInfo.InvariantCulture));
                Script("OnSdkGetChannelIdCallback", id);
                break;
            case CALLBACKTYPE_IsLogin:
                // Success alone means logged in here: the data is not read and the script gets
                // (10010, true). Other codes send the data text instead.
                VantorAnswers.IsLogin(m, () => true);
                break;
            case CALLBACKTYPE_Login:
                // The first three keys supply the id, name and token for the script. "sessionid"
                // and "channelUID" are only required to be present in the data; their values are
                // not passed on.
                VantorAnswers.Login(m, Log, "userID", "channelUName", "channelToken", "sessionid", "channelUID");
                break;
            case CALLBACKTYPE_Logout:
                VantorAnswers.CodeAndData(m, Log, "OnLogoutCallback", "OnLogoutCallback：Error = ", "OnLogoutCallback");
                break;
            case CALLBACKTYPE_Pay:
                // The SDK's order number has another key here than in the Android answers, which
                // use "vantor_trade_no"; the log label and the script arguments are the same.
                VantorAnswers.Pay(m, Log, "vantor_out_trade_no");
                break;
            case CALLBACKTYPE_Exit:
                // The choice is read from the data, and the code is not consulted. Data 0 quits
                // directly; data 1, or any other non-zero number, calls OnGameQuit in the script
                // module "GlobalManager" instead. Text that is not an integer throws before either
                // happens.
                int choice = int.Parse(m.DataText, NumberStyles.Integer, CultureInfo.InvariantCulture);
                Log("OnExitCallback = " + choice.ToString(CultureInfo.InvariantCulture));
                if (choice != 0) SdkScript.Call("GlobalManager", "OnGameQuit");
                else SdkQuit.QuitGame();
                break;
            case CALLBACKTYPE_AntiAddictionQuery:
                if (!ok) { Log(m.ErrorLine("OnAntiAddictionQueryCallback：Error = ")); break; }
                int kind = int.Parse(m.DataText, NumberStyles.Integer, CultureInfo.InvariantCulture);
                // Only the log sees this result: 0 is written as Type1, 1 as Type2 and every other
                // number, negative ones included, as Type3.
                Log(kind switch { 0 => "OnAntiAddictionQueryCallback，= Type1", 1 => "OnAntiAddictionQueryCallback，= Type2", _ => "OnAntiAddictionQueryCallback，= Type3" });
                break;
            case CALLBACKTYPE_RealNameRegister:
                Log(ok ? "OnRealNameRegisterCallback" : m.ErrorLine("OnRealNameRegisterCallback：Error = "));
                break;
        }
    }
}
