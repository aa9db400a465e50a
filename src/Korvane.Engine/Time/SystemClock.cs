/*
 * Gives elapsed seconds counted from each instance's own creation, so readings of two instances
 * don't compare.
 */
using System.Diagnostics;

namespace Korvane.Engine;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    /// <summary>
    /// Subtracted as whole ticks before the division, so a large raw timestamp costs no precision.
    /// </summary>
    private readonly long _start = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double Now => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}
