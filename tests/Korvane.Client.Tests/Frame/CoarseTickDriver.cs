using Korvane.Client.Frame;

namespace Korvane.Client.Tests.Frame;

/// <summary>
/// Drives <see cref="TimeTick"/> the way the frame loop does: at the end of a frame, when at least
/// 0.17 s of real time have passed since the last pass, one pass with the whole gap.
/// </summary>
internal sealed class CoarseTickDriver(TimeTick ticker, double framesPerSecond = 60)
{
    private const double TimeDefault = 0.17;
    private long _frame;
    private double _stall;
    private double _last;

    public double Now => _frame / framesPerSecond + _stall;

    /// <summary>The real time of every pass so far.</summary>
    public List<double> Passes { get; } = new();

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _frame++;
            Check();
        }
    }

    /// <summary>One frame that comes after a stall of the given seconds.</summary>
    public void Stall(double seconds)
    {
        _stall += seconds;
        Frames(1);
    }

    public void RunFor(double seconds)
    {
        double end = Now + seconds;
        while (Now < end - 1e-9) Frames(1);
    }

    private void Check()
    {
        double now = Now;
        if (now - _last < TimeDefault) return;
        double previous = _last;
        _last = now;
        Passes.Add(now);
        ticker.TickTick((float)(now - previous));
    }
}
