/*
 * Plays small timelines built in code and checks what activation and shadow tracks do to scene
 * objects. A test sets bindings and named references on a director, calls Play, then moves time on
 * with Advance, which takes seconds. Advance drives the timeline, while FrameFixture runs engine
 * frames, which some component removals need before they show, and collects logged errors. The
 * last test reads the shadow track from cutscene text instead.
 */
using Korvane.Client.Cutscene;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;
using static Korvane.Client.Tests.Cutscene.Cutscenes;

namespace Korvane.Client.Tests.Cutscene;

public sealed class ActivationShadowTrackTests : IDisposable
{
    private readonly FrameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_activation_track_shows_its_object_while_either_of_two_overlapping_clips_is_active()
    {
        var asset = new TimelineAsset("acts") { FixedDuration = 6 };
        var track = asset.AddTrack(new TLActivationTrack { Name = "Box" });
        // The numbers are start and duration, so this clip covers 1 to 2 and the next one 1.5 to
        // 3.
        Clip(track, new TLActivationClip(), 1, 1);
        Clip(track, new TLActivationClip(), 1.5, 1.5);
        var box = new SceneObject("Box");
        var director = Director(asset);
        director.SetGenericBinding(track, box);
        director.Play();
        var seen = new List<bool>();
        // The steps land on 0.5, 1.5, 2.5 and 3.5 seconds: before both clips, inside both, inside
        // the second alone, and after both. The value at 2.5 shows that the first clip's end does
        // not hide an object the second still holds.
        foreach (var step in new[] { 0.5f, 1f, 1f, 1f })
        {
            director.Advance(step);
            seen.Add(box.ActiveSelf);
        }
        Assert.Equal(new[] { false, true, true, false }, seen);
    }

    [Fact]
    public void A_clip_that_ends_while_the_director_is_paused_leaves_the_object_shown_until_it_plays_again()
    {
        var asset = new TimelineAsset("acts") { FixedDuration = 6 };
        var track = asset.AddTrack(new TLActivationTrack { Name = "Box" });
        Clip(track, new TLActivationClip(), 1, 1);
        var box = new SceneObject("Box");
        var director = Director(asset);
        director.SetGenericBinding(track, box);
        director.Play();
        director.Advance(1.5f);
        TLUtil.Pause(director);
        // Jumps past the clip's end at 2 while paused. Evaluate applies the new time, yet the
        // object has to stay visible until the director runs again.
        director.Time = 3;
        director.Evaluate();
        Assert.True(box.ActiveSelf);
        TLUtil.Resume(director);
        director.Advance(0.1f);
        Assert.False(box.ActiveSelf);
    }

    private static (TimelineAsset Asset, TrackAsset Track) ShadowTimeline(params (double Start, double Duration, string Name)[] clips)
    {
        // The fixed length of 10 outlasts the clips used here, so a test can step beyond the last
        // clip while the timeline is still running.
        var asset = new TimelineAsset("shadow") { FixedDuration = 10 };
        var track = asset.AddTrack(new TlCommonShadowTrack { Name = "Shadow" });
        foreach (var (start, duration, name) in clips)
        {
            var clip = new TLCommonShadowClip();
            // Stores only a name. The director looks it up in the values given through
            // SetReferenceValue, so a clip can exist before its object does.
            clip.template.commonShadowParent = new ExposedReference<SceneObject> { Name = name };
            Clip(track, clip, start, duration);
        }
        return (asset, track);
    }

    [Fact]
    public void The_shadow_follows_the_first_clips_object_across_an_adjacent_clip_and_goes_back_with_no_clip_active()
    {
        var shadow = new SceneObject("Shadow").AddComponent<CommonShadow>();
        // The clips cover 1 to 2 and 2 to 3 without a gap, and the three steps below reach 1.5,
        // 2.5 and 3.5.
        var (asset, _) = ShadowTimeline((1, 1, "hero"), (2, 1, "guard"));
        var director = Director(asset);
        var hero = new SceneObject("Hero");
        director.SetReferenceValue("hero", hero);
        director.SetReferenceValue("guard", new SceneObject("Guard"));
        director.Play();
        director.Advance(1.5f);
        Assert.True(shadow.isControlByTimeline);
        Assert.Same(hero.Transform, shadow.SceneObject.GetComponent<MoveFollow>()!._goTarget);
        director.Advance(1f);
        // At 2.5 the guard's clip is the active one, but the target stays on the hero: the object
        // is chosen on taking control and kept while clips follow each other without a break.
        Assert.Same(hero.Transform, shadow.SceneObject.GetComponent<MoveFollow>()!._goTarget);
        director.Advance(1f);
        Assert.False(shadow.isControlByTimeline);
        // Control is handed back during Advance, but the MoveFollow component is gone only once a
        // frame has run.
        _f.Frame();
        Assert.Null(shadow.SceneObject.GetComponent<MoveFollow>());
    }

    [Fact]
    public void A_shadow_clip_whose_object_does_not_resolve_tries_again_next_frame()
    {
        var shadow = new SceneObject("Shadow").AddComponent<CommonShadow>();
        var (asset, _) = ShadowTimeline((0, 5, "hero"));
        var director = Director(asset);
        director.Play();
        director.Advance(0.5f);
        // No value was set for "hero", so control must not be taken. The clip runs to 5, so it is
        // still active at 1 second, when the name resolves and the second attempt succeeds.
        Assert.False(shadow.isControlByTimeline);
        director.SetReferenceValue("hero", new SceneObject("Hero"));
        director.Advance(0.5f);
        Assert.True(shadow.isControlByTimeline);
    }

    [Fact]
    public void Destroying_the_cutscene_inside_a_shadow_clip_gives_the_shadow_back()
    {
        var shadow = new SceneObject("Shadow").AddComponent<CommonShadow>();
        var (asset, _) = ShadowTimeline((0, 5, "hero"));
        var director = Director(asset);
        director.SetReferenceValue("hero", new SceneObject("Hero"));
        director.Play();
        director.Advance(0.5f);
        // Time stands at 0.5, well inside the clip, so the shadow has to be released by the
        // teardown and not by the clip ending.
        SceneObject.Destroy(director.SceneObject);
        _f.Frame();
        _f.Frame();
        Assert.False(shadow.isControlByTimeline);
        Assert.Null(shadow.SceneObject.GetComponent<MoveFollow>());
    }

    [Fact]
    public void Without_a_shadow_in_the_scene_the_track_plays_and_nothing_else_happens()
    {
        var (asset, track) = ShadowTimeline((0, 1, "hero"));
        var director = Director(asset);
        director.SetReferenceValue("hero", new SceneObject("Hero"));
        director.Play();
        director.Advance(0.5f);
        var mixer = director.Graph!.MixerOf(track)!.GetBehaviour<TLCommonShadowMixerBehaviour>()!;
        // The mixer marks the shadow as in use even though the scene has no CommonShadow, so this
        // flag alone does not prove that one was found.
        Assert.True(mixer._isUseTimelineShadow);
        // Moves to 1.5, past the clip's end, so the release path also runs without a shadow and
        // must log no error.
        director.Advance(1f);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_shadow_clips_template_reads_from_a_cutscene_file()
    {
        // The parser finds track and clip classes by name, so their assembly has to be registered
        // before Parse is called.
        TimelineKinds.RegisterAssembly(typeof(TLBaseCommond).Assembly);
        var file = CutsceneFile.Parse("""
            { "tracks": [ { "class": "TlCommonShadowTrack", "name": "Shadow", "clips": [
                { "class": "TLCommonShadowClip", "name": "s", "duration": 1, "fields": { "template": { "commonShadowParent": "hero" } } } ] },
              { "class": "AnimationPlayableTrack", "name": "Walk", "clips": [ { "class": "AnimationPlayableClip", "duration": 1 } ] } ] }
            """, "shadow.cutscene");
        var clip = (TLCommonShadowClip)file.Timeline.RootTracks[0].Clips[0].Asset!;
        // A plain string in the file fills the Name of the reference; no object is looked up while
        // parsing.
        Assert.Equal("hero", clip.template.commonShadowParent.Name);
        Assert.IsType<AnimationPlayableTrack>(file.Timeline.RootTracks[1]);
        var error = Assert.Throws<InvalidDataException>(() => CutsceneFile.Parse("""
            { "tracks": [ { "class": "TlCommonShadowTrack", "name": "Shadow", "clips": [
                { "class": "TLCommonShadowClip", "name": "s", "fields": { "template": { "clipPlayed": true } } } ] } ] }
            """, "shadow.cutscene"));
        // The message must name the track, the clip, the field and the behaviour type, so that
        // someone editing a cutscene file can find the faulty entry.
        Assert.Contains("track 'Shadow', clip 's': unknown field 'clipPlayed' of TLCommonShadowBehaviour", error.Message, StringComparison.Ordinal);
    }
}
