/*
 * Checks the Ostra, Pomex and Morrat channels from both sides: what the client calls on the native
 * activity, and what it does with the answers that come back. Each test builds an SdkHost for a
 * channel number, which already runs the SDK's init, then calls the Sdk or feeds a native answer
 * with Answer. The effects are read from transcripts, "call" for native calls and "script" for
 * calls into Lua, and from the logs and the preference store. Settle lets pending answers arrive,
 * and ClearTranscript drops the init calls where a test compares the whole list.
 */
using Korvane.Engine.Native;
using Korvane.Client.Account.Channels.Ostra;
using Korvane.Client.Config;
using Korvane.Client.Frame;

namespace Korvane.Client.Tests.Account.Sdk;

/// <summary>The SDKs that live in the current activity: Ostra (401, 402), Pomex (501, 502) and Morrat (503).</summary>
public sealed class ActivityChannelTests
{
    [Theory]
    [InlineData(401)]
    [InlineData(501)]
    [InlineData(503)]
    public void Init_starts_the_sdk_and_names_the_callback_object(int channel)
    {
        // No init call is made here because building the host has already done it.
        using var host = new SdkHost(channel);
        // Calls on an object are written with a leading "<", so the filter leaves out the static
        // ones.
        var activityCalls = host.Lines("call").Where(c => c.StartsWith("<", StringComparison.Ordinal)).ToList();
        Assert.Equal(["<com.tamsel.druv.tamsel.MainActivity$Instance>.Init(true)", "<com.tamsel.druv.tamsel.MainActivity$Instance>.SetCallbackObjName(\"Main Camera\")"], activityCalls);
        // Class handles opened on the way to the activity have to be closed again by the end of
        // init.
        Assert.Equal(0, host.Bridge.OpenClassHandles);
    }

    /// <summary>
    /// A missing nickname reaches the script as null and not as an empty text. The token is cut to
    /// its first four characters, "tok-0123456789" to "tok-***", in the transcript.
    /// </summary>
    [Fact]
    public void An_ostra_login_without_nickname_passes_nil_and_a_failure_clears_the_login_flag()
    {
        using var host = new SdkHost(401);
        host.Answer("OnLoginSuccess", "{\"data\":{\"id\":\"77\",\"token\":\"tok-0123456789\"}}");
        Assert.Equal("SDKOstraMgr.OnLoginCallback(10010, \"\", \"77\", null, \"tok-***\")", host.Lines("script").Last());
        Assert.True(host.Sdk.IsSdkLogin);
        Assert.DoesNotContain(host.LogLines(DebugPro.ChannelDebugPro), l => l.Contains("tok-0123456789"));
        // The code comes as a number and is passed on as the text "1002"; a failure has only two
        // arguments, and the login flag set above is cleared.
        host.Answer("OnLoginFailed", "{\"code\":1002,\"msg\":\"bad\"}");
        Assert.Equal("SDKOstraMgr.OnLoginCallback(\"1002\", \"bad\")", host.Lines("script").Last());
        Assert.False(host.Sdk.IsSdkLogin);
    }

    /// <summary>
    /// A failed init leaves the flag off and fires no event, yet the script callback still runs.
    /// The later success must then work as if it were the first.
    /// </summary>
    [Fact]
    public void An_init_failure_then_a_success_ends_initialised_with_one_event_per_success()
    {
        using var host = new SdkHost(402, new Korvane.Native.Desktop.DesktopSideSettings { ChannelId = 402, Mode = SideOutcome.Fail });
        host.Settle();
        Assert.False(host.Sdk.IsSdkInit);
        Assert.Equal(0, host.InitFinished);
        Assert.Contains("SDKOstraMgr.OnIsSdkInitCallback()", host.Lines("script"));
        host.Answer(nameof(SDKOstraCallbackListener.OnInitSuccess), "");
        Assert.True(host.Sdk.IsSdkInit);
        Assert.Equal(1, host.InitFinished);
    }

    /// <summary>
    /// The role id 9000000001 is beyond the 32-bit limit of 2147483647, so it shows that the id is
    /// handled as a long before it becomes text.
    /// </summary>
    [Fact]
    public void Level_reports_reach_ostra_as_decimal_texts_and_never_pomex_or_morrat()
    {
        using var ostra = new SdkHost(401);
        ostra.Settle();
        ostra.ClearTranscript();
        ostra.Sdk.SDK_LevelUp("s1", "Hero", 9000000001, 12, "2024-01-01", "3");
        // The native order differs from the caller's: server, role id, name, level. The last two
        // arguments are not passed on.
        Assert.Equal(["<com.tamsel.druv.tamsel.MainActivity$Instance>.SubmitRoleInfo(\"s1\", \"9000000001\", \"Hero\", \"12\")"], ostra.Lines("call"));
        ostra.Settle();
        Assert.Contains("角色数据上报成功!", ostra.LogLines(SDKOstraCallbackListener.OstraLog));
        // Here too the order changes to server, role, name, level, and the zone name is left out.
        ostra.Sdk.SDK_NotifyZone("r1", "Hero", "s1", "一区", "3");
        Assert.Equal("<com.tamsel.druv.tamsel.MainActivity$Instance>.ServerLogin(\"s1\", \"r1\", \"Hero\", \"3\")", ostra.Lines("call").Last());

        foreach (int channel in new[] { 501, 503 })
        {
            using var host = new SdkHost(channel);
            host.ClearTranscript();
            host.Sdk.SDK_LevelUp("s1", "Hero", 1, 12, "", "3");
            host.Sdk.SDK_NotifyZone("r1", "Hero", "s1", "一区", "3");
            Assert.Empty(host.Lines("call"));
        }
    }

    /// <summary>
    /// Two purchases of one product must write the mark once but call the script twice.
    /// </summary>
    [Fact]
    public void Pomex_marks_the_first_purchase_of_a_product_once_and_tells_the_scripts_every_time()
    {
        using var host = new SdkHost(501);
        // The mark is named after this stored product id, so it has to be set before the answer
        // arrives.
        ToolsPlayerPrefs.SetString("iap_pid", "gem.60");
        host.Answer("OnPaySuccess", "{\"productId\":\"gem.60\",\"orderId\":\"o1\"}");
        // The 5 replaces the mark's normal 1, so a second write would be seen; it is still 5
        // afterwards.
        host.Engine.Store.SetInt("gem.60_firstPay", 5);
        host.Answer("OnPaySuccess", "{\"productId\":\"gem.60\",\"orderId\":\"o2\"}");
        Assert.Equal(5, host.Engine.Store.GetInt("gem.60_firstPay"));
        Assert.Equal(2, host.Lines("script").Count(l => l == "SDKpomexMgr.OnPayCallback(10010, \"paySuccess\")"));
        // An answer that cannot be parsed stops before the script call, so the count stays at 2.
        host.Answer("OnPaySuccess", "not json");
        Assert.Equal(2, host.Lines("script").Count(l => l.Contains("OnPayCallback")));
    }

    /// <summary>
    /// Each channel keeps its pending product under a key of its own. When the key is absent, -1
    /// takes its place in the mark's name, even though the answer itself names product "p".
    /// </summary>
    [Theory]
    [InlineData(501, "iap_pid")]
    [InlineData(503, "morratiap_pid")]
    public void Without_a_pending_product_the_mark_is_minus_one(int channel, string key)
    {
        using var host = new SdkHost(channel);
        Assert.False(host.Engine.Store.HasKey(key));
        host.Answer("OnPaySuccess", "{\"productId\":\"p\",\"orderId\":\"o\"}");
        Assert.Equal(1, host.Engine.Store.GetInt("-1_firstPay"));
    }

    /// <summary>
    /// Had the purchase been reported before the id was stored, the mark would carry -1 in its
    /// name. It is the Android id gem.300 that counts here, not ios.gem.
    /// </summary>
    [Fact]
    public void The_desktop_sdk_stores_the_pending_product_before_it_reports_the_purchase()
    {
        using var host = new SdkHost(503);
        host.Settle();
        host.Sdk.SDK_Pay("", "", "Hero", 0, 0, "", "", "", "ext", "", "", "", "ios.gem", "gem.300", "s1", "", "r1");
        host.Settle();
        Assert.Equal(1, host.Engine.Store.GetInt("gem.300_firstPay"));
        Assert.Contains(host.LogLines(DebugPro.ChannelDebugPro), l => l.Contains("SDKMorratAndroid Pay：productId:gem.300 roleId:r1 roleName:Hero cpSid:s1 extra:ext"));
        Assert.Contains(host.LogLines(DebugPro.ChannelDebugPro), l => l.Contains("sdkMorrat Pay：iosID:ios.gem androidId:gem.300 roleId:r1 roleName:HerocpSid:s1 extra:ext"));
    }

    /// <summary>
    /// Channel 503 has no script module of its own for login: it calls the one Pomex uses, and
    /// reads the fields UserID, UserToken and nickname from its answer.
    /// </summary>
    [Fact]
    public void Morrat_answers_the_pomex_module_with_its_own_log_line()
    {
        using var host = new SdkHost(503);
        host.Answer("OnLoginSuccess", "{\"UserID\":\"u5\",\"UserToken\":\"t-0123456789\",\"BindType\":\"google\",\"nickname\":\"Mo\"}");
        Assert.Equal("SDKpomexMgr.OnLoginCallback(10010, \"\", \"u5\", \"Mo\", \"t-01***\")", host.Lines("script").Last());
        Assert.Contains(host.LogLines(DebugPro.ChannelDebugPro), l => l.Contains("SDKPomexMgr  OnLoginCallback 10010 u5,Mo"));
    }

    /// <summary>
    /// Both addresses are set in each case, so a channel that took the other one's address would be
    /// caught.
    /// </summary>
    [Theory]
    [InlineData(501, "https://verify.example/google")]
    [InlineData(503, "https://verify.example/morrat")]
    public void The_verify_address_is_the_channels_own(int channel, string expected)
    {
        using var host = new SdkHost(channel);
        GameConfig.googleVerifyUrl = "https://verify.example/google";
        GameConfig.morratVerifyUrl = "https://verify.example/morrat";
        host.Sdk.SDK_SetVerifyUrl();
        Assert.Equal(expected, host.Side.VerifyUrl);
    }
}
