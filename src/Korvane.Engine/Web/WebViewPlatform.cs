using System.Runtime.CompilerServices;
using Korvane.Engine.Headless;

namespace Korvane.Engine.Web;

/// <summary>
/// The web view back end of one engine: the executable installs the factory (the desktop's real view when there
/// is a window and a browser); without one every view is a <see cref="RecordingWebView"/>.
/// </summary>
public sealed class WebViewPlatform
{
    /// <summary>The folder under persistent storage that holds the views' cache and profile.</summary>
    public const string FolderName = "webview";

    private static readonly ConditionalWeakTable<GameEngine, WebViewPlatform> s_platforms = new();

    private WebViewPlatform(GameEngine engine) => Engine = engine;

    /// <summary>The web view platform of an engine, made on first use.</summary>
    public static WebViewPlatform For(GameEngine engine) =>
        s_platforms.GetValue(engine ?? throw new ArgumentNullException(nameof(engine)), e => new WebViewPlatform(e));

    /// <summary>The engine whose views these are.</summary>
    public GameEngine Engine { get; }

    /// <summary>Makes the back end of one view; null: the recording stand-in.</summary>
    public Func<WebViewPlatform, IWebViewBackend>? Factory { get; set; }

    /// <summary>The name of the installed back end, for the log.</summary>
    public string BackendName { get; set; } = RecordingWebView.Name;

    /// <summary>The views' own folder (cache and profile) in persistent storage, or null without a data folder.</summary>
    public string? StorageFolder => Engine.DataDirectory is { } data ? Path.Combine(data, FolderName) : null;

    /// <summary>Makes the back end of a new view.</summary>
    public IWebViewBackend CreateBackend()
    {
        if (Factory is { } factory) return factory(this);
        return new RecordingWebView();
    }
}
