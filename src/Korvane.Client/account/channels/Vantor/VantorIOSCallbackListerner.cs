/*
 * Translates the iOS SDK's answers into the same script calls that the Android listeners make, so
 * the script module can treat the channels alike. ReceiveMessage dispatches by method name to
 * OnVantorGameSdkCallback, which checks the outer object, takes its body and switches on the type.
 * It does not use VantorMessage or VantorAnswers, because these answers carry text states instead
 * of an integer code; each branch builds its script arguments itself. On success the text is
 * replaced by the number 10010.
 */
using System.Text.Json.Nodes;
using Korvane.Client.Account.Native;
using Korvane.Engine;
using Korvane.Engine.Native;

namespace Korvane.Client.Account.Channels.Vantor;

/// <summary>
/// The listener of the Vantor iOS SDK (channel 102) on "Main Camera": answers {"type": text, "body": object}
/// judged on the body's "status" (payments: "state") being "success"; forwarded to "VantorSDKManager".
/// </summary>
public class VantorIOSCallbackListerner : Behaviour, IMessageReceiver
{
    /// <summary>
    /// The letter case is mixed and compared exactly: "login" reaches its branch, while "Login",
    /// the Android spelling, matches nothing and is ignored.
    /// </summary>
    public const string CALLBACKTYPE_Init = "Init";
    public const string CALLBACKTYPE_Login = "login";
    public const string CALLBACKTYPE_Logout = "logout";
    public const string CALLBACKTYPE_Auth = "auth";
    public const string CALLBACKTYPE_IsRealNameAuth = "IsRealNameAuth";
    public const string CALLBACKTYPE_Payment = "payment";
    public const string CALLBACKTYPE_Exit = "Exit";

    public const string StatusCode_Success = "success";

    private static readonly MessageTable<VantorIOSCallbackListerner> s_receivers = new MessageTable<VantorIOSCallbackListerner>()
        .Add(nameof(OnVantorGameSdkCallback), (l, t) => l.OnVantorGameSdkCallback(t));

    bool IMessageReceiver.ReceiveMessage(string methodName, string text) => s_receivers.Dispatch(this, methodName, text);

    private static void Log(string text) => SdkLog.To(VantorGameSdk.LogChannel, text);

    private static object?[]? Script(string function, params object?[] args) => SdkScript.Call(VantorCallbackListerner.LuaModule, function, args);

    /// <summary>Called when the SDK reports its initialisation.</summary>
    public virtual void OnInitCallback() { }

    /// <summary>Called when the SDK reports the exit.</summary>
    public virtual void OnExitCallback() { }

    /// <summary>The SDK's answer entry.</summary>
    public void OnVantorGameSdkCallback(string json)
    {
        var o = SdkJson.ParseObject(json);
        string type = SdkJson.TextOrNull(o, "type") ?? throw new FormatException("the answer has no \"type\"");
        // The cast yields null both for a missing body and for one that is not an object, so both
        // throw before any flag changes. A string holding JSON is refused here, unlike in
        // VantorMessage.DataObject.
        var body = o["body"] as JsonObject ?? throw new FormatException("the answer has no \"body\" object");
        bool success = SdkJson.Text(body, "status") == StatusCode_Success;
        var sdk = SdkManager.Instance;
        switch (type)
        {
            case CALLBACKTYPE_Init:
                if (!success) break;
                // Set before OnInitCallback, so an override already sees the SDK as initialised. A
                // failed initialisation leaves the flag as it was and writes no log line.
                if (sdk is not null) sdk.IsSdkInit = true;
                Log("初始化成功");
                OnInitCallback();
                break;
            case CALLBACKTYPE_Login:
                if (sdk is not null) sdk.IsSdkLogin = true;
                if (success)
                {
                    string uid = SdkJson.Text(body, "uid"), accessKey = SdkJson.Text(body, "accessKey");
                    Log("登陆成功，uid = " + uid);
                    // Keeps the argument order of VantorAnswers.Login: code, empty text, id, name,
                    // token. No name is read from this body, so its place is filled with an empty
                    // text to keep the access key in the last position. The log line above gives
                    // the uid only.
                    SdkScript.CallWithSecret(VantorCallbackListerner.LuaModule, "OnLoginCallback", 4, VantorCallbackListerner.StatusCode_Success, "", uid, "", accessKey);
                }
                else
                {
                    string err = SdkJson.Text(body, "err"), errDes = SdkJson.Text(body, "errDes");
                    Log("登陆失败：错误码 = " + err + "，错误信息 = " + errDes);
                    // The error code goes on as the text found in the body, whereas the Android
                    // listeners send an integer.
                    Script("OnLoginCallback", err, errDes);
                }
                break;
            case CALLBACKTYPE_Logout:
                // A failed logout stops here, with neither a log line nor a script call.
                if (!success) break;
                Log("登出成功");
                Script("OnLogoutCallback", VantorCallbackListerner.StatusCode_Success);
                break;
            case CALLBACKTYPE_Auth:
                if (!success)
                    Log("获取⽤户信息失败：错误码 = " + SdkJson.Text(body, "err") + "，错误信息 = " + SdkJson.Text(body, "errDes"));
                break;
            case CALLBACKTYPE_IsRealNameAuth:
                Log(success ? "实名认证查询成功" : "实名认证查询失败");
                break;
            case CALLBACKTYPE_Payment:
                // Payments are judged on "state", so the success value computed from "status"
                // above plays no part: a body with state "success" is reported as paid whatever
                // its status says.
                if (SdkJson.Text(body, "state") == StatusCode_Success)
                {
                    string outTradeNo = SdkJson.Text(body, "outTradeNo"), order = SdkJson.Text(body, "vantorOrderNo");
                    Log("支付成功，out_trade_no = " + outTradeNo);
                    Log("支付成功，vantor_trade_no = " + order);
                    Script("OnPayCallback", VantorCallbackListerner.StatusCode_Success, outTradeNo, order, "");
                }
                else
                {
                    string message = SdkJson.Text(body, "message"), outTradeNo = SdkJson.Text(body, "outTradeNo");
                    Log("支付失败：错误码 = " + SdkJson.Text(body, "err") + "，错误信息 = " + message);
                    // Both outcomes send four values in one order: code, game order number, SDK
                    // order number, message. Success leaves the message empty, and failure leaves
                    // the SDK order number empty.
                    Script("OnPayCallback", SdkJson.Text(body, "err"), outTradeNo, "", message);
                }
                break;
            case CALLBACKTYPE_Exit:
                Log("退出成功");
                // Runs whatever the status is, and before the quit, so an override can still act.
                OnExitCallback();
                SdkQuit.QuitGame();
                break;
        }
    }
}
