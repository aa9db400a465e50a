/*
 * Checks the Belcar channel, which passes payments and role reports to an aggregation SDK as JSON
 * records and turns its answers into script calls. Each test starts channel 701 in an SdkHost and
 * calls Settle so that init is over before it acts. Outcomes come from the desktop side's
 * settings, per operation, or from answers fed in by hand. Results are then read from the "call",
 * "script" and "answer" transcripts, the logs and the preference store.
 */
using Korvane.Engine.Native;
using Korvane.Client.Account.Channels.Belcar;
using Korvane.Client.Frame;
using Korvane.Native.Desktop;

namespace Korvane.Client.Tests.Account.Sdk;

public sealed class BelcarChannelTests
{
    /// <summary>
    /// Takes the latest pay call, and throws when there is none, so a payment that was not passed
    /// on fails the test here.
    /// </summary>
    private static string PayCall(SdkHost host) => host.Lines("call").Last(c => c.Contains("AggregateSdk.pay("));

    /// <summary>
    /// The order has no role part, and its count "x" is not a number. The record still goes out
    /// complete, with 0 for the count and empty texts for the role.
    /// </summary>
    [Fact]
    public void A_payment_with_only_an_order_passes_a_role_with_every_field_at_its_default()
    {
        using var host = new SdkHost(701);
        host.Settle();
        host.Sdk.SDK_Pay("", "", "Hero", 0, 0, "", "", "", "{\"orderInfo\":{\"goodsID\":\"g1\",\"price\":6,\"count\":\"x\"}}", "", "", "", "i", "a", "s1", "", "r1");
        string call = PayCall(host);
        // The transcript quotes the JSON argument, so its inner quotes appear with a backslash and
        // the expected text has to escape both.
        Assert.Contains("\\\"goodsID\\\":\\\"g1\\\"", call);
        Assert.Contains("\\\"price\\\":6", call);
        Assert.Contains("\\\"count\\\":0", call);
        Assert.Contains("\\\"serverName\\\":\\\"\\\",\\\"serverID\\\":\\\"\\\"", call);
        Assert.Contains(host.LogLines(DebugPro.ChannelSdk), l => l == "sdkBelcar Pay：iosID:i androidId:a roleId:r1 roleName:HerocpSid:s1 extra:{\"orderInfo\":{\"goodsID\":\"g1\",\"price\":6,\"count\":\"x\"}}");
    }

    /// <summary>
    /// The text is parsed before the native call, so a bad one throws to the caller and the SDK
    /// sees nothing.
    /// </summary>
    [Fact]
    public void A_payment_text_that_is_not_json_fails_before_the_aggregation_sdk()
    {
        using var host = new SdkHost(701);
        host.Settle();
        Assert.Throws<FormatException>(() => host.Sdk.SDK_Pay("", "", "", 0, 0, "", "", "", "orderInfo=1", "", "", "", "", "", "", "", ""));
        Assert.DoesNotContain(host.Lines("call"), c => c.Contains("AggregateSdk.pay("));
    }

    /// <summary>
    /// Three payments run in one host with the outcomes cancel, success and failure. A cancel tells
    /// the script nothing, success sends 10010 and failure 9999.
    /// </summary>
    [Fact]
    public void Cancel_then_success_reaches_the_scripts_once_and_marks_the_first_purchase()
    {
        using var host = new SdkHost(701, new DesktopSideSettings { ChannelId = 701, Operations = { ["pay"] = SideOutcome.Cancel } });
        host.Settle();
        // The goodsID in this record names the first-purchase mark, giving gem.980_firstPay.
        const string extra = "{\"orderInfo\":{\"goodsID\":\"gem.980\",\"cpOrderID\":\"CP-7\"},\"roleInfo\":{\"gameRoleID\":\"r1\"}}";
        host.Sdk.SDK_Pay("", "", "", 0, 0, "", "", "", extra, "", "", "", "", "", "", "", "");
        host.Settle();
        Assert.DoesNotContain(host.Lines("script"), l => l.Contains("OnPayCallback"));
        // The settings are read at each payment, so changing them here affects the next one
        // without a new host.
        host.Side.Settings.Operations["pay"] = SideOutcome.Succeed;
        host.Sdk.SDK_Pay("", "", "", 0, 0, "", "", "", extra, "", "", "", "", "", "", "", "");
        host.Settle();
        // Compares the whole filtered list, so a late callback from the cancelled payment would
        // fail it too.
        Assert.Equal(["SDKBelcarMgr.OnPayCallback(10010, \"paySuccess\")"], host.Lines("script").Where(l => l.Contains("OnPayCallback")));
        Assert.Equal(1, host.Engine.Store.GetInt("gem.980_firstPay"));
        host.Side.Settings.Operations["pay"] = SideOutcome.Fail;
        host.Sdk.SDK_Pay("", "", "", 0, 0, "", "", "", extra, "", "", "", "", "", "", "", "");
        host.Settle();
        Assert.Equal("SDKBelcarMgr.OnPayCallback(9999, \"payFailed\")", host.Lines("script").Last());
    }

    /// <summary>
    /// The script gets the same login callback as after a normal login, but the flag is not
    /// touched.
    /// </summary>
    [Fact]
    public void A_switch_of_account_is_a_fresh_login_that_leaves_the_login_flag_alone()
    {
        using var host = new SdkHost(701);
        host.Settle();
        // Set to false on purpose, so that a handler which turned the flag on would be noticed.
        host.Sdk.IsSdkLogin = false;
        host.Answer("onSwitchAccountSuccess", "{\"uid\":\"u2\",\"userName\":\"Second\",\"token\":\"t2-0123456789\"}");
        Assert.Equal("SDKBelcarMgr.OnLoginCallback(10010, \"\", \"u2\", \"Second\", \"t2-0***\")", host.Lines("script").Last());
        Assert.False(host.Sdk.IsSdkLogin);
        Assert.Contains("#Belcar Sdk  切换账号成功# userInfo uid=u2 userName=Second", host.LogLines(DebugPro.ChannelSdk));
        // This answer has a message but no code, and the script receives 0 in the code's place.
        host.Answer("onLoginFailed", "{\"errMsg\":\"denied\"}");
        Assert.Equal("SDKBelcarMgr.OnLoginCallback(0, \"denied\")", host.Lines("script").Last());
    }

    /// <summary>
    /// The token is long-lived enough to be worth hiding, so the log may show its first four
    /// characters only.
    /// </summary>
    [Fact]
    public void The_records_in_the_log_mask_the_token_and_unsupported_callbacks_only_log()
    {
        using var host = new SdkHost(701);
        host.Settle();
        host.Sdk.SDK_Login(0);
        host.Settle();
        // Issued again with the same key and user id, this equals the token of the login above,
        // which lets the test search for it.
        string token = ChannelTokens.Issue(ChannelTokens.DefaultKey, "7010001");
        Assert.Contains(host.LogLines(DebugPro.ChannelSdk), l => l.StartsWith("#Belcar Sdk  登陆成功# userInfo:", StringComparison.Ordinal) && l.Contains(token[..4] + "***"));
        Assert.DoesNotContain(MyDebugger.MDicLogCache!.Values, c => c.GetAllLog().Contains(token));
        // These two callbacks have no behaviour here: each adds one "not implemented" line, raises
        // no error and ignores its text.
        host.Answer("onSucceed", "anything");
        host.Answer("onFailed", "anything");
        Assert.Empty(host.Errors);
        Assert.Equal(2, host.LogLines(DebugPro.ChannelDebugPro).Count(l => l.Contains("not implemented")));
    }

    /// <summary>
    /// The back key only informs the script, which decides what to do. SystemExit asks the SDK
    /// first, and the engine quits once onExitSuccess has come back.
    /// </summary>
    [Fact]
    public void The_back_key_and_the_exit_request_go_to_the_game_while_the_system_exit_leaves_through_the_sdk()
    {
        using var host = new SdkHost(701);
        host.Settle();
        Assert.False(host.Sdk.isChannelHasExitDialog());
        host.Answer("onKeyBack", "");
        Assert.Equal("GlobalManager.OnGameQuit()", host.Lines("script").Last());
        host.Sdk.SystemExit();
        host.Settle();
        Assert.True(host.Engine.QuitRequested);
        Assert.Contains("Main Camera.onExitSuccess(\"\")", host.Lines("answer"));
    }

    /// <summary>
    /// Fields missing from the script's record are filled with empty texts in a fixed order, so
    /// even {} makes a valid report. A JSON array is no record and throws.
    /// </summary>
    [Fact]
    public void Role_reports_pass_the_scripts_record()
    {
        using var host = new SdkHost(701);
        host.Settle();
        // Drops the init calls, so that the count of 2 below covers the two role reports alone.
        host.ClearTranscript();
        host.Sdk.SDK_CreateRole("{\"gameRoleName\":\"Hero\",\"gameRoleLevel\":\"1\"}");
        host.Sdk.SDK_UpdateRole("{}");
        Assert.Equal(2, host.Lines("call").Count);
        Assert.Contains("createRole(\"{\\\"serverName\\\":\\\"\\\",\\\"serverID\\\":\\\"\\\",\\\"gameRoleName\\\":\\\"Hero\\\"", host.Lines("call")[0]);
        Assert.Throws<FormatException>(() => host.Sdk.SDK_EnterGame("[1]"));
    }
}
