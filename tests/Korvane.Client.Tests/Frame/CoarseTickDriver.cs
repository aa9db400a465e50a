using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Tests.Frame;

/// <summary>
/// Runs the engine at 60 frames per second on its fake clock with a component that drives
/// <see cref="TimeTick"/> as the frame loop does: when at least 0.17 s of real time have passed
/// since the last pass, one pass with the whole gap.
/// </summary>
internal sealed class CoarseTickDriver : IDisposable
{
    private readonly FrameFixture _fx = new();
    private readonly Ticker _ticker;

    /// <summary>Starts a fresh engine and drives the (fresh) <see cref="TimeTick.Instance"/>.</summary>
    public CoarseTickDriver()
    {
        _ticker = new SceneObject("Main").AddComponent<Ticker>();
        _ticker.TimeTick = TimeTick.Instance;
    }

    public TimeTick TimeTick => _ticker.TimeTick;

    /// <summary>Real seconds since start-up.</summary>
    public double Now => _fx.Engine.Time.RealTimeSinceStartup;

    /// <summary>The real time of every pass so far.</summary>
    public List<double> Passes => _ticker.Passes;

    public FrameFixture Fixture => _fx;

    public void Frames(int count) => _fx.Frame(count);

    /// <summary>One frame that comes after a stall of the given seconds.</summary>
    public void Stall(double seconds)
    {
        _fx.Clock.Advance(seconds);
        _fx.Frame();
    }

    public void RunFor(double seconds) => _fx.Frame((int)Math.Round(seconds * 60));

    public void Dispose() => _fx.Dispose();

    private sealed class Ticker : Behaviour
    {
        private const float TimeDefault = 0.17f;
        private float _timeUpdate;

        public TimeTick TimeTick { get; set; } = null!;
        public List<double> Passes { get; } = new();

        protected override void OnFrame()
        {
            float now = (float)Time.RealTimeSinceStartup;
            if (now - _timeUpdate < TimeDefault) return;
            float previous = _timeUpdate;
            _timeUpdate = (float)Time.RealTimeSinceStartup;
            Passes.Add(now);
            TimeTick.TickTick(now - previous);
        }
    }
}
