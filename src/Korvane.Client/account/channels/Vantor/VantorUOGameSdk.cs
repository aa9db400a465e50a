/*
 * Sends the game's requests to the UO SDK: each public request writes its log line and then calls
 * a static Java method by name through CallSdkApi. Unlike VantorGameSdk, the call goes straight to
 * NativeSdk with this SDK's class name, so these methods need no SdkManager instance. Nothing is
 * returned; results are handled as answers in VantorUOCallbackListerner. SdkInit comes first,
 * since the listener asks for the channel id once initialisation has succeeded.
 */
using Korvane.Client.Account.Native;

namespace Korvane.Client.Account.Channels.Vantor;

/// <summary>The Vantor "UO" Android SDK (channel 201): static methods of its own class, a handle per call.</summary>
public static class VantorUOGameSdk
{
    /// <summary>The SDK's class.</summary>
    public const string SDK_JAVA_CLASS = Korvane.Engine.Native.NativeClassNames.VantorUo;

    /// <summary>The log channel.</summary>
    public const string LogChannel = "uoSdk";

    private static void Log(string text) => SdkLog.To(LogChannel, text);


    /// <summary>Calls a static method of the SDK class through a handle made and released for the call.</summary>
    public static void CallSdkApi(string apiName, params object?[] args) => NativeSdk.CallStatic(SDK_JAVA_CLASS, apiName, args);

    public static void SdkInit()
    {
        Log("SdkInit");
        CallSdkApi("SdkInit");
    }

    /// <summary>
    /// The id is not returned here; the listener takes it from the "channel" answer and stores it
    /// in SdkManager.SdkChannelId.
    /// </summary>
    public static void SdkGetChannelId()
    {
        Log("SdkGetChannelId");
        CallSdkApi("SdkGetChannelId");
    }

    /// <summary>Type 1: QQ, 2: WeChat, anything else: the normal login.</summary>
    public static void SdkLogin(int type)
    {
        // Each kind of login is a separate native method, so the type number itself is not sent.
        // Type 1 calls SdkQQLogin and 2 calls SdkWXLogin, while 0, 3 or a negative number calls
        // SdkLogin.
        switch (type)
        {
            case 1: Log("SdkLogin-QQ"); CallSdkApi("SdkQQLogin"); break;
            case 2: Log("SdkLogin-WeiXin"); CallSdkApi("SdkWXLogin"); break;
            default: Log("SdkLogin-Normal"); CallSdkApi("SdkLogin"); break;
        }
    }

    public static void SdkLogout()
    {
        Log("SdkLogout");
        CallSdkApi("SdkLogout");
    }

    public static void SdkSetRoleValue(string roleName, long roleId, int level, string roleCreateTime)
    {
        SdkLog.Each(LogChannel, "SdkSetRoleValue", ("roleName", roleName), ("roleId", roleId), ("level", level), ("roleCreateTime", roleCreateTime));
        // The arguments are matched by position and type on the Java side: roleId goes as a long
        // and level as an int, so changing either C# type can stop the native method from being
        // found.
        CallSdkApi("SdkSetRoleValue", roleName, roleId, level, roleCreateTime);
    }

    /// <summary>
    /// Takes the same four values in the same order as SdkSetRoleValue; only the native method name
    /// tells the two requests apart.
    /// </summary>
    public static void SdkCreateRole(string roleName, long roleId, int level, string roleCreateTime)
    {
        SdkLog.Each(LogChannel, "SdkCreateRole", ("roleName", roleName), ("roleId", roleId), ("level", level), ("roleCreateTime", roleCreateTime));
        CallSdkApi("SdkCreateRole", roleName, roleId, level, roleCreateTime);
    }

    public static void SdkSetServerValue(string serverId, string serverName, string cpServerId, string cpServerName)
    {
        SdkLog.Each(LogChannel, "SdkSetServerValue",
            ("serverId", serverId),
            ("serverName", serverName),
            ("cpServerId", cpServerId),
            ("cpServerName", cpServerName));
        // All four values are strings, so the compiler does not notice a swap between the serverId
        // pair and the cpServerId pair; keep the order of the parameters.
        CallSdkApi("SdkSetServerValue", serverId, serverName, cpServerId, cpServerName);
    }

    public static void SdkChooseServer(string serverId, string serverName, string cpServerId, string cpServerName, string vipLv)
    {
        SdkLog.Each(LogChannel, "SdkChooseServer",
            ("serverId", serverId),
            ("serverName", serverName),
            ("cpServerId", cpServerId),
            ("cpServerName", cpServerName));
        // The server values keep the order of SdkSetServerValue, with vipLv added as a fifth
        // argument.
        CallSdkApi("SdkChooseServer", serverId, serverName, cpServerId, cpServerName, vipLv);
    }

    public static void SdkLevelUp(string roleName, long roleId, int level, string roleLevelupTime, string viplv)
    {
        SdkLog.Each(LogChannel, "SdkLevelUp",
            ("roleName", roleName),
            ("roleId", roleId),
            ("level", level),
            ("roleLevelupTime", roleLevelupTime),
            ("viplv", viplv));
        // viplv is passed as text although level is an int; the two must keep their types and
        // places for the native call.
        CallSdkApi("SdkLevelUp", roleName, roleId, level, roleLevelupTime, viplv);
    }

    public static void SdkPay(int total_fee, string productName, int game_money, string out_trade_no, string subject, string extension_info)
    {
        SdkLog.Each(LogChannel, "SdkPay",
            ("total_fee", total_fee),
            ("productName", productName),
            ("game_money", game_money),
            ("out_trade_no", out_trade_no),
            ("subject", subject),
            ("extension_info", extension_info));
        // This request takes no signature, so nothing is masked or wrapped as in
        // VantorGameSdk.pay. total_fee and game_money are both int and stand apart in the list, so
        // check the order when changing it.
        CallSdkApi("SdkPay", total_fee, productName, game_money, out_trade_no, subject, extension_info);
    }

    /// <summary>
    /// Does not quit by itself. The listener's Exit branch reads the number in the answer and
    /// either quits or leaves it to the script.
    /// </summary>
    public static void SdkExit()
    {
        Log("SdkExit");
        CallSdkApi("SdkExit");
    }

    public static void SdkAntiAddciton()
    {
        Log("SdkAntiAddciton");
        // The Java method is looked up by this exact text, so its spelling must not be changed on
        // this side alone.
        CallSdkApi("SdkAntiAddciton");
    }

    public static void SdkRrealNameRegister()
    {
        Log("SdkRrealNameRegister");
        // As above, the text is the native method's name and has to keep this spelling.
        CallSdkApi("SdkRrealNameRegister");
    }
}
