namespace Korvane.Engine.Web;

/// <summary>How a web view is set up when it is initialised.</summary>
/// <param name="TransparentBackground">Whether the page's default background is see-through.</param>
/// <param name="Zoom">Whether the player may zoom the page.</param>
/// <param name="UserAgent">The user-agent text; empty keeps the engine's own.</param>
/// <param name="FontPath">A font file for the page's default text; empty keeps the engine's fonts.</param>
/// <param name="ModernEngine">Whether the newer page engine of a phone is used (phones only).</param>
/// <param name="ContentMode">The content mode of that engine (phones only).</param>
public sealed record WebViewOptions(
    bool TransparentBackground = false,
    bool Zoom = true,
    string UserAgent = "",
    string FontPath = "",
    bool ModernEngine = true,
    int ContentMode = 0);
