using System.Text.Json.Nodes;
using Korvane.Client.Account.Channels.Belcar.Aggregate;
using Korvane.Client.Account.Native;
using Korvane.Client.Frame;
using Korvane.Client.State;

namespace Korvane.Client.Account.Channels.Belcar;

/// <summary>The payment record the scripts write for the Belcar channel: the aggregation SDK's order and role.</summary>
public sealed class AggregateSDKPayInfo
{
    public OrderInfo orderInfo = new();
    public GameRoleInfo roleInfo = new();

    /// <summary>From the scripts' JSON; a missing record or member keeps its defaults; a text that is not JSON fails.</summary>
    public static AggregateSDKPayInfo FromJson(string json)
    {
        var o = SdkJson.ParseObject(json);
        return new AggregateSDKPayInfo
        {
            orderInfo = new OrderInfo(o["orderInfo"] as JsonObject),
            roleInfo = new GameRoleInfo(o["roleInfo"] as JsonObject),
        };
    }
}

/// <summary>The Belcar facade (channels 701, 702) over the channel-aggregation SDK.</summary>
public sealed class SDKBelcar
{
    private static readonly ClientSlot<SDKBelcar> s_instance = new(() => new SDKBelcar());

    private SDKBelcar() { }

    /// <summary>The facade, made on first read.</summary>
    public static SDKBelcar Instance => s_instance.Value;

    internal static void ResetInstance() => s_instance.Reset();

    private static AggregateSdk Sdk => AggregateSdk.Instance;

    /// <summary>Starts the aggregation SDK; <paramref name="log"/> is not read.</summary>
    public void Init(bool log)
    {
        DebugPro.LogSDK("sdkBelcar Init");
        Sdk.init();
    }

    public void Login()
    {
        DebugPro.LogSDK("sdkBelcar Login");
        Sdk.login();
    }

    public void Logout()
    {
        DebugPro.LogSDK("sdkBelcar Logout");
        Sdk.logout();
    }

    /// <summary>A payment: only <paramref name="extra"/>, the scripts' <see cref="AggregateSDKPayInfo"/> JSON, decides it.</summary>
    public void Pay(string iosProductId, string androidProductId, string roleId, string roleName, string cpSid, string extra)
    {
        DebugPro.LogSDK("sdkBelcar Pay：iosID:" + iosProductId + " androidId:" + androidProductId + " roleId:" + roleId + " roleName:" + roleName
            + "cpSid:" + cpSid + " extra:" + extra);
        var info = AggregateSDKPayInfo.FromJson(extra);
        Sdk.pay(info.orderInfo, info.roleInfo);
    }

    public void ServerLogin(string sId, string roleId, string roleName, string roleLevel) { }

    public void CreateRole(string data) => Sdk.createRole(Role(data));

    public void EnterGame(string data) => Sdk.enterGame(Role(data));

    public void UpdateRole(string data) => Sdk.updateRole(Role(data));

    private static GameRoleInfo Role(string data) => new(SdkJson.ParseObject(data));

    public void Exit() => Sdk.exit();

    public void SetVerifyURL() { }

    public bool isChannelHasExitDialog() => Sdk.isChannelHasExitDialog();
}
