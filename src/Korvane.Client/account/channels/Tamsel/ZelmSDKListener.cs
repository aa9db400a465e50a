/*
 * Receives the publisher SDK's answers as a method name plus a text and turns them into typed
 * calls. ReceiveMessage looks the name up in a static table, the matching text entry parses or
 * ignores its text, and then calls the abstract hook that a subclass implements. ZelmSDK enters at
 * both levels: it sends server and product lists through the text entries, but calls the init,
 * login and share hooks directly. A new answer needs a hook, a text entry and a table row.
 */
using System.Text.Json.Nodes;
using Korvane.Client.Account.Native;
using Korvane.Engine;
using Korvane.Engine.Native;

namespace Korvane.Client.Account.Channels.Tamsel;

/// <summary>
/// The publisher SDK's listener: one operation per kind of answer, and a text entry per answer that a
/// native message can name, which turns the text into the operation's argument.
/// </summary>
public abstract class ZelmSDKListener : Behaviour, IMessageReceiver
{
    /// <summary>
    /// One table serves all instances, since each handler takes the listener as its first argument.
    /// nameof ties the accepted message name to the method name, so renaming an entry also changes
    /// the name the native side has to send.
    /// </summary>
    private static readonly MessageTable<ZelmSDKListener> s_receivers = new MessageTable<ZelmSDKListener>()
        .Add(nameof(initSuccess), (l, t) => l.initSuccess(t))
        .Add(nameof(initFailed), (l, t) => l.initFailed(t))
        .Add(nameof(loginSuccess), (l, t) => l.loginSuccess(t))
        .Add(nameof(logout), (l, t) => l.logout(t))
        .Add(nameof(loginFailed), (l, t) => l.loginFailed(t))
        .Add(nameof(getServerListSuccess), (l, t) => l.getServerListSuccess(t))
        .Add(nameof(getServerListFailed), (l, t) => l.getServerListFailed(t))
        .Add(nameof(giftUseSuccess), (l, t) => l.giftUseSuccess(t))
        .Add(nameof(giftUseFailed), (l, t) => l.giftUseFailed(t))
        .Add(nameof(getProductsSuccess), (l, t) => l.getProductsSuccess(t))
        .Add(nameof(getProductsFailed), (l, t) => l.getProductsFailed(t))
        .Add(nameof(paySuccess), (l, t) => l.paySuccess(t))
        .Add(nameof(payFailed), (l, t) => l.payFailed(t))
        .Add(nameof(shareSuccess), (l, t) => l.shareSuccess(t))
        .Add(nameof(shareFailed), (l, t) => l.shareFailed(t))
        .Add(nameof(exitConfirm), (l, t) => l.exitConfirm(t))
        .Add(nameof(exitCancel), (l, t) => l.exitCancel(t))
        .Add(nameof(keyBack), (l, t) => l.keyBack(t));

    bool IMessageReceiver.ReceiveMessage(string methodName, string text) => s_receivers.Dispatch(this, methodName, text);

    /// <summary>
    /// ZelmSDK.init calls this directly, after setting bInit, so initSuccess and its log line are
    /// bypassed on that road.
    /// </summary>
    public abstract void onInitSuccess();
    public abstract void onInitFailed(ErrorMsg errMsg);
    public abstract void onLoginSuccess(UserInfo userInfo);
    public abstract void onLoginFailed(ErrorMsg errMsg);
    public abstract void onLogout();
    /// <summary>
    /// Gets open zones with their open servers, already sorted; the array is empty when no zone is
    /// open.
    /// </summary>
    public abstract void onGetServerListSuccess(ZoneInfo[] list);
    public abstract void onGetServerListFailed(ErrorMsg errMsg);
    public abstract void onGiftUseSuccess();
    public abstract void onGiftUseFailed(ErrorMsg errMsg);
    /// <summary>
    /// The list keeps the SDK's order and may repeat a product id, so an implementation that keys
    /// by id has to deal with duplicates.
    /// </summary>
    public abstract void onGetProductsSuccess(ProductInfo[] list);
    public abstract void onGetProductsFailed(ErrorMsg errMsg);
    public abstract void onPaySuccess(PaySuccessInfo info);
    public abstract void onPayFailed(ErrorMsg errMsg);
    public abstract void onShareSuccess();
    public abstract void onShareFailed(ErrorMsg errMsg);
    public abstract void onExitConfirm();
    public abstract void onExitCancel();
    public abstract void onKeyBack();

    public void initSuccess(string data)
    {
        Engine.Log.Info("initSuccess");
        onInitSuccess();
    }

    public void initFailed(string data) => onInitFailed(new ErrorMsg(data));

    /// <summary>
    /// A non-integer text in a 64-bit field, such as "abc" in user_state, throws in the UserInfo
    /// constructor, and onLoginSuccess is then not reached.
    /// </summary>
    public void loginSuccess(string data) => onLoginSuccess(new UserInfo(data));

    public void logout(string data) => onLogout();

    public void loginFailed(string data) => onLoginFailed(new ErrorMsg(data));

    /// <summary>The zone list: open zones (status 1) with their open servers, each list ordered by "sort".</summary>
    public void getServerListSuccess(string data) => onGetServerListSuccess(ParseZones(data));

    /// <summary>
    /// With the test zones, zone 9 is dropped for its status 0 and the rest come out as 1, 2. Zone
    /// 1 keeps server 101 (sort 1) before 102 (sort 5) and loses 103, whose status is 0.
    /// </summary>
    internal static ZoneInfo[] ParseZones(string data)
    {
        var zones = new List<ZoneInfo>();
        foreach (var zoneNode in SdkJson.ParseArray(data))
        {
            // The status has to be checked here because ZoneInfo does not store it, so callers
            // cannot filter later. Elements that are not objects are skipped without failing the
            // whole list.
            if (zoneNode is not JsonObject z || SdkJson.Int(z, "status") != 1) continue;
            var zone = new ZoneInfo(z);
            var servers = new List<ServerInfo>();
            // A zone without a server_list array is still returned, with no servers.
            if (z["server_list"] is JsonArray list)
            {
                foreach (var serverNode in list)
                {
                    // ServerInfo does not store the status either. The zone id is passed in
                    // because it is read from the enclosing zone, not from the server entry.
                    if (serverNode is JsonObject s && SdkJson.Int(s, "status") == 1) servers.Add(new ServerInfo(s, zone.id));
                }
            }
            // List.Sort is not stable, so servers with equal sort values may come out in any
            // order.
            servers.Sort((a, b) => a.CompareTo(b));
            zone.serverList = servers.ToArray();
            zones.Add(zone);
        }
        zones.Sort((a, b) => a.CompareTo(b));
        return zones.ToArray();
    }

    public void getServerListFailed(string data) => onGetServerListFailed(new ErrorMsg(data));

    public void giftUseSuccess(string data) => onGiftUseSuccess();

    public void giftUseFailed(string data) => onGiftUseFailed(new ErrorMsg(data));

    /// <summary>The product list: one record per element, in order.</summary>
    public void getProductsSuccess(string data) =>
        onGetProductsSuccess(SdkJson.ParseArray(data).Select(p => new ProductInfo(p as JsonObject ?? throw new FormatException("a product is not an object"))).ToArray());

    public void getProductsFailed(string data) => onGetProductsFailed(new ErrorMsg(data));

    /// <summary>
    /// The text is dropped and PaySuccessInfo is empty, so a listener cannot learn from this answer
    /// which order was paid.
    /// </summary>
    public void paySuccess(string data) => onPaySuccess(new PaySuccessInfo());

    public void payFailed(string data) => onPayFailed(new ErrorMsg(data));

    public void shareSuccess(string data) => onShareSuccess();

    public void shareFailed(string data) => onShareFailed(new ErrorMsg(data));

    public void exitConfirm(string data) => onExitConfirm();

    public void exitCancel(string data) => onExitCancel();

    public void keyBack(string data) => onKeyBack();
}
