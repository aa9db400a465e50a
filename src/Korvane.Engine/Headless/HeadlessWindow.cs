using System.Diagnostics;
using Korvane.Engine.Platform;

namespace Korvane.Engine.Headless;

/// <summary>A window that is not there: a fixed size, focus and minimise set by tests, optional frame pacing.</summary>
public sealed class HeadlessWindow(int width, int height) : IWindowBackend
{
    private long _lastFrame = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public int Width { get; set; } = width;

    /// <inheritdoc />
    public int Height { get; set; } = height;

    /// <inheritdoc />
    public bool IsFocused { get; set; } = true;

    /// <inheritdoc />
    public bool IsMinimised { get; set; }

    /// <inheritdoc />
    public bool CloseRequested { get; set; }

    /// <summary>The frame rate asked for (-1: none).</summary>
    public int TargetFrameRate { get; private set; } = -1;

    /// <inheritdoc />
    public void ApplyTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;

    /// <inheritdoc />
    /// <remarks>With no window to present to, the headless run waits out the rest of the frame itself.</remarks>
    public void Pace(FrameIdle idle)
    {
        ArgumentNullException.ThrowIfNull(idle);
        if (TargetFrameRate <= 0) return;
        long step = Stopwatch.Frequency / TargetFrameRate;
        while (true)
        {
            // a wait shorter than a millisecond is not begun: the wait's clock counts whole milliseconds
            long left = step - (Stopwatch.GetTimestamp() - _lastFrame);
            if (left < Stopwatch.Frequency / 1000) break;
            idle(TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
        }
        _lastFrame = Stopwatch.GetTimestamp();
    }

    /// <summary>Whether full screen was asked for.</summary>
    public bool FullScreen { get; private set; }

    /// <inheritdoc />
    public void SetResolution(int width, int height, bool fullScreen)
    {
        Width = width;
        Height = height;
        FullScreen = fullScreen;
    }

    /// <inheritdoc />
    public void Close() { }
}
