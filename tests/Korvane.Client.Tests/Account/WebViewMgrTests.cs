/*
 * Drives WebViewMgr from C# and from Lua and checks what reaches the web view. The constructor
 * starts the app facade, takes its Lua state, and shares a scene object with the scripts as go,
 * along with a seen table in which script callbacks record their text. A test then sets up, loads
 * or closes a view, feeds page events into the recorder behind it, and compares the recorder's
 * calls, the script's records and the web log channel. The manager and its view are components on
 * that scene object, so state carries over between the calls within a test.
 */
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Web;
using Korvane.Lua;

namespace Korvane.Client.Tests.Account;

/// <summary>The scripts' web view over the recording stand-in: set-up, both forms, list loads, callbacks, closing.</summary>
public sealed class WebViewMgrTests : IDisposable
{
    private readonly FrameFixture _f = new();
    private readonly LuaState _lua;
    private readonly SceneObject _go;

    public WebViewMgrTests()
    {
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { LogEnabled = "1", ChannelId = "100" };
        // The list is static, so addresses left by another test would otherwise be loaded here.
        // Dispose empties it again for the same reason.
        GameConfig.SysNoticeUrlList = [];
        _ = new SceneObject("GameManager");
        AppFacade.Instance.StartUp();
        // The scripts call WebViewMgr by name, so they must run in the state that the facade's
        // LuaManager owns and not in a fresh one.
        _lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Lua!;
        _go = new SceneObject("WebRoot");
        _lua.DoString("""
            seen = {}
            function rec(name) return function(text) seen[#seen + 1] = name .. ":" .. tostring(text) end end
            """);
        _lua.SetGlobal("go", _go);
    }

    public void Dispose()
    {
        GameConfig.SysNoticeUrlList = [];
        _f.Dispose();
    }

    /// <summary>
    /// Looked up on each use and null until an operation has added the component.
    /// </summary>
    private WebViewMgr? Mgr => _go.GetComponent<WebViewMgr>();
    /// <summary>
    /// Throws when there is no view, which is the case again after a page has closed itself. Tests
    /// that look at a closed view fetch the recorder beforehand.
    /// </summary>
    private RecordingWebView Recorder => Mgr!.webView!.Recorder!;
    private List<string> Seen => ((LuaTable)_lua.DoString("return seen")![0]!).ToArray().Select(v => (string)v!).ToList();
    /// <summary>
    /// Keeps what follows the first tab of each log line. If there is no tab, IndexOf gives -1 and
    /// the slice starts at 0, so the line stays whole. A channel with no log yields an empty list.
    /// </summary>
    private List<string> WebLog => MyDebugger.GetLogCache(WebViewMgr.LogChannel)?.Lines().Select(l => l[(l.IndexOf('\t') + 1)..]).ToList() ?? [];

    /// <summary>
    /// The arguments go by position: error, HTTP error, load, start, hooked, script message. The
    /// names given to rec are what Seen shows later.
    /// </summary>
    private void RegisterAll() => _lua.DoString("""
        WebViewMgr.RegisterCallBack(go, rec("error"), rec("http"), rec("load"), rec("start"), rec("hooked"), rec("js"))
        """);

    [Fact]
    public void Set_up_clears_the_cache_then_initialises_places_inside_the_margins_and_switches_bounce_off()
    {
        var view = (WebView)_lua.DoString("""return WebViewMgr.WebViewInit(go, true, 10, 20, 30, 40, "fonts/a.ttf")""")![0]!;

        Assert.Same(Mgr!.webView, view);
        // The margins come as left, top, right, bottom. In the 1280x720 window that leaves
        // 1280-10-30 = 1240 by 720-20-40 = 660.
        Assert.Equal(new[] { "clear cache", "open transparent=True zoom=True font=fonts/a.ttf", "frame 10,20 1240x660", "bounces False" },
            view.Recorder!.Calls);
        Assert.Equal(new WebViewOptions(true, true, "", "fonts/a.ttf", true, 0), view.Recorder.Options);
        Assert.Equal(new[]
        {
            "WebViewInit  hideBackGround:True  fontPath:fonts/a.ttf",
            "WebViewInit  left:10  top:20  right:30  bottom:40",
            "WebViewInit  SetBounces:False",
        }, WebLog);
    }

    /// <summary>
    /// Each row holds the class-wide script, the same operation on the component, and the view
    /// calls both must cause. List indexes count from 0, so 1 loads the second address. In the last
    /// row the margins 1, 2, 3, 4 leave 1276x714.
    /// </summary>
    public static TheoryData<string, string, string[]> BothForms => new()
    {
        { "WebViewMgr.LoadUrl(go, 'http://a/p')", "mgr:LoadUrl('http://a/p')", ["show", "load http://a/p"] },
        { "WebViewMgr.LoadUrlListGo(go, {'http://a/1', 'http://a/2'}, 1)", "mgr:LoadUrlListGo({'http://a/1', 'http://a/2'}, 1)", ["show", "load http://a/2"] },
        { "WebViewMgr.LoadConfigUrl(go)", "mgr:LoadConfigUrl()", ["show", "load http://notice/1"] },
        { "WebViewMgr.SetWebViewVisibility(go, false)", "mgr:SetWebViewVisibility(false)", ["hide"] },
        { "WebViewMgr.UnloadWebView(go)", "mgr:UnloadWebView()", ["close"] },
        { "WebViewMgr.WebViewInit(go, false, 1, 2, 3, 4, '')", "mgr:WebViewInit(false, 1, 2, 3, 4, '')",
            ["clear cache", "open transparent=False zoom=True font=", "frame 1,2 1276x714", "bounces False"] },
    };

    [Theory]
    [MemberData(nameof(BothForms))]
    public void Each_operation_does_the_same_class_wide_and_on_the_component(string classWide, string onComponent, string[] expected)
    {
        GameConfig.SysNoticeUrlList = ["http://notice/1", "http://notice/2"];
        // Hiding and closing need a view to act on, and the mgr global needs a component, so both
        // are made before the scripts run.
        WebViewMgr.WebViewInit(_go, false, 0, 0, 0, 0, "");
        _lua.SetGlobal("mgr", Mgr);
        var recorder = Recorder;

        recorder.Calls.Clear();
        _lua.DoString(classWide);
        // Copied because the same Calls list is cleared and filled again by the second form.
        var first = recorder.Calls.ToList();
        recorder.Calls.Clear();
        _lua.DoString(onComponent);

        Assert.Equal(expected, first);
        Assert.Equal(expected, recorder.Calls);
        // The same recorder and a single manager show that the class-wide form finds the existing
        // component and does not add another.
        Assert.Same(recorder, Recorder);
        var managers = new List<WebViewMgr>();
        _go.GetComponents(managers);
        Assert.Single(managers);
    }

    [Fact]
    public void A_load_without_a_view_sets_one_up_with_the_defaults_and_shows_it_before_loading()
    {
        var view = WebViewMgr.LoadUrl(_go, "https://example.test/page");

        Assert.NotNull(view);
        Assert.Equal(new[] { "clear cache", "open transparent=False zoom=True font=", "frame 0,0 1280x720", "bounces False", "show", "load https://example.test/page" },
            view!.Recorder!.Calls);
        // Setting up the view logs its own lines first, so only the last two belong to the load.
        Assert.Equal(new[] { "LoadUrl  SetWebViewVisibility:True", "LoadUrl  url:https://example.test/page" }, WebLog.TakeLast(2));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void A_blank_address_returns_no_view_and_creates_none(string? url)
    {
        Assert.Null(WebViewMgr.LoadUrl(_go, url!));
        // Only the view is checked here; whether the manager component was added is left open.
        Assert.Null(_go.GetComponent<WebView>());
    }

    [Fact]
    public void The_notice_list_loads_from_its_first_address_and_not_before_the_check_in_filled_it()
    {
        // The constructor emptied the list, so there is no address to load yet.
        Assert.Null(_lua.DoString("return WebViewMgr.LoadConfigUrl(go)")![0]);
        Assert.Null(_go.GetComponent<WebView>());

        GameConfig.SysNoticeUrlList = ["http://127.0.0.1:1/notice", "http://127.0.0.1:2/notice"];
        var view = WebViewMgr.LoadConfigUrl(_go);
        Assert.Equal(new[] { "http://127.0.0.1:1/notice" }, view!.Recorder!.Loads);
        Assert.Contains("LoadUrlList  urls.Count:2  index:0", WebLog);
        Assert.Contains("LoadUrlList  index:0 url:http://127.0.0.1:1/notice", WebLog);

        // LoadConfigUrl walks the list like any other, so a failure of the first address moves on
        // to the second.
        Recorder.FeedError("net::ERR_CONNECTION_REFUSED");
        Assert.Equal("http://127.0.0.1:2/notice", Recorder.CurrentUrl);
    }

    [Fact]
    public void A_list_falls_through_on_errors_and_HTTP_errors_and_stops_past_its_end_while_the_scripts_see_every_error()
    {
        RegisterAll();
        _lua.DoString("WebViewMgr.LoadUrlListGo(go, {'http://a/1', 'http://a/2', 'http://a/3', 'http://a/4'}, 1)");
        Assert.Equal(new[] { "http://a/2" }, Recorder.Loads);
        // These log lines number the entries from 1, as Lua does, while the start index passed
        // above counts from 0.
        Assert.Equal(new[] { "LuaTable index 1 to List：http://a/1", "LuaTable index 2 to List：http://a/2" }, WebLog.Where(l => l.StartsWith("LuaTable", StringComparison.Ordinal)).Take(2));

        // The walk starts at a/2; the error moves it to a/3 and the 404 to a/4. The last error has
        // no address left to try, so the view stays on a/4, which the load event then reports.
        Recorder.FeedError("timed out");
        Recorder.FeedHttpError(404);
        Recorder.FeedError("refused");
        Recorder.FeedLoaded();

        Assert.Equal(new[] { "http://a/2", "http://a/3", "http://a/4" }, Recorder.Loads);
        Assert.Equal(new[] { "error:timed out", "http:404 http://a/3", "error:refused", "load:http://a/4" }, Seen);
        Assert.Contains("OnHttpError  404 http://a/3", WebLog);
    }

    [Fact]
    public void The_first_fall_through_stays_until_the_callbacks_are_cleared()
    {
        WebViewMgr.LoadUrlListGo(_go, (LuaTable)_lua.DoString("return {'http://first/1', 'http://first/2', 'http://first/3'}")![0]!, 0);
        WebViewMgr.LoadUrlListGo(_go, (LuaTable)_lua.DoString("return {'http://second/1', 'http://second/2'}")![0]!, 0);
        // The second list has loaded its first address, but the handler installed by the first
        // list is still in place, so the error leads to first/2 and not to second/2.
        Recorder.FeedError("x");
        Assert.Equal("http://first/2", Recorder.CurrentUrl);

        // UnloadWebView keeps the callbacks: the first walk goes on.
        WebViewMgr.UnloadWebView(_go);
        Recorder.FeedError("x");
        Assert.Equal("http://first/3", Recorder.CurrentUrl);

        // A page's close clears them: the next list load walks its own list.
        Recorder.FeedMessage("OnCloseWebView");
        WebViewMgr.LoadUrlListGo(_go, (LuaTable)_lua.DoString("return {'http://third/1', 'http://third/2'}")![0]!, 0);
        Recorder.FeedError("x");
        Assert.Equal(new[] { "http://third/1", "http://third/2" }, Recorder.Loads);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-7)]
    [InlineData(3)]
    [InlineData(9)]
    public void An_index_outside_the_list_loads_nothing(int index)
    {
        // The doubled braces come out as the single braces of a Lua table. With three entries the
        // valid indexes are 0 to 2, so 3 is the first one past the end.
        _lua.DoString($"WebViewMgr.LoadUrlListGo(go, {{'http://a/1', 'http://a/2', 'http://a/3'}}, {index})");
        // Reading Recorder here also shows that a view was set up although nothing was loaded into
        // it.
        Assert.Empty(Recorder.Loads);
        // No native error callback means that no walk was installed, so a later error has nothing
        // to fall through to.
        Assert.Null(Mgr!.onError);
    }

    [Fact]
    public void Addresses_other_than_http_and_https_are_failed_pages_so_the_list_moves_on()
    {
        RegisterAll();
        _lua.DoString("WebViewMgr.LoadUrlListGo(go, {'file:///etc/passwd', 'javascript:alert(1)', 'notaurl', 'https://good.test/'}, 0)");
        // Three refusals have to follow one another, each starting the next load, so several
        // frames are stepped before the result is checked.
        _f.Frame(4);

        Assert.Equal(new[] { "https://good.test/" }, Recorder.Loads);
        Assert.Equal(3, Seen.Count(s => s.StartsWith("error:refused address", StringComparison.Ordinal)));
        Assert.Contains(_f.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("file:///etc/passwd", StringComparison.Ordinal));
    }

    public static TheoryData<WebViewEventKind, string> Kinds => new()
    {
        { WebViewEventKind.Failed, "error" },
        { WebViewEventKind.HttpFailed, "http" },
        { WebViewEventKind.Loaded, "load" },
        { WebViewEventKind.Started, "start" },
        { WebViewEventKind.Hooked, "hooked" },
        { WebViewEventKind.Message, "js" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_callback_logs_then_calls_the_native_callback_then_the_script_function(WebViewEventKind kind, string script)
    {
        WebViewMgr.WebViewInit(_go, false, 0, 0, 0, 0, "");
        RegisterAll();
        var mgr = Mgr!;
        var order = new List<string>();
        // Notes how many script records exist at the moment it runs. "seen:0" below thus proves
        // that the native callback came before the script function.
        Action<string> native = text => order.Add("native:" + text + " seen:" + Seen.Count);
        switch (kind)
        {
            case WebViewEventKind.Failed: mgr.onError = native; break;
            case WebViewEventKind.HttpFailed: mgr.onHttpError = native; break;
            case WebViewEventKind.Loaded: mgr.onLoad = native; break;
            case WebViewEventKind.Started: mgr.onStart = native; break;
            case WebViewEventKind.Hooked: mgr.onHooked = native; break;
            case WebViewEventKind.Message: mgr.onJS = native; break;
        }

        Recorder.Feed(kind, "t1");

        Assert.Equal(new[] { "native:t1 seen:0" }, order);
        Assert.Equal(new[] { script + ":t1" }, Seen);
        // The expected log name follows the callback that was raised; the default arm stands for
        // Message.
        string name = kind switch
        {
            WebViewEventKind.Failed => "OnError", WebViewEventKind.HttpFailed => "OnHttpError", WebViewEventKind.Loaded => "OnLoad",
            WebViewEventKind.Started => "OnStart", WebViewEventKind.Hooked => "OnHooked", _ => "OnJS",
        };
        Assert.Equal(name + "  t1", WebLog[^1]);
    }

    [Fact]
    public void A_page_sending_OnCloseWebView_destroys_the_view_and_clears_all_twelve_callbacks()
    {
        _lua.DoString("WebViewMgr.LoadUrlListGo(go, {'http://a/1', 'http://a/2'}, 0)");
        RegisterAll();
        var mgr = Mgr!;
        // Fills the native callbacks that a list load does not need for its walk, so that the null
        // checks below have something to prove.
        mgr.onLoad = mgr.onStart = mgr.onHooked = mgr.onJS = _ => { };
        var view = mgr.webView!;
        // Taken before the close, because afterwards mgr.webView is null and the Recorder property
        // would throw.
        var recorder = Recorder;

        recorder.FeedMessage("OnCloseWebView");

        // The script still receives the closing message, so the callbacks must be cleared only
        // after it has been passed on.
        Assert.Equal(new[] { "js:OnCloseWebView" }, Seen);
        Assert.False(view.IsAlive);
        Assert.True(recorder.Disposed);
        Assert.Null(mgr.webView);
        Assert.All(new object?[] { mgr.onError, mgr.onHttpError, mgr.onLoad, mgr.onStart, mgr.onHooked, mgr.onJS,
            mgr.onRegisterError, mgr.onRegisterHttpError, mgr.onRegisterLoad, mgr.onRegisterStart, mgr.onRegisterHooked, mgr.onRegisterJS }, Assert.Null);

        // A later load sets up a new view with the defaults; the scripts must register again.
        var again = WebViewMgr.LoadUrl(_go, "http://a/3")!;
        Assert.NotSame(view, again);
        Assert.Equal("clear cache", again.Recorder!.Calls[0]);
        again.Recorder.FeedLoaded();
        // The one record is the earlier closing message. The load event on the new view adds none,
        // since RegisterAll was not called again.
        Assert.Single(Seen);
    }

    [Theory]
    [InlineData("onclosewebview")]
    [InlineData("OnCloseWebView ")]
    [InlineData("OnCloseWebView\n")]
    [InlineData("{\"OnCloseWebView\":1}")]
    public void Only_the_exact_message_closes_the_view(string message)
    {
        WebViewMgr.LoadUrl(_go, "http://a/1");
        RegisterAll();
        // The inputs differ from the closing text in case, by a trailing space or newline, or by
        // wrapping it in JSON. Each must reach the script as an ordinary message.
        Recorder.FeedMessage(message);
        Assert.True(Mgr!.webView!.IsAlive);
        Assert.NotNull(Mgr.onRegisterJS);
        Assert.Equal(new[] { "js:" + message }, Seen);
    }

    [Fact]
    public void UnloadWebView_without_a_view_calls_the_scripts_message_handler_with_OnCloseWebView()
    {
        // Registering adds the manager but no view, so the unload that follows has nothing to
        // close and goes through the message handler instead.
        RegisterAll();
        _lua.DoString("WebViewMgr.UnloadWebView(go)");
        Assert.Equal(new[] { "js:OnCloseWebView" }, Seen);
        Assert.Null(_go.GetComponent<WebView>());
        Assert.Equal(new[] { "UnloadWebView  ", "OnJS  OnCloseWebView" }, WebLog);
    }

    [Fact]
    public void UnloadWebView_closes_the_view_and_keeps_the_component_and_its_callbacks()
    {
        WebViewMgr.LoadUrl(_go, "http://a/1");
        RegisterAll();
        var view = Mgr!.webView!;
        WebViewMgr.UnloadWebView(_go);
        Assert.Equal("close", Recorder.Calls[^1]);
        // Unlike a close sent by the page, this leaves the view object alive, so the next load can
        // reuse it.
        Assert.True(view.IsAlive);
        Assert.NotNull(Mgr.onRegisterLoad);

        WebViewMgr.LoadUrl(_go, "http://a/2");
        // The handlers were not registered again, so the record in Seen proves that they survived
        // the unload.
        Recorder.FeedLoaded();
        Assert.Same(view, Mgr.webView);
        Assert.Equal(new[] { "load:http://a/2" }, Seen);
    }

    [Fact]
    public void Visibility_without_a_view_does_nothing_and_a_script_handler_error_is_logged_without_stopping_the_view()
    {
        WebViewMgr.SetWebViewVisibility(_go, true);
        Assert.Null(_go.GetComponent<WebView>());
        Assert.Equal("SetWebViewVisibility  True", WebLog[^1]);

        WebViewMgr.LoadUrl(_go, "http://a/1");
        // Only the load handler is given, and it raises an error; the nil arguments leave the
        // others unset.
        _lua.DoString("WebViewMgr.RegisterCallBack(go, nil, nil, function() error('boom') end, nil, nil, nil)");
        Recorder.FeedLoaded();
        Assert.Contains(_f.Errors, e => e.StartsWith("inside_web###OnLoad script handler failed", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
        Assert.True(Mgr!.webView!.IsAlive);
    }

    [Fact]
    public void The_view_follows_the_game_window_inside_its_margins()
    {
        WebViewMgr.WebViewInit(_go, false, 100, 50, 100, 50, "");
        Assert.Equal(new ScreenFrame(100, 50, 1080, 620), Recorder.Frame);
        _f.Window.Width = 800;
        _f.Window.Height = 600;
        // The new size is picked up on the next frame: 800-100-100 = 600 wide and 600-50-50 = 500
        // high.
        _f.Frame();
        Assert.Equal(new ScreenFrame(100, 50, 600, 500), Recorder.Frame);
        // Three more frames at an unchanged size must add no placement, so the view is moved only
        // when the window changes.
        int placed = Recorder.Calls.Count(c => c.StartsWith("frame", StringComparison.Ordinal));
        _f.Frame(3);
        Assert.Equal(placed, Recorder.Calls.Count(c => c.StartsWith("frame", StringComparison.Ordinal)));
    }
}
