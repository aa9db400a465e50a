using Korvane.Client.Account.Channels.Tamsel;
using Korvane.Client.Account.Native;

namespace Korvane.Client.Account.Channels.Ostra;

/// <summary>The Ostra SDK's listener (channels 401, 402) on "Main Camera": forwards to "SDKOstraMgr".</summary>
public class SDKOstraCallbackListener : ActivitySdkListener
{
    /// <summary>The script module of the Ostra channels.</summary>
    public const string LuaModule = "SDKOstraMgr";

    /// <summary>The channel log.</summary>
    public const string OstraLog = "OstraSdk";

    protected override string ScriptModule => LuaModule;

    protected override string SdkTag => "#OstraSdk  ";

    protected override string LogChannel => OstraLog;

    protected override string ShareFailedPrefix => "#SDKOstra  分享失败# code:";

    protected override (string Id, string? Nickname, string Token) ReadUser(string result)
    {
        var user = new UserInfo_Ostra(result);
        return (user.id, user.nickname, user.token);
    }

    protected override string LoginSuccessLine(string id, string? nickname) => "SDKOstraMgr  OnLoginCallback 10010 " + id + ", " + nickname;

    /// <summary>Only logged; the scripts are not told.</summary>
    public override void OnPayFailed(string result) => Log("支付失败");

    /// <summary>The text is not read.</summary>
    public override void OnPaySuccess(string result) => Script("OnPayCallback", SdkManager.ResultSuccess, "paySuccess");
}
