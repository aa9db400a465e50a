/*
 * Sends the game's requests to the Android SDK: a method usually writes a log line, then hands the
 * native method's name and its arguments to CallSdkApi, which passes them to the current
 * SdkManager. The manager must exist by then, otherwise CallSdkApi throws
 * InvalidOperationException, after the log line is already written. No method returns a result;
 * answers are handled in VantorCallbackListerner.
 */
using Korvane.Client.Account.Native;
using Korvane.Engine.Native;

namespace Korvane.Client.Account.Channels.Vantor;

/// <summary>The Vantor Android SDK (channel 101): static methods of the publisher main activity.</summary>
public static class VantorGameSdk
{
    /// <summary>The log channel.</summary>
    public const string LogChannel = "vantorSdk";

    private static void Log(string text) => SdkLog.To(LogChannel, text);

    /// <summary>Calls a main-activity method through the switchboard.</summary>
    public static void CallSdkApi(string apiName, params object?[] args) =>
        (SdkManager.Instance ?? throw new InvalidOperationException("No SdkManager exists.")).SDK_CallSdkApi(apiName, args);

    public static void init(bool debug, string merchant_id, string app_id, string server_id, string app_key)
    {
        // Only the request's name is logged, because the arguments include app_key. The key itself
        // travels as a NativeSecret instead of a plain string.
        Log("SdkInit");
        CallSdkApi("init", debug, merchant_id, app_id, server_id, new NativeSecret(app_key));
    }

    public static void register()
    {
        Log("SdkRegister");
        // The native method is chosen by this text, so renaming the C# method alone does not
        // change what is called.
        CallSdkApi("register");
    }

    public static void login()
    {
        Log("SdkLogin");
        CallSdkApi("login");
    }

    public static void checkLogin()
    {
        Log("SdkCheckLogin");
        CallSdkApi("checkLogin");
    }

    public static void logout()
    {
        Log("SdkLogout");
        CallSdkApi("logout");
    }

    public static void notifyZone(string server_id, string server_name, string role_id, string role_name)
    {
        SdkLog.Each(LogChannel, "notifyZone", ("server_id", server_id), ("server_name", server_name), ("role_id", role_id), ("role_name", role_name));
        CallSdkApi("notifyZone", server_id, server_name, role_id, role_name);
    }

    public static void getUserInfo()
    {
        Log("SdkGetUserInfo");
        CallSdkApi("getUserInfo");
    }

    /// <summary>
    /// The name comes before the id here, while notifyZone takes the id first. Both are strings, so
    /// a swapped pair still compiles.
    /// </summary>
    public static void createRole(string role_name, string role_id)
    {
        SdkLog.Each(LogChannel, "SdkCreateRole", ("role_name", role_name), ("role_id", role_id));
        CallSdkApi("createRole", role_name, role_id);
    }

    public static void isRealNameAuth()
    {
        Log("SdkRealNameAuth");
        CallSdkApi("isRealNameAuth");
    }

    /// <summary>
    /// This only asks the SDK. The game itself quits when an Exit answer reaches
    /// VantorCallbackListerner.
    /// </summary>
    public static void exit()
    {
        Log("SdkExit");
        CallSdkApi("exit");
    }

    /// <summary>A payment; the order signature is masked in the log.</summary>
    public static void pay(long uid, string username, string role, string serverId, int total_fee, int game_money, string out_trade_no,
        string subject, string body, string extension_info, string notify_url, string order_sign)
    {
        SdkLog.Each(LogChannel, "SdkPay",
            ("uid", uid),
            ("username", username),
            ("role", role),
            ("serverId", serverId),
            ("total_fee", total_fee),
            ("game_money", game_money),
            ("out_trade_no", out_trade_no),
            ("subject", subject),
            ("body", body),
            ("extension_info", extension_info),
            ("notify_url", notify_url),
            ("order_sign", SecretMask.Mask(order_sign)));
        // Arguments go by position in this order, which must match the native method; total_fee
        // and game_money are both int, so the compiler does not notice a swap. The signature is
        // masked for the log above but wrapped in a NativeSecret here, because the SDK needs the
        // real value.
        CallSdkApi("pay", uid, username, role, serverId, total_fee, game_money, out_trade_no, subject, body, extension_info, notify_url, new NativeSecret(order_sign));
    }

    public static void showToast(string content) => CallSdkApi("showToast", content);
}
