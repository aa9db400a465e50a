/*
 * Tests TimerManager, which calls TimerUpdate on its registered targets in one-second passes. Some
 * tests let frames drive the passes through the fixture; others call Run directly to get exactly
 * one pass. Stopping and removing only mark an entry: a pass skips stopped ones, and removals are
 * carried out at its end.
 */
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Tests.Frame;

public sealed class TimerManagerTests : IDisposable
{
    private readonly FrameFixture _fx = new();
    private readonly TimerManager _timers;

    public TimerManagerTests() => _timers = new SceneObject("Timers").AddComponent<TimerManager>();

    public void Dispose() => _fx.Dispose();

    private void Seconds(double seconds) => _fx.Frame((int)Math.Round(seconds * 60));

    [Fact]
    public void Passes_come_at_once_and_then_every_second()
    {
        var target = new Target();
        var info = new TimerInfo("secondExecute", target);
        _timers.AddTimerEvent(info);
        // Adding the same info again is ignored; otherwise its target would be called twice in a
        // pass.
        _timers.AddTimerEvent(info);
        Assert.Single(_timers.Entries);

        _fx.Frame();
        Assert.Equal(1, target.Calls);
        Assert.Equal(1f, _timers.Interval);
        // One pass came on the first frame and three more follow in three seconds, so both the
        // target and the info's own tick reach 4.
        Seconds(3);
        Assert.Equal(4, target.Calls);
        Assert.Equal(4, info.tick);

        _timers.StopTimer();
        Seconds(3);
        Assert.Equal(4, target.Calls);
    }

    [Fact]
    public void A_stopped_entry_stays_stopped_after_resume_and_a_removed_one_resumed_in_time_stays()
    {
        var stopped = new Target();
        var removed = new Target();
        var stopInfo = new TimerInfo("a", stopped);
        var removeInfo = new TimerInfo("b", removed);
        _timers.AddTimerEvent(stopInfo);
        _timers.AddTimerEvent(removeInfo);

        _timers.StopTimerEvent(stopInfo);
        _timers.ResumeTimerEvent(stopInfo);
        _timers.RemoveTimerEvent(removeInfo);
        // Resume withdraws a pending removal but does not restart a stopped entry, hence 0 calls
        // against 1 after the pass.
        _timers.ResumeTimerEvent(removeInfo);
        _timers.Run();
        Assert.Equal((0, 1), (stopped.Calls, removed.Calls));

        _timers.RemoveTimerEvent(removeInfo);
        _timers.Run();
        Assert.Equal(1, removed.Calls);
        Assert.Equal([stopInfo], _timers.Entries);
    }

    [Fact]
    public void A_failing_target_ends_the_pass_before_removals()
    {
        var after = new Target();
        var gone = new TimerInfo("gone", new Target());
        _timers.AddTimerEvent(new TimerInfo("bad", new Target { Fail = true }));
        _timers.AddTimerEvent(new TimerInfo("after", after));
        _timers.AddTimerEvent(gone);
        _timers.RemoveTimerEvent(gone);

        // The exception leaves Run at the first entry, so the entry behind it is not called and
        // the marked one is still listed.
        Assert.Throws<InvalidOperationException>(_timers.Run);
        Assert.Equal(0, after.Calls);
        Assert.Contains(gone, _timers.Entries);

        var strange = new SceneObject("Other").AddComponent<TimerManager>();
        // A target is accepted as a plain object and cast only during the pass, so a wrong type
        // shows up in Run and not when it is added.
        strange.AddTimerEvent(new TimerInfo("strange", new object()));
        Assert.Throws<InvalidCastException>(strange.Run);
    }

    private sealed class Target : ITimerBehaviour
    {
        public int Calls;
        public bool Fail;

        public void TimerUpdate()
        {
            if (Fail) throw new InvalidOperationException("target failed");
            Calls++;
        }
    }
}
