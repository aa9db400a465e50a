namespace Korvane.Engine;

/// <summary>A clock that only moves when told to: tests step frames with it and can simulate stalls.</summary>
public sealed class FakeClock : IClock
{
    /// <summary>The current reading in seconds.</summary>
    public double Now { get; private set; }

    /// <summary>Moves the clock forward by the given seconds.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A clock never goes back.");
        Now += seconds;
    }
}
