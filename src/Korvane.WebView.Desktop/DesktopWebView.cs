using Korvane.Engine;
using Korvane.Engine.Web;

namespace Korvane.WebView.Desktop;

/// <summary>Installs the desktop web view (chromium over its control pipe) as an engine's web view back end.</summary>
public static class DesktopWebView
{
    /// <summary>The back end name for the log.</summary>
    public const string Name = "chromium";

    /// <summary>
    /// Waits, at most <paramref name="timeout"/>, until every browser of a closed view has ended (the program's
    /// last step, so that none outlives it writing into the data folder).
    /// </summary>
    public static void AwaitClosedBrowsers(TimeSpan timeout) => ChildProcess.AwaitEnding(timeout);

    /// <summary>Why the desktop view cannot run here, or null when it can (a display, a data folder and the browser).</summary>
    public static string? Probe(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "no display";
        if (engine.DataDirectory is null) return "no persistent storage for the view's profile";
        return BrowserSettings.Locate(out string? whyNot) is null ? whyNot : null;
    }

    /// <summary>
    /// Makes every new view of the engine a browser window over the game; false (and the recording stand-in stays)
    /// with the reason when the probe says no.
    /// </summary>
    public static bool OfferTo(WebViewPlatform platform, out string? whyNot)
    {
        ArgumentNullException.ThrowIfNull(platform);
        var engine = platform.Engine;
        whyNot = Probe(engine);
        if (whyNot is not null) return false;
        string program = BrowserSettings.Locate(out _)!;
        platform.BackendName = Name;
        platform.Factory = p => new BrowserWebView(program, p.StorageFolder!, text => engine.MainThread.Post(() => engine.Log.Warning(text)));
        return true;
    }
}
