namespace Korvane.Engine;

/// <summary>The screen the engine draws to: its size in pixels and whether it may dim.</summary>
public sealed class Screen
{
    private readonly Platform.IWindowBackend _window;

    internal Screen(Platform.IWindowBackend window) => _window = window;

    /// <summary>Width in pixels.</summary>
    public int Width => _window.Width;

    /// <summary>Height in pixels.</summary>
    public int Height => _window.Height;

    /// <summary>When true the screen never dims or sleeps while the program runs.</summary>
    public bool KeepAwake { get; set; }

    /// <summary>Whether full screen was asked for by the last <see cref="SetResolution"/>.</summary>
    public bool FullScreen { get; private set; }

    /// <summary>
    /// Asks for a new screen size in pixels and full-screen state. The window back end resizes its window (a
    /// desktop window stays a window); the headless one takes the size as it is.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width} × {height} pixels cannot be set.");
        FullScreen = fullScreen;
        _window.SetResolution(width, height, fullScreen);
    }
}
