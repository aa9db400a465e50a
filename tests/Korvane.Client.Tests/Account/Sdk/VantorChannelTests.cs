/*
 * Drives the Vantor channel adapters through an SdkHost built for channel id 101, 102 or 201 and
 * checks what leaves them. A test calls the SDK facade or hands a JSON answer to a listener entry
 * with Answer. It then reads the script calls, native calls, log lines, errors or flags that the
 * host recorded. Channels 101 and 102 are answered through one entry name and 201 through another.
 * Settle lets pending answers arrive, so its place before or after a call decides which answer a
 * test sees.
 */
using Korvane.Engine.Native;
using Korvane.Client.Account.Channels.Vantor;
using Korvane.Client.Frame;
using Korvane.Native.Desktop;

namespace Korvane.Client.Tests.Account.Sdk;

public sealed class VantorChannelTests
{
    /// <summary>
    /// The entry names come from nameof, so renaming a listener method breaks the build here
    /// instead of sending answers to an entry that no longer exists.
    /// </summary>
    private const string Entry = nameof(VantorCallbackListerner.OnVantorGameSdkCallback);
    private const string UoEntry = nameof(VantorUOCallbackListerner.OnVantorGameUOSdkCallback);

    [Fact]
    public void A_failed_login_still_marks_the_login_answered_and_passes_code_and_data()
    {
        using var host = new SdkHost(101);
        host.Settle();
        host.Sdk.SDK_Login(0);
        // There is no Settle between the login and this check, so the flag is still false and the
        // answer written below is the one under test.
        Assert.False(host.Sdk.IsSdkLogin);
        host.Answer(Entry, "{\"callbackType\":\"Login\",\"code\":200,\"data\":\"account locked\"}");
        // The flag records that a login was answered, not that it succeeded: code 200 sets it too.
        // The outcome has to be read from the code passed to the script.
        Assert.True(host.Sdk.IsSdkLogin);
        Assert.Equal("VantorSDKManager.OnLoginCallback(200, \"account locked\")", host.Lines("script").Last());
        Assert.Contains("OnLoginCallback：Error = 200，Error Info = account locked", host.LogLines(VantorGameSdk.LogChannel));
    }

    [Fact]
    public void A_successful_login_logs_uid_and_nickname_but_never_the_token()
    {
        using var host = new SdkHost(101);
        host.Settle();
        host.Sdk.SDK_Login(0);
        host.Settle();
        // Rebuilds the token from the default key and the uid the login reports, so that the exact
        // string can be searched for in each cached log channel and in the transcript.
        string token = ChannelTokens.Issue(ChannelTokens.DefaultKey, "1010001");
        Assert.Contains("OnLoginCallback，uid = 1010001", host.LogLines(VantorGameSdk.LogChannel));
        Assert.Contains("OnLoginCallback，nickname = player101", host.LogLines(VantorGameSdk.LogChannel));
        Assert.DoesNotContain(MyDebugger.MDicLogCache!.Values, c => c.GetAllLog().Contains(token));
        Assert.DoesNotContain(host.Transcript, l => l.Contains(token));
    }

    [Fact]
    public void Unhandled_types_do_nothing_and_a_message_without_a_type_fails_before_dispatch()
    {
        using var host = new SdkHost(101);
        host.Settle();
        // Start-up leaves its own script lines; without this clear the Assert.Empty on them would
        // fail.
        host.ClearTranscript();
        host.Answer(Entry, "{\"callbackType\":\"UserCenter\",\"code\":10010,\"data\":\"\"}");
        host.Answer(Entry, "{\"callbackType\":\"Whatever\",\"code\":10010,\"data\":\"\"}");
        Assert.Empty(host.Lines("script"));
        Assert.Empty(host.Errors);
        // One answer is valid JSON without callbackType and the next is not JSON. Each adds one
        // listener error, and since the list was empty just above, the total is exactly 2.
        host.Answer(Entry, "{\"code\":10010}");
        host.Answer(Entry, "not json");
        Assert.Equal(2, host.Errors.Count(e => e.Contains("VantorCallbackListerner")));
    }

    [Fact]
    public void A_success_missing_a_key_the_handler_reads_fails_that_handler()
    {
        using var host = new SdkHost(101);
        host.Settle();
        // Code 10010 takes the success path, which reads uid from data. Only nickname is given, so
        // the handler stops with an error naming the key, before any script callback.
        host.Answer(Entry, "{\"callbackType\":\"Login\",\"code\":10010,\"data\":{\"nickname\":\"n\"}}");
        Assert.Contains(host.Errors, e => e.Contains("\"uid\""));
        Assert.DoesNotContain(host.Lines("script"), l => l.Contains("OnLoginCallback"));
    }

    [Fact]
    public void Vantor_payments_answer_with_their_order_numbers_and_mask_the_signature_in_the_log()
    {
        // The "pay" operation is set to fail, so the native side refuses the order when the second
        // Settle delivers its answer.
        using var host = new SdkHost(101, new DesktopSideSettings { ChannelId = 101, Operations = { ["pay"] = SideOutcome.Fail } });
        host.Settle();
        host.Sdk.SDK_Pay("1010001", "player", "Hero", 600, 60, "CP-1", "gems", "body", "ext", "http://127.0.0.1/notify", "SIGNATURE-0123456789", "", "", "", "s1", "", "");
        host.Settle();
        // Masking keeps the first four characters and adds three stars: SIGNATURE-0123456789
        // becomes SIGN***.
        Assert.Contains("SdkPay，order_sign = SIGN***", host.LogLines(VantorGameSdk.LogChannel));
        Assert.DoesNotContain(host.LogLines(VantorGameSdk.LogChannel), l => l.Contains("SIGNATURE-0123456789"));
        // The recorded native call shows the signature masked as well. The "2682" argument is not
        // among the values given to SDK_Pay; the channel code adds it.
        Assert.Contains("com.tamsel.druv.tamsel.MainActivity.pay(1010001, \"player\", \"Hero\", \"2682\", 600, 60, \"CP-1\", \"gems\", \"body\", \"ext\", \"http://127.0.0.1/notify\", \"SIGN***\")", host.Lines("call"));
        Assert.DoesNotContain(host.Transcript, l => l.Contains("SIGNATURE-0123456789") || l.Contains("7c3b9a18f2e64d05b6a1c8e4f0392d7b"));
        // A refusal still carries the caller's order number CP-1, so scripts can match it to the
        // purchase; the second order number is empty.
        Assert.Equal("VantorSDKManager.OnPayCallback(200, \"CP-1\", \"\", \"payment refused\")", host.Lines("script").Last());
    }

    [Theory]
    [InlineData(1, "SdkQQLogin", "SdkLogin-QQ")]
    [InlineData(2, "SdkWXLogin", "SdkLogin-WeiXin")]
    [InlineData(3, "SdkLogin", "SdkLogin-Normal")]
    public void The_uo_login_type_picks_the_native_login(int type, string method, string log)
    {
        using var host = new SdkHost(201);
        // Init flag and sub-channel are set by hand, so the login runs without waiting for a
        // native init answer. The transcript is then cleared so that the login must be the one
        // native call left.
        host.Sdk.IsSdkInit = true;
        host.Sdk.SdkChannelId = 1;
        host.ClearTranscript();
        host.Sdk.SDK_Login(type);
        Assert.Equal(["com.vantorgamesdk.uo.android.VantorGameUOSdkCenter." + method + "()"], host.Lines("call"));
        Assert.Contains(log, host.LogLines(VantorUOGameSdk.LogChannel));
    }

    [Fact]
    public void The_uo_exit_answer_asks_the_game_or_quits()
    {
        using var host = new SdkHost(201);
        // Both answers have code 0, so data alone decides: 1 hands the exit to the game script and
        // leaves the engine running, 0 requests the engine's quit.
        host.Answer(UoEntry, "{\"callbackType\":\"Exit\",\"code\":0,\"data\":1}");
        Assert.Equal("GlobalManager.OnGameQuit()", host.Lines("script").Last());
        Assert.False(host.Engine.QuitRequested);
        host.Answer(UoEntry, "{\"callbackType\":\"Exit\",\"code\":0,\"data\":0}");
        Assert.True(host.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(0, "OnAntiAddictionQueryCallback，= Type1")]
    [InlineData(1, "OnAntiAddictionQueryCallback，= Type2")]
    [InlineData(7, "OnAntiAddictionQueryCallback，= Type3")]
    public void The_uo_anti_addiction_answer_is_logged_by_kind(int data, string line)
    {
        using var host = new SdkHost(201);
        // The number is appended as bare JSON. 0 and 1 have lines of their own, while 7 shows a
        // value outside them falling to the third.
        host.Answer(UoEntry, "{\"callbackType\":\"AntiAddictionQuery\",\"code\":10010,\"data\":" + data + "}");
        Assert.Contains(line, host.LogLines(VantorUOGameSdk.LogChannel));
    }

    [Fact]
    public void The_ios_listener_judges_payments_on_state_and_logins_on_status()
    {
        using var host = new SdkHost(102);
        // A payment with status "success" but no state counts as failed, and err is passed on as
        // the string "17". The next answer has state "success" and yields the number 10010.
        host.Answer(Entry, "{\"type\":\"payment\",\"body\":{\"status\":\"success\",\"outTradeNo\":\"CP-2\",\"err\":\"17\",\"message\":\"no state\"}}");
        Assert.Equal("VantorSDKManager.OnPayCallback(\"17\", \"CP-2\", \"\", \"no state\")", host.Lines("script").Last());
        host.Answer(Entry, "{\"type\":\"payment\",\"body\":{\"state\":\"success\",\"outTradeNo\":\"CP-3\",\"vantorOrderNo\":\"V9\"}}");
        Assert.Equal("VantorSDKManager.OnPayCallback(10010, \"CP-3\", \"V9\", \"\")", host.Lines("script").Last());
        // Logins are judged on status instead. The missing nickname becomes an empty string, and
        // the access key is recorded as its first four characters plus stars.
        host.Answer(Entry, "{\"type\":\"login\",\"body\":{\"status\":\"success\",\"uid\":\"u1\",\"accessKey\":\"key-0123456789\"}}");
        Assert.Equal("VantorSDKManager.OnLoginCallback(10010, \"\", \"u1\", \"\", \"key-***\")", host.Lines("script").Last());
        Assert.Contains("登陆成功，uid = u1", host.LogLines(VantorGameSdk.LogChannel));
        host.Answer(Entry, "{\"type\":\"Init\",\"body\":{\"status\":\"success\"}}");
        Assert.True(host.Sdk.IsSdkInit);
        Assert.Equal(1, host.InitFinished);
    }

    [Fact]
    public void The_uo_sdk_logs_its_arguments_one_line_each()
    {
        using var host = new SdkHost(201);
        host.Sdk.SDK_LevelUp("s1", "Hero", 42, 7, "t1", "3");
        host.Sdk.SDK_NotifyZone("r1", "Hero", "s1", "一区", "5");
        // The order of the lines is checked too. The server id 2685 and its name come from the
        // channel code, while the caller's s1 and zone name appear as the cp values.
        Assert.Equal(
        [
            "SdkLevelUp，roleName = Hero", "SdkLevelUp，roleId = 42", "SdkLevelUp，level = 7", "SdkLevelUp，roleLevelupTime = t1", "SdkLevelUp，viplv = 3",
            "SdkChooseServer，serverId = 2685", "SdkChooseServer，serverName = vantor区", "SdkChooseServer，cpServerId = s1", "SdkChooseServer，cpServerName = 一区",
        ], host.LogLines(VantorUOGameSdk.LogChannel).Where(l => l.StartsWith("SdkLevelUp", StringComparison.Ordinal) || l.StartsWith("SdkChooseServer", StringComparison.Ordinal)));
    }
}
