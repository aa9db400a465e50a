/*
 * Offers iOS request methods with empty bodies, so callers can use them without reaching any SDK;
 * only getUserInfo does something, by writing a log line, and getUUID returns an empty text.
 */
using Korvane.Client.Account.Native;

namespace Korvane.Client.Account.Channels.Vantor;

/// <summary>The Vantor iOS SDK (channel 102): its native calls are empty in this build.</summary>
public static class VantorIOSGameSdk
{
    public static void init(string gameid, string cpid, string serverid, string appKey, string key) { }

    public static void login() { }

    public static void logout() { }

    public static void dataInit(string gameid, string cpid, string appkey) { }

    public static void notifyZone(string server_id, string server_name, string role_id, string role_name) { }

    public static void createRole(string role_name, string role_id) { }

    public static void isRealNameAuth() { }

    public static void exit() { }

    /// <summary>
    /// Nothing is sent, logged or checked, so a call returns at once and starts no payment.
    /// </summary>
    public static void pay(string identifier, string outTradeNo, int money, string productName, int productCount, string productDescription,
        string extension, string orderSign, string notifyUrl) { }

    public static void showToast(string content) { }

    public static void stopVantorSdkData() { }

    public static void getUserInfo() => SdkLog.To(VantorGameSdk.LogChannel, "Sdk获取⽤户信息");

    public static string getUUID() => "";
}
