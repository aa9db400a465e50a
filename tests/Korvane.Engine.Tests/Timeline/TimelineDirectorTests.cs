/*
 * Pins down which callbacks a director sends to clips and track mixers, in what order and with
 * what weight. TimelineFixture builds a timeline in code whose clips and mixers write entries such
 * as "a.play(0.5)" into one shared journal. A test adds tracks and clips, plays, moves time with
 * Advance, and then compares the journal through Only or During. Clips go in before Play because
 * the graph is built from the asset at that point; one added later comes in with RebuildGraph.
 * PlayQuietly and During both empty the journal, so entries from before them cannot be checked
 * afterwards. The ease and extrapolation tests skip the director and ask TimelineGraph.IsActive
 * directly.
 */
using Korvane.Engine.Timeline;

namespace Korvane.Engine.Tests.Timeline;

public sealed class TimelineDirectorTests : IDisposable
{
    /// <summary>
    /// Supplies the engine around the director; its log and its frame stepping are used by the last
    /// two tests.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Graph_start_and_stop_come_once_per_graph_however_often_it_pauses_and_resumes()
    {
        var f = new TimelineFixture();
        f.Clip(f.Track("T"), "a", 0, 2);
        // Plain Play and not PlayQuietly, because the creation and start entries are part of what
        // is checked.
        f.Director.Play();
        f.Director.Advance(0.1f);
        f.Director.Pause();
        f.Director.Resume();
        f.Director.Advance(0.1f);
        f.Director.Pause();
        // Play on a paused director goes on with the graph it has, so no second "created" or
        // "start" may appear.
        f.Director.Play();
        f.Director.Stop();
        Assert.Equal(new[] { "T.start", "a.start" }, f.Only("start"));
        Assert.Equal(new[] { "T.stop", "a.stop" }, f.Only("stop"));
        Assert.Equal(new[] { "T.created", "a.created", "T.destroyed", "a.destroyed" }, f.Only("created", "destroyed"));
    }

    [Fact]
    public void A_clip_plays_on_entering_and_on_every_resume_inside_it_and_pauses_with_0_on_leaving()
    {
        var f = new TimelineFixture();
        f.Clip(f.Track("T"), "a", 0.5, 1);
        f.Asset.FixedDuration = 2;
        f.PlayQuietly();
        f.Director.Advance(0.25f);           // before it
        f.Director.Advance(0.5f);            // 0.75: enters
        f.Director.Advance(0.25f);           // 1.0: inside
        f.Director.Pause();
        f.Director.Resume();
        f.Director.Advance(0.25f);           // 1.25: inside, played again
        f.Director.Advance(0.5f);            // 1.75: left (the timeline runs on to 2 through its fixed length)
        // A director pause reaches the clip and then the mixer, each with its current weight.
        // Leaving the clip reports 0 to the clip alone, so "T.pause" appears just once, and
        // resuming sends play to the clip but not to the mixer.
        Assert.Equal(new[] { "a.play(1)", "a.pause(1)", "T.pause(1)", "a.play(1)", "a.pause(0)" }, f.Only("play", "pause"));
    }

    [Fact]
    public void A_clip_paused_by_the_director_and_outside_it_when_play_goes_on_is_left_with_weight_0()
    {
        var f = new TimelineFixture();
        f.Clip(f.Track("T"), "a", 0, 1);
        f.Asset.FixedDuration = 3;
        f.PlayQuietly();
        f.Director.Advance(0.5f);
        f.Director.Pause();
        // Moves the time out of the clip (0 to 1) while paused, after the clip has been told
        // pause(1). The fixed length of 3 keeps the following frames, at 2.1 and 2.2, inside the
        // timeline.
        f.Director.Time = 2;
        f.Director.Resume();
        f.Director.Advance(0.1f);
        // A second frame outside the clip shows that pause(0) is sent once and not on every frame.
        f.Director.Advance(0.1f);
        Assert.Equal(new[] { "a.play(1)", "a.pause(1)", "T.pause(1)", "a.pause(0)" }, f.Only("play", "pause"));
    }

    [Fact]
    public void A_director_pause_tells_the_clip_its_current_weight_and_then_the_mixer()
    {
        var f = new TimelineFixture();
        var clip = f.Clip(f.Track("T"), "a", 0, 2);
        // With an ease in of 1 second the weight at 0.25 is 0.25 / 1 = 0.25. The mixer has no ease
        // of its own and reports 1.
        clip.EaseInDuration = 1;
        f.PlayQuietly();
        f.Director.Advance(0.25f);
        f.Director.Pause();
        Assert.Equal(new[] { "a.play(0.25)", "a.pause(0.25)", "T.pause(1)" }, f.Only("play", "pause"));
    }

    [Fact]
    public void Within_a_frame_clips_come_before_their_mixer_and_tracks_in_output_order_through_groups()
    {
        var f = new TimelineFixture();
        var first = f.Track("First");
        // The group sits between two tracks, so that its child has to come out at the group's
        // position.
        var group = f.Asset.AddTrack(new GroupTrack { Name = "Group" });
        var inner = f.Track("Inner", group: group);
        var last = f.Track("Last");
        f.Clip(first, "a", 0, 1);
        f.Clip(first, "b", 0, 1);
        f.Clip(inner, "c", 0, 1);
        f.Clip(last, "d", 0, 1);
        f.PlayQuietly();
        f.Director.Advance(0.1f);
        Assert.Equal(new[]
        {
            "a.process(1)", "b.process(1)", "First.process(1)",
            "c.process(1)", "Inner.process(1)",
            "d.process(1)", "Last.process(1)",
        }, f.Only("process"));
        // The group takes no place of its own in the graph; only its child does.
        Assert.Equal(new[] { "First", "Inner", "Last" }, f.Director.Graph!.Tracks.Select(t => t.Name));
    }

    [Fact]
    public void A_play_prepares_then_processes_and_the_mixer_sees_its_inputs_weights()
    {
        var f = new TimelineFixture();
        var track = f.Track("T");
        // The weight at 0.25 is 0.25 / 0.5 = 0.5. The second clip starts at 2, so it gets no
        // callback but still holds an input of the mixer.
        f.Clip(track, "a", 0, 1).EaseInDuration = 0.5;
        f.Clip(track, "b", 2, 1);
        f.PlayQuietly();
        var frame = f.During(() => f.Director.Advance(0.25f));
        // Prepare and process are not two passes over the whole track: a clip finishes both before
        // its mixer prepares, so the mixer can already read the final input weights.
        Assert.Equal(new[] { "a.play(0.5)", "a.prepare(0.5)", "a.process(0.5)", "T.prepare(1)", "T.process(1)" }, frame);
        var mixer = f.Director.Graph!.MixerOf(track)!;
        // Input indexes follow the order in which the clips were added, and a clip that is not in
        // play has weight 0.
        Assert.Equal((0.5f, 0f), (mixer.GetInputWeight(0), mixer.GetInputWeight(1)));
        Assert.Equal(0.25, mixer.GetInput(0).Time, 6);
    }

    [Fact]
    public void A_time_written_in_a_callback_counts_at_once_and_clips_jumped_over_never_play()
    {
        var f = new TimelineFixture();
        var track = f.Track("T");
        // The callback runs while the frame at 0.1 is being evaluated and sends the time to 5.5,
        // past "over" (2 to 3) and into "there" and "also" (5 to 6).
        f.Clip(track, "jump", 0, 1, b => b.After["play"] = p => p.Graph.Director.Time = 5.5);
        f.Clip(track, "over", 2, 1);
        f.Clip(track, "there", 5, 1);
        var later = f.Track("Later");
        f.Clip(later, "also", 5, 1);
        f.PlayQuietly();
        f.Director.Advance(0.1f);
        f.Director.Advance(0.1f);
        var played = f.Only("play");
        Assert.Equal(new[] { "jump.play(1)", "there.play(1)", "also.play(1)" }, played);
        // 5.5 from the callback plus the second step of 0.1. The frame must not write its own 0.1
        // back over the callback's value.
        Assert.Equal(5.6, f.Director.Time, 5);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("stop")]
    public void A_pause_or_stop_from_a_callback_ends_that_frames_evaluation(string what)
    {
        var f = new TimelineFixture();
        var track = f.Track("T");
        // The callback interrupts the frame between the clip's play and its prepare, with a second
        // clip, the mixer and another track still waiting.
        f.Clip(track, "a", 0, 1, b => b.After["play"] = p =>
        {
            if (what == "pause") p.Graph.Director.Pause();
            else p.Graph.Director.Stop();
        });
        f.Clip(track, "b", 0, 1);
        f.Clip(f.Track("Later"), "c", 0, 1);
        f.PlayQuietly();
        f.Director.Advance(0.1f);
        // The clip that had begun to play is paused, but nothing is prepared or processed. Clip
        // "b", the mixer and the later track were not reached, so they get no pause either.
        Assert.Equal(new[] { "a.play(1)", "a.pause(1)" }, f.Only("play", "pause", "prepare", "process"));
        Assert.Equal(PlayState.Paused, f.Director.State);
        // Both leave the state at Paused; the difference is that Stop drops the graph and Pause
        // keeps it.
        Assert.Equal(what == "stop", f.Director.Graph is null);
    }

    [Fact]
    public void Evaluate_raises_the_frame_callbacks_only()
    {
        var f = new TimelineFixture();
        f.Clip(f.Track("T"), "a", 0, 1);
        // No Play comes before this, so Evaluate has to build the graph itself. That is why the
        // "created" entries are filtered out below, while a "start" or "play" would fail the
        // comparison.
        f.Director.Time = 0.5;
        var frame = f.During(f.Director.Evaluate);
        Assert.Equal(new[] { "a.prepare(1)", "a.process(1)", "T.prepare(1)", "T.process(1)" }, frame.Where(e => !e.EndsWith("created", StringComparison.Ordinal)));
        // The time is now past the clip's end at 1. In playback, leaving the clip would send
        // pause(0); Evaluate sends nothing of the kind.
        f.Director.Time = 2;
        Assert.DoesNotContain(f.During(f.Director.Evaluate), e => e.Contains("pause", StringComparison.Ordinal) || e.Contains("play", StringComparison.Ordinal));
    }

    // A clip from 1 to 3 with ease in 0.5 and ease out 1: its weight at each time.
    [Theory]
    [InlineData(1.0, 0f)]
    [InlineData(1.25, 0.5f)]
    [InlineData(1.5, 1f)]
    [InlineData(2.0, 1f)]
    [InlineData(2.5, 0.5f)]
    [InlineData(2.9, 0.1f)]
    public void Ease_ramps_are_linear(double time, float weight)
    {
        // Ease in runs from 1 to 1.5 and ease out from 2 to 3. So 1.25 gives 0.25 / 0.5 = 0.5, and
        // 2.9 gives (3 - 2.9) / 1 = 0.1.
        var clips = new[] { new TimelineClip { Start = 1, Duration = 2, EaseInDuration = 0.5, EaseOutDuration = 1 } };
        // Being active does not depend on the weight: at exactly 1.0 the clip is in play with
        // weight 0.
        Assert.True(TimelineGraph.IsActive(clips, 0, time, 10, out float w, out double local));
        Assert.Equal(weight, w, 4);
        Assert.Equal(time - 1, local, 6);
    }

    // Two clips, [1, 2) and [4, 5), on a 10 s timeline, both with the same extrapolation: each one's local time, or
    // NaN when it is not in play.
    [Theory]
    [InlineData(0.5, ClipExtrapolation.Hold, ClipExtrapolation.None, 0.0, double.NaN)]
    [InlineData(0.5, ClipExtrapolation.None, ClipExtrapolation.None, double.NaN, double.NaN)]
    [InlineData(3.0, ClipExtrapolation.None, ClipExtrapolation.Hold, 1.0, double.NaN)]   // the first holds its end until the next starts
    [InlineData(3.0, ClipExtrapolation.Hold, ClipExtrapolation.None, double.NaN, 0.0)]   // the second holds its start back to the first's end
    [InlineData(6.0, ClipExtrapolation.None, ClipExtrapolation.Hold, double.NaN, 1.0)]   // the last holds its end to the timeline's end
    [InlineData(4.5, ClipExtrapolation.Hold, ClipExtrapolation.Hold, double.NaN, 0.5)]
    public void Extrapolation_holds_a_clips_first_or_last_moment_up_to_its_neighbour(double time, ClipExtrapolation pre,
        ClipExtrapolation post, double first, double second)
    {
        // Both clips share the settings, so each row also shows how far a hold reaches. At 0.5
        // with a pre-hold on both, only the first is in play, as the second's hold goes back no
        // further than 2, where the first ends.
        var clips = new[]
        {
            new TimelineClip { Start = 1, Duration = 1, PreExtrapolation = pre, PostExtrapolation = post },
            new TimelineClip { Start = 4, Duration = 1, PreExtrapolation = pre, PostExtrapolation = post },
        };
        // Folds "not in play" and "not at full weight" into NaN, so a held clip must also have
        // weight 1 to pass.
        double Local(int i) => TimelineGraph.IsActive(clips, i, time, 10, out float w, out double local) && w == 1f ? local : double.NaN;
        // NaN matches NaN here because tuples compare their parts with Equals and not with ==.
        Assert.Equal((first, second), (Local(0), Local(1)));
    }

    [Theory]
    [InlineData(DirectorWrapMode.None, 0.0, PlayState.Paused, true)]
    [InlineData(DirectorWrapMode.Hold, 2.0, PlayState.Playing, false)]
    [InlineData(DirectorWrapMode.Loop, 0.5, PlayState.Playing, false)]
    public void At_the_end_a_director_stops_holds_or_loops(DirectorWrapMode mode, double time, PlayState state, bool stopped)
    {
        var f = new TimelineFixture();
        f.Clip(f.Track("T"), "a", 0, 2);
        f.Director.WrapMode = mode;
        int stops = 0;
        f.Director.Stopped += _ => stops++;
        f.PlayQuietly();
        f.Director.Advance(1.5f);
        // 1.5 + 1 = 2.5 runs past the length of 2. None stops and returns to 0, Hold stays at 2
        // and keeps playing, and Loop carries the rest over: 2.5 - 2 = 0.5.
        f.Director.Advance(1f);
        Assert.Equal(time, f.Director.Time, 5);
        Assert.Equal(state, f.Director.State);
        Assert.Equal(stopped, stops == 1);
        // Wrapping counts as leaving the clip and entering it again, although both moments lie
        // inside it.
        if (mode == DirectorWrapMode.Loop)
            Assert.Equal(new[] { "a.play(1)", "a.pause(0)", "a.play(1)" }, f.Only("play", "pause"));
    }

    [Fact]
    public void Stop_pauses_what_plays_drops_the_graph_goes_back_to_0_and_raises_the_stopped_event_once()
    {
        var f = new TimelineFixture();
        f.Clip(f.Track("T"), "a", 0, 2);
        var stopped = new List<double>();
        // Records the time as the handler sees it, so the 0 expected below means the time is reset
        // before the event is raised.
        f.Director.Stopped += d => stopped.Add(d.Time);
        f.Director.Stop();                   // nothing to stop yet
        f.PlayQuietly();
        f.Director.Advance(0.5f);
        f.Director.Stop();
        f.Director.Stop();
        Assert.Equal(new[] { 0.0 }, stopped);
        Assert.Null(f.Director.Graph);
        // Clips come before the mixer when pausing, but the mixer comes first when the graph
        // stops.
        Assert.Equal(new[] { "a.play(1)", "a.pause(1)", "T.pause(1)", "T.stop", "a.stop" }, f.Only("play", "pause", "stop"));
    }

    [Fact]
    public void A_callback_that_moves_the_time_back_at_the_end_keeps_the_director_from_stopping()
    {
        var f = new TimelineFixture();
        // Acts only once the frame has reached the end, and moves the time back from there.
        f.Clip(f.Track("T"), "a", 0, 2, b => b.After["process"] = p => { if (p.Graph.Director.Time >= 2) p.Graph.Director.Time = 1; });
        int stops = 0;
        f.Director.Stopped += _ => stops++;
        f.PlayQuietly();
        // One step from 0 to beyond the end at 2. The clip is still processed in that frame, and
        // whether to stop depends on the time its callback leaves behind.
        f.Director.Advance(3f);
        Assert.Equal((0, 1.0, PlayState.Playing), (stops, f.Director.Time, f.Director.State));
    }

    [Fact]
    public void Bindings_reach_frame_processing_of_clips_and_mixer_per_track()
    {
        var f = new TimelineFixture();
        var bound = f.Track("Bound");
        var unbound = f.Track("Unbound");
        f.Clip(bound, "a", 0, 1);
        f.Clip(unbound, "b", 0, 1);
        var target = new SceneObject("Target");
        // Bindings are stored on the director under the track, so the asset itself stays free of
        // scene objects.
        f.Director.SetGenericBinding(bound, target);
        f.PlayQuietly();
        // The binding is handed over in OnProcessFrame alone, so a frame has to run before
        // LastBinding can hold it.
        f.Director.Advance(0.1f);
        Assert.Same(target, f.Behaviour("a").LastBinding);
        Assert.Same(target, bound.Mixer!.LastBinding);
        Assert.Null(f.Behaviour("b").LastBinding);
        Assert.Same(target, f.Director.GetGenericBinding(bound));
    }

    [Fact]
    public void Exposed_references_resolve_through_the_director_by_name_and_type()
    {
        var f = new TimelineFixture();
        var box = new SceneObject("Box");
        f.Director.SetReferenceValue("box", box);
        var byName = new ExposedReference<SceneObject> { Name = "box" };
        Assert.Same(box, byName.Resolve(f.Director));
        // An unknown name, an object of another type and a missing director each resolve to null
        // and do not throw.
        Assert.Null(new ExposedReference<SceneObject> { Name = "other" }.Resolve(f.Director));
        Assert.Null(new ExposedReference<TimelineAsset> { Name = "box" }.Resolve(f.Director));
        Assert.Null(byName.Resolve(null));
        f.Director.ClearReferenceValue("box");
        Assert.Null(byName.Resolve(f.Director));
    }

    [Fact]
    public void A_rebuild_while_playing_stops_the_old_graph_and_plays_on_in_the_new_one()
    {
        var f = new TimelineFixture();
        var track = f.Track("T");
        f.Clip(track, "a", 0, 2);
        f.PlayQuietly();
        f.Director.Advance(0.5f);
        // Kept because the director replaces its graph, and the old one is checked afterwards.
        var old = f.Director.Graph!;
        // Changes the asset only; the running graph knows nothing of "b" until the rebuild.
        f.Clip(track, "b", 0, 2);
        var rebuild = f.During(f.Director.RebuildGraph);
        Assert.True(old.IsDestroyed);
        // The old graph is paused, stopped and destroyed completely before the new one is created.
        // The new graph starts at once because the director is playing, but its clips get their
        // play only with the next frame.
        Assert.Equal(new[] { "a.pause(1)", "T.pause(1)", "T.stop", "a.stop", "T.destroyed", "a.destroyed", "T.created", "a.created", "b.created", "T.start", "a.start", "b.start" }, rebuild);
        Assert.Equal(new[] { "a.play(1)", "b.play(1)" }, f.During(() => f.Director.Advance(0.5f)).Where(e => e.Contains("play", StringComparison.Ordinal)));
        // 0.5 before the rebuild and 0.5 after it: the new graph goes on from the director's time.
        Assert.Equal(1.0, f.Director.Time, 5);
    }

    [Fact]
    public void A_track_that_cannot_build_stops_only_itself_with_an_error_naming_timeline_and_track()
    {
        var f = new TimelineFixture();
        // The mixer of this track throws while the graph is built. The exception must not leave
        // Play, and the track added after it must still be built.
        f.Clip(f.Track("Broken", fail: true), "x", 0, 1);
        f.Clip(f.Track("Fine"), "a", 0, 1);
        f.PlayQuietly();
        f.Director.Advance(0.1f);
        Assert.Equal(new[] { "a.play(1)" }, f.Only("play"));
        Assert.Contains(_host.Logged, e => e.Level == LogLevel.Error && e.Message.Contains("'demo'", StringComparison.Ordinal) && e.Message.Contains("'Broken'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_frame_loop_advances_a_playing_director_on_scaled_game_time()
    {
        var f = new TimelineFixture();
        f.Clip(f.Track("T"), "a", 0, 10);
        f.Director.Play();
        _host.Engine.Time.TimeScale = 2f;
        // No test code advances the director here; the engine's frames do. Three frames of 0.25 at
        // scale 2 make 1.5, and the two frames after the pause add nothing.
        _host.Frames(3, 0.25);
        f.Director.Pause();
        _host.Frames(2, 0.25);
        Assert.Equal(1.5, f.Director.Time, 3);
    }
}
