/*
 * Checks which addresses a WebView accepts, when its callbacks run, how margins shape its frame
 * and where its back end comes from. xUnit builds a new instance for each test case, so each one
 * starts with its own TestHost and disposes it at the end. A test adds a WebView to a new
 * SceneObject and reads what reached the back end through view.Recorder. Reports and refusals are
 * held until _h.Frame() runs, so a callback can be expected only after a frame.
 */
using Korvane.Engine.Headless;
using Korvane.Engine.Web;

namespace Korvane.Engine.Tests.Web;

public sealed class WebViewTests : IDisposable
{
    private readonly TestHost _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData("http://127.0.0.1:18600/notice", true)]
    [InlineData("https://example.test/a?b=c#d", true)]
    [InlineData("HTTP://EXAMPLE.TEST/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:korvaneSend('OnCloseWebView')", false)]
    [InlineData("data:text/html,<b>x</b>", false)]
    [InlineData("chrome://settings", false)]
    [InlineData("about:blank", false)]
    [InlineData("/notice", false)]
    [InlineData("http://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_with_a_host_are_web_addresses(string? url, bool expected) =>
        Assert.Equal(expected, WebView.IsWebAddress(url));

    [Fact]
    public void A_refused_address_never_reaches_the_back_end_and_fails_on_a_later_frame()
    {
        var view = new SceneObject("web").AddComponent<WebView>();
        var errors = new List<string>();
        view.Init(null, new WebViewOptions(), errors.Add, null, null, null, null);
        // The refusal is not reported inside Load: the error list is still empty right after the
        // call and fills on the next frame.
        view.Load("file:///etc/passwd");
        Assert.Empty(errors);
        _h.Frame();
        Assert.Equal(new[] { "refused address (only http and https are loaded): file:///etc/passwd" }, errors);
        Assert.Empty(view.Recorder!.Loads);
        Assert.Contains(_h.Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("file:///etc/passwd", StringComparison.Ordinal));
    }

    [Fact]
    public void Reports_from_another_thread_reach_the_callbacks_on_the_main_thread_and_none_after_destruction()
    {
        var view = new SceneObject("web").AddComponent<WebView>();
        var seen = new List<(string, int)>();
        view.Init(m => seen.Add(("js " + m, Environment.CurrentManagedThreadId)), new WebViewOptions(), null, null,
            u => seen.Add(("load " + u, Environment.CurrentManagedThreadId)), null, null);
        var recorder = view.Recorder!;
        OnOtherThread(() => { recorder.FeedLoaded("http://a/"); recorder.FeedMessage("hi"); });
        Assert.Empty(seen);
        _h.Frame();
        Assert.Equal(new[] { ("load http://a/", Environment.CurrentManagedThreadId), ("js hi", Environment.CurrentManagedThreadId) }, seen);

        // This message is queued but no frame runs before the view is destroyed, so it must be
        // dropped: the count stays at the two earlier entries.
        OnOtherThread(() => recorder.FeedMessage("late"));
        SceneObject.DestroyNow(view);
        _h.Frame();
        Assert.Equal(2, seen.Count);
        Assert.True(recorder.Disposed);
        Assert.False(recorder.FeedMessage("after"));
    }

    /// <summary>
    /// Join makes the action finish before the test goes on, so its reports have been made, yet not
    /// delivered, when the assertions run.
    /// </summary>
    private static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// The window is 800 by 600. Margins 100, 50, 20, 10 leave 800 - 100 - 20 = 680 by 600 - 50 -
    /// 10 = 540. Left and right of 500 would give -200, which becomes width 0 while x stays 500. A
    /// negative margin counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 800, 600)]
    [InlineData(100, 50, 20, 10, 100, 50, 680, 540)]
    [InlineData(500, 0, 500, 0, 500, 0, 0, 600)]
    [InlineData(-5, -5, 0, 0, 0, 0, 800, 600)]
    public void The_view_lies_inside_the_margins_and_a_margin_wider_than_the_window_leaves_it_empty(
        int left, int top, int right, int bottom, int x, int y, int width, int height)
    {
        var view = new SceneObject("web").AddComponent<WebView>();
        view.Init(null, new WebViewOptions(), null, null, null, null, null);
        view.SetMargins(left, top, right, bottom);
        Assert.Equal(new ScreenFrame(x, y, width, height), view.Recorder!.Frame);
        Assert.Equal(width == 0 || height == 0, view.Frame.IsEmpty);
    }

    [Fact]
    public void The_installed_factory_makes_each_new_view_and_the_storage_folder_lies_under_persistent_storage()
    {
        using var h = new TestHost(dataDir: Path.Combine(Path.GetTempPath(), "korvane-web-" + Guid.NewGuid().ToString("N")));
        var platform = WebViewPlatform.For(h.Engine);
        Assert.Equal(Path.Combine(h.Engine.DataDirectory!, "webview"), platform.StorageFolder);
        int made = 0;
        platform.Factory = _ => { made++; return new RecordingWebView(); };
        // The component joins the engine of the host made last, which is why the factory set on
        // that engine's platform is the one counted.
        var view = new SceneObject("web").AddComponent<WebView>();
        view.Show();
        Assert.Equal(1, made);
        Assert.Same(platform, WebViewPlatform.For(h.Engine));
    }
}
