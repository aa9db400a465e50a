/*
 * Checks how SkeletonAnimState advances its tracks and when it raises Complete, using the
 * fixture's animations: wave and open last 1 s, hop 0.5 s and still 0 s. The constructor
 * subscribes a handler that adds each completed animation's name to _ends, and xUnit builds a new
 * instance for each test, so state and list start empty. Tests set or queue entries, advance time
 * through Run or Update, and compare _ends with the ends that should have been passed.
 */
using Korvane.Engine.Skeleton2D;

namespace Korvane.Engine.Tests.Skeleton2D;

public sealed class SkeletonAnimStateTests
{
    private readonly SkeletonAnimState _state = new(SkeletonFixture.Load());
    private readonly List<string> _ends = new();

    public SkeletonAnimStateTests() => _state.Complete += e => _ends.Add(e.Animation.Name);

    private void Run(float seconds, float step = 0.1f)
    {
        // The small margin keeps rounding in the summed steps from adding one step too many.
        // Run(3f) makes 30 updates, and a length between steps is rounded up: Run(1.05f) makes 11,
        // or 1.1 s.
        for (float t = 0; t < seconds - 1e-4f; t += step) _state.Update(step);
    }

    [Fact]
    public void A_single_play_completes_once_and_a_loop_at_every_end()
    {
        _state.SetAnimation(0, "wave", false);
        Run(3f);
        Assert.Equal(["wave"], _ends);
        Assert.Equal("wave", _state.GetCurrent(0)?.Animation.Name);   // held on its end

        _ends.Clear();
        var loop = _state.SetAnimation(0, "wave", true);
        Run(3.1f);
        Assert.Equal(["wave", "wave", "wave"], _ends);
        // The track time of a loop keeps growing and does not wrap to 0.1 at each end.
        Assert.Equal(3.1f, loop.TrackTime, 3);
    }

    [Fact]
    public void Queued_entries_start_after_the_end_before_them_plus_their_delay()
    {
        _state.SetAnimation(0, "wave", true);
        var hop = _state.AddAnimation(0, "hop", false, 0.3f);
        _state.AddAnimation(0, "open", false, 0f);
        Run(1.2f);
        Assert.Equal(["wave"], _ends);
        // A queued entry becomes current at the end before it, even while its own delay is still
        // running down.
        Assert.Same(hop, _state.GetCurrent(0));
        Assert.True(hop.Delay > 0f);        // waiting: 0.3 s from the loop's end at 1 s
        Run(0.2f);
        // At 1.4 s in all, hop has used up its 0.3 s delay at 1.3 s and played for 0.1 s.
        Assert.Equal(0.1f, hop.TrackTime, 3);
        Run(0.4f);
        Assert.Equal(["wave", "hop"], _ends);
        Assert.Equal("open", _state.GetCurrent(0)?.Animation.Name);

        // An entry added to an empty track waits its delay, then plays.
        var first = _state.AddAnimation(1, "wave", false, 0.5f);
        Run(0.4f);
        Assert.Equal(0f, first.TrackTime);
        Run(0.2f);
        Assert.Equal(0.1f, first.TrackTime, 3);
    }

    [Fact]
    public void Setting_an_animation_drops_the_queue_without_a_completion()
    {
        _state.SetAnimation(0, "wave", false);
        _state.AddAnimation(0, "hop", false, 0f);
        Run(0.5f);
        var open = _state.SetAnimation(0, "open", false);
        // Wave is replaced halfway through, so it reports no end, and the queued hop must never
        // play.
        Assert.Null(open.Next);
        Run(2f);
        Assert.Equal(["open"], _ends);
    }

    [Fact]
    public void A_completion_handler_may_set_the_next_animation()
    {
        // This handler runs after the one from the constructor, so wave is in the list before hop
        // takes its place during the same event.
        _state.Complete += e => { if (e.Animation.Name == "wave") _state.SetAnimation(0, "hop", true); };
        _state.SetAnimation(0, "wave", false);
        Run(1.05f);
        Assert.Equal(["wave"], _ends);
        Assert.Equal("hop", _state.GetCurrent(0)?.Animation.Name);
        Run(0.5f);
        Assert.Equal(["wave", "hop"], _ends);
    }

    [Fact]
    public void Writing_the_track_time_reports_no_jumped_ends_and_a_single_play_still_completes()
    {
        var loop = _state.SetAnimation(0, "wave", true);
        loop.TrackTime = 5.5f;
        // The jump to 5.5 passes five loop ends that are not reported; the next update reaches
        // 5.6, and only the one to 6.1 crosses an end, at 6.
        _state.Update(0.1f);
        Assert.Empty(_ends);
        _state.Update(0.5f);
        Assert.Equal(["wave"], _ends);

        _ends.Clear();
        var once = _state.SetAnimation(0, "wave", false);
        // The time is written past the length of 1 s, and the next update still has to report the
        // end once.
        once.TrackTime = 2f;
        _state.Update(0.01f);
        Assert.Equal(["wave"], _ends);
    }

    [Fact]
    public void A_zero_length_loop_or_a_huge_step_reports_a_bounded_number_of_ends()
    {
        _state.SetAnimation(0, "still", true);
        Run(0.3f);
        // A loop of no length ends once per update, and Run(0.3f) makes three updates.
        Assert.Equal(3, _ends.Count);
        _ends.Clear();
        _state.SetAnimation(0, "wave", true);
        // A million ends lie within this step; the report must stop at 64 or fewer.
        _state.Update(1e6f);
        Assert.InRange(_ends.Count, 1, 64);
    }

    [Theory]
    [InlineData("run", 0)]
    [InlineData("wave", -1)]
    [InlineData("wave", 64)]
    public void Unknown_animations_and_tracks_are_refused(string name, int track)
    {
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException, so the exact
        // exception is left open.
        Assert.ThrowsAny<ArgumentException>(() => _state.SetAnimation(track, name, false));
        Assert.ThrowsAny<ArgumentException>(() => _state.AddAnimation(track, name, false, 0f));
    }
}
