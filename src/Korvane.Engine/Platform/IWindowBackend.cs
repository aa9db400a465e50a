namespace Korvane.Engine.Platform;

/// <summary>The window or screen: its size, focus and minimise state, the close request and frame pacing.</summary>
public interface IWindowBackend
{
    /// <summary>Width in pixels.</summary>
    int Width { get; }

    /// <summary>Height in pixels.</summary>
    int Height { get; }

    /// <summary>Whether the window has input focus.</summary>
    bool IsFocused { get; }

    /// <summary>Whether the window is minimised (the engine maps this to pause).</summary>
    bool IsMinimised { get; }

    /// <summary>Whether the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Aims for this many frames a second (-1 or 0: as fast as the back end goes).</summary>
    void ApplyTargetFrameRate(int framesPerSecond);

    /// <summary>
    /// Called by the host loop after each frame: waits until the next frame is due at the target frame rate,
    /// spending the wait in <paramref name="idle"/> (which runs work posted from other threads as it arrives).
    /// A back end whose present already keeps time returns at once; frames stepped by tests are never paced.
    /// </summary>
    void Pace(FrameIdle idle);

    /// <summary>
    /// Where the window's drawing area starts on the desktop, in pixels from the top left of the screen; views laid
    /// over the game (the web view) follow it. A screen that is not on a desktop answers (0, 0).
    /// </summary>
    (int X, int Y) ScreenPosition => (0, 0);

    /// <summary>Resizes the window or screen (a back end that cannot ignores it).</summary>
    void SetResolution(int width, int height, bool fullScreen) { }

    /// <summary>Closes the window and frees what the back end holds.</summary>
    void Close();
}
