using Korvane.Engine;

namespace Korvane.Client.Config;

/// <summary>
/// A routine wait that ends when the awaited engine operation is done or when the time-out has
/// passed, whichever comes first; <see cref="IsTimeout"/> tells which.
/// </summary>
public sealed class TimeoutAsyncOperation : RoutineWait
{
    private readonly double startTime;
    private readonly int timeoutMs;
    private readonly RoutineWait asyncOpr;

    public TimeoutAsyncOperation(RoutineWait asyncOpr, int timeoutMs)
    {
        this.asyncOpr = asyncOpr;
        this.timeoutMs = timeoutMs;
        startTime = GameEngine.Current.Time.RealTimeSinceStartup;
    }

    /// <summary>Whether the wait ended by the time-out.</summary>
    public bool IsTimeout { get; private set; }

    public bool IsDone() => IsDone(GameEngine.Current.Time);

    private bool IsDone(FrameTime time)
    {
        if (asyncOpr.IsOver(time))
        {
            IsTimeout = false;
            return true;
        }
        // The engine's real time, unscaled: a paused game still times out, and a test's clock drives it.
        if ((time.RealTimeSinceStartup - startTime) * 1000 >= timeoutMs)
        {
            IsTimeout = true;
            return true;
        }
        return false;
    }

    /// <inheritdoc />
    public override bool IsOver(FrameTime time) => IsDone(time);
}
