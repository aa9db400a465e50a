/*
 * Checks the Zelm channel: parsing of zones, configuration and user records, the login and payment
 * callbacks, and the same records seen from Lua. Most tests build an SdkHost for channel 301 or
 * 302 and read the script lines it recorded. The ZelmSDK singleton and the static product list are
 * shared state, so a test sets or resets what it depends on before acting. One test runs without
 * an SdkHost and installs its own native side in the bridge.
 */
using Korvane.Client.Account.Channels.Tamsel;
using Korvane.Client.Account.Native;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Engine.Native;

namespace Korvane.Client.Tests.Account.Sdk;

public sealed class ZelmChannelTests
{
    [Fact]
    public void The_zone_list_keeps_open_zones_and_servers_ordered_by_sort()
    {
        var zones = ZelmSDKListener.ParseZones(ZelmSDK.TestZones);
        Assert.Equal(["1", "2"], zones.Select(z => z.id));
        Assert.Equal(["101", "102"], zones[0].serverList.Select(s => s.id));
        // Each server must carry the id of the zone that holds it, here "1".
        Assert.Equal("1", zones[0].serverList[0].zoneId);
        Assert.Equal(2, zones[0].serverList[0].gates.Length);
        Assert.Equal("18602", zones[0].serverList[0].gates[1].port);
        // Comparing with an object of another type returns 1 instead of throwing.
        Assert.Equal(1, new ServerInfo().CompareTo("not a server"));
    }

    [Fact]
    public void A_login_sets_the_sub_channel_from_the_configuration_and_refills_the_products_keeping_the_first_of_a_repeated_id()
    {
        using var host = new SdkHost(301);
        // The configuration must be replaced before the login, which reads the sub-channel from
        // it. Text that is not a number gives 0 and does not stop the login.
        ZelmSDK.getInstance().configInfo = new ConfigInfo("{\"channel_id\":\"not a number\"}");
        host.Sdk.SDK_Login(0);
        Assert.Equal(0, host.Sdk.SdkChannelId);
        Assert.True(host.Sdk.IsSdkLogin);
        var scripts = host.Lines("script");
        // The channel id reaches scripts just before the login result, so a login handler can
        // already rely on it. The login line is compared only up to where the token starts.
        Assert.Equal("ZelmSDKManager.OnSdkGetChannelIdCallback(0)", scripts[^2]);
        Assert.StartsWith("ZelmSDKManager.OnLoginCallback(10010, \"\", \"3010001\", \"zelm_player\", \"", scripts[^1]);
        Assert.Equal(5, ZelmCallbackListener.productList.Count);
        // Two products share the id korvane.gem.60. The first, zelm.gem.60, stays in the list, and
        // the later promo entry only shows up in the debug log.
        Assert.Equal("zelm.gem.60", ZelmCallbackListener.productList["korvane.gem.60"].channelProductId);
        Assert.Contains(host.LogLines(DebugPro.ChannelDebugPro), l => l.Contains("korvane.gem.60") && l.Contains("zelm.gem.60.promo"));
    }

    [Fact]
    public void The_facade_signs_its_token_with_any_installed_side_that_stands_in_for_the_sdks()
    {
        using var frame = new FrameFixture();
        SdkState.Reset();
        Assert.Equal("", ZelmSDK.getInstance().getUserInfo().token);
        NativeBridge.For(frame.Engine).Install(new StandIn());
        Assert.Equal("signed:" + ZelmSDK.TestOpenId, ZelmSDK.getInstance().getUserInfo().token);
    }

    /// <summary>A side with no classes that signs tokens with a visible prefix.</summary>
    private sealed class StandIn : INativeSide, ISdkStandIn
    {
        public void Attach(NativeBridge bridge) { }
        /// <summary>
        /// Reports no classes at all, so the token asserted above can only come through
        /// ISdkStandIn.
        /// </summary>
        public bool HasClass(string className) => false;
        public object? GetStaticField(string className, string fieldName) => null;
        public object? CallStatic(string className, string methodName, object?[] args) => null;
        public object? CallInstance(NativeObject target, string methodName, object?[] args) => null;
        public SideOutcome OutcomeOf(string kind) => SideOutcome.Fail;
        public string IssueToken(string uid) => "signed:" + uid;
    }

    [Fact]
    public void The_publisher_sdk_needs_its_listener_before_init()
    {
        using var host = new SdkHost(301, init: false);
        // The host is built with init off, which leaves the init call to this test. Clearing the
        // listener first makes that call throw.
        ZelmSDK.getInstance().setListener(null);
        Assert.Throws<InvalidOperationException>(() => ZelmSDK.getInstance().init(true));
    }

    [Theory]
    [InlineData("{\"user_state\":\"\",\"safe_state\":\"12\"}", 0L, 12L)]
    [InlineData("{\"user_state\":\"3\"}", 3L, 0L)]
    public void User_records_parse_their_64_bit_fields_only_when_not_empty(string json, long userState, long safeState)
    {
        // An empty field and an absent one both give 0: the first row has user_state "" and gets
        // 0, while its safe_state "12" parses to 12.
        var user = new UserInfo(json);
        Assert.Equal(userState, user.userState);
        Assert.Equal(safeState, user.safeState);
    }

    /// <summary>
    /// Only empty or missing values skip the parse; "vip" reaches it and the constructor throws.
    /// </summary>
    [Fact]
    public void A_64_bit_field_that_is_not_an_integer_fails_the_record() =>
        Assert.Throws<FormatException>(() => new UserInfo("{\"user_type\":\"vip\"}"));

    [Fact]
    public void Native_answers_reach_the_publisher_listener_by_their_text_entries()
    {
        using var host = new SdkHost(302);
        // On this channel the entry name itself tells the outcome, and the error code stays a
        // string in the script call.
        host.Answer("loginFailed", "{\"code\":\"E1\",\"msg\":\"nope\"}");
        Assert.Equal("ZelmSDKManager.OnLoginCallback(\"E1\", \"nope\")", host.Lines("script").Last());
        Assert.False(host.Sdk.IsSdkLogin);
        host.Answer("payFailed", "{\"code\":\"P1\",\"msg\":\"declined\"}");
        Assert.Equal("ZelmSDKManager.OnPayCallback(\"P1\", \"declined\")", host.Lines("script").Last());
        // The body is not parsed: the script gets 10010 and the entry name, so text that is not
        // JSON does no harm.
        host.Answer("paySuccess", "ignored");
        Assert.Equal("ZelmSDKManager.OnPayCallback(10010, \"paySuccess\")", host.Lines("script").Last());
        host.Answer("initFailed", "{\"code\":\"I1\",\"msg\":\"down\"}");
        Assert.False(host.Sdk.IsSdkInit);
        // Scripts are told that init has finished even when it failed, so they must read IsSdkInit
        // to learn the result.
        Assert.Equal("ZelmSDKManager.OnIsSdkInitCallback()", host.Lines("script").Last());
    }

    [Fact]
    public void Scripts_reach_the_configuration_and_user_records()
    {
        using var host = new SdkHost(301, scripts: true);
        // The pieces join into one Lua chunk, so the space ending each piece keeps the statements
        // apart. Any returned value that is not a string turns into null below and fails the
        // comparison.
        var answer = host.Lua!.DoString(
            "local c = SdkManager.Instance:SDK_GetConfig() " +
            "local u = SdkManager.Instance:SDK_GetUserInfo() " +
            "local mine = ConfigInfo.New('{\"appid\":\"a1\"}') " +
            "return c.channelId, u.openId, mine.appId")!;
        Assert.Equal(["0", ZelmSDK.TestOpenId, "a1"], answer.Select(v => v as string));
    }
}
