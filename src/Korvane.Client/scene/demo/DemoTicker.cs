using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// Passes the coarse ticker as the frame component does (at most every 0.17 s of real time, with the whole gap):
/// demo scenes start without a running one, and shakes count their delay on the ticker.
/// </summary>
public sealed class DemoTicker : Behaviour
{
    private double _lastTick;

    protected override void OnFrame()
    {
        if (Main.Instance is { IsActiveAndEnabled: true }) return;
        double now = Time.RealTimeSinceStartup;
        if (now - _lastTick < Main.TIME_DEFAULT) return;
        TimeTick.Instance.TickTick((float)(now - _lastTick));
        _lastTick = now;
    }
}
