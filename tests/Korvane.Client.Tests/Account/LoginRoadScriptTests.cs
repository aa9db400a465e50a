/*
 * Drives the demo Lua scripts from check-in through login to the game and battle servers, then
 * works the notice view and the agreement popups that the run leaves open. The setup fills
 * process-wide objects (the facade, the address list, the component types), then one LoginMain
 * component starts the road and frames are pumped until the script records "done". The assertions
 * after that go on from the same live scene, so their order matters: the notice is closed first,
 * then the agreement, then the tips. Because this state is static, the class shares a test
 * collection with the other socket tests.
 */
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.DevServer;
using Korvane.DevServer.Faults;
using Korvane.Engine;
using Korvane.Engine.Data;

namespace Korvane.Client.Tests.Account;

/// <summary>The demo scripts' login road, headless, against the dev server with failing first addresses.</summary>
[Collection(SocketStateCollection.Name)]
public sealed class LoginRoadScriptTests
{
    /// <summary>
    /// Compared for equality, so a missing, repeated or reordered step fails the test as much as a
    /// wrong one.
    /// </summary>
    private static readonly string[] Road =
    [
        "check-in", "version check passed", "notice", "notice answered", "queue", "queue answered",
        "server state", "server state answered", "register", "registered", "login", "logged in",
        "game server connected", "game frames echoed", "game server disconnected",
        "battle server connected", "battle frames received", "done",
    ];

    /// <summary>
    /// Both modes must give the same steps; they differ only in how the first address fails, by an
    /// HTTP 500 or by a refused connection.
    /// </summary>
    [Theory]
    [InlineData(FailMode.Status500)]
    [InlineData(FailMode.Refuse)]
    public void The_demo_scripts_sign_in_and_talk_to_the_game_and_battle_servers(FailMode mode)
    {
        using var f = LoginRoadFixture.Start("1", new FaultRule { Action = FaultAction.FailFirstAddress, Mode = mode });
        DemoScripts.CopyTo(Util.DataPath);
        // Socket events drained by the network manager go to this command, which must be
        // registered before the frames run.
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        host.InitStart();
        host.DoFile("Network/Network");
        f.Net.OnInit();
        // The first entry fails in the mode under test, so the road gets going only if the client
        // moves on to the second.
        IpConfigXml.Instance.IpDataList =
        [
            new IpConfigXmlData { Id = "1", Url = f.Server.FailingUrl(mode, "/") },
            new IpConfigXmlData { Id = "2", Url = f.Server.CheckInUrl },
        ];
        f.FillListsFromCheckIn(); // what the launcher's check-in leaves behind
        GameConfig.IsDown = false; // no launcher in this test: the login-time check-in goes straight on

        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(Main).Assembly);
        TextsHintXml.Instance.Init();
        PanelRoot.InitUIRoot();
        _ = new SceneObject("LoginScene").AddComponent<LoginMain>();
        // With no steps yet the text is empty and Split still yields one empty entry, which simply
        // does not match "done".
        List<string> Steps() =>
            (host.Lua!.DoString("return table.concat(LoginRoad.steps, '|')")?[0] as string ?? "").Split('|').ToList();
        // A prompt ends the wait too, so a failed login shows up at once in the next assertion
        // instead of as a time-out.
        f.RunUntil(() => Steps().Contains("done") || f.Prompts.Count > 0, "the end of the login road");

        Assert.Empty(f.Prompts);
        Assert.Equal(Road, Steps());
        Assert.Equal(SocketState.Closed, SocketClient.CurSocketState);
        Assert.Equal(3, f.Server.Game.FramesReceived);
        Assert.Equal("demo_player", f.Login.GetLoginUserName());
        Assert.Equal("demo-pass-1", f.Login.GetLoginPassword());
        // Shows that the login ended on the working address and not on the failing first one.
        Assert.StartsWith(f.Server.BaseUrl, f.Login.CurrCallLoginUrl);

        var log = MyDebugger.GetLogCache(Util.LogChannel)!.GetAllLog();
        Assert.Contains("[LoginRoad] game server echoed \"hello game 3\", 3", log);
        Assert.Contains("[LoginRoad] battle server pushed \"battle 1\"", log);
        Assert.Contains("Network.OnSocket(104", log);
        // Searches the logs of all channels, because the password just read back from the login
        // data must not reach any of them.
        Assert.DoesNotContain("demo-pass-1", string.Join("\n", MyDebugger.MDicLogCache!.Values.Select(c => c.GetAllLog())));

        // After the check-in the notice list opened in the web view inside its margins; the list falls through
        // past the failing first address, and the page's close message takes the view away.
        var notices = f.Fx.Engine.Find("NoticeView")!.GetComponent<WebViewMgr>()!;
        var recorder = notices.webView!.Recorder!;
        Assert.Equal(GameConfig.SysNoticeUrlList[0], recorder.Loads[0]);
        Assert.Equal(new Korvane.Engine.Web.ScreenFrame(160, 90, 960, 540), recorder.Frame);
        Assert.True(recorder.Visible);
        // A load error makes the view try the next address of the list, so the current URL becomes
        // the dev server's notice page.
        recorder.FeedError("refused");
        Assert.Equal(f.Url(DevServerPaths.Notice), recorder.CurrentUrl);
        recorder.FeedLoaded();
        recorder.FeedMessage("OnCloseWebView");
        Assert.Null(notices.webView);
        Assert.True(recorder.Disposed);
        // The third argument of table.concat is the start index, so with n lines this joins n-2 to
        // n, the last three.
        Assert.Equal("loaded " + f.Url(DevServerPaths.Notice) + "|message OnCloseWebView|closed",
            host.Lua!.DoString("return table.concat(NoticeView.lines, '|', #NoticeView.lines - 2)")![0]);

        // Then the agreement tips: the privacy link opens its full text, each popup's right button closes it,
        // and the tips' one runs the script's action.
        string Agreement() => host.Lua!.DoString("return table.concat(AgreementView.lines, '|')")?[0] as string ?? "";
        var tips = UserAgreementCtrl.Instance.TipsObject!.GetComponent<UserAgreementTipsUI>()!;
        Assert.Equal("用户协议与隐私政策", tips.TitleLabel!.Text);
        var content = tips.ContentLabel!;
        // The link is hit by its position in the shown text, not in the markup; PixelOf measures
        // along the first line, so the link has to stand there.
        PopupTaps.Click(f.Fx, PopupTaps.PixelOf(content, content.ShownText.IndexOf("隐私", StringComparison.Ordinal)));
        var agreement = UserAgreementCtrl.Instance.AgreementObject!.GetComponent<UserAgreementUIEx>()!;
        Assert.Equal((TextsHintXml.GetTextHintDesc(900018), TextsHintXml.GetTextHintDesc(900019)), (agreement.TitleLabel!.Text, agreement.ContentLabel!.Text));
        PopupTaps.Press(f.Fx, agreement.RightBtn!);
        // Closing the full text must leave the tips standing, since their own button is pressed
        // next.
        Assert.Null(UserAgreementCtrl.Instance.AgreementObject);
        PopupTaps.Press(f.Fx, tips.RightBtn!);
        Assert.Null(UserAgreementCtrl.Instance.TipsObject);
        Assert.Equal("tips shown|agreed", Agreement());

        // Only the 500 mode can be checked this way: a refused connection carries no request that
        // the server could record.
        if (mode == FailMode.Status500)
        {
            var paths = f.RequestPaths();
            foreach (var p in new[] { DevServerPaths.Notice, DevServerPaths.Queue, DevServerPaths.ServerState, DevServerPaths.Register, DevServerPaths.Login })
            {
                // IndexOf gives -1 for a missing path, so the check also fails when the good
                // address was not called: with failed at 3 and the path absent, 3 < -1 is false.
                var failed = paths.IndexOf(DevServerPaths.Fail500 + p);
                Assert.True(failed >= 0 && failed < paths.IndexOf(p), p + ": " + string.Join(", ", paths));
            }
        }
    }
}
