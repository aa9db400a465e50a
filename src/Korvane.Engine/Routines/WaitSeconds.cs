namespace Korvane.Engine;

/// <summary>Waits the given seconds of game time (scaled by the time scale).</summary>
public sealed class WaitSeconds(float seconds) : RoutineWait
{
    private double _until;

    /// <summary>The seconds to wait.</summary>
    public float Seconds { get; } = seconds;

    /// <inheritdoc />
    protected internal override void Begin(FrameTime time) => _until = time.GameTime + Seconds;

    /// <inheritdoc />
    public override bool IsOver(FrameTime time) => time.GameTime >= _until;
}
