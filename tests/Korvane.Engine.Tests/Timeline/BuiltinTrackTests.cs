/*
 * Plays timelines made of the built-in activation, control, audio and animation tracks and checks
 * their effect on real scene objects. Each test builds an asset with Span clips, wraps it in a
 * director, binds tracks or sets named references, and only then calls Play. Time moves only
 * through explicit Advance calls, so the state at each moment can be worked out from the sum of
 * the steps. The engine host must exist before any scene object is made, which the field
 * initializer ensures.
 */
using System.Numerics;
using Korvane.Engine.Animation;
using Korvane.Engine.Audio;
using Korvane.Engine.Headless;
using Korvane.Engine.Platform;
using Korvane.Engine.Timeline;

namespace Korvane.Engine.Tests.Timeline;

public sealed class BuiltinTrackTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A clip is in play from start up to, but not including, start plus duration, so Span(1, 1,
    /// ...) covers [1, 2).
    /// </summary>
    private static TimelineClip Span(double start, double duration, PlayableAsset asset) =>
        new() { Start = start, Duration = duration, Asset = asset, DisplayName = "clip" };

    /// <summary>
    /// Returns the director before it plays, so that callers can still set bindings and references
    /// for the graph to use.
    /// </summary>
    private static TimelineDirector Director(TimelineAsset asset)
    {
        var director = new SceneObject("Director").AddComponent<TimelineDirector>();
        director.PlayableAsset = asset;
        return director;
    }

    // Clips [1, 2) and [1.5, 3) overlap, then a gap before [4, 5): the object's activity at each time.
    [Theory]
    [InlineData(0.5, false)]
    [InlineData(1.2, true)]
    [InlineData(1.8, true)]
    [InlineData(2.5, true)]
    [InlineData(3.5, false)]
    [InlineData(4.5, true)]
    public void An_activation_track_keeps_its_object_on_while_any_clip_is_in_play(double time, bool active)
    {
        var asset = new TimelineAsset("acts") { FixedDuration = 6 };
        var track = asset.AddTrack(new ActivationTrack { Name = "Box" });
        track.AddClip(Span(1, 1, new ActivationClipAsset()));
        track.AddClip(Span(1.5, 1.5, new ActivationClipAsset()));
        track.AddClip(Span(4, 1, new ActivationClipAsset()));
        var box = new SceneObject("Box");
        // The box starts in the opposite state, so the assertion holds only if the track really
        // switched it, off as well as on.
        box.SetActive(!active);
        var director = Director(asset);
        director.SetGenericBinding(track, box);
        director.Play();
        // A single step from 0 lands on the tested time. At 2.5 the first clip is over but the
        // second still covers the time, so the end of one clip must not switch off an object
        // another one needs.
        director.Advance((float)time);
        Assert.Equal(active, box.ActiveSelf);
    }

    [Fact]
    public void A_control_clip_switches_its_referenced_object_on_in_play_and_off_on_leaving_or_when_the_graph_goes()
    {
        var asset = new TimelineAsset("fx") { FixedDuration = 4 };
        var track = asset.AddTrack(new ControlTrack { Name = "Effects" });
        // The clip holds only a name; the object comes from the director's reference table, so
        // both clips share the one value set for "spark".
        track.AddClip(Span(1, 1, new ControlClipAsset { SourceObject = new() { Name = "spark" } }));
        track.AddClip(Span(3, 1, new ControlClipAsset { SourceObject = new() { Name = "spark" } }));
        var spark = new SceneObject("Spark");
        spark.SetActive(false);
        var director = Director(asset);
        director.SetReferenceValue("spark", spark);
        director.Play();
        var seen = new List<bool>();
        // The steps land on 0.5, 1.5, 2.5 and 3.5: before the first clip, in it, in the gap and in
        // the second clip.
        foreach (var step in new[] { 0.5f, 1f, 1f, 1f })
        {
            director.Advance(step);
            seen.Add(spark.ActiveSelf);
        }
        // The second clip is still in play at 3.5, so it is the end of the graph, not the end of
        // the clip, that must switch the object off.
        director.Stop();
        seen.Add(spark.ActiveSelf);
        Assert.Equal(new[] { false, true, false, true, false }, seen);
    }

    [Fact]
    public void A_control_clip_follows_a_new_reference_value_after_a_rebuild()
    {
        var asset = new TimelineAsset("fx");
        var track = asset.AddTrack(new ControlTrack { Name = "Effects" });
        track.AddClip(Span(0, 2, new ControlClipAsset { SourceObject = new() { Name = "spark" } }));
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        first.SetActive(false);
        second.SetActive(false);
        var director = Director(asset);
        director.SetReferenceValue("spark", first);
        director.Play();
        director.Advance(0.5f);
        director.SetReferenceValue("spark", second);
        // Rebuilding drops the old graph, which switches the first object off, and the new graph
        // looks up the reference again and finds the second.
        director.RebuildGraph();
        director.Advance(0.5f);
        Assert.Equal((false, true), (first.ActiveSelf, second.ActiveSelf));
    }

    [Fact]
    public void An_audio_clip_plays_on_the_bound_source_once_per_entry_and_stops_when_left_or_paused()
    {
        var sound = new AudioClip("voice", 5);
        var asset = new TimelineAsset("talk") { FixedDuration = 4 };
        var track = asset.AddTrack(new AudioTrack { Name = "Voice" });
        track.AddClip(Span(1, 1, new AudioClipAsset { Clip = sound }));
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        var device = (NullAudioBackend)_host.Engine.Platform.Audio;
        var director = Director(asset);
        director.SetGenericBinding(track, source);
        director.Play();
        // The clip covers [1, 2). The samples fall at 0.5, 1.25 and 1.35, then in the pause, then
        // at 1.45 and 2.45, so sound is expected at 1.25, 1.35 and 1.45 only.
        var playing = new List<bool>();
        director.Advance(0.5f); playing.Add(source.IsPlaying);
        director.Advance(0.75f); playing.Add(source.IsPlaying);
        director.Advance(0.1f); playing.Add(source.IsPlaying);
        director.Pause(); playing.Add(source.IsPlaying);
        director.Resume();
        director.Advance(0.1f); playing.Add(source.IsPlaying);
        director.Advance(1f); playing.Add(source.IsPlaying);
        Assert.Equal(new[] { false, true, true, false, true, false }, playing);
        // The source keeps its clip after stopping; the device's empty list shows that no voice
        // was left running.
        Assert.Same(sound, source.Clip);
        Assert.Empty(device.Playing);
    }

    [Fact]
    public void An_audio_clip_without_a_bound_source_or_a_sound_plays_nothing()
    {
        var asset = new TimelineAsset("talk");
        var track = asset.AddTrack(new AudioTrack { Name = "Voice" });
        // This track has a sound but no bound source, while the next has a source but no sound.
        // Neither half alone may start playback or throw.
        track.AddClip(Span(0, 1, new AudioClipAsset { Clip = new AudioClip("voice", 1) }));
        var silent = asset.AddTrack(new AudioTrack { Name = "Empty" });
        silent.AddClip(Span(0, 1, new AudioClipAsset()));
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        var director = Director(asset);
        director.SetGenericBinding(silent, source);
        director.Play();
        director.Advance(0.5f);
        Assert.False(source.IsPlaying);
        Assert.Empty(((NullAudioBackend)_host.Engine.Platform.Audio).Playing);
    }

    /// <summary>
    /// Builds a straight-line move along x. Both keys use the average slope as their tangents, so
    /// the curve between them is linear and expected values follow by proportion: from 100 to 200
    /// over one second, 0.25 gives 125. The length must not be zero, as the slope divides by it.
    /// </summary>
    private static AnimationClip MoveX(string name, float from, float to, float length = 1)
    {
        var clip = new AnimationClip(name) { Length = length, WrapMode = Korvane.Engine.Animation.WrapMode.Once };
        float slope = (to - from) / length;
        clip.SetCurve("", nameof(Transform), "localPosition.x", new AnimationCurve(new Keyframe(0, from, slope, slope), new Keyframe(length, to, slope, slope)));
        return clip;
    }

    [Theory]
    [InlineData(0.5, 5f)]     // the first clip at its local time 0.5
    [InlineData(2.25, 125f)]  // the second clip, 0.25 into it
    public void An_animation_clip_samples_onto_the_bound_animators_object_at_clip_local_time(double time, float x)
    {
        var asset = new TimelineAsset("walk") { FixedDuration = 4 };
        var track = asset.AddTrack(new AnimationTrack { Name = "Hero" });
        track.AddClip(Span(0, 1, new AnimationClipAsset { Clip = MoveX("a", 0, 10) }));
        track.AddClip(Span(2, 1, new AnimationClipAsset { Clip = MoveX("b", 100, 200) }));
        var hero = new SceneObject("Hero");
        var animator = hero.AddComponent<Animator>();
        var director = Director(asset);
        director.SetGenericBinding(track, animator);
        director.Play();
        director.Advance((float)time);
        // Sampling at timeline time instead of clip-local time would run past the second clip's
        // curve at 2.25 and miss 125.
        Assert.Equal(x, hero.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Where_two_animation_tracks_write_one_property_the_later_track_wins_and_other_axes_stay()
    {
        var asset = new TimelineAsset("walk");
        var early = asset.AddTrack(new AnimationTrack { Name = "Early" });
        var late = asset.AddTrack(new AnimationTrack { Name = "Late" });
        early.AddClip(Span(0, 1, new AnimationClipAsset { Clip = MoveX("a", 0, 10) }));
        late.AddClip(Span(0, 1, new AnimationClipAsset { Clip = MoveX("b", 50, 60) }));
        var hero = new SceneObject("Hero");
        // The clips have a curve for x only, so this 7 on y must come through untouched.
        hero.Transform.LocalPosition = new Vector3(0, 7, 0);
        var animator = hero.AddComponent<Animator>();
        var director = Director(asset);
        director.SetGenericBinding(early, animator);
        director.SetGenericBinding(late, animator);
        director.Play();
        director.Advance(0.5f);
        // The later track's 55 is halfway from 50 to 60. The early track alone would give 5, and
        // an even blend of the two 30.
        Assert.Equal(new Vector3(55, 7, 0), hero.Transform.LocalPosition);
    }
}
