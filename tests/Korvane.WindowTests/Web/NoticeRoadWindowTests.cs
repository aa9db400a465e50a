/*
 * Plays the program's start from the update box to the login scene and follows the notice page
 * until it closes. RoadHost runs the game, and each RunUntil waits, up to a limit, for one state
 * before the next step relies on it. The page lies in a browser window of its own, so its pixels
 * are read from the X screen with ScreenProbe and not from a game screenshot.
 */
using Korvane.App;
using Korvane.Client.Account;
using Korvane.Client.Frame;
using Korvane.EndToEnd;
using Korvane.Engine.Raylib;
using Korvane.WebView.Desktop;

namespace Korvane.WindowTests.Web;

/// <summary>The demo's start in the window, as ./run plays it: after the check-in the notices open in the real web view.</summary>
public sealed class NoticeRoadWindowTests
{
    private static readonly (int R, int G, int B) NoticeGreen = (0x1f, 0x6f, 0x5c);

    [Fact]
    public void After_the_check_in_the_notice_list_shows_over_the_login_scene_and_its_close_button_takes_it_away()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run");
        using var host = new RoadHost(() => RaylibPlatform.Create(1280, 720, "Korvane notices", BootText.AllText), null, null);
        bool InLogin() => host.Engine.ActiveScene.Name == "login" && host.PanelEvents.Any(e => e.Id == 3003);
        // The box may not come up at all, so reaching the login scene ends this wait too, and the
        // click below is skipped when there is no box.
        host.RunUntil(() => host.Box is not null || InLogin(), 60, "the update box");
        host.Box?.OnRightBtnClick(null);
        host.RunUntil(InLogin, 60, "the login scene");

        WebViewMgr? Notices() => host.Engine.Find("NoticeView")?.GetComponent<WebViewMgr>();
        host.RunUntil(() => Notices()?.webView is not null, 60, "the notice view");
        var mgr = Notices()!;
        var view = mgr.webView!;
        var frame = view.Frame;
        Assert.Equal((960, 540), (frame.Width, frame.Height));
        (int cx, int cy) = (frame.X + frame.Width / 2, frame.Y + frame.Height - 30);
        host.RunUntil(() => ScreenProbe.Near(ScreenProbe.At(cx, cy), NoticeGreen), 60, "the notice page over the game");
        Assert.False(ScreenProbe.Near(ScreenProbe.At(frame.X - 80, frame.Y + frame.Height / 2), NoticeGreen), "the page spills into the margin");

        var browser = Assert.IsType<BrowserWebView>(view.Backend);
        // Click takes a point relative to the page's top left: with a frame 960 wide this is (884,
        // 40).
        browser.Click(frame.Width - 16 - 60, 16 + 24);
        host.RunUntil(() => mgr.webView is null, 60, "the close button's message");
        Assert.False(view.IsAlive);
        host.RunUntil(() => !ScreenProbe.Near(ScreenProbe.At(cx, cy), NoticeGreen), 30, "the page's window goes away");
        Assert.Contains("[NoticeView] closed", MyDebugger.GetLogCache(Util.LogChannel)?.GetAllLog() ?? "");
    }
}
