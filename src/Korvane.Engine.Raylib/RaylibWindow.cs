using Korvane.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// The raylib window. It must be opened, used and closed on one thread: every back-end call checks that it is
/// on the thread that opened the window. Frame pacing starts after the first frame is on the screen: that frame
/// has no earlier one to keep time with, so it is shown as soon as it is drawn. The window keeps time itself
/// rather than letting raylib sleep inside its present: raylib reads input events only once a frame, so a key
/// or button pressed and let go within one frame would leave no trace; waiting in short slices and reading the
/// events after each keeps every press.
/// </summary>
public sealed class RaylibWindow : IWindowBackend
{
    private readonly int _thread;
    private bool _open;
    private int _framesPerSecond = 60;
    private bool _presented;
    private long _due;

    /// <summary>The longest sleep between two reads of the input events while a frame is waited out.</summary>
    internal static readonly TimeSpan EventSlice = TimeSpan.FromMilliseconds(2);

    /// <summary>Raised after raylib has read the window's input events (in its present, and while a frame is waited out).</summary>
    internal event Action? EventsRead;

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
    public (int X, int Y) ScreenPosition
    {
        get
        {
            CheckThread();
            var p = RL.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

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
        _due = 0;
    }

    /// <inheritdoc />
    /// <remarks>
    /// Frames are due at fixed steps, so a wake-up a little early or late does not move the later frames (the last
    /// millisecond is not slept: a sleep that short overshoots); a frame that runs more than a whole step late
    /// starts the steps again from now.
    /// </remarks>
    public void Pace(FrameIdle idle)
    {
        ArgumentNullException.ThrowIfNull(idle);
        CheckThread();
        if (!_presented || _framesPerSecond <= 0) return;
        long step = System.Diagnostics.Stopwatch.Frequency / _framesPerSecond;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        _due = _due == 0 || now - _due > step ? now + step : _due + step;
        while (true)
        {
            long left = _due - System.Diagnostics.Stopwatch.GetTimestamp();
            if (left < System.Diagnostics.Stopwatch.Frequency / 1000) return;
            var wait = TimeSpan.FromSeconds((double)left / System.Diagnostics.Stopwatch.Frequency);
            // posted work runs inside the slices; the input events are read after each
            idle(wait < EventSlice ? wait : EventSlice);
            RL.PollInputEvents();
            EventsRead?.Invoke();
        }
    }

    // Called after each frame is shown (raylib has just read the input events); the first one turns pacing on.
    internal void Presented()
    {
        _presented = true;
        EventsRead?.Invoke();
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
