using System.Globalization;
using Korvane.Client.Account.Native;

namespace Korvane.Client.Account.Channels.Vantor;

/// <summary>The answer handlers that the Vantor Android and UO listeners share; their scripts are "VantorSDKManager".</summary>
internal static class VantorAnswers
{
    public const int Success = 10010;

    /// <summary>A login answer: the user's id, name and token from the data on success (the token never logged), code and data text otherwise.</summary>
    public static void Login(VantorMessage m, Action<string> log, string idKey, string nameKey, string tokenKey, params string[] alsoRequired)
    {
        if (SdkManager.Instance is { } sdk) sdk.IsSdkLogin = true;
        if (m.Code != Success)
        {
            log(m.ErrorLine("OnLoginCallback：Error = "));
            SdkScript.Call(VantorCallbackListerner.LuaModule, "OnLoginCallback", m.Code, m.DataText);
            return;
        }
        var data = m.DataObject;
        string id = SdkJson.Required(data, idKey), name = SdkJson.Required(data, nameKey), token = SdkJson.Required(data, tokenKey);
        foreach (var key in alsoRequired) SdkJson.Required(data, key);
        log("OnLoginCallback，" + idKey + " = " + id);
        log("OnLoginCallback，" + nameKey + " = " + name);
        SdkScript.CallWithSecret(VantorCallbackListerner.LuaModule, "OnLoginCallback", 4, Success, "", id, name, token);
    }

    /// <summary>An answer that reaches the script as (code, data text) either way, with its log line on success or its error line.</summary>
    public static void CodeAndData(VantorMessage m, Action<string> log, string successLine, string errorLabel, string function)
    {
        log(m.Code == Success ? successLine : m.ErrorLine(errorLabel));
        SdkScript.Call(VantorCallbackListerner.LuaModule, function, m.Code, m.DataText);
    }

    /// <summary>A payment answer: the game's and the SDK's order numbers on success, the message otherwise.</summary>
    public static void Pay(VantorMessage m, Action<string> log, string sdkOrderKey)
    {
        var pay = m.DataObject;
        if (m.Code == Success)
        {
            string outTradeNo = SdkJson.Required(pay, "out_trade_no"), order = SdkJson.Required(pay, sdkOrderKey);
            log("OnPayCallback，out_trade_no = " + outTradeNo);
            log("OnPayCallback，vantor_trade_no = " + order);
            SdkScript.Call(VantorCallbackListerner.LuaModule, "OnPayCallback", Success, outTradeNo, order, "");
        }
        else
        {
            string message = SdkJson.Required(pay, "message"), outTradeNo = SdkJson.Required(pay, "out_trade_no");
            log("OnPayCallback：Error = " + m.Code.ToString(CultureInfo.InvariantCulture) + "，Error Info = " + message);
            SdkScript.Call(VantorCallbackListerner.LuaModule, "OnPayCallback", m.Code, outTradeNo, "", message);
        }
    }

    /// <summary>The is-logged-in answer: (10010, the value) on success, (code, data text) otherwise.</summary>
    public static void IsLogin(VantorMessage m, Func<object> successValue) =>
        SdkScript.Call(VantorCallbackListerner.LuaModule, "OnIsLoginCallback", m.Code, m.Code == Success ? successValue() : m.DataText);
}
