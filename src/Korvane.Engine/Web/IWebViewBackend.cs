namespace Korvane.Engine.Web;

/// <summary>
/// What a web view back end implements: one page view laid over the game. Every member is called on the engine's
/// thread. The back end reports through the sink it is opened with, from any thread; the component hands each
/// report on to its callbacks on the main thread.
/// </summary>
public interface IWebViewBackend : IDisposable
{
    /// <summary>Sets the view up (a second call applies the new options to the view already there).</summary>
    void Open(WebViewOptions options, Action<WebViewEventKind, string> report);

    /// <summary>Empties the view's cache and stored site data, on disk too.</summary>
    void ClearCache();

    /// <summary>Places the view on the desktop (the component keeps it inside the margins of the game window).</summary>
    void SetFrame(ScreenFrame frame);

    /// <summary>Switches the page's scroll bounce on or off.</summary>
    void SetBounces(bool bounces);

    /// <summary>Shows or hides the view.</summary>
    void SetVisible(bool visible);

    /// <summary>Loads an http or https address (the component has checked the scheme).</summary>
    void Load(string url);

    /// <summary>Closes the page: the view is hidden and blank, ready for the next load.</summary>
    void Close();
}
