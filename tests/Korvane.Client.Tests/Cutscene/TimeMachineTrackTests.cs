/*
 * Steps jump tracks and time dilation tracks by hand and checks where the playhead goes and what
 * the engine's time scale becomes. Jumps builds a 10 s timeline from clips made by the small
 * factories, and Run advances its director in steps of 0.1 s and lists the steps that did not move
 * by about that much. Script state, recorded calls and errors come from the shared fixture field,
 * so auto play has to be set there before the step that should see it. The dilation tests skip Run
 * and advance the director directly.
 */
using Korvane.Client.Config;
using Korvane.Client.Cutscene;
using Korvane.Engine;
using Korvane.Engine.Timeline;
using Korvane.Engine.Animation;
using static Korvane.Client.Tests.Cutscene.Characters;
using static Korvane.Client.Tests.Cutscene.Cutscenes;

namespace Korvane.Client.Tests.Cutscene;

/// <summary>
/// xUnit runs the classes of one collection one after another, not in parallel with each other.
/// </summary>
[Collection("cutscene")]
public sealed class TimeMachineTrackTests : IDisposable
{
    private readonly RecordingScripts _s = new();

    public void Dispose()
    {
        // A test may end with the scale still bent, as the blend test does at 0.75, so it is put
        // back while the fixture still exists.
        _s.Fx.Engine.Time.TimeScale = 1f;
        _s.Dispose();
    }

    private static TimeMachineClip Marker(string label) => new() { action = TimeMachineAction.Marker, markerLabel = label };

    private static TimeMachineClip ToMarker(string label, Condition condition = Condition.Always) =>
        new() { action = TimeMachineAction.JumpToMarker, markerToJumpTo = label, condition = condition };

    private static TimeMachineClip ToTime(float time, Condition condition = Condition.Always) =>
        new() { action = TimeMachineAction.JumpToTime, timeToJumpTo = time, condition = condition };

    // A timeline of 10 s with one jump track; the clips at their spans.
    private static (TimelineDirector Director, TimeMachineTrack Track) Jumps(params (TimeMachineClip Clip, double Start, double Length)[] clips)
    {
        var asset = new TimelineAsset("jumps") { FixedDuration = 10 };
        var track = asset.AddTrack(new TimeMachineTrack { Name = "Jumps" });
        foreach (var (clip, start, length) in clips) Clip(track, clip, start, length);
        // Held at the end, so that a stop's return to 0 does not read as a jump.
        var director = Director(asset);
        director.WrapMode = DirectorWrapMode.Hold;
        return (director, track);
    }

    // Steps the director at 0.1 s, running the script's actions at their frame; answers the times it jumped from and to.
    private List<(double From, double To)> Run(TimelineDirector director, int frames = 200, Dictionary<int, Action>? at = null)
    {
        // The 200 default frames cover 20 s, enough for the 10 s timeline and a replay after a
        // backward jump, and they also end a run that would loop.
        var jumps = new List<(double, double)>();
        director.Play();
        for (int f = 0; f < frames && director.State == PlayState.Playing; f++)
        {
            // Acts before the step, so without earlier jumps the action of frame f runs at f × 0.1
            // s.
            if (at is not null && at.TryGetValue(f, out var act)) act();
            double before = director.Time;
            director.Advance(0.1f);
            // The step that reaches the end may be cut short, and at the end the time stands
            // still; neither counts as a jump.
            bool held = before + 0.1 >= director.Duration - 1e-6;
            // The first number is where a plain step would have landed: from 4.9 with a jump to 8
            // the entry is (5.0, 8.0).
            if (!held && (director.Time < before + 0.05 || director.Time > before + 0.15)) jumps.Add((Math.Round(before + 0.1, 2), Math.Round(director.Time, 2)));
        }
        return jumps;
    }

    [Theory]
    [InlineData(Condition.Always, null, 1)]
    [InlineData(Condition.Never, null, 0)]
    [InlineData(Condition.AutoDialog, null, 0)]
    [InlineData(Condition.AutoDialog, false, 0)]
    [InlineData(Condition.AutoDialog, true, 1)]
    public void A_jump_acts_once_and_only_when_its_condition_holds(Condition condition, bool? auto, int jumpsTaken)
    {
        _s.SetAuto(auto);
        // After the jump back to 1 the playhead crosses 5 a second time, so a count of 1 also
        // shows that the clip does not act again.
        var (director, _) = Jumps((Marker("again"), 1, 0.5), (ToMarker("again", condition), 5, 0.5));
        var jumps = Run(director);
        Assert.Equal(jumpsTaken, jumps.Count);
        if (jumpsTaken > 0) Assert.Equal(1.0, jumps[0].To);
    }

    [Fact]
    public void An_auto_play_jump_acts_at_the_first_weighted_frame_the_scripts_report_auto_play_after_the_clip_began()
    {
        var (director, _) = Jumps((ToTime(8, Condition.AutoDialog), 5, 1));
        // Frame 53 is at 5.3 s, inside the clip.
        var jumps = Run(director, at: new() { [53] = () => _s.SetAuto(true) });
        // The action runs before the step from 5.3 to 5.4, and the jump is taken within that same
        // step.
        Assert.Equal(new[] { (5.4, 8.0) }, jumps);
    }

    [Fact]
    public void Markers_map_to_the_first_clip_of_a_label_and_the_clips_are_named_by_what_they_do()
    {
        var (director, track) = Jumps((Marker("a"), 1, 0.5), (Marker("a"), 3, 0.5), (ToMarker("a"), 6, 0.5), (ToTime(2.5f), 7, 0.5),
            (new TimeMachineClip { action = TimeMachineAction.Pause }, 9, 0.5));
        // Nothing is played here: one evaluation is enough for the graph, its mixer and the clip
        // names to exist.
        director.Evaluate();
        // The marker jump's name holds an invisible U+FE0E and two spaces, which an edit can
        // easily lose; the time jump's name has neither.
        Assert.Equal(new[] { "● a", "● a", "↩\uFE0E  a", "↩ 2.5", "||" }, track.Clips.Select(c => c.DisplayName));
        var mixer = director.Graph!.MixerOf(track)!.GetBehaviour<TimeMachineMixerBehaviour>()!;
        Assert.Equal(new Dictionary<string, double> { ["a"] = 1.0 }, mixer.markerClips);
    }

    [Fact]
    public void A_jump_into_its_own_clip_does_not_loop_and_overlapping_jumps_act_in_input_order_the_later_time_winning()
    {
        var (self, _) = Jumps((ToTime(5.1f), 5, 1));
        // 5.1 lies inside the clip's span of 5 to 6, so a clip that acted on each weighted frame
        // would throw the playhead back from 5.2 again and again.
        Assert.Equal(new[] { (5.0, 5.1) }, Run(self));

        var (both, _) = Jumps((ToTime(8), 5, 1), (ToTime(2), 5, 1));
        var jumps = Run(both);
        Assert.Equal(2.0, jumps[0].To);
        // Back at 2 the clips at 5 have acted: the timeline plays on to its end.
        Assert.Single(jumps);
    }

    [Fact]
    public void A_pause_clip_stops_the_director_at_its_first_weighted_frame_and_not_again_after_a_resume()
    {
        var (director, _) = Jumps((new TimeMachineClip { action = TimeMachineAction.Pause }, 4, 1));
        Run(director);
        Assert.Equal(PlayState.Paused, director.State);
        Assert.InRange(director.Time, 4.0, 4.1);
        // Plays on from inside the pause clip, which spans 4 to 5; the end is reached only because
        // the clip has already acted.
        Run(director);
        Assert.Equal(10.0, director.Time, 6);
    }

    [Fact]
    public void A_jump_to_a_label_no_marker_carries_is_reported_once_does_not_jump_and_later_clips_still_act()
    {
        var (director, _) = Jumps((Marker("here"), 1, 0.5), (ToMarker("nowhere"), 5, 1), (ToTime(8), 5.5, 0.2));
        var jumps = Run(director);
        Assert.Equal(new[] { (5.5, 8.0) }, jumps);
        var errors = _s.Fx.Errors.Where(e => e.Contains("'nowhere'", StringComparison.Ordinal)).ToList();
        // The failing clip is weighted on every step from 5.0 to 5.5, yet leaves a single error.
        Assert.Single(errors);
        Assert.Contains("Jumps", errors[0]);
    }

    /// <summary>
    /// The slow clip spans 2 to 4 with a 1 s ease-in. At 2.5 its weight is 0.5, and the rest counts
    /// as normal speed: 0.5 × 0.5 + 0.5 × 1 = 0.75. At 3.5 it has full weight, and at 1 and 5 no
    /// clip is active.
    /// </summary>
    [Theory]
    [InlineData(2.5, 0.75f)]
    [InlineData(3.5, 0.5f)]
    [InlineData(5.0, 1f)]
    [InlineData(1.0, 1f)]
    public void The_time_dilation_track_blends_the_time_scale_from_its_clips_weights(double time, float scale)
    {
        var asset = new TimelineAsset("slow") { FixedDuration = 10 };
        var track = asset.AddTrack(new TimeDilationTrack { Name = "Slow" });
        track.AddClip(new TimelineClip { Start = 2, Duration = 2, EaseInDuration = 1, Asset = new TimeDilationClip { template = { timeScale = 0.5f } } });
        Clip(track, new TimeDilationClip { template = { timeScale = 3f } }, 6, 1);
        var director = Director(asset);
        director.Play();
        director.Advance((float)time);
        Assert.Equal(scale, _s.Fx.Engine.Time.TimeScale, 3);
    }

    [Fact]
    public void The_time_dilation_track_gives_the_scale_back_on_a_pause_and_when_its_mixer_goes()
    {
        var asset = new TimelineAsset("slow") { FixedDuration = 10 };
        var track = asset.AddTrack(new TimeDilationTrack { Name = "Slow" });
        Clip(track, new TimeDilationClip { template = { timeScale = 0.25f } }, 1, 5);
        var director = Director(asset);
        director.Play();
        director.Advance(2);
        Assert.Equal(0.25f, _s.Fx.Engine.Time.TimeScale, 3);
        director.Pause();
        Assert.Equal(1f, _s.Fx.Engine.Time.TimeScale, 3);
        director.Resume();
        director.Advance(0.1f);
        Assert.Equal(0.25f, _s.Fx.Engine.Time.TimeScale, 3);
        // Empties the record, so that the reset found below can only come from the stop.
        _s.Take();
        director.Stop();
        Assert.Equal(1f, _s.Fx.Engine.Time.TimeScale, 3);
        Assert.Contains("ResetTimeScaleOnTrackDestroy", _s.Take());
    }

    /// <summary>
    /// Auto play is on in both rows; only the clip's own condition differs.
    /// </summary>
    [Theory]
    [InlineData(Condition.Always, false)]
    [InlineData(Condition.AutoDialog, true)]
    public void Only_a_jump_taken_in_auto_play_holds_the_characters_idles_off(Condition condition, bool held)
    {
        _s.SetAuto(true);
        var (director, _) = Jumps((ToTime(8, condition), 5, 1));
        var anim = director.PlayableAsset!.AddTrack(new AnimationTrack { Name = "Hero" });
        var hero = Character("Hero", face: true);
        var player = hero.AddComponent<TLAnimReplace>();
        player.Init();
        player.BindDefaultClipAsync(Clip("idle", 1f));
        director.SetGenericBinding(anim, hero.GetComponent<Animator>());
        // The jump comes on the 50th step, so 55 steps end near 8.5, after the jump and before the
        // timeline's end.
        Run(director, frames: 55);
        Assert.Equal(held, player._bindDefaultTempClipTask is not null);
    }
}
