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
}
