using Korvane.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// The raylib window. It must be opened, used and closed on one thread: every back-end call checks that it is
/// on the thread that opened the window. Frame pacing starts after the first frame is on the screen: that frame
/// has no earlier one to keep time with, so it is shown as soon as it is drawn.
/// </summary>
public sealed class RaylibWindow : IWindowBackend
{
    private readonly int _thread;
    private bool _open;
    private int _framesPerSecond = 60;
    private bool _presented;

    internal RaylibWindow(int width, int height, string title)
    {
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, title);
        RL.SetExitKey(KeyboardKey.Null);
        _thread = Environment.CurrentManagedThreadId;
        _open = RL.IsWindowReady();
        if (!_open) throw new InvalidOperationException("The window could not be opened.");
    }

    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("raylib calls must stay on the thread that opened the window.");
    }

    /// <inheritdoc />
    public int Width { get { CheckThread(); return RL.GetScreenWidth(); } }

    /// <inheritdoc />
    public int Height { get { CheckThread(); return RL.GetScreenHeight(); } }

    /// <inheritdoc />
    public bool IsFocused { get { CheckThread(); return RL.IsWindowFocused(); } }

    /// <inheritdoc />
    public bool IsMinimised { get { CheckThread(); return RL.IsWindowMinimized(); } }

    /// <inheritdoc />
    public bool CloseRequested { get { CheckThread(); return RL.WindowShouldClose(); } }

    /// <inheritdoc />
    public void ApplyTargetFrameRate(int framesPerSecond)
    {
        CheckThread();
        _framesPerSecond = framesPerSecond > 0 ? framesPerSecond : 0;
        if (_presented) RL.SetTargetFPS(_framesPerSecond);
    }

    /// <inheritdoc />
    /// <remarks>raylib waits out the frame inside its present, once <see cref="Presented"/> has turned its pacing on.</remarks>
    public void Pace() { }

    // Called after each frame is shown; the first one turns pacing on.
    internal void Presented()
    {
        if (_presented) return;
        _presented = true;
        RL.SetTargetFPS(_framesPerSecond);
    }

    /// <summary>Resizes the window; on the desktop the game stays in its window whatever full-screen asks.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        CheckThread();
        RL.SetWindowSize(width, height);
    }

    /// <inheritdoc />
    public void Close()
    {
        if (!_open) return;
        CheckThread();
        _open = false;
        Closing?.Invoke();
        RL.CloseWindow();
    }

    internal event Action? Closing;
}
