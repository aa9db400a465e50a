using System.Globalization;
using Korvane.Engine.Web;

namespace Korvane.Engine.Headless;

/// <summary>
/// The headless web view: records what the component asks of it (set-up, cache clears, frames, shows, loads,
/// closes, disposal) as lines, and lets tests feed the reports a page would send: started, loaded, failed,
/// HTTP error and script messages. A fed report reaches the component at once (tests run on the main thread).
/// </summary>
public sealed class RecordingWebView : IWebViewBackend
{
    /// <summary>The back end name for the log.</summary>
    public const string Name = "recording";

    private Action<WebViewEventKind, string>? _report;

    /// <summary>What was asked, in order: "open ...", "clear cache", "frame X,Y WxH", "bounces False", "show", "hide", "load URL", "close", "dispose".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The options of the last set-up, or null before it.</summary>
    public WebViewOptions? Options { get; private set; }

    /// <summary>The rectangle last placed.</summary>
    public ScreenFrame? Frame { get; private set; }

    /// <summary>Whether the view is shown.</summary>
    public bool Visible { get; private set; }

    /// <summary>The addresses loaded, in order.</summary>
    public List<string> Loads { get; } = new();

    /// <summary>The last address loaded, or null.</summary>
    public string? CurrentUrl => Loads.Count == 0 ? null : Loads[^1];

    /// <summary>Times the cache was cleared.</summary>
    public int CacheClears { get; private set; }

    /// <summary>Whether the view was disposed (its component destroyed).</summary>
    public bool Disposed { get; private set; }

    /// <inheritdoc/>
    public void Open(WebViewOptions options, Action<WebViewEventKind, string> report)
    {
        Options = options;
        _report = report;
        Calls.Add(string.Create(CultureInfo.InvariantCulture,
            $"open transparent={options.TransparentBackground} zoom={options.Zoom} font={options.FontPath}"));
    }

    /// <inheritdoc/>
    public void ClearCache()
    {
        CacheClears++;
        Calls.Add("clear cache");
    }

    /// <inheritdoc/>
    public void SetFrame(ScreenFrame frame)
    {
        Frame = frame;
        Calls.Add("frame " + frame);
    }

    /// <inheritdoc/>
    public void SetBounces(bool bounces) => Calls.Add("bounces " + bounces);

    /// <inheritdoc/>
    public void SetVisible(bool visible)
    {
        Visible = visible;
        Calls.Add(visible ? "show" : "hide");
    }

    /// <inheritdoc/>
    public void Load(string url)
    {
        Loads.Add(url);
        Calls.Add("load " + url);
    }

    /// <inheritdoc/>
    public void Close()
    {
        Visible = false;
        Calls.Add("close");
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        _report = null;
        Calls.Add("dispose");
    }

    /// <summary>Feeds a report as the page would send it; false when the view is not set up or is gone.</summary>
    public bool Feed(WebViewEventKind kind, string text)
    {
        if (_report is not { } report) return false;
        report(kind, text);
        return true;
    }

    /// <summary>Feeds "the page started loading" for the current address (or the one given).</summary>
    public bool FeedStarted(string? url = null) => Feed(WebViewEventKind.Started, url ?? CurrentUrl ?? "");

    /// <summary>Feeds "the page loaded" for the current address (or the one given).</summary>
    public bool FeedLoaded(string? url = null) => Feed(WebViewEventKind.Loaded, url ?? CurrentUrl ?? "");

    /// <summary>Feeds a load failure.</summary>
    public bool FeedError(string reason) => Feed(WebViewEventKind.Failed, reason);

    /// <summary>Feeds an HTTP error status of the current page.</summary>
    public bool FeedHttpError(int status) =>
        Feed(WebViewEventKind.HttpFailed, status.ToString(CultureInfo.InvariantCulture) + " " + (CurrentUrl ?? ""));

    /// <summary>Feeds a message from the page's script.</summary>
    public bool FeedMessage(string message) => Feed(WebViewEventKind.Message, message);
}
