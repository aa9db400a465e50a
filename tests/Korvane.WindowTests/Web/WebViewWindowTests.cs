/*
 * Drives a real Chromium page over a game window, with the notice pages served by a local dev
 * server. Each test calls Open first, which starts the server, then the engine, then offers the
 * desktop web view to that engine. The engine moves only when it is stepped, so waits go through
 * StepUntil, which steps it while polling a condition. WebViewMgr's callbacks report loads, errors
 * and page messages, while the painted result is read from the X screen with ScreenProbe. Dispose
 * shuts the engine down before the server and deletes the folder last.
 */
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.DevServer;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Engine.Web;
using Korvane.WebView.Desktop;

namespace Korvane.WindowTests.Web;

/// <summary>The real desktop web view (chromium) over a game window, against the dev server's pages.</summary>
public sealed class WebViewWindowTests : IDisposable
{
    private static readonly (int R, int G, int B) NoticeGreen = (0x1f, 0x6f, 0x5c);
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-webview-").FullName;
    private DevServerHost? _server;
    private GameEngine? _engine;

    // Everything on the test's own thread: raylib stays on the thread that opened the window, and the engine is
    // current on it.
    private void Open()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run");
        Directory.CreateDirectory(Path.Combine(_dir, "server"));
        _server = new DevServerHost(DevServerOptions.WithFreePorts(Path.Combine(_dir, "server")));
        // Blocks instead of awaiting, because the code after an await could resume on another
        // thread than the one that opens the window.
        _server.StartAsync().GetAwaiter().GetResult();
        MyDebugger.ResetSink();
        GameConfig.IsShowLog = 1;
        _engine = new GameEngine(new EngineOptions
        {
            Platform = RaylibPlatform.Create(1280, 720, "Korvane web view", "关闭"),
            DataDirectory = Path.Combine(_dir, "data"),
        });
        _engine.MakeCurrent();
        Assert.True(DesktopWebView.OfferTo(WebViewPlatform.For(_engine), out string? whyNot), whyNot);
    }

    public void Dispose()
    {
        // Open may have failed at any point, so the fields can still be null, and a failed
        // shutdown must not keep the server running or the folder in place.
        try { _engine?.Shutdown(); } catch (InvalidOperationException) { }
        GameConfig.IsShowLog = 0;
        MyDebugger.ResetSink();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Steps frames until the condition holds; a browser that never answers fails the test after a generous wait.
    private void StepUntil(Func<bool> done, string what)
    {
        // Measured by the clock, not in frames, since the browser runs as its own process at its
        // own speed.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "never: " + what);
            _engine!.Step();
            Thread.Sleep(10);
        }
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) { _engine!.Step(); Thread.Sleep(10); }
    }

    [Fact]
    public void The_notice_page_shows_inside_the_margins_and_its_close_button_destroys_the_view_and_clears_the_callbacks()
    {
        Open();
        var go = new SceneObject("Notices");
        var mgr = go.AddComponent<WebViewMgr>();
        var loads = new List<string>();
        // Margins of 160 at the sides and 90 above and below leave 960 by 540 of the 1280 by 720
        // window for the page.
        mgr.WebViewInit(false, 160, 90, 160, 90, "");
        var view = mgr.webView!;
        var browser = Assert.IsType<BrowserWebView>(view.Backend);
        Assert.StartsWith(Path.Combine(_dir, "data", WebViewPlatform.FolderName), browser.StorageFolder, StringComparison.Ordinal);
        mgr.onLoad = loads.Add;
        mgr.onStart = _ => { };
        mgr.LoadUrl(_server!.BaseUrl + DevServerPaths.Notice);
        StepUntil(() => loads.Count > 0, "the notice page loads");
        Assert.Equal(_server!.BaseUrl + DevServerPaths.Notice, loads[0]);

        // The page lies over the game inside the margins: its green inside, the game's own pixels in the margin.
        var frame = view.Frame;
        Assert.Equal(1280 - 320, frame.Width);
        Assert.Equal(720 - 180, frame.Height);
        (int wx, int wy) = (frame.X - 160, frame.Y - 90);
        // The load can be reported before the page is on the screen, so the first pixel is polled;
        // once it is green the other points are read directly.
        StepUntil(() => ScreenProbe.Near(ScreenProbe.At(frame.X + frame.Width / 2, frame.Y + frame.Height - 20), NoticeGreen), "the page is painted");
        Assert.True(ScreenProbe.Near(ScreenProbe.At(frame.X + 10, frame.Y + frame.Height - 10), NoticeGreen), "the page fills its frame");
        // An app window: no tab strip or address bar above the page.
        Assert.True(ScreenProbe.Near(ScreenProbe.At(frame.X + 10, frame.Y + 5), NoticeGreen), "browser controls above the page");
        // wx and wy are the window's own corner, so this point is halfway into the margin on both
        // axes: 80 of 160 and 45 of 90.
        Assert.False(ScreenProbe.Near(ScreenProbe.At(wx + 80, wy + 45), NoticeGreen), "the page spills into the margin");
        Assert.False(ScreenProbe.Near(ScreenProbe.At(frame.X + frame.Width + 40, frame.Y + frame.Height / 2), NoticeGreen), "the page spills right");

        // Under a window manager the browser's window stays above the game's: it is marked transient for it.
        StepUntil(() => WindowStacking.TransientFor(browser.ProcessId) != 0, "the browser's window is marked above the game's");
        Assert.Equal(WindowStacking.WindowOf(Environment.ProcessId), WindowStacking.TransientFor(browser.ProcessId));

        // The close button sends "OnCloseWebView" through the page's one message function.
        var messages = new List<string>();
        mgr.onJS = messages.Add;
        int pid = browser.ProcessId;
        browser.Click(frame.Width - 16 - 60, 16 + 24);
        StepUntil(() => mgr.webView is null, "the page's close message destroys the view");
        Assert.Equal(new[] { "OnCloseWebView" }, messages);
        Assert.False(view.IsAlive);
        Assert.All(new object?[] { mgr.onError, mgr.onHttpError, mgr.onLoad, mgr.onStart, mgr.onHooked, mgr.onJS }, Assert.Null);
        // Linux lists a running process as a folder under /proc, which disappears once the process
        // has ended and been reaped.
        StepUntil(() => !Directory.Exists("/proc/" + pid), "the browser process ends");
        StepUntil(() => !ScreenProbe.Near(ScreenProbe.At(frame.X + frame.Width / 2, frame.Y + frame.Height - 20), NoticeGreen), "the page's window goes away");
    }

    [Fact]
    public void A_list_over_a_refused_address_and_a_404_page_falls_through_to_the_good_page()
    {
        Open();
        var go = new SceneObject("Notices");
        var mgr = go.AddComponent<WebViewMgr>();
        mgr.WebViewInit(false, 0, 0, 0, 0, "");
        var errors = new List<string>();
        var loads = new List<string>();
        mgr.onLoad = loads.Add;
        string good = _server!.BaseUrl + DevServerPaths.Notice;
        var urls = new List<string> { $"http://127.0.0.1:{_server!.RefusingPort}/notice", _server!.BaseUrl + DevServerPaths.Missing, good };
        mgr.LoadUrlList(urls, 0);
        // LoadUrlList has put its own handlers in place by now, and they move on to the next
        // address. The wrappers record the error and then call them; without that call the list
        // would stop at the first failure.
        var fallThrough = mgr.onError!;
        var httpFallThrough = mgr.onHttpError!;
        mgr.onError = text => { errors.Add("error " + text); fallThrough(text); };
        mgr.onHttpError = text => { errors.Add("http " + text); httpFallThrough(text); };

        StepUntil(() => loads.Contains(good), "the good page loads");
        // Twenty more frames, at least 200 ms, give a late error or load the chance to arrive
        // before the counts are checked.
        Frames(20);
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("error net::ERR_CONNECTION_REFUSED", errors[0], StringComparison.Ordinal);
        Assert.Equal("http 404 " + _server!.BaseUrl + DevServerPaths.Missing, errors[1]);
        Assert.Equal(good, loads[^1]);
    }
}
