/*
 * Turns the publisher SDK's answers into calls on the "ZelmSDKManager" script module and into
 * state on SdkManager. Answers arrive either as text that the base class parses first, or as
 * direct calls from ZelmSDK; the overrides here log them, set the init and login flags and pass
 * results on. A successful login also requests the product list, whose answer refills the shared
 * productList. Answers that need no reaction have empty bodies.
 */
using System.Globalization;
using Korvane.Client.Account.Native;
using Korvane.Client.Frame;
using Korvane.Client.State;

namespace Korvane.Client.Account.Channels.Tamsel;

/// <summary>The game's publisher SDK listener (channels 301, 302) on "Main Camera": forwards to "ZelmSDKManager".</summary>
public class ZelmCallbackListener : ZelmSDKListener
{
    /// <summary>The script module of the publisher channels.</summary>
    public const string LuaModule = "ZelmSDKManager";

    /// <summary>The products of the last product list by product id (the first entry of a repeated id wins).</summary>
    public static Dictionary<string, ProductInfo> productList => productListSlot.Value;
    /// <summary>
    /// Ordinal comparison makes product ids case-sensitive. The dictionary is refilled in place, so
    /// a caller that keeps the reference sees its contents change with the next list.
    /// </summary>
    private static readonly ClientSlot<Dictionary<string, ProductInfo>> productListSlot = new(() => new(StringComparer.Ordinal));

    private static object?[]? Script(string function, params object?[] args) => SdkScript.Call(LuaModule, function, args);

    public override void onInitSuccess()
    {
        DebugPro.LogFlow("#TamselSdk  初始化成功#");
        DebugPro.LogFlow("TamselSdk 版本:" + ZelmSDK.getInstance().getVersion());
        // The flag goes up before FireSdkInitFinish, so code reached from there already finds it
        // true. Without an SdkManager the flag is skipped, but the finish still fires.
        if (SdkManager.Instance is { } sdk) sdk.IsSdkInit = true;
        SdkManager.FireSdkInitFinish();
    }

    public override void onInitFailed(ErrorMsg errMsg)
    {
        DebugPro.LogFlow("#TamselSdk  初始化失败# code:" + errMsg.code + " msg:" + errMsg.msg);
        if (SdkManager.Instance is { } sdk) sdk.IsSdkInit = false;
        // The script gets no code or message here; the error's details go to the log.
        Script("OnIsSdkInitCallback");
    }

    public override void onLoginSuccess(UserInfo userInfo)
    {
        DebugPro.LogFlow("#TamselSdk  登陆成功#");
        var sdk = SdkManager.Instance;
        if (sdk is not null) sdk.IsSdkLogin = true;
        // A channel id that is not an integer becomes 0, the same value the test configuration's
        // "0" gives, so 0 does not prove that parsing worked.
        int id = int.TryParse(ZelmSDK.getInstance().getConfig().channelId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        if (sdk is not null) sdk.SdkChannelId = id;
        Script("OnSdkGetChannelIdCallback", id);
        // The 4 is the zero-based position of userInfo.token among the arguments after it, so it
        // has to follow the token if they are reordered.
        SdkScript.CallWithSecret(LuaModule, "OnLoginCallback", 4, SdkManager.ResultSuccess, "", userInfo.openId, userInfo.userName, userInfo.token);
        // The stand-alone SDK answers inside this call, so productList is refilled before this
        // method returns, but only after OnLoginCallback has run.
        ZelmSDK.getInstance().getProductList();
    }

    public override void onLoginFailed(ErrorMsg errMsg)
    {
        DebugPro.LogFlow("#TamselSdk  登录失败# code:" + errMsg.code + " msg:" + errMsg.msg);
        if (SdkManager.Instance is { } sdk) sdk.IsSdkLogin = false;
        // A refusal ("1002") and a cancellation ("-1") use the same callback; the code and message
        // tell them apart.
        Script("OnLoginCallback", errMsg.code, errMsg.msg);
    }

    public override void onLogout()
    {
        SdkLog.To("TamselSdk", "登出成功");
        Script("OnLogoutCallback", SdkManager.ResultSuccess);
    }

    /// <summary>Refills <see cref="productList"/>; a repeated product id keeps its first entry and is logged.</summary>
    public override void onGetProductsSuccess(ProductInfo[] list)
    {
        productList.Clear();
        foreach (var p in list)
        {
            // Of the six test products, korvane.gem.60 comes twice: the entry at price 6 stays and
            // the one at price 3 is skipped, leaving five.
            if (!productList.TryAdd(p.productId, p))
            {
                DebugPro.LogWarning("# TamselSDK商品id重复, 保留第一个: " + p.productId + "  渠道id:" + p.channelProductId);
                continue;
            }
            DebugPro.LogFlow(string.Format(CultureInfo.InvariantCulture, "# TamselSDK获取商品:{0}  平台的id:{1}  渠道id:{2}", p.name, p.productId, p.channelProductId));
        }
    }

    public override void onPaySuccess(PaySuccessInfo info) => Script("OnPayCallback", SdkManager.ResultSuccess, "paySuccess");

    public override void onPayFailed(ErrorMsg errMsg) => Script("OnPayCallback", errMsg.code, errMsg.msg);

    public override void onShareFailed(ErrorMsg errMsg) => DebugPro.LogFlow("#TamselSdk  分享失败# code:" + errMsg.code + " msg:" + errMsg.msg);

    public override void onExitConfirm() => ZelmSDK.getInstance().exit();

    public override void onKeyBack() => ZelmSDK.getInstance().exit();

    /// <summary>
    /// The base has already parsed and sorted the zones when it calls this.
    /// </summary>
    public override void onGetServerListSuccess(ZoneInfo[] list) { }

    public override void onGetServerListFailed(ErrorMsg errMsg) { }

    public override void onGiftUseSuccess() { }

    public override void onGiftUseFailed(ErrorMsg errMsg) { }

    public override void onGetProductsFailed(ErrorMsg errMsg) { }

    public override void onShareSuccess() { }

    public override void onExitCancel() { }
}
