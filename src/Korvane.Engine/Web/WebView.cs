using Korvane.Engine.Headless;

namespace Korvane.Engine.Web;

/// <summary>
/// The platform's web view, a component on a scene object: one page laid over the game window inside margins (in
/// pixels), following the window. Its back end comes from the engine's <see cref="WebViewPlatform"/>. Only http and
/// https addresses are loaded; any other is reported as a page that failed to load. Reports reach the callbacks on
/// the main thread; a page speaks to the game only through the one message channel.
/// </summary>
public sealed class WebView : Behaviour
{
    private IWebViewBackend? _backend;
    private Action<string>? _onMessage, _onError, _onHttpError, _onLoad, _onStart, _onHooked;
    private int _left, _top, _right, _bottom;
    private ScreenFrame? _placed;
    private bool _opened;

    /// <summary>The back end behind this view (the recording stand-in headless), made on first use.</summary>
    public IWebViewBackend Backend => _backend ??= WebViewPlatform.For(Engine).CreateBackend();

    /// <summary>Whether the view is shown.</summary>
    public bool Visible { get; private set; }

    /// <summary>The address last asked for, or null.</summary>
    public string? Url { get; private set; }

    /// <summary>The desktop rectangle the view covers now.</summary>
    public ScreenFrame Frame => FrameNow();

    /// <summary>Empties the view's cache and stored site data, including its files on disk.</summary>
    public void ClearCache() => Backend.ClearCache();

    /// <summary>Sets the view up with its callbacks (each may be null) and options.</summary>
    public void Init(Action<string>? onMessage, WebViewOptions options, Action<string>? onError, Action<string>? onHttpError,
        Action<string>? onLoad, Action<string>? onStart, Action<string>? onHooked)
    {
        ArgumentNullException.ThrowIfNull(options);
        (_onMessage, _onError, _onHttpError, _onLoad, _onStart, _onHooked) = (onMessage, onError, onHttpError, onLoad, onStart, onHooked);
        Backend.Open(options, Report);
        _opened = true;
        _placed = null; // a set-up places the view again with the margins that follow it

    }

    /// <summary>Sets the margins, in pixels from each edge of the game window.</summary>
    public void SetMargins(int left, int top, int right, int bottom)
    {
        (_left, _top, _right, _bottom) = (Math.Max(0, left), Math.Max(0, top), Math.Max(0, right), Math.Max(0, bottom));
        Place();
    }

    /// <summary>Switches the page's scroll bounce on or off.</summary>
    public void SetBounces(bool bounces) => Backend.SetBounces(bounces);

    /// <summary>Shows the view.</summary>
    public void Show() => SetVisible(true);

    /// <summary>Hides the view.</summary>
    public void Hide() => SetVisible(false);

    /// <summary>Shows or hides the view.</summary>
    public void SetVisible(bool visible)
    {
        Visible = visible;
        Place();
        Backend.SetVisible(visible);
    }

    /// <summary>
    /// Loads an address. Anything but an absolute http or https address is logged and reported, on a later frame, as
    /// a page that failed to load, so that whoever walks a list moves on.
    /// </summary>
    public void Load(string url)
    {
        Url = url;
        if (!IsWebAddress(url))
        {
            string reason = "refused address (only http and https are loaded): " + url;
            Engine.Log.Warning("Web view: " + reason);
            Engine.MainThread.Post(() => Deliver(WebViewEventKind.Failed, reason));
            return;
        }
        Backend.Load(url);
    }

    /// <summary>Closes the page: hidden and blank; the view stays set up for the next load.</summary>
    public void Close()
    {
        Visible = false;
        Backend.Close();
    }

    /// <summary>Whether a text is an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        url is not null
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <inheritdoc/>
    protected internal override void OnLateFrame() => Place();

    /// <inheritdoc/>
    protected internal override void OnDestroy()
    {
        (_onMessage, _onError, _onHttpError, _onLoad, _onStart, _onHooked) = (null, null, null, null, null, null);
        _backend?.Dispose();
    }

    // Follows the game window: the back end hears of a new rectangle only when it changed.
    private void Place()
    {
        if (!_opened || !IsAlive) return;
        var frame = FrameNow();
        if (_placed == frame) return;
        _placed = frame;
        Backend.SetFrame(frame);
    }

    private ScreenFrame FrameNow()
    {
        var window = Engine.Platform.Window;
        var (x, y) = window.ScreenPosition;
        return ScreenFrame.Inside(x, y, window.Width, window.Height, _left, _top, _right, _bottom);
    }

    // Back ends report from their own threads; callbacks run on the main thread only.
    private void Report(WebViewEventKind kind, string text)
    {
        text ??= "";
        if (Engine.IsMainThread) Deliver(kind, text);
        else Engine.MainThread.Post(() => Deliver(kind, text));
    }

    private void Deliver(WebViewEventKind kind, string text)
    {
        if (!IsAlive) return;
        var callback = kind switch
        {
            WebViewEventKind.Started => _onStart,
            WebViewEventKind.Loaded => _onLoad,
            WebViewEventKind.Failed => _onError,
            WebViewEventKind.HttpFailed => _onHttpError,
            WebViewEventKind.Message => _onMessage,
            WebViewEventKind.Hooked => _onHooked,
            _ => null,
        };
        callback?.Invoke(text);
    }

    /// <summary>The recording stand-in behind this view, when that is the back end (tests feed it reports).</summary>
    public RecordingWebView? Recorder => Backend as RecordingWebView;
}
