using System.Globalization;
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

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Calls a static method of the SDK class through a handle made and released for the call.</summary>
    public static void CallSdkApi(string apiName, params object?[] args) => NativeSdk.CallStatic(SDK_JAVA_CLASS, apiName, args);

    public static void SdkInit()
    {
        Log("SdkInit");
        CallSdkApi("SdkInit");
    }

    public static void SdkGetChannelId()
    {
        Log("SdkGetChannelId");
        CallSdkApi("SdkGetChannelId");
    }

    /// <summary>Type 1: QQ, 2: WeChat, anything else: the normal login.</summary>
    public static void SdkLogin(int type)
    {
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
        Log("SdkSetRoleValue，roleName = " + roleName);
        Log("SdkSetRoleValue，roleId = " + N(roleId));
        Log("SdkSetRoleValue，level = " + N(level));
        Log("SdkSetRoleValue，roleCreateTime = " + roleCreateTime);
        CallSdkApi("SdkSetRoleValue", roleName, roleId, level, roleCreateTime);
    }

    public static void SdkCreateRole(string roleName, long roleId, int level, string roleCreateTime)
    {
        Log("SdkCreateRole，roleName = " + roleName);
        Log("SdkCreateRole，roleId = " + N(roleId));
        Log("SdkCreateRole，level = " + N(level));
        Log("SdkCreateRole，roleCreateTime = " + roleCreateTime);
        CallSdkApi("SdkCreateRole", roleName, roleId, level, roleCreateTime);
    }

    public static void SdkSetServerValue(string serverId, string serverName, string cpServerId, string cpServerName)
    {
        Log("SdkSetServerValue，serverId = " + serverId);
        Log("SdkSetServerValue，serverName = " + serverName);
        Log("SdkSetServerValue，cpServerId = " + cpServerId);
        Log("SdkSetServerValue，cpServerName = " + cpServerName);
        CallSdkApi("SdkSetServerValue", serverId, serverName, cpServerId, cpServerName);
    }

    public static void SdkChooseServer(string serverId, string serverName, string cpServerId, string cpServerName, string vipLv)
    {
        Log("SdkChooseServer，serverId = " + serverId);
        Log("SdkChooseServer，serverName = " + serverName);
        Log("SdkChooseServer，cpServerId = " + cpServerId);
        Log("SdkChooseServer，cpServerName = " + cpServerName);
        CallSdkApi("SdkChooseServer", serverId, serverName, cpServerId, cpServerName, vipLv);
    }

    public static void SdkLevelUp(string roleName, long roleId, int level, string roleLevelupTime, string viplv)
    {
        Log("SdkLevelUp，roleName = " + roleName);
        Log("SdkLevelUp，roleId = " + N(roleId));
        Log("SdkLevelUp，level = " + N(level));
        Log("SdkLevelUp，roleLevelupTime = " + roleLevelupTime);
        Log("SdkLevelUp，viplv = " + viplv);
        CallSdkApi("SdkLevelUp", roleName, roleId, level, roleLevelupTime, viplv);
    }

    public static void SdkPay(int total_fee, string productName, int game_money, string out_trade_no, string subject, string extension_info)
    {
        Log("SdkPay，total_fee = " + N(total_fee));
        Log("SdkPay，productName = " + productName);
        Log("SdkPay，game_money = " + N(game_money));
        Log("SdkPay，out_trade_no = " + out_trade_no);
        Log("SdkPay，subject = " + subject);
        Log("SdkPay，extension_info = " + extension_info);
        CallSdkApi("SdkPay", total_fee, productName, game_money, out_trade_no, subject, extension_info);
    }

    public static void SdkExit()
    {
        Log("SdkExit");
        CallSdkApi("SdkExit");
    }

    public static void SdkAntiAddciton()
    {
        Log("SdkAntiAddciton");
        CallSdkApi("SdkAntiAddciton");
    }

    public static void SdkRrealNameRegister()
    {
        Log("SdkRrealNameRegister");
        CallSdkApi("SdkRrealNameRegister");
    }
}
