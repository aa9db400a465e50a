namespace Korvane.Engine;

/// <summary>The source of real time for the engine: seconds on a monotonic clock.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed point; never goes back.</summary>
    double Now { get; }
}
