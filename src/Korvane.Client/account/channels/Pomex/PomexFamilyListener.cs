using Korvane.Client.Account.Channels.Tamsel;
using Korvane.Client.Account.Native;
using Korvane.Engine.Native;

namespace Korvane.Client.Account.Channels.Pomex;

/// <summary>The listener of the Pomex and Morrat SDKs on "Main Camera": both forward to the script module "SDKpomexMgr".</summary>
public abstract class PomexFamilyListener : ActivitySdkListener
{
    /// <summary>The script module of the Pomex and Morrat channels.</summary>
    public const string LuaModule = "SDKpomexMgr";

    private static readonly MessageTable<ActivitySdkListener> s_receivers = new MessageTable<ActivitySdkListener>(CommonReceivers)
        .Add(nameof(onIAPInitFailed), (l, t) => ((PomexFamilyListener)l).onIAPInitFailed(t))
        .Add(nameof(OnNewToken), (l, t) => ((PomexFamilyListener)l).OnNewToken(t));

    private readonly PomexFamilyProfile _profile;

    protected PomexFamilyListener(PomexFamilyProfile profile) => _profile = profile;

    protected override MessageTable<ActivitySdkListener> Receivers => s_receivers;

    protected override string ScriptModule => LuaModule;

    protected override string SdkTag => _profile.SdkTag;

    protected override string LogChannel => _profile.LogChannel;

    protected override string ShareFailedPrefix => _profile.ShareFailedPrefix;

    protected override (string Id, string? Nickname, string Token) ReadUser(string result)
    {
        var user = new UserInfo_Pomex(result);
        return (user.id, user.nickname, user.token);
    }

    protected override string LoginSuccessLine(string id, string? nickname) =>
        _profile.LoginSuccessModule + "  OnLoginCallback 10010 " + id + _profile.LoginSuccessSeparator + nickname;

    public void onIAPInitFailed(string result) { }

    public void OnNewToken(string token) { }

    /// <summary>Only logged with the answer's code; the scripts are not told.</summary>
    public override void OnPayFailed(string result) => Log("支付失败:" + SdkJson.Text(SdkJson.ParseObject(result), "code"));

    /// <summary>Marks the first purchase of the pending product and tells the scripts.</summary>
    public override void OnPaySuccess(string result)
    {
        Log("支付成功:" + SecretMask.MaskJson(result));
        var o = SdkJson.ParseObject(result);
        SdkJson.Text(o, "productId");
        SdkJson.Text(o, "orderId");
        FirstPurchaseMark.Mark(_profile.PendingProductKey);
        Script("OnPayCallback", SdkManager.ResultSuccess, "paySuccess");
    }
}
