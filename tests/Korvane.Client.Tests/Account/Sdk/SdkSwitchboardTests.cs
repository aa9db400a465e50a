/*
 * Checks how SdkManager turns one set of calls (init, login, logout, pay, exit) into the behaviour
 * of each channel. The channel number passed to SdkHost selects the listener and the branch taken,
 * and the transcript shows the result as "call" lines to the native side and "script" lines to the
 * Lua modules. Init runs in the SdkHost constructor unless init: false is given, and anything that
 * depends on an answer needs Settle afterwards. Tests clear the transcript once start-up is over,
 * so that only the calls under test are compared.
 */
using Korvane.Client.Account;
using Korvane.Client.Account.Channels.Tamsel;

namespace Korvane.Client.Tests.Account.Sdk;

public sealed class SdkSwitchboardTests
{
    // (channel, event 15 fired during Init, after the answers, whether a warning names the channel)
    [Theory]
    [InlineData(100, 1, 1, false)]
    [InlineData(101, 0, 1, false)]
    [InlineData(102, 1, 1, true)]
    [InlineData(201, 1, 1, true)]
    [InlineData(202, 1, 1, true)]
    [InlineData(301, 1, 1, false)]
    [InlineData(302, 1, 1, false)]
    [InlineData(401, 0, 1, false)]
    [InlineData(402, 0, 1, false)]
    [InlineData(501, 0, 1, false)]
    [InlineData(502, 0, 1, false)]
    [InlineData(503, 0, 1, false)]
    [InlineData(601, 1, 1, true)]
    [InlineData(602, 1, 1, true)]
    [InlineData(701, 0, 1, false)]
    [InlineData(702, 1, 1, true)]
    [InlineData(999, 1, 1, true)]
    public void Start_up_gets_event_15_once_for_every_channel(int channel, int duringInit, int afterAnswers, bool warned)
    {
        // The constructor runs Init but no frame, so the first count holds only events fired
        // directly by Init. Channel 101 goes from 0 to 1 with its answer, while channel 100 is at
        // 1 at once and must not fire again.
        using var host = new SdkHost(channel);
        Assert.Equal(duringInit, host.InitFinished);
        host.Settle();
        Assert.Equal(afterAnswers, host.InitFinished);
        Assert.Equal(warned, host.Warnings.Any(w => w.Contains("channel " + channel + " reports no SDK initialisation")));
        // Event 15 and IsSdkInit are separate: for the channels listed here start-up goes on
        // although no SDK has reported itself ready. An unknown number such as 999 is treated the
        // same way.
        Assert.Equal(channel is not (100 or 102 or 201 or 202 or 601 or 602 or 702 or 999), host.Sdk.IsSdkInit);
    }

    [Fact]
    public void A_later_initialisation_of_201_or_702_only_sets_the_flag()
    {
        // The block disposes the first host before the second is built, since both write the
        // process-wide configuration and SDK state.
        using (var uo = new SdkHost(201))
        {
            uo.Sdk.SDK_UO_Init();
            uo.Settle();
            Assert.True(uo.Sdk.IsSdkInit);
            Assert.Equal(1, uo.Sdk.SdkChannelId);
            // Start-up already fired the event for this channel, so the late answer must set the
            // flag without firing it a second time.
            Assert.Equal(1, uo.InitFinished);
            Assert.Contains("VantorSDKManager.OnSdkGetChannelIdCallback(1)", uo.Lines("script"));
        }
        using var belcar = new SdkHost(702);
        belcar.Sdk.SDK_Init_Belcar();
        belcar.Settle();
        Assert.True(belcar.Sdk.IsSdkInit);
        Assert.Equal(1, belcar.InitFinished);
    }

    [Fact]
    public void Channel_100_has_no_sdk()
    {
        using var host = new SdkHost(100);
        host.Settle();
        host.ClearTranscript();
        host.Sdk.SDK_Login(0);
        host.Sdk.SDK_Logout();
        host.Sdk.SDK_Exit();
        // Login and logout each produce one script callback and SDK_Exit produces nothing, in the
        // script or in the engine. Only SystemExit below requests the quit.
        Assert.Equal(["VantorSDKManager.OnIsSdkInitCallback()", "GlobalManager.OnGameToLogin()"], host.Lines("script"));
        Assert.Empty(host.Lines("call"));
        Assert.False(host.Engine.QuitRequested);
        host.Sdk.SystemExit();
        Assert.True(host.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(101, "VantorSDKManager")]
    [InlineData(201, "VantorSDKManager")]
    [InlineData(301, "ZelmSDKManager")]
    [InlineData(402, "SDKOstraMgr")]
    [InlineData(502, "SDKpomexMgr")]
    [InlineData(503, "SDKpomexMgr")]
    [InlineData(702, "SDKBelcarMgr")]
    [InlineData(601, "VantorSDKManager")]
    public void A_login_before_the_sdk_reported_initialisation_is_refused_on_the_channels_module(int channel, string module)
    {
        using var host = new SdkHost(channel, init: false);
        // Init was skipped, so the switchboard has to be told its channel before it can pick the
        // script module to answer on.
        host.Sdk.SetChannelId(channel);
        host.Sdk.SDK_Login(0);
        Assert.Equal([module + ".OnIsSdkInitCallback()"], host.Lines("script"));
        Assert.Empty(host.Lines("call"));
        // The flag is true after a refused login and turns false once a login call really goes
        // out, as the test for channel 201 shows.
        Assert.True(host.Sdk.IsSdkLogin);
    }

    [Fact]
    public void Channel_201_refuses_a_login_until_it_knows_its_sub_channel()
    {
        using var host = new SdkHost(201);
        // Set by hand to get past the initialisation check, so that the missing sub-channel is the
        // only reason left to refuse.
        host.Sdk.IsSdkInit = true;
        host.ClearTranscript();
        host.Sdk.SDK_Login(1);
        Assert.Equal(["VantorSDKManager.OnSdkGetChannelIdFailedCallback()"], host.Lines("script"));
        Assert.True(host.Sdk.IsSdkLogin);
        // Any other call with the same argument would be refused again; knowing the sub-channel is
        // what lets this one reach the native side.
        host.Sdk.SdkChannelId = 7;
        host.Sdk.SDK_Login(1);
        Assert.False(host.Sdk.IsSdkLogin);
        Assert.Equal(["com.vantorgamesdk.uo.android.VantorGameUOSdkCenter.SdkQQLogin()"], host.Lines("call"));
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    public void The_publisher_channels_log_out_to_the_login_screen_and_their_exit_does_not_quit(int channel)
    {
        using var host = new SdkHost(channel);
        host.ClearTranscript();
        host.Sdk.SDK_Logout();
        host.Sdk.SDK_Exit();
        // On channel 100 this call requests the quit; here it must leave the engine running and
        // add no script line.
        host.Sdk.SystemExit();
        Assert.Equal(["GlobalManager.OnGameToLogin()"], host.Lines("script"));
        Assert.False(host.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(301, "korvane.gem.60", "zelm.gem.60")]
    [InlineData(302, "korvane.gem.60", "ios.gem.60")]
    public void Publisher_payments_map_the_switchboard_arguments(int channel, string productId, string channelProductId)
    {
        using var host = new SdkHost(channel);
        // The product ids for the two stores are the 13th and 14th arguments: channel 301 sends
        // "zelm.gem.60" and 302 sends "ios.gem.60" as channel_product_id. The first argument goes
        // out unchanged as product_id.
        host.Sdk.SDK_Pay(productId, "user", "Hero", 0, 6, "order-1", "60 宝石", "", "extra", "", "", "", "ios.gem.60", "zelm.gem.60", "s1", "一区", "role-9");
        // The payment is read back from the engine log, recognised by its first key. Single also
        // fails the test if the payment was logged twice.
        string pay = host.EngineInfos.Single(l => l.StartsWith("{\"server_id\"", StringComparison.Ordinal));
        var o = System.Text.Json.Nodes.JsonNode.Parse(pay)!.AsObject();
        // Compares the order of the keys as well as their names, so moving a field breaks the
        // test.
        Assert.Equal(["server_id", "server_name", "role_id", "role_name", "product_id", "channel_product_id", "product_name", "game_price", "game_order", "extra"],
            o.Select(p => p.Key));
        Assert.Equal(productId, (string?)o["product_id"]);
        Assert.Equal(channelProductId, (string?)o["channel_product_id"]);
        Assert.Equal("role-9", (string?)o["role_id"]);
        Assert.Equal("Hero", (string?)o["role_name"]);
        Assert.Equal(6.0, (double)o["game_price"]!);
        Assert.Equal("order-1", (string?)o["game_order"]);
    }

    [Fact]
    public void Channel_702_starts_no_sdk_and_has_no_exit_dialog_but_reaches_the_aggregation_sdk_otherwise()
    {
        using var host = new SdkHost(702);
        Assert.DoesNotContain(host.Lines("call"), c => c.Contains("AggregateSdk"));
        // Start-up leaves this flag false on channel 702, and a login would then be refused before
        // reaching the SDK.
        host.Sdk.IsSdkInit = true;
        Assert.False(host.Sdk.isChannelHasExitDialog());
        host.Sdk.SDK_Login(0);
        host.Sdk.SDK_Logout();
        host.Sdk.SDK_EnterGame("{\"serverID\":\"s1\"}");
        host.Sdk.SDK_Pay("", "", "Hero", 0, 0, "", "", "", "{\"orderInfo\":{\"goodsID\":\"g1\"}}", "", "", "", "i", "a", "s1", "", "r1");
        host.Sdk.SystemExit();
        // Keeps what follows "AggregateSdk.", which is 13 characters long, and cuts calls with
        // arguments at the bracket: pay("...") becomes "pay", while "login()" stays whole. The
        // list therefore checks order and method names, not the argument texts.
        Assert.Equal(["login()", "logout()", "enterGame", "pay", "exit()"],
            host.Lines("call").Where(c => c.Contains("AggregateSdk")).Select(c => c[(c.IndexOf("AggregateSdk.", StringComparison.Ordinal) + 13)..]).Select(c => c.EndsWith("()", StringComparison.Ordinal) ? c : c[..c.IndexOf('(')]));
    }

    [Fact]
    public void Channel_101_pays_only_with_an_integer_uid()
    {
        using var host = new SdkHost(101);
        // None of the text arguments is an integer. The exception reaches the caller of SDK_Pay
        // directly, unlike one thrown by a message receiver, which the bridge logs.
        Assert.Throws<FormatException>(() => host.Sdk.SDK_Pay("abc", "", "", 1, 1, "", "", "", "", "", "", "", "", "", "", "", ""));
    }

    [Fact]
    public void Every_config_read_is_a_new_record_of_the_test_configuration()
    {
        using var host = new SdkHost(301);
        var a = host.Sdk.SDK_GetConfig();
        // SdkManager hands out a separate record on each call, whereas ZelmSDK below keeps
        // returning the same one.
        Assert.NotSame(a, host.Sdk.SDK_GetConfig());
        // The record's own channel id is "0" even though the host runs channel 301, so it does not
        // tell which channel is active.
        Assert.Equal("0", a.channelId);
        Assert.Same(ZelmSDK.getInstance().getConfig(), ZelmSDK.getInstance().getConfig());
    }

    [Theory]
    [InlineData("2024-05-01T09:59:59Z", 10, 0, 1714557600L)]          // later today
    [InlineData("2024-05-01T10:00:00Z", 10, 0, 1714557600L)]          // equal stays today
    [InlineData("2024-05-01T10:00:01Z", 10, 0, 1714557600L + 86400)]  // one second late: tomorrow
    public void Notice_time_stamps_move_to_tomorrow_once_the_time_has_passed(string now, int hour, int minute, long expected)
    {
        using var host = new SdkHost(100, init: false);
        // Both styles are needed to get a value of kind Utc. Otherwise the DateTimeOffset below
        // would apply the machine's time zone and the result would depend on where the test runs.
        var utc = DateTime.Parse(now, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
        // Returns the current time and the target time, both in Unix seconds. The target is the
        // given hour and minute in the given zone; at 10:00:01 the 10:00 of that day is over, so
        // 86400 seconds are added.
        var (stamp, target) = SdkManager.PushNotificationTimes(utc, TimeZoneInfo.Utc, hour, minute);
        Assert.Equal(new DateTimeOffset(utc).ToUnixTimeSeconds(), stamp);
        Assert.Equal(expected, target);
    }

    [Fact]
    public void Destroying_the_switchboard_asks_the_channel_exit()
    {
        using var host = new SdkHost(101);
        // Lets the start-up answers arrive and then clears their lines, so that the exit call is
        // the only one left to compare.
        host.Settle();
        host.ClearTranscript();
        // No frame runs after this, so the exit call has to be made during the destruction itself.
        Korvane.Engine.SceneObject.DestroyNow(host.SdkObject);
        Assert.Equal(["com.tamsel.druv.tamsel.MainActivity.exit()"], host.Lines("call"));
    }
}
