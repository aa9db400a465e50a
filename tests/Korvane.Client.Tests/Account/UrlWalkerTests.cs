/*
 * Runs the login-side requests against a local dev server to pin down how a list of addresses is
 * walked. A test fills a URL list, calls a LoginManager method and pumps the fixture until
 * callbacks or prompts arrive, then reads the walker's kind and index, the log and the server's
 * request paths. Answers travel as events carrying a type, a state and a text, and the walkers
 * listen for them; some tests fire such events by hand to reach states that a real request would
 * rarely produce. The URL lists are static, so a test sets the ones it uses after starting its
 * fixture.
 */
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.DevServer;
using Korvane.DevServer.Faults;

namespace Korvane.Client.Tests.Account;

/// <summary>The URL-list walkers against the dev server: failover, exhaustion prompts, answer routing.</summary>
public sealed class UrlWalkerTests
{
    /// <summary>
    /// The request body for both registering and logging in; the login test below registers the
    /// same account and password on the server first.
    /// </summary>
    private const string Register = """{"account":"walker","password":"pw-1"}""";

    /// <summary>
    /// The two cases fail in different ways, one with an HTTP error status and one with a refused
    /// connection, and both must move the walk on.
    /// </summary>
    [Theory]
    [InlineData(FailMode.Status500)]
    [InlineData(FailMode.Refuse)]
    public void A_failing_first_address_moves_on_and_the_register_callback_runs_per_try(FailMode mode)
    {
        using var f = LoginRoadFixture.Start();
        // The third address exists only to stay untouched: a request for it would mean that the
        // walk went on after a success.
        GameConfig.RegisterUrlList = [f.Server.FailingUrl(mode, DevServerPaths.Register), f.Url(DevServerPaths.Register), f.Url("/never")];
        var seen = new List<string>();

        f.Login.C2SLoginRegisterSend(Register, seen.Add, null);
        f.RunUntil(() => seen.Count == 2, "two register tries");
        // The extra 100 ms gives a wrongly started third try time to show up before the checks.
        f.RunFor(TimeSpan.FromMilliseconds(100));

        // A failed try calls back with an empty string, so the caller receives one call per
        // address and has to tell failure from success by the text.
        Assert.Equal("", seen[0]);
        Assert.Contains("\"code\":0", seen[1]);
        Assert.Equal(2, f.General.NextIndex); // armed after the success, the third URL untried
        // A success leaves the kind set and the index in place, whereas an exhausted walk puts
        // both back to their idle values.
        Assert.Equal(BundleHttpEnum.BUNDLE_HTTP_REGISTER, f.General.CurrentKind);
        Assert.DoesNotContain("/never", f.RequestPaths());
        Assert.Contains("#[HttpTangentLinePoll]# HttpCallOnByRegister() ->> httpUrl = " + f.Url(DevServerPaths.Register), f.BundleLog);
        Assert.Contains("#[LoginManager]# C2SLoginRegisterSend，Success！！！", f.BundleLog);
        Assert.Empty(f.Prompts);
        Assert.NotNull(f.Server.Users);
    }

    [Fact]
    public void An_empty_answer_with_status_200_counts_as_a_failed_try()
    {
        // The rule answers paths below /empty with status 200 and no body, so only the missing
        // text can mark the try as failed.
        using var f = LoginRoadFixture.Start("1",
            new FaultRule { Action = FaultAction.Status, Path = "/empty/**", StatusCode = 200, Body = "" });
        GameConfig.LoginUrlList = [f.Url("/empty/login"), f.Url(DevServerPaths.Login)];
        // The account has to exist before the second address can accept the login and answer with
        // a game port.
        f.Server.Users.Register("walker", "pw-1");
        var seen = new List<string>();

        f.Login.C2SLoginEnterSend(Register, seen.Add, null);
        f.RunUntil(() => seen.Count == 2, "two login tries");

        Assert.Equal(["", ], seen.Take(1));
        Assert.Contains("\"gamePort\"", seen[1]);
        // CurrCallLoginUrl holds the address tried last, here the one that answered.
        Assert.Equal(f.Url(DevServerPaths.Login), f.Login.CurrCallLoginUrl);
        // the POST itself reported the empty 200 as a success; the walker moved on anyway
        Assert.Contains(f.Answers, a => (GEnum.HttpCallOnTypeEnum)a[0] == GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Login
                                         && (CallOnStateEnum)a[1] == CallOnStateEnum.CALLON_SUCCESS && (string)a[2] == "");
    }

    /// <summary>
    /// Only "0" selects the general wording about the network; "1" and the empty string both name
    /// the kind of address. The code 60013 is the same in both wordings.
    /// </summary>
    [Theory]
    [InlineData("0", "网络不给力，请尝试切换网络，重新登录[60013]")]
    [InlineData("1", "访问【登陆】地址\n访问失败[60013]")]
    [InlineData("", "访问【登陆】地址\n访问失败[60013]")]
    public void Every_login_address_failing_shows_the_coded_prompt_in_the_wording_IsLoginTest_selects(string isLoginTest, string prompt)
    {
        using var f = LoginRoadFixture.Start(isLoginTest);
        GameConfig.LoginUrlList = [f.Server.FailingUrl(FailMode.Refuse, DevServerPaths.Login), f.Server.FailingUrl(FailMode.Status500, DevServerPaths.Login)];
        var seen = new List<string>();

        f.Login.C2SLoginEnterSend(Register, seen.Add, null);
        f.RunUntil(() => f.Prompts.Count == 1, "the exhaustion prompt");

        // Both tries report their empty answer as well, so the prompt comes in addition to the
        // callbacks and does not replace them.
        Assert.Equal(["", ""], seen);
        Assert.Equal([prompt], f.Prompts);
        // Exhaustion returns the walker to idle with index 0, which lets the next walk begin at
        // the first address.
        Assert.Equal(BundleHttpEnum.BUNDLE_HTTP_NULL, f.General.CurrentKind);
        Assert.Equal(0, f.General.NextIndex);
    }

    /// <summary>
    /// Label for the failure message, call to make, expected prompt. Each row has its own code, so
    /// a prompt shown for the wrong kind is noticed. The wording is the one that names the address,
    /// which is what the fixture's default setting selects.
    /// </summary>
    public static TheoryData<string, Action<LoginManager>, string> EmptyLists => new()
    {
        { "register", m => m.C2SLoginRegisterSend("{}", null, null), "访问【注册】地址\n访问失败[60012]" },
        { "login", m => m.C2SLoginEnterSend("{}", null, null), "访问【登陆】地址\n访问失败[60013]" },
        { "sdk login", m => m.C2SLoginVantorEnterSend("{}", null), "访问【sdk登陆】地址\n访问失败[60014]" },
        { "agreement", m => m.GetUserAgreementText(null), "资源服务器的【用户协议】文件\n获取失败[60010]" },
        { "notice", m => m.C2SLoginNoticeSend("{}", null), "访问【登陆公告】地址\n访问失败[60011]" },
        { "queue", m => m.C2SLoginLineUpSend("{}", null, null), "访问【服务器排队】地址\n访问失败[60016]" },
        { "server state", m => m.C2SLoginServerStateSend("{}", null), "访问【服务器状态】地址\n访问失败[60015]" },
        { "check-in", m => m.OnLoginGameVersionCheck(), "循环访问ipConfig配置表的地址\n均访问失败[20010]" },
    };

    [Theory]
    [MemberData(nameof(EmptyLists))]
    public void An_empty_list_shows_the_kinds_prompt_at_once_without_a_request(string kind, Action<LoginManager> start, string prompt)
    {
        using var f = LoginRoadFixture.Start();
        // Nothing is pumped after this call, so the prompt has to appear before the call returns.
        start(f.Login);
        Assert.True(f.Prompts.SequenceEqual([prompt]), kind + ": " + string.Join("|", f.Prompts));
        Assert.Empty(f.RequestPaths());
    }

    [Fact]
    public void An_exhausted_check_in_walk_reports_1_0_before_its_prompt()
    {
        using var f = LoginRoadFixture.Start("0");
        _ = new Korvane.Engine.SceneObject("Main Camera").AddComponent<SdkManager>();
        // The transcript records native calls as lines, which is where the "report 1_0" line is
        // read from.
        var transcript = Korvane.Engine.Native.NativeBridge.For(f.Fx.Engine).Transcript;
        transcript.Enabled = true;
        // Both event handlers append to this one list, so its order shows which of the two came
        // first.
        var order = new List<string>();
        transcript.LineRecorded += order.Add;
        BundleLoadHelper.ErrorPromptShown += order.Add;
        try
        {
            // The check-in takes its addresses from IpConfigXml, not from a list on GameConfig. A
            // single refusing address is enough to exhaust the walk.
            IpConfigXml.Instance.IpDataList = [new IpConfigXmlData { Url = f.Server.FailingUrl(FailMode.Refuse, "/") }];
            f.Login.OnLoginGameVersionCheck();
            f.RunUntil(() => f.Prompts.Count == 1, "the check-in prompt");
            Assert.Equal(["report 1_0", "网络不给力，请尝试切换网络，重新登录[20010]"], order);
        }
        finally
        {
            // ErrorPromptShown is static and would keep calling into this list during later tests.
            // Removal works with a newly written order.Add because delegates with the same target
            // and method compare equal.
            BundleLoadHelper.ErrorPromptShown -= order.Add;
        }
    }

    [Fact]
    public void A_check_in_answer_mislabelled_as_gzip_is_a_failed_try_and_the_second_address_answers()
    {
        using var f = LoginRoadFixture.Start();
        // The headers promise gzip while the body is the plain two bytes {}. Content-Length
        // matches them, so the HTTP exchange itself is complete and only the decoding can fail.
        using var broken = new Korvane.Client.Tests.Config.LoopbackHttpServer(async (_, s, t) =>
            await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                "HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"), t));
        IpConfigXml.Instance.IpDataList = [new IpConfigXmlData { Url = broken.Url("checkin") }, new IpConfigXmlData { Url = f.Server.CheckInUrl }];

        f.Login.OnLoginGameVersionCheck();
        f.RunUntil(() => f.BundleLog.Contains("OnLoginGameVersionCheck，Success！！！"), "the check-in answered by the second address");

        // The log has to name the address and the reason, because the player sees no prompt when a
        // later address answers.
        Assert.Contains($"SendPost failed, url = {broken.Url("checkin")}, error = the answer is labelled \"gzip\" but its body is not", f.BundleLog);
        Assert.Empty(f.Prompts);
        Assert.Equal(["/"], f.RequestPaths()); // the dev server answered the second try
    }

    [Fact]
    public void Only_http_and_https_addresses_are_tried()
    {
        using var f = LoginRoadFixture.Start();
        // Two addresses have another scheme and one has none at all; only the last can be
        // requested.
        GameConfig.RegisterUrlList = ["file:///etc/passwd", "ftp://127.0.0.1/register", "register", f.Url(DevServerPaths.Register)];
        var seen = new List<string>();

        f.Login.C2SLoginRegisterSend(Register, seen.Add, null);
        // One callback is expected for four addresses: a refused address is skipped without the
        // empty callback that a failed request gives.
        f.RunUntil(() => seen.Count == 1, "the one register try");

        Assert.Contains("\"code\":0", seen[0]);
        Assert.Equal([DevServerPaths.Register], f.RequestPaths());
        Assert.Contains("refused address \"file:///etc/passwd\"", f.BundleLog);
    }

    [Fact]
    public void Answers_of_the_polling_types_change_no_walker()
    {
        using var f = LoginRoadFixture.Start();
        // The hanging first address keeps the login request open, so the walker is still waiting
        // when the events below arrive.
        GameConfig.LoginUrlList = [f.Server.FailingUrl(FailMode.Hang, DevServerPaths.Login), f.Url(DevServerPaths.Login)];
        f.Login.C2SLoginEnterSend("{}", null, null);

        // The answers are marked as failed on purpose: taken for a login answer, either would push
        // the walk on to the second address.
        foreach (var type in new[] { GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_SelectServer, GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_AllServer })
            EventDispatcher.FireEvent(GEnum.EventEnum.Event_CallOn_GetResServerUrl, HttpAnswer.Make(type, CallOnStateEnum.CALLON_FAILED, ""));

        Assert.Equal(BundleHttpEnum.BUNDLE_HTTP_LOGIN, f.General.CurrentKind);
        // Index 1 means that the first address is in use and the second is next, the same as
        // before the two events.
        Assert.Equal(1, f.General.NextIndex);
        Assert.DoesNotContain("Error----------", f.BundleLog);
    }

    [Fact]
    public void An_answer_of_another_kind_logs_three_error_lines_and_resets_without_a_prompt()
    {
        using var f = LoginRoadFixture.Start();
        // Again a hanging address, so that the walker is waiting for a login answer when a
        // register answer arrives.
        GameConfig.LoginUrlList = [f.Server.FailingUrl(FailMode.Hang, DevServerPaths.Login)];
        f.Login.C2SLoginEnterSend("{}", null, null);

        // The state is success and the text is not empty, so the mismatch of types alone causes
        // the error. The log names both the type that came and the type that was expected.
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_CallOn_GetResServerUrl,
            HttpAnswer.Make(GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_Register, CallOnStateEnum.CALLON_SUCCESS, "{}"));

        Assert.Contains("#[HttpTangentLinePoll]# Error----------", f.BundleLog);
        Assert.Contains("#[HttpTangentLinePoll]# Error，callType = HttpCallOn_Type_Register", f.BundleLog);
        Assert.Contains("#[HttpTangentLinePoll]# Error，_httpCallOnTypeEnum = HttpCallOn_Type_Login", f.BundleLog);
        // The mismatch ends the walk: the kind returns to NULL although the hanging login request
        // has not answered.
        Assert.Equal(BundleHttpEnum.BUNDLE_HTTP_NULL, f.General.CurrentKind);
        Assert.Empty(f.Prompts);
    }

    [Fact]
    public void A_payload_without_values_shows_the_parameter_prompt_and_the_single_kind_walkers_log()
    {
        using var f = LoginRoadFixture.Start();
        // One empty payload reaches several listeners. A single prompt appears, while the notice,
        // queue and server-state walkers only write to the log.
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_CallOn_GetResServerUrl, []);
        Assert.Equal(["http访问返回参数错误"], f.Prompts);
        Assert.Contains("#[HttpLoginNoticePoll]# Error，data.Length <= 0", f.BundleLog);
        Assert.Contains("#[HttpLoginLineUpPoll]# Error，data.Length <= 0", f.BundleLog);
        Assert.Contains("#[HttpLoginServerStatePoll]# Error，data.Length <= 0", f.BundleLog);
    }

    [Fact]
    public void An_exhausted_notice_walk_leaves_the_configured_list_and_a_good_one_answers_once()
    {
        using var f = LoginRoadFixture.Start();
        // The list is kept in a variable so that the test can check both its content and its
        // identity after the walk.
        var urls = new List<string> { f.Server.FailingUrl(FailMode.Status500, DevServerPaths.Notice), f.Server.FailingUrl(FailMode.Refuse, DevServerPaths.Notice) };
        GameConfig.SysNoticeUrlList = urls;
        f.Login.C2SLoginNoticeSend("{}", null);
        f.RunUntil(() => f.Prompts.Count == 1, "the notice prompt");
        Assert.Equal(["访问【登陆公告】地址\n访问失败[60011]"], f.Prompts);
        // A walk must not use up the configured list. If failed addresses were removed from it, a
        // retry would find nothing left to try.
        Assert.Equal(2, GameConfig.SysNoticeUrlList.Count);
        Assert.Same(urls, GameConfig.SysNoticeUrlList);
        Assert.Contains("#[HttpLoginNoticePoll]#No.1，httpUrl = ", f.BundleLog);

        BundleLoadHelper.BundleErrorPromptClose();
        // This extends the configured list too, since both names refer to the same object. The
        // second walk therefore fails twice and succeeds at the third address.
        urls.Add(f.Url(DevServerPaths.Notice));
        var seen = new List<string>();
        f.Login.C2SLoginNoticeSend("{}", seen.Add);
        // One callback comes from three tries: the notice walk stays silent on failures, unlike
        // register, login and server state. The short run afterwards would reveal a second call.
        f.RunUntil(() => seen.Count == 1, "the notice answer");
        f.RunFor(TimeSpan.FromMilliseconds(50));
        Assert.Single(seen);
        Assert.Contains("notices", seen[0]);
        Assert.Contains("#[LoginManager]# C2SLoginNoticeSend，Success！！！", f.BundleLog);
    }

    [Fact]
    public void The_server_state_walk_calls_back_every_try_and_keeps_the_answered_status()
    {
        using var f = LoginRoadFixture.Start();
        // The number is set on the server only, so finding 5 on the client shows that it was read
        // from the answer.
        f.Server.Settings.ServerStatus = 5;
        GameConfig.ServerStatusUrLs = [f.Server.FailingUrl(FailMode.Status500, DevServerPaths.ServerState), f.Url(DevServerPaths.ServerState)];
        var seen = new List<string>();

        f.Login.C2SLoginServerStateSend("{}", seen.Add);
        f.RunUntil(() => seen.Count == 2, "two server-state tries");

        Assert.Equal("", seen[0]);
        Assert.Equal(5, GameConfig.ServerStatus);
        // The getter has to agree with the value stored on GameConfig.
        Assert.Equal(5, f.Login.GetServerStateByLogin());
    }

    [Fact]
    public void The_user_agreement_reaches_the_script_once()
    {
        using var f = LoginRoadFixture.Start();
        GameConfig.UserAgreementUrlList = [f.Server.FailingUrl(FailMode.Status500, DevServerPaths.Agreement), f.Url(DevServerPaths.Agreement)];
        var seen = new List<string>();

        f.Login.GetUserAgreementText(seen.Add);
        // The first address fails without a callback, so the first text to arrive is already the
        // agreement itself.
        f.RunUntil(() => seen.Count == 1, "the agreement");

        Assert.Equal(f.Server.Settings.AgreementText, seen[0]);
        Assert.Contains("#[LoginManager]# GetUserAgreementText，Success！！！", f.BundleLog);
    }

    /// <summary>
    /// The last argument of the send methods is a test address. For login it replaces the list
    /// under either setting; for register and queue it does so only when the setting is "1".
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    public void Test_addresses_replace_the_lists_as_the_rules_say(string isLoginTest, bool registerReplaced)
    {
        using var f = LoginRoadFixture.Start(isLoginTest);
        // Keeping the reference lets the test tell a new list from the configured one. An edit of
        // the same list would leave the reference equal.
        var configuredRegister = new List<string> { f.Url("/configured/register") };
        GameConfig.RegisterUrlList = configuredRegister;
        GameConfig.ServerLineUpUrLs = [f.Url("/configured/queue")];
        GameConfig.LoginUrlList = [f.Url("/configured/login")];

        f.Login.C2SLoginEnterSend("{}", null, f.Url(DevServerPaths.Login));
        // The list is read straight after the call, so the replacement must not wait for an
        // answer.
        Assert.Equal([f.Url(DevServerPaths.Login)], GameConfig.LoginUrlList);
        Assert.Contains("the test address " + f.Url(DevServerPaths.Login) + " replaces GameConfig.LoginUrlList", f.BundleLog);

        f.Login.C2SLoginRegisterSend("{}", null, f.Url(DevServerPaths.Register));
        f.Login.C2SLoginLineUpSend("{}", null, f.Url(DevServerPaths.Queue));
        Assert.Equal(registerReplaced, !ReferenceEquals(configuredRegister, GameConfig.RegisterUrlList));
        Assert.Equal(registerReplaced ? f.Url(DevServerPaths.Register) : f.Url("/configured/register"), GameConfig.RegisterUrlList.Single());
        Assert.Equal(registerReplaced ? f.Url(DevServerPaths.Queue) : f.Url("/configured/queue"), GameConfig.ServerLineUpUrLs.Single());
    }

    [Fact]
    public void The_polling_posts_wait_for_a_tried_login_url()
    {
        using var f = LoginRoadFixture.Start();
        var seen = new List<string>();
        // No login address has been tried yet, so CurrCallLoginUrl is not set. Both polls then
        // send no request and give no callback.
        f.Login.HttpSelectServerStatePost(f.Url(DevServerPaths.ServerPoll), "{}", seen.Add);
        f.Login.HttpAllServerStatePost(f.Url(DevServerPaths.ServerPoll), "{}", seen.Add);
        f.RunFor(TimeSpan.FromMilliseconds(100));
        Assert.Empty(seen);
        Assert.Empty(f.RequestPaths());

        // Setting the address by hand leaves the state that a login try would, after which the
        // same two calls go through.
        f.Login.CurrCallLoginUrl = f.Url(DevServerPaths.Login);
        f.Login.HttpSelectServerStatePost(f.Url(DevServerPaths.ServerPoll), "{}", seen.Add);
        f.Login.HttpAllServerStatePost(f.Url(DevServerPaths.ServerPoll), "{}", seen.Add);
        f.RunUntil(() => seen.Count == 2, "both polls");
        Assert.All(seen, s => Assert.Contains("servers", s));
        // The two polls may finish in either order, so the types are sorted before they are
        // compared.
        Assert.Equal([GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_SelectServer, GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_AllServer],
            f.Answers.Select(a => (GEnum.HttpCallOnTypeEnum)a[0]).Order());
        // The polls do not go through the address walk, so its index stays at 0.
        Assert.Equal(0, f.General.NextIndex);
    }

    [Fact]
    public void An_idle_earlier_walker_logs_an_answer_of_type_1_and_stays_idle()
    {
        using var f = LoginRoadFixture.Start();
        // Adding the component also makes it BundleLoadHttp.Instance. No walk is started, so it
        // expects no answer at all.
        var earlier = new Korvane.Engine.SceneObject("Earlier").AddComponent<BundleLoadHttp>();
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_CallOn_GetResServerUrl,
            HttpAnswer.Make(GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_CheckIn, CallOnStateEnum.CALLON_SUCCESS, "{}"));
        // The prefix differs from the general walker's, which shows that these lines come from the
        // component added above.
        Assert.Contains("#[BundleLoadHttp]# Error----------", f.BundleLog);
        Assert.Contains("#[BundleLoadHttp]# Error，callType = HttpCallOn_Type_CheckIn", f.BundleLog);
        Assert.Contains("#[BundleLoadHttp]# Error，_httpCallOnTypeEnum = HttpCallOn_Type_Null", f.BundleLog);
        // A successful answer must not wake an idle walker: the kind is still NULL afterwards.
        Assert.Equal(BundleHttpEnum.BUNDLE_HTTP_NULL, earlier.CurrentKind);
        Assert.Same(earlier, BundleLoadHttp.Instance);
    }
}
