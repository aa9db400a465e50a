/*
 * Drives an engine on a fake clock and checks how the time values are derived from it. A host
 * frame advances the clock and then runs the engine, while Clock.Advance moves the clock alone,
 * which separates live real time from per-frame game time. DeltaProbe records what a behaviour
 * sees in its fixed steps and frames.
 */
namespace Korvane.Engine.Tests;

public class ClockTests
{
    [Fact]
    public void Real_time_and_game_time_follow_the_clock_and_the_time_scale()
    {
        using var host = new TestHost();
        var time = host.Engine.Time;
        Assert.Equal(0, time.FrameCount);
        host.Frame(0.5);
        Assert.Equal(1, time.FrameCount);
        Assert.Equal(0.5, time.GameTime, 6);
        Assert.Equal(0.5f, time.Delta, 6);

        time.TimeScale = 0.5f;
        // One real second at scale 0.5 adds 0.5 to game time, giving 0.5 + 0.5 = 1.0, while real
        // time reaches 0.5 + 1.0 = 1.5.
        host.Frame(1.0);
        Assert.Equal(1.0f, time.UnscaledDelta, 6);
        Assert.Equal(0.5f, time.Delta, 6);
        Assert.Equal(1.0, time.GameTime, 6);
        Assert.Equal(1.5, time.RealTimeSinceStartup, 6);

        // Zero is a valid scale that stops game time but not unscaled time; only a negative scale
        // throws.
        time.TimeScale = 0;
        host.Frame(1.0);
        Assert.Equal(0f, time.Delta);
        Assert.Equal(1.0, time.GameTime, 6);
        Assert.Equal(2.5, time.UnscaledGameTime, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1);
    }

    [Fact]
    public void Real_time_is_read_live_within_a_frame()
    {
        using var host = new TestHost();
        host.Frame(1.0);
        host.Clock.Advance(0.25);
        Assert.Equal(1.25, host.Engine.Time.RealTimeSinceStartup, 6);
        Assert.Equal(1.0, host.Engine.Time.GameTime, 6);
    }

    [Fact]
    public void A_two_second_stall_is_handed_over_as_one_frame()
    {
        using var host = new TestHost();
        var p = new SceneObject("a").AddComponent<DeltaProbe>();
        host.Frames(3, 1.0 / 60);
        // At 0.02 a step, two seconds would need about 100 fixed steps, so the limit is what ends
        // them.
        host.Frame(2.0);
        Assert.Equal(4, p.Deltas.Count);
        Assert.Equal(2.0f, p.Deltas[^1], 4);
        Assert.Equal(2.0f, host.Engine.Time.UnscaledDelta, 4);
        // Fixed steps catch up only up to their per-frame limit.
        Assert.Equal(host.Engine.Time.MaxFixedStepsPerFrame, p.FixedInLastFrame);
    }

    [Fact]
    public void Fixed_steps_run_every_fixed_delta_of_game_time_with_the_fixed_delta()
    {
        using var host = new TestHost();
        var p = new SceneObject("a").AddComponent<DeltaProbe>();
        host.Frame(0.0);
        host.Frame(0.05); // 2 steps of 0.02, 0.01 left
        Assert.Equal(2, p.FixedInLastFrame);
        host.Frame(0.01); // 0.02 accumulated: 1 step
        Assert.Equal(1, p.FixedInLastFrame);
        Assert.All(p.FixedDeltas, d => Assert.Equal(0.02f, d));
    }

    private sealed class DeltaProbe : Behaviour
    {
        public List<float> Deltas = new();
        public List<float> FixedDeltas = new();
        public int FixedInLastFrame;
        private int _fixedCount;
        protected override void OnFixedStep() { _fixedCount++; FixedDeltas.Add(Time.Delta); }
        /// <summary>
        /// The count is closed here because a frame's fixed steps run before its OnFrame; resetting
        /// it elsewhere would mix the steps of two frames.
        /// </summary>
        protected override void OnFrame() { Deltas.Add(Time.Delta); FixedInLastFrame = _fixedCount; _fixedCount = 0; }
    }

    [Fact]
    public void Fake_clock_never_goes_back()
    {
        var c = new FakeClock();
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Advance(-1));
    }
}
