/*
 * Tests SkeletonAnimCtrl, which drives a SkeletonAnimator beside it on the same object: alpha
 * fades, plays with a completion callback, track time, speed and skin. The constructor gives the
 * animator a small skeleton parsed from Json before it adds the controller. The tests advance a
 * headless host by fixed time steps and compare alpha, track time and callback counts. The last
 * test uses an object without the animator.
 */
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Skeleton2D;
using Korvane.TestHarness;

namespace Korvane.Client.Tests.Widgets;

public sealed class SkeletonAnimCtrlTests : IDisposable
{
    /// <summary>
    /// The lengths matter to the tests: "wave" lasts 1 s and "nod" 0.5 s, and the two skins let a
    /// change from the default be seen.
    /// </summary>
    private const string Json = """
    {
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root" } ],
      "parts": [ { "name": "hand", "bone": "arm", "size": [10, 10] } ],
      "skins": { "red": {}, "blue": {} },
      "defaultSkin": "red",
      "animations": { "wave": { "length": 1, "bones": { "arm": { "turn": [[0, 0], [1, 90]] } } }, "nod": { "length": 0.5 } }
    }
    """;

    private readonly HeadlessHost _host = new(noData: true);
    private readonly SkeletonAnimCtrl _ctrl;
    private readonly SkeletonAnimator _anim;

    public SkeletonAnimCtrlTests()
    {
        var obj = new SceneObject("Imp");
        _anim = obj.AddComponent<SkeletonAnimator>();
        _anim.SkeletonDataAsset = SkeletonData.Parse(Json, null);
        _ctrl = obj.AddComponent<SkeletonAnimCtrl>();
    }

    public void Dispose() => _host.Dispose();

    private float Alpha => _anim.Skeleton!.Alpha;

    [Fact]
    public void A_rising_fade_steps_by_a_tenth_every_step_time_ends_exactly_and_calls_back_once()
    {
        int called = 0;
        var seen = new List<float>();
        _ctrl.TweenAlpha(0f, 1f, 0.5f, () => called++);
        // 14 frames of 0.05 s make 0.7 s, longer than the fade, so a second callback would have
        // time to show.
        for (int i = 0; i < 14; i++)
        {
            seen.Add(Alpha);
            _host.Frame(0.05);
        }
        // Compared exactly: repeated additions of 0.1 in floating point need not land on 1, so the
        // fade must set its end value itself.
        Assert.Equal(1f, Alpha);
        Assert.Equal(1, called);
        Assert.Equal(0.1f, seen[1] - seen[0], 4);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1)]      // no duration: at once
    [InlineData(0.5f, 0.5f, 0.2f, 0.5f, 0)] // same ends: a wait first
    public void A_fade_without_duration_ends_at_once_and_one_without_change_waits(float from, float to, float dur, float alphaNow, int calledNow)
    {
        int called = 0;
        _ctrl.TweenAlpha(from, to, dur, () => called++);
        Assert.Equal(alphaNow, Alpha);
        Assert.Equal(calledNow, called);
        // One second is well past the 0.2 s wait, so both cases end with a single call, whether it
        // came at once or later.
        _host.Frames(20, 0.05);
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_second_fade_restarts_from_its_own_start_and_the_first_never_calls_back()
    {
        var calls = new List<string>();
        _ctrl.TweenAlpha(1f, 0f, 1f, () => calls.Add("first"));
        _host.Frames(5, 0.05);
        _ctrl.TweenAlpha(0.2f, 0.6f, 0.2f, () => calls.Add("second"));
        Assert.Equal(0.3f, Alpha, 4);   // its own start, and its first step at once
        // 1.5 s is longer than the first fade's whole duration, so its callback would have
        // appeared if that fade were still running.
        _host.Frames(30, 0.05);
        Assert.Equal(["second"], calls);
        Assert.Equal(0.6f, Alpha);
    }

    [Fact]
    public void Fades_wait_on_game_time()
    {
        int called = 0;
        _host.Engine.Time.TimeScale = 0.5f;
        _ctrl.TweenAlpha(0.4f, 0.4f, 0.5f, () => called++);
        _host.Frames(15, 0.05);   // 0.375 s of game time
        Assert.Equal(0, called);
        // Ten more frames bring game time to 0.625 s, past the 0.5 s wait.
        _host.Frames(10, 0.05);
        Assert.Equal(1, called);
    }

    [Fact]
    public void Enabling_and_disabling_leaves_one_handler_and_a_stored_callback_runs_once()
    {
        // Repeated toggling would pile up completion handlers if disabling did not remove them.
        for (int i = 0; i < 3; i++) { _ctrl.Enabled = false; _ctrl.Enabled = true; }
        int called = 0;
        _ctrl.PlayOnce("nod", () => called++);
        _host.Frames(20, 0.05);
        Assert.Equal(1, called);

        // A loop's completion clears it too; a play without a callback keeps the earlier one.
        _ctrl.PlayLoop("nod");
        _ctrl.PlayOnce("wave", null);
        _ctrl.PlayOnce("nod", () => called += 10);
        // This loop replaces the play but keeps its stored callback. In 2 s "nod" completes about
        // four times, yet 10 is added once, from 1 to 11, because the first completion clears the
        // callback.
        _ctrl.PlayLoop("nod");
        _host.Frames(40, 0.05);
        Assert.Equal(11, called);

        _ctrl.Enabled = false;
        _ctrl.PlayOnce("nod", () => called += 100);
        _host.Frames(20, 0.05);
        Assert.Equal(11, called);   // no handler while disabled
    }

    [Fact]
    public void Plays_from_a_time_queue_skin_and_speed_reach_the_component()
    {
        _ctrl.PlayOnceSetTime("wave", 0.75f, null);
        Assert.Equal(0.75f, _ctrl.GetTrackTime());
        _ctrl.PlayLoopSetTime("wave", 0.25f);
        Assert.True(_anim.AnimationState.GetCurrent(0)!.Loop);
        _ctrl.AddAnimation("nod", false, 0f);
        Assert.Equal("nod", _anim.AnimationState.GetCurrent(0)!.Next!.Animation.Name);
        _ctrl.SetSpeed(2f);
        // At double speed 0.25 s advances the track by 0.5, from 0.25 to 0.75. That is short of
        // the 1 s length, so the loop has not wrapped.
        _host.Frame(0.25);
        Assert.Equal(0.75f, _ctrl.GetTrackTime(), 3);
        Assert.Equal("red", _ctrl.GetSkin());   // the default skin
        _ctrl.SetSkin("blue");
        Assert.Equal("blue", _ctrl.GetSkin());
    }

    [Fact]
    public void Without_the_component_calls_log_on_the_skeleton_channel_and_answer_neutral_values()
    {
        var bare = new SceneObject("Bare").AddComponent<SkeletonAnimCtrl>();
        Assert.Null(bare.PlayOnce("wave", null));
        Assert.Null(bare.PlayLoop("wave"));
        Assert.Equal(0f, bare.GetTrackTime());
        Assert.Equal("", bare.GetSkin());
        // These three calls return nothing to compare; getting past them shows that they do not
        // throw, even with a null callback.
        bare.AddAnimation("wave", true, 0f);
        bare.SetSpeed(2f);
        bare.TweenAlpha(0f, 1f, 0f, null);
        Assert.Contains(_host.Log.Errors, e => e.Contains("skeletonAnimation is null: wrong obj：") && e.Contains("Bare"));
        Assert.Contains(_host.Log.Errors, e => e.Contains("skeletonAnimation or skeleton is null: wrong obj：Bare"));
    }
}
