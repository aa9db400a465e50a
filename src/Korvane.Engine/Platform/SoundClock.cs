namespace Korvane.Engine.Platform;

/// <summary>An audio back end's present time (real seconds since start-up, as of its last update), which its sounds' play clocks read.</summary>
public sealed class SoundClock
{
    /// <summary>The present time.</summary>
    public double Now { get; set; }
}
