/*
 * Checks TimeTick, a coarse ticker whose passes come at least 0.17 s apart and which runs named or
 * numbered entries on those passes. CoarseTickDriver supplies the frames and the clock: RunFor and
 * Frames advance at 60 frames a second, Stall makes one long gap. Expected times are therefore
 * multiples of 11 frames, and an entry fires on the first pass at which its period has
 * accumulated. Record notes the driver's time for each run so that the tests can compare moments
 * as well as counts.
 */
using Korvane.Client.Frame;

namespace Korvane.Client.Tests.Frame;

public sealed class TimeTickTests : IDisposable
{
    private readonly TimeTick _ticker;
    private readonly CoarseTickDriver _driver;
    private readonly List<double> _runs = new();

    public TimeTickTests()
    {
        _driver = new CoarseTickDriver();
        _ticker = _driver.TimeTick;
    }

    /// <summary>
    /// TimeTick.Instance is static, so it is refreshed after the driver has gone, to keep one
    /// test's ticker out of the next.
    /// </summary>
    public void Dispose()
    {
        _driver.Dispose();
        TimeTick.RefreshInstance();
    }

    private void Record() => _runs.Add(_driver.Now);

    [Fact]
    public void Passes_at_60_fps_come_every_eleven_frames()
    {
        _driver.RunFor(1.0);
        // 0.17 s is 10.2 frames: the first pass is on frame 11, then every 11 frames.
        Assert.Equal([11 / 60.0, 22 / 60.0, 33 / 60.0, 44 / 60.0, 55 / 60.0], _driver.Passes, new Near());
    }

    [Fact]
    public void A_single_run_entry_fires_once_when_its_period_has_accumulated_and_is_gone()
    {
        string? timedOut = null;
        _ticker.TimeOutCall = name => timedOut = name;
        int id = _ticker.SetAction(Record, 1.0f, 1);

        _driver.RunFor(3.0);

        // Passes are 11/60 s apart: 1 s has accumulated at the sixth pass (66 frames, 1.1 s).
        Assert.Equal([66 / 60.0], _runs, new Near());
        Assert.False(_ticker.Has("1"));
        Assert.Equal(0, _ticker.Count);
        Assert.Equal(1, id);
        // An unnamed entry goes by its number as text, so id 1 is reported, and looked up, as "1".
        Assert.Equal("1", timedOut);
    }

    [Fact]
    public void An_endless_entry_fires_every_third_pass_and_once_after_a_stall()
    {
        // A count of 0 means no end. Three passes give 0.55 s, the first total to reach 0.5 s,
        // hence a run every 33 frames.
        _ticker.SetAction(Record, 0.5f, 0);
        _driver.RunFor(2.0);
        Assert.Equal([33 / 60.0, 66 / 60.0, 99 / 60.0], _runs, new Near());

        _runs.Clear();
        int passes = _driver.Passes.Count;
        _driver.Stall(2.0);
        Assert.Equal(passes + 1, _driver.Passes.Count);
        // The stall spans four periods of 0.5 s, yet the entry runs once: missed periods are not
        // made up.
        Assert.Single(_runs);
        Assert.True(_ticker.Has("1"));
    }

    [Fact]
    public void A_stall_gives_one_pass_with_the_whole_gap()
    {
        var deltas = new List<double>();
        // Eleven frames end exactly on a pass, so the next gap starts from zero and can exceed the
        // stall by no more than about one frame.
        _driver.Frames(11);
        double before = _driver.Now;
        _ticker.SetAction("probe", () => deltas.Add(_driver.Now - before), 0.001f, 0);
        _driver.Stall(2.0);
        Assert.Single(deltas);
        Assert.InRange(deltas[0], 2.0, 2.02);
    }

    [Fact]
    public void Counted_entries_run_their_count_then_end()
    {
        // The period is shorter than the 0.183 s between passes, so the entry runs on three passes
        // in a row, and the remaining passes of the 2 s must not run it again.
        _ticker.SetAction(Record, 0.1f, 3);
        _driver.RunFor(2.0);
        Assert.Equal(3, _runs.Count);
        Assert.Equal(0, _ticker.Count);
    }

    [Fact]
    public void Setting_a_live_name_again_replaces_it_without_notice()
    {
        var timedOut = new List<string>();
        _ticker.TimeOutCall = timedOut.Add;
        int first = 0, second = 0;
        _ticker.SetAction("cool-down", () => first++, 0.1f, 1);
        _ticker.SetAction("cool-down", () => second++, 0.1f, 1);
        Assert.Equal(1, _ticker.Count);
        // Replacing an entry is not a time-out: the callback hears the name only when the second
        // entry has used up its single run.
        Assert.Empty(timedOut);

        _driver.RunFor(0.5);
        Assert.Equal((0, 1), (first, second));
        Assert.Equal(["cool-down"], timedOut);
    }

    [Fact]
    public void Numbers_are_handed_out_from_one_and_removal_by_action_is_silent()
    {
        var timedOut = new List<string>();
        _ticker.TimeOutCall = timedOut.Add;
        Action a = Record;
        Assert.Equal(1, _ticker.getName());
        // getName only looks at the next number; the SetAction after it still receives 1.
        Assert.Equal(1, _ticker.SetAction(a, 1f, 0));
        Assert.Equal(2, _ticker.SetAction(a, 2f, 0));
        Assert.Equal(3, _ticker.SetAction(() => { }, 2f, 0));
        // The same delegate was set twice, and one call removes both entries, leaving number 3.
        _ticker.RemoveAction(a);
        Assert.Equal(1, _ticker.Count);
        Assert.True(_ticker.Has("3"));
        _ticker.RemoveAction(3, true);
        Assert.Empty(timedOut);
        _ticker.RemoveAction(null);
    }

    [Fact]
    public void A_failing_action_ends_its_entry_and_the_others_still_run()
    {
        int others = 0;
        _ticker.SetAction(() => throw new InvalidOperationException("boom"), 0.1f, 0);
        _ticker.SetAction(() => others++, 0.1f, 0);
        _driver.RunFor(1.0);
        Assert.False(_ticker.Has("1"));
        Assert.True(_ticker.Has("2"));
        // One second holds five passes, and the second entry runs on all of them although the
        // entry before it throws on the first.
        Assert.Equal(5, others);
        Assert.Contains(_driver.Fixture.Errors, line => line.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void An_action_that_ends_its_own_entry_and_sets_a_new_one_leaves_the_new_one_whole()
    {
        // The ended entry goes back to the pool and the new one may be made from it while the old one's run
        // is still under way: the run must not count against, or end, the new entry.
        int first = 0, second = 0;
        _ticker.SetAction("once", () =>
        {
            first++;
            _ticker.RemoveAction("once", true);
            _ticker.SetAction("next", () => second++, 0.1f, 2);
        }, 0.1f, 1);

        _driver.RunFor(2.0);
        // If the old run were charged to the new entry, "next" would end after one run instead of
        // two.
        Assert.Equal((1, 2), (first, second));
        Assert.Equal(0, _ticker.Count);
    }

    /// <summary>
    /// Pass times are built up from fractions of a second, so they are compared within a millionth.
    /// The constant hash keeps the contract that equal values share a hash code, which a tolerance
    /// would otherwise break.
    /// </summary>
    private sealed class Near : IEqualityComparer<double>
    {
        public bool Equals(double x, double y) => Math.Abs(x - y) < 1e-6;
        public int GetHashCode(double obj) => 0;
    }
}
