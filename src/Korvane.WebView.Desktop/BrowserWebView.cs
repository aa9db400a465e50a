/*
 * Runs a chromium process as a web view and turns its protocol events into started, loaded,
 * failed, HTTP error and message reports. Open, or a Load that finds no running browser, starts
 * the process; the first page target is then attached, prepared and tied to its window. Page
 * commands issued before that is finished wait in a queue and are sent in order once the session
 * is ready. The state is shared between callers and pipe callbacks under one gate, and reports are
 * matched to the current load by the browser's loader id.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Engine.Web;

namespace Korvane.WebView.Desktop;

/// <summary>
/// The desktop web view: Debian's chromium in app mode (a bare window without browser controls) laid over the game
/// window, driven over its control protocol on a pipe. Pages reach the game only through the one message function
/// (<c>window.korvaneSend(text)</c>); load started, loaded, failed, HTTP error status and messages come back for the
/// page the view loaded last, so a late report of a page already left behind is dropped. Hidden means moved off the
/// screen, which works with and without a window manager.
/// </summary>
internal sealed class BrowserWebView : IWebViewBackend
{
    /// <summary>
    /// Storage folders held by live views of this process. The set is also its own lock; a folder
    /// is added in the constructor and released in Dispose.
    /// </summary>
    private static readonly HashSet<string> s_profilesInUse = new(StringComparer.Ordinal);
    private const int OffScreen = -32000;

    private readonly object _gate = new();
    private readonly string _program;
    private readonly string _storage;
    private readonly Action<string> _log;
    /// <summary>
    /// Page commands waiting for a session. OnAttached sends them in order; StopBrowser drops them
    /// without calling their answers.
    /// </summary>
    private readonly List<(string Method, JsonObject? Params, Action<JsonElement?, string?>? Answer)> _early = new();
    private Action<WebViewEventKind, string>? _report;
    private WebViewOptions _options = new();
    private DevToolsPipe? _pipe;
    private string? _targetId, _session, _mainFrame;
    private int? _windowId;
    private ScreenFrame _frame;
    private bool _visible, _disposed;

    // The page the view loaded last: its address until the browser names its load, then that load's id.
    private string? _pendingUrl, _loader, _loaderUrl;
    /// <summary>
    /// _loaderDone is set by the first final report, loaded or failed, and blocks a second one.
    /// _httpReported limits a load to one HTTP error report without ending the load.
    /// </summary>
    private bool _loaderDone, _httpReported;

    public BrowserWebView(string program, string storageFolder, Action<string> log)
    {
        _program = program;
        _log = log;
        lock (s_profilesInUse)
        {
            // Two views at once would share one profile, which the browser refuses: the second gets a folder beside it.
            string folder = storageFolder;
            // Add returns false for a taken folder, so the suffix counts up until one is free:
            // with "web" and "web-2" in use, the third view gets "web-3".
            for (int i = 2; !s_profilesInUse.Add(folder); i++) folder = storageFolder + "-" + i.ToString(CultureInfo.InvariantCulture);
            _storage = folder;
        }
    }

    /// <summary>The view's storage folder (profile, cache and the browser's own log).</summary>
    public string StorageFolder => _storage;

    /// <summary>Whether the page session is set up (tests and the bench wait for it).</summary>
    public bool Ready { get { lock (_gate) return _session is not null && _windowId is not null; } }

    /// <summary>The browser's process id, or 0.</summary>
    public int ProcessId => _pipe?.Child.Pid ?? 0;

    public void Open(WebViewOptions options, Action<WebViewEventKind, string> report)
    {
        lock (_gate)
        {
            _options = options;
            _report = report;
            // A second Open keeps the running browser and only replaces the options and the
            // callback.
            if (_pipe is null) StartBrowser();
            ApplyOptions();
        }
    }

    public void ClearCache()
    {
        lock (_gate)
        {
            if (_pipe is not null)
            {
                // A running browser holds these files open, so it is asked to clear them itself.
                // Without one, the folders are deleted from disk.
                SendPage("Network.clearBrowserCache", null);
                SendPage("Network.clearBrowserCookies", null);
                return;
            }
        }
        // This removes the whole profile, not just the cache. A folder that fails is logged and
        // the loop goes on to the next.
        foreach (string folder in new[] { BrowserSettings.ProfileFolder(_storage), BrowserSettings.CacheFolder(_storage) })
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log("Web view: the cache folder " + folder + " could not be emptied: " + e.Message);
            }
        }
    }

    /// <summary>
    /// The frame is remembered even when there is no window yet; OnAttached applies the latest one
    /// as soon as the window id is known.
    /// </summary>
    public void SetFrame(ScreenFrame frame)
    {
        lock (_gate)
        {
            _frame = frame;
            ApplyBounds();
        }
    }

    // Pages on the desktop do not bounce when scrolled past their end: nothing to switch.
    public void SetBounces(bool bounces) { }

    public void SetVisible(bool visible)
    {
        lock (_gate)
        {
            _visible = visible;
            ApplyBounds();
        }
    }

    public void Load(string url)
    {
        lock (_gate)
        {
            if (_disposed) return;
            // OnPipeClosed leaves _pipe set, so an ended browser is recognised here by its exited
            // process.
            if (_pipe is null || _pipe.Child.HasExited)
            {
                _log("Web view: the browser had ended; starting it again.");
                // Clears the dead session first, so that the commands below are queued for the new
                // browser instead of being sent to the old session.
                StopBrowser();
                StartBrowser();
                ApplyOptions();
                ApplyBounds();
            }
            // From here on, reports carrying the previous page's loader id no longer match. The
            // address stands in for the load until OnRequest learns the new id.
            _pendingUrl = url;
            _loader = null;
            _loaderUrl = url;
            _loaderDone = false;
            _httpReported = false;
            SendPage("Page.navigate", new JsonObject { ["url"] = url }, (result, error) => OnNavigated(url, result, error));
        }
    }

    /// <summary>
    /// Hides the window and replaces the page with a blank one, but leaves the process running, so
    /// a later Load can reuse it.
    /// </summary>
    public void Close()
    {
        lock (_gate)
        {
            _visible = false;
            ApplyBounds();
            _pendingUrl = _loader = _loaderUrl = null;
            SendPage("Page.navigate", new JsonObject { ["url"] = "about:blank" });
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            // Dropping the callback under the gate means that nothing is reported once Dispose has
            // left this block.
            _report = null;
            StopBrowser();
        }
        // Released only after the browser has been told to stop, and outside the gate, so the two
        // locks are not nested.
        lock (s_profilesInUse) s_profilesInUse.Remove(_storage);
    }

    /// <summary>Clicks the page at a point of the view (page pixels), as the player's mouse would.</summary>
    internal void Click(int x, int y)
    {
        lock (_gate)
        {
            // The page sees a click only as a press followed by a release at the same point; the
            // move comes first and carries no button.
            foreach (string type in new[] { "mouseMoved", "mousePressed", "mouseReleased" })
                SendPage("Input.dispatchMouseEvent", new JsonObject
                {
                    ["type"] = type, ["x"] = x, ["y"] = y, ["button"] = type == "mouseMoved" ? "none" : "left", ["clickCount"] = 1,
                });
        }
    }

    // ---- the browser process and its session ----

    private void StartBrowser()
    {
        // The folder must exist before the start, because the browser's log is written into it.
        Directory.CreateDirectory(_storage);
        // The window opens off the screen, and ApplyBounds moves it once its id is known. Sizes
        // are raised to at least 1, since the frame may still be empty.
        var args = BrowserSettings.Arguments(_storage, OffScreen, OffScreen, Math.Max(1, _frame.Width), Math.Max(1, _frame.Height));
        _pipe = new DevToolsPipe(ChildProcess.Start(_program, args, Path.Combine(_storage, "browser.log")));
        // The handlers are attached before target discovery is requested, so the targetCreated
        // event that leads to the page cannot be missed.
        _pipe.Event += OnEvent;
        _pipe.Closed += OnPipeClosed;
        _pipe.Send("Target.setDiscoverTargets", new JsonObject { ["discover"] = true });
    }

    private void StopBrowser()
    {
        // The fields are reset before the pipe is closed, so the view already counts as having no
        // browser while the old one shuts down.
        var pipe = _pipe;
        _pipe = null;
        _session = _targetId = _mainFrame = null;
        _windowId = null;
        _early.Clear();
        if (pipe is null) return;
        // Unsubscribed first, so a deliberate stop is not logged as the browser having ended.
        pipe.Closed -= OnPipeClosed;
        pipe.Send("Browser.close", null);
        pipe.Dispose();
    }

    private void OnPipeClosed()
    {
        lock (_gate)
        {
            if (_disposed) return;
            // Without a session, SendPage goes back to queueing. The restart itself is left to the
            // next Load.
            _session = null;
            _windowId = null;
        }
        _log("Web view: the browser ended; the next load starts it again.");
    }

    private void OnEvent(string method, string? session, JsonElement p)
    {
        lock (_gate)
        {
            if (_disposed) return;
            // Events without a session id concern the browser as a whole, such as targets
            // appearing; page events carry the id of the attached session.
            if (session is null)
            {
                OnBrowserEvent(method, p);
                return;
            }
            // Also drops page events that arrive before OnAttached has finished, while _session is
            // still null.
            if (session != _session) return;
            switch (method)
            {
                case "Network.requestWillBeSent": OnRequest(p); break;
                case "Network.responseReceived": OnResponse(p); break;
                case "Network.loadingFailed": OnLoadingFailed(p); break;
                case "Page.lifecycleEvent": OnLifecycle(p); break;
                case "Runtime.bindingCalled": OnBinding(p); break;
            }
        }
    }

    private void OnBrowserEvent(string method, JsonElement p)
    {
        // Only the first page target is adopted; once _targetId is set, further targets are
        // ignored.
        if (method == "Target.targetCreated" && _targetId is null
            && p.GetProperty("targetInfo") is var info && Text(info, "type") == "page")
        {
            _targetId = Text(info, "targetId");
            // With flatten, the page's messages travel over this same pipe, marked with a session
            // id, which is what OnEvent sorts by.
            _pipe?.Send("Target.attachToTarget", new JsonObject { ["targetId"] = _targetId, ["flatten"] = true }, null, OnAttached);
        }
        else if (method == "Target.detachedFromTarget" && Text(p, "sessionId") == _session)
        {
            _session = null;
            _log("Web view: the page's window was closed.");
        }
    }

    /// <summary>
    /// Prepares the attached page in steps. The session stays in a local variable until the window
    /// answer arrives, so callers' commands keep queueing until the setup is complete.
    /// </summary>
    private void OnAttached(JsonElement? result, string? error)
    {
        lock (_gate)
        {
            var pipe = _pipe;
            if (pipe is null || result is not { } r || error is not null)
            {
                _log("Web view: the browser's page could not be reached: " + error);
                return;
            }
            string session = Text(r, "sessionId") ?? "";
            pipe.Send("Page.enable", null, session);
            // OnLifecycle depends on these events: its "load" event is what becomes the Loaded
            // report.
            pipe.Send("Page.setLifecycleEventsEnabled", new JsonObject { ["enabled"] = true }, session);
            pipe.Send("Network.enable", null, session);
            pipe.Send("Runtime.enable", null, session);
            // Adds the message function to the page's window object; each call to it comes back as
            // Runtime.bindingCalled and ends in OnBinding.
            pipe.Send("Runtime.addBinding", new JsonObject { ["name"] = BrowserSettings.MessageFunction }, session);
            pipe.Send("Page.getFrameTree", null, session, (tree, _) =>
            {
                lock (_gate)
                {
                    if (tree is { } t && t.TryGetProperty("frameTree", out var ft) && ft.TryGetProperty("frame", out var frame))
                        _mainFrame = Text(frame, "id");
                }
            });
            pipe.Send("Browser.getWindowForTarget", new JsonObject { ["targetId"] = _targetId }, null, (window, _) =>
            {
                lock (_gate)
                {
                    if (window is { } w && w.TryGetProperty("windowId", out var id)) _windowId = id.GetInt32();
                    // Applies the frame and visibility set while there was no window id to act on.
                    ApplyBounds();
                    KeepAboveGame(pipe.Child.Pid);
                    // Commands asked for before the page was reachable go now, in their order.
                    foreach (var (m, ps, answer) in _early) pipe.Send(m, ps, session, answer);
                    _early.Clear();
                    // Published last, with the gate held since before the queue was sent, so no
                    // newer command can overtake the queued ones.
                    _session = session;
                }
            });
        }
    }

    // The browser maps its window a little after it answers; a worker marks it once it is there.
    private void KeepAboveGame(int pid) => _ = Task.Run(async () =>
    {
        try
        {
            // Up to 50 tries, 100 ms apart, give the window about five seconds to appear.
            for (int attempt = 0; attempt < 50; attempt++)
            {
                if (WindowStacking.KeepAboveGame(pid)) return;
                await Task.Delay(100).ConfigureAwait(false);
            }
            _log("Web view: the browser's window was not found; it is not kept above the game's.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _log("Web view: no X11 library to keep the browser's window above the game's: " + e.Message);
        }
    });

    // ---- page reports: only the load the view asked for last counts ----

    private void OnRequest(JsonElement p)
    {
        // Keeps only new documents of the main frame. A redirect repeats the event for the same
        // load with a redirectResponse, so skipping it avoids a second Started report.
        if (Text(p, "type") != "Document" || !IsMainFrame(p) || p.TryGetProperty("redirectResponse", out _)) return;
        string? loader = Text(p, "loaderId");
        // A navigation request has a request id equal to its loader id; other requests made by the
        // page do not.
        if (loader is null || loader == _loader || Text(p, "requestId") != loader) return;
        string url = p.TryGetProperty("request", out var request) ? Text(request, "url") ?? "" : "";
        // Our own navigation, or one the page started (a link): either way it is now the page in the view.
        _pendingUrl = null;
        _loader = loader;
        _loaderUrl = url;
        _loaderDone = false;
        _httpReported = false;
        Report(WebViewEventKind.Started, url);
    }

    private void OnResponse(JsonElement p)
    {
        // Responses of subresources and of earlier loads fall out here.
        if (Text(p, "type") != "Document" || Text(p, "loaderId") != _loader || _httpReported || _loaderDone) return;
        if (!p.TryGetProperty("response", out var response) || !response.TryGetProperty("status", out var s)) return;
        int status = (int)s.GetDouble();
        // An error status does not finish the load: the server's error page can still load, so a
        // 404 may give HttpFailed and then Loaded.
        if (status < 400) return;
        _httpReported = true;
        Report(WebViewEventKind.HttpFailed, status.ToString(CultureInfo.InvariantCulture) + " " + (Text(response, "url") ?? _loaderUrl));
    }

    private void OnLoadingFailed(JsonElement p)
    {
        // Comparing the request id with the loader id limits this to the document itself; a
        // missing image does not fail the page.
        if (_loader is null || Text(p, "requestId") != _loader || _loaderDone) return;
        _loaderDone = true;
        Report(WebViewEventKind.Failed, (Text(p, "errorText") ?? "load failed") + " " + _loaderUrl);
    }

    private void OnLifecycle(JsonElement p)
    {
        if (Text(p, "name") != "load" || !IsMainFrame(p) || Text(p, "loaderId") != _loader || _loaderDone || _loader is null) return;
        _loaderDone = true;
        Report(WebViewEventKind.Loaded, _loaderUrl ?? "");
    }

    /// <summary>
    /// Handles the answer to Page.navigate, which can carry a failure either as a protocol error or
    /// as an errorText inside the result.
    /// </summary>
    private void OnNavigated(string url, JsonElement? result, string? error)
    {
        lock (_gate)
        {
            string? why = error ?? (result is { } r ? Text(r, "errorText") : null);
            string? loader = result is { } res ? Text(res, "loaderId") : null;
            // The load is still current if no request has been seen for it yet, or if its loader
            // id is the one in the view. After loading A and then B, a late error for A matches
            // neither and is dropped.
            bool stillOurs = _pendingUrl == url || (loader is not null && loader == _loader);
            // _loaderDone keeps a failure that OnLoadingFailed has already reported from being
            // reported twice.
            if (string.IsNullOrEmpty(why) || !stillOurs || _loaderDone) return;
            _loaderDone = true;
            _pendingUrl = null;
            Report(WebViewEventKind.Failed, why + " " + url);
        }
    }

    private void OnBinding(JsonElement p)
    {
        if (Text(p, "name") != BrowserSettings.MessageFunction) return;
        Report(WebViewEventKind.Message, Text(p, "payload") ?? "");
    }

    // ---- helpers (called with the gate held) ----

    private void Report(WebViewEventKind kind, string text) => _report?.Invoke(kind, text);

    /// <summary>
    /// Until the frame tree answer has named the main frame, any frame is accepted.
    /// </summary>
    private bool IsMainFrame(JsonElement p) => _mainFrame is null || Text(p, "frameId") == _mainFrame;

    /// <summary>
    /// Sends a command to the page, or queues it while there is no session. With no browser at all
    /// the command is dropped and its answer is not called.
    /// </summary>
    private void SendPage(string method, JsonObject? parameters, Action<JsonElement?, string?>? answer = null)
    {
        if (_pipe is null) return;
        if (_session is null)
        {
            _early.Add((method, parameters, answer));
            return;
        }
        _pipe.Send(method, parameters, _session, answer);
    }

    private void ApplyOptions()
    {
        // Alpha 0 makes the page background transparent; sending no color removes the override, so
        // a later Open can switch back to opaque.
        var color = _options.TransparentBackground ? new JsonObject { ["color"] = new JsonObject { ["r"] = 0, ["g"] = 0, ["b"] = 0, ["a"] = 0 } } : new JsonObject();
        SendPage("Emulation.setDefaultBackgroundColorOverride", color);
        if (!string.IsNullOrEmpty(_options.UserAgent))
            SendPage("Emulation.setUserAgentOverride", new JsonObject { ["userAgent"] = _options.UserAgent });
    }

    private void ApplyBounds()
    {
        // Without a window id there is nothing to move yet; OnAttached calls this again when it
        // has one.
        if (_pipe is null || _windowId is not { } id) return;
        // An empty frame counts as hidden, even when the view is set visible.
        bool shown = _visible && !_frame.IsEmpty;
        var bounds = new JsonObject
        {
            ["left"] = shown ? _frame.X : OffScreen,
            ["top"] = shown ? _frame.Y : OffScreen,
            ["width"] = Math.Max(1, _frame.Width),
            ["height"] = Math.Max(1, _frame.Height),
            ["windowState"] = "normal",
        };
        _pipe.Send("Browser.setWindowBounds", new JsonObject { ["windowId"] = id, ["bounds"] = bounds });
    }

    /// <summary>
    /// Gives null for a missing property, a value that is not a string, or an element that is not
    /// an object, so handlers can compare fields without checking the message's shape first.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
