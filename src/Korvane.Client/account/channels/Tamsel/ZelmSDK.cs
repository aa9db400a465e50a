using System.Text.Json.Nodes;
using Korvane.Client.Account.Native;
using Korvane.Engine.Native;
using Korvane.Client.State;

namespace Korvane.Client.Account.Channels.Tamsel;

/// <summary>
/// The publisher's SDK layer (channels 301, 302) as a stand-alone implementation: it calls no native code
/// and answers at once, inside the call, from fixed test data, through its listener.
/// </summary>
public sealed class ZelmSDK
{
    /// <summary>The fixed test configuration; its channel id is "0".</summary>
    public const string TestConfigJson = "{\"appid\":\"korvane-demo\",\"channel_id\":\"0\",\"login_conf\":\"\"}";

    /// <summary>The test user's id.</summary>
    public const string TestOpenId = "3010001";

    private static readonly ClientSlot<ZelmSDK> _instance = new(() => new ZelmSDK());

    public ZelmSDKListener? listener;
    public bool bInit;
    public ConfigInfo? configInfo;

    private ZelmSDK() { }

    /// <summary>The single instance, made on first call.</summary>
    public static ZelmSDK getInstance() => _instance.Value;

    /// <summary>Forgets the instance: the state of a fresh process.</summary>
    internal static void ResetInstance() => _instance.Reset();

    private ZelmSDKListener Listener => listener ?? throw new InvalidOperationException("ZelmSDK has no listener: setListener must come before this call.");

    public void setListener(ZelmSDKListener? listener) => this.listener = listener;

    /// <summary>Initialises; answers onInitSuccess at once (again on later calls).</summary>
    public void init(bool debug)
    {
        var l = Listener;
        switch (Outcome("init"))
        {
            case SideOutcome.Succeed:
                bInit = true;
                l.onInitSuccess();
                break;
            case SideOutcome.Fail or SideOutcome.Cancel:
                l.onInitFailed(new ErrorMsg { code = "-1", msg = "init failed" });
                break;
        }
    }

    /// <summary>Signs the test user in at once.</summary>
    public void login(bool isAutoLogin)
    {
        var l = Listener;
        switch (Outcome("login"))
        {
            case SideOutcome.Succeed: l.onLoginSuccess(getUserInfo()); break;
            case SideOutcome.Fail: l.onLoginFailed(new ErrorMsg { code = "1002", msg = "login refused" }); break;
            case SideOutcome.Cancel: l.onLoginFailed(new ErrorMsg { code = "-1", msg = "login cancelled" }); break;
        }
    }

    /// <summary>
    /// How the stand-alone facade answers: as the installed native side says when it stands in for the
    /// channel SDKs (so that the failure road can be run too), else with success.
    /// </summary>
    private static SideOutcome Outcome(string kind) => StandIn?.OutcomeOf(kind) ?? SideOutcome.Succeed;

    private static ISdkStandIn? StandIn =>
        Korvane.Engine.GameEngine.CurrentOrNull is { } engine ? NativeBridge.For(engine).Side as ISdkStandIn : null;

    /// <summary>
    /// A new record of the test user; its token is the stand-in side's, one the dev server's channel login
    /// accepts (empty without such a side: there is no channel key to sign with).
    /// </summary>
    public UserInfo getUserInfo() => new(SdkJson.Write(new JsonObject
    {
        ["openid"] = TestOpenId, ["username"] = "zelm_player", ["access_token"] = StandIn?.IssueToken(TestOpenId) ?? "",
        ["device_id"] = "korvane-desktop-0001", ["user_state"] = "1", ["realname_state"] = 1, ["safe_state"] = "0",
        ["user_type"] = "1", ["user_source_type"] = 0, ["bind_email"] = "",
    }));

    /// <summary>The cached configuration, made on first call.</summary>
    public ConfigInfo getConfig() => configInfo ??= new ConfigInfo(TestConfigJson);

    public string getLanguage() => "zh-CN";

    public string getVersion() => "1.0.0";

    public bool setLanguage(string language) => true;

    public bool isGuest() => false;

    /// <summary>Answers the fixed test zone list.</summary>
    public void getServerList() => Listener.getServerListSuccess(TestZones);

    /// <summary>Answers the fixed test list of six products.</summary>
    public void getProductList() => Listener.getProductsSuccess(TestProducts);

    /// <summary>Writes the request to the engine log; no answer follows.</summary>
    public void pay(PayInfo pay) => Korvane.Engine.GameEngine.Current.Log.Info(pay.toString());

    public void share(string platform, string type, string shareParams) => Listener.onShareSuccess();

    public void showAccountCenter() { }

    public void showGift(string serverId, string roleId) { }

    public void notice(string type, string language, string server_id) { }

    public void exit() { }

    public void showExit() { }

    public bool localNotice(string id, string title, string msg, string data, int timestamp, int repeat) => true;

    public string getLocalNoticeData() => "1";

    public bool removeLocalNotice(string id) => true;

    public void SendLog(string eventType, string eventData, int policyType) =>
        Korvane.Engine.GameEngine.Current.Log.Info("事件类型:" + eventType + ";事件相关数据:" + eventData + ";数据上报策略:" + policyType + ";");

    public void SendAdLog(string eventType, string eventData) =>
        Korvane.Engine.GameEngine.Current.Log.Info("事件类型:" + eventType + ";事件相关数据:" + eventData + ";");

    /// <summary>Two open zones and a closed one.</summary>
    internal const string TestZones =
        """
        [
          { "zone_id": "2", "name": "二区", "sort": 2, "status": 1, "server_list": [
            { "server_id": "201", "name": "二区一服", "tags": "new", "online": 1, "sort": 1, "status": 1,
              "gateway_list": [ { "ip": "127.0.0.1", "port": "18601" } ] } ] },
          { "zone_id": "1", "name": "一区", "sort": 1, "status": 1, "server_list": [
            { "server_id": "102", "name": "一区二服", "tags": "", "online": 1, "sort": 5, "status": 1,
              "gateway_list": [ { "ip": "127.0.0.1", "port": "18601" } ] },
            { "server_id": "101", "name": "一区一服", "tags": "hot", "online": 1, "sort": 1, "status": 1,
              "gateway_list": [ { "ip": "127.0.0.1", "port": "18601" }, { "ip": "127.0.0.1", "port": "18602" } ] },
            { "server_id": "103", "name": "一区维护", "tags": "", "online": 0, "sort": 3, "status": 0, "gateway_list": [] } ] },
          { "zone_id": "9", "name": "测试区", "sort": 0, "status": 0, "server_list": [
            { "server_id": "901", "name": "测试服", "tags": "", "online": 1, "sort": 1, "status": 1, "gateway_list": [] } ] }
        ]
        """;

    /// <summary>Six products; the last repeats the id of the first.</summary>
    internal const string TestProducts =
        """
        [
          { "product_id": "korvane.gem.60", "channel_product_id": "zelm.gem.60", "price": 6, "name": "60 宝石", "icon": "gem_1" },
          { "product_id": "korvane.gem.300", "channel_product_id": "zelm.gem.300", "price": 30, "name": "300 宝石", "icon": "gem_2" },
          { "product_id": "korvane.gem.980", "channel_product_id": "zelm.gem.980", "price": 98, "name": "980 宝石", "icon": "gem_3" },
          { "product_id": "korvane.gem.1980", "channel_product_id": "zelm.gem.1980", "price": 198, "name": "1980 宝石", "icon": "gem_4" },
          { "product_id": "korvane.month", "channel_product_id": "zelm.month", "price": 30, "name": "月卡", "icon": "card" },
          { "product_id": "korvane.gem.60", "channel_product_id": "zelm.gem.60.promo", "price": 3, "name": "60 宝石 特惠", "icon": "gem_1" }
        ]
        """;
}
