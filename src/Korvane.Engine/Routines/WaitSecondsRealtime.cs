namespace Korvane.Engine;

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitSecondsRealtime(float seconds) : RoutineWait
{
    private double _until;

    /// <summary>The seconds to wait.</summary>
    public float Seconds { get; } = seconds;

    /// <inheritdoc />
    protected internal override void Begin(FrameTime time) => _until = time.RealTimeSinceStartup + Seconds;

    /// <inheritdoc />
    public override bool IsOver(FrameTime time) => time.RealTimeSinceStartup >= _until;
}
