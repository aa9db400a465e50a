/*
 * Checks how command tracks build and play their clips, and what the shared command handler and
 * the timeline helpers answer. Most tests assemble a timeline in memory, wrap it in a director,
 * step that director by fixed amounts and then compare what was recorded or changed. Plays are
 * observed through a probe command whose behaviour writes to a static journal, and timings are
 * read back through TLCommondHander.Instance. Journal and handler outlive a single test, so the
 * journal is cleared before each one and handler checks use objects made inside the test.
 */
using Korvane.Client.Cutscene;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.CameraRig;
using Korvane.Engine.Timeline;
using static Korvane.Client.Tests.Cutscene.Cutscenes;

namespace Korvane.Client.Tests.Cutscene;

/// <summary>A command of the tests' own: its behaviour journals the timing its play found.</summary>
public sealed class ProbeCommond : TLBaseCommond
{
    /// <summary>
    /// Static because the graph creates the behaviours and a test holds no handle on them. Entries
    /// stay until the CommandTrackTests constructor clears them, and each access in these tests
    /// takes the lock on this list.
    /// </summary>
    public static readonly List<string> Heard = new();
    public string Tag = "";

    /// <summary>
    /// Passes the command itself as CommondID, the same object by which the handler's GetClipData
    /// finds a timing. The tag is copied so that journal lines tell several probes apart.
    /// </summary>
    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new ProbeBehviour { CommondID = this, Tag = Tag });

    private sealed class ProbeBehviour : TLBaseBehviour
    {
        public string Tag = "";

        public override void OnPlay(Playable playable, FrameInfo info)
        {
            // Runs before clipData is read, so the line below sees the state the base has prepared
            // for this play.
            base.OnPlay(playable, info);
            // A clip that starts at 1 and lasts 1 is journalled as "shared 1-2 (1)"; a null
            // clipData gives "no timing" instead of throwing.
            lock (Heard) Heard.Add(clipData is { } d ? $"{Tag} {d.start}-{d.end} ({d.duration})" : $"{Tag} no timing");
        }
    }
}

/// <summary>A kind derived from a labelled one: it gets no label.</summary>
public sealed class DerivedPlayAnimationCommond : TLPlayAnimationCommond;

/// <summary>Not a command: a command track refuses it.</summary>
public sealed class PlainAsset : PlayableAsset;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the
/// journal and the handler instance are static and shared.
/// </summary>
[Collection("cutscene")]
public sealed class CommandTrackTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so each test gets its own fixture, and the
    /// Errors list it asserts on belongs to that run.
    /// </summary>
    private readonly FrameFixture _f = new();

    public CommandTrackTests()
    {
        lock (ProbeCommond.Heard) ProbeCommond.Heard.Clear();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Building_the_mixer_labels_exact_kinds_only_and_registers_every_clips_timing()
    {
        // The three clips cover an exact labelled kind, a class derived from it and an unlabelled
        // kind, so a match by inheritance would show up as a changed second name.
        var asset = new TimelineAsset("labels");
        var track = asset.AddTrack(new TLCommondMixerTrack { Name = "Commands" });
        var play = Clip(track, new TLPlayAnimationCommond(), 0, 1, "mine");
        var derived = Clip(track, new DerivedPlayAnimationCommond(), 1, 1, "derived");
        var probe = Clip(track, new ProbeCommond(), 2, 0.5, "probe");
        // One evaluation without Play is enough: the labels and timings asserted below exist once
        // the graph has been built.
        Director(asset).Evaluate();
        // "mine" is overwritten by the label of the exact kind, while the other two clips keep the
        // names they were given.
        Assert.Equal(new[] { "播放动画", "derived", "probe" }, new[] { play.DisplayName, derived.DisplayName, probe.DisplayName });
        var data = TLCommondHander.Instance.GetClipData((TLBaseCommond)probe.Asset!)!;
        Assert.Equal((2.0, 2.5, 0.5), (data.start, data.end, data.duration));
        Assert.Same(probe.Asset, data.commond);
        // The lookup goes by instance: a new command of the same class, which no track holds, gets
        // null although a sibling is registered.
        Assert.Null(TLCommondHander.Instance.GetClipData(new ProbeCommond()));
    }

    [Fact]
    public void A_command_shared_by_two_tracks_keeps_the_timing_registered_first_and_its_plays_see_it()
    {
        // One command sits in clip 1-2 on track A and clip 0-3 on track B. At 1.5 both clips are
        // running, so both behaviours play, and both report A's timing; had the later registration
        // won, the lines would read "shared 0-3 (3)".
        var shared = new ProbeCommond { Tag = "shared" };
        var asset = new TimelineAsset("shared");
        Clip(asset.AddTrack(new TLCommondMixerTrack { Name = "A" }), shared, 1, 1);
        Clip(asset.AddTrack(new TLCommondMixerTrack { Name = "B" }), shared, 0, 3);
        var director = Director(asset);
        director.Play();
        director.Advance(1.5f);
        lock (ProbeCommond.Heard) Assert.Equal(new[] { "shared 1-2 (1)", "shared 1-2 (1)" }, ProbeCommond.Heard);
    }

    [Fact]
    public void A_clip_that_is_not_a_command_stops_only_its_own_track_with_an_error_naming_the_clip()
    {
        var asset = new TimelineAsset("mixed");
        var broken = asset.AddTrack(new TLCommondMixerTrack { Name = "Broken" });
        // This valid command precedes the stray clip on the same track, so it shows whether the
        // track is refused as a whole or only from the bad clip onwards.
        var early = new ProbeCommond { Tag = "early" };
        Clip(broken, early, 0, 1);
        Clip(broken, new PlainAsset(), 0, 1, "stray");
        Clip(asset.AddTrack(new TLCommondMixerTrack { Name = "Fine" }), new ProbeCommond { Tag = "fine" }, 0, 1);
        var director = Director(asset);
        director.Play();
        director.Advance(0.5f);
        lock (ProbeCommond.Heard) Assert.Equal(new[] { "fine 0-1 (1)" }, ProbeCommond.Heard);
        // No timing remains for the valid clip either: one wrong clip keeps the entire track from
        // registering, while the neighbouring track plays on.
        Assert.Null(TLCommondHander.Instance.GetClipData(early));
        Assert.Contains(_f.Errors, e => e.Contains("'mixed'", StringComparison.Ordinal) && e.Contains("'Broken'", StringComparison.Ordinal) && e.Contains("'stray'", StringComparison.Ordinal));
    }

    // A second-kind play-animation command's three names (empty ones skipped) and what the preload gets.
    [Theory]
    [InlineData(TLPlayAnimType.B, "Hero", "run", "", "jump", new[] { "AnimationClip/Avatar/Hero/Hero_run", "AnimationClip/Avatar/Hero/Hero_jump" })]
    [InlineData(TLPlayAnimType.B, "Hero", "a", "b", "c", new[] { "AnimationClip/Avatar/Hero/Hero_a", "AnimationClip/Avatar/Hero/Hero_b", "AnimationClip/Avatar/Hero/Hero_c" })]
    [InlineData(TLPlayAnimType.B, "", "run", "", "", new string[0])]
    [InlineData(TLPlayAnimType.A, "Hero", "run", "", "", new string[0])]
    public void GetAllClips_lists_the_clip_paths_of_second_kind_play_animation_commands(TLPlayAnimType type, string avatar, string n1, string n2, string n3, string[] expected)
    {
        // The track belongs to no timeline and no director: GetAllClips works from the clips
        // alone, so paths can be listed before anything is built.
        var track = new TLCommondMixerTrack();
        Clip(track, new TLPlayAnimationCommond { type = type, AvatarName = avatar, AnimatorName = n1, AnimatorName02 = n2, AnimatorName03 = n3 }, 0, 1);
        // Present in every case as a decoy. If derived classes counted, each expected list would
        // also end with "AnimationClip/Avatar/X/X_y".
        Clip(track, new DerivedPlayAnimationCommond { type = TLPlayAnimType.B, AvatarName = "X", AnimatorName = "y" }, 1, 1);
        // For "Hero" with "run", "" and "jump" the result is Hero_run then Hero_jump, in field
        // order with the gap closed. An empty avatar name or kind A yields an empty list rather
        // than null.
        Assert.Equal(expected, track.GetAllClips());
    }

    [Fact]
    public void Duplicate_preload_paths_stay()
    {
        // Two clips name the same animation, and the list holds one entry per use, so a caller
        // cannot take the paths as distinct.
        var track = new TLCommondMixerTrack();
        for (int i = 0; i < 2; i++) Clip(track, new TLPlayAnimationCommond { type = TLPlayAnimType.B, AvatarName = "Hero", AnimatorName = "run" }, i, 1);
        Assert.Equal(new[] { "AnimationClip/Avatar/Hero/Hero_run", "AnimationClip/Avatar/Hero/Hero_run" }, track.GetAllClips());
    }

    [Fact]
    public void Override_slots_start_at_other2_then_alternate_and_keep_the_first_controller()
    {
        var avatar = new SceneObject("Hero");
        var first = new AnimatorController("first");
        var slots = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The first call stores the controller and picks "other2"; each later call for the
            // same avatar flips the slot and ignores the controller it is handed, so the avatar's
            // starting controller is not lost.
            TLCommondHander.Instance.SetAnimatorParam(avatar, i == 0 ? first : new AnimatorController("later"));
            slots.Add(TLCommondHander.Instance.GetAnimatorParam(avatar)!.SlotName);
        }
        Assert.Equal(new[] { "other2", "other1", "other2", "other1" }, slots);
        Assert.Same(first, TLCommondHander.Instance.GetAnimatorParam(avatar)!.overrideController);
        // Parameters are kept per avatar, and one that was never set gives null.
        Assert.Null(TLCommondHander.Instance.GetAnimatorParam(new SceneObject("Other")));
    }

    [Fact]
    public void SendCommond_fires_the_event_with_no_arguments_and_an_id_nobody_hears_does_nothing()
    {
        // Records the argument count of each call, so the single 0 proves both that the handler
        // ran once and that it got an empty array, not null.
        var heard = new List<int>();
        Action<object[]> handler = args => heard.Add(args.Length);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Skip, handler);
        TLCommondHander.Instance.SendCommond((int)GEnum.EventEnum.Event_Skip);
        TLCommondHander.Instance.SendCommond(4242);
        Assert.Equal(new[] { 0 }, heard);
        Assert.Empty(_f.Errors);
    }

    private sealed class EnterLeave : TLClipBehaviour
    {
        public readonly List<string> Seen = new();
        public override void OnEnter(Playable playable) => Seen.Add("enter");
        public override void OnLeave() => Seen.Add("leave");
    }

    private sealed class EnterLeaveAsset : PlayableAsset
    {
        /// <summary>
        /// Holds the behaviour the graph made last, giving the test access to it; null until a
        /// graph is built.
        /// </summary>
        public EnterLeave? Made;
        public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => graph.CreatePlayable(Made = new EnterLeave());
    }

    [Fact]
    public void A_clip_behaviour_enters_once_in_its_life_and_leaves_again_after_a_jump_back()
    {
        // The clip spans 1-2. Advancing to 1.5 enters, pausing and resuming adds nothing, and
        // reaching 2.5 leaves. The jump to 1.2 and the step to 1.3 bring no second enter, yet
        // passing the end again at 2.3 gives a second leave, so OnLeave must tolerate running
        // without a fresh OnEnter.
        var asset = new TimelineAsset("dialog") { FixedDuration = 5 };
        var clip = new EnterLeaveAsset();
        Clip(asset.AddTrack(new TLCommondMixerTrack { Name = "Plain" }), new ProbeCommond(), 4, 1);
        var track = asset.AddTrack(new ActivationTrack { Name = "Dialog" });
        Clip(track, clip, 1, 1);
        var director = Director(asset);
        director.Play();
        director.Advance(1.5f);
        director.Pause();
        director.Resume();
        director.Advance(1f);
        director.Time = 1.2;
        director.Advance(0.1f);
        director.Advance(1f);
        // Neither the asset nor the behaviour here assigns director; it is filled in from outside
        // while the graph is built or played.
        Assert.Same(director, clip.Made!.director);
        Assert.Equal(new[] { "enter", "leave", "leave" }, clip.Made.Seen);
    }

    [Fact]
    public void The_clip_and_track_queries_match_exact_classes_in_output_order()
    {
        var asset = new TimelineAsset("query");
        var a = asset.AddTrack(new TLCommondMixerTrack { Name = "A" });
        var plain = new TLPlayAnimationCommond();
        Clip(a, plain, 0, 1);
        // Derived from the queried class and therefore left out of the GetClips result.
        Clip(a, new DerivedPlayAnimationCommond(), 1, 1);
        var group = asset.AddTrack(new GroupTrack { Name = "G" });
        // Nested in a group to show that the queries reach child tracks as well as root ones.
        var b = group.AddTrack(new TLCommondMixerTrack { Name = "B" });
        var second = new TLPlayAnimationCommond();
        Clip(b, second, 0, 1);
        asset.AddTrack(new AnimationTrack { Name = "Anim" });
        var director = Director(asset);
        Assert.Equal(new object[] { plain, second }, TLUtil.GetClips<TLPlayAnimationCommond>(director));
        Assert.Equal(new[] { "A", "B" }, TLUtil.GetTracks<TLCommondMixerTrack>(director).Select(t => t.Name));
        // Asking for the common base class finds nothing, since a track matches by its exact
        // class.
        Assert.Empty(TLUtil.GetTracks<TrackAsset>(director));
    }

    [Fact]
    public void The_avatars_of_a_timeline_are_the_units_of_its_bound_animators_each_once_in_track_order()
    {
        var asset = new TimelineAsset("units");
        var director = Director(asset);
        var hero = new SceneObject("Hero");
        var heroUnit = hero.AddComponent<BaseUnit>();
        var heroAnimator = hero.AddComponent<Animator>();
        var guard = new SceneObject("Guard");
        var guardUnit = guard.AddComponent<BaseUnit>();
        var guardAnimator = guard.AddComponent<Animator>();
        var bare = new SceneObject("Bare").AddComponent<Animator>();
        // The guard is bound to tracks 1 and 3 but is listed once, at its first place, ahead of
        // the hero. The bare animator has no unit on its object and adds nothing to the list.
        foreach (var (name, animator) in new[] { ("1", guardAnimator), ("2", heroAnimator), ("3", guardAnimator), ("4", bare) })
            director.SetGenericBinding(asset.AddTrack(new AnimationTrack { Name = name }), animator);
        // The flag passed below decides whether units on inactive objects count: true keeps the
        // guard, false drops it.
        guard.SetActive(false);
        Assert.Equal(new[] { guardUnit, heroUnit }, TLUtil.GetAllAvatarUnderTimeline(director, true));
        Assert.Equal(new[] { heroUnit }, TLUtil.GetAllAvatarUnderTimeline(director, false));
        TLUtil.ApplyRootMotion(director);
        TLUtil.EnableAnimator(director, false);
        // Root motion reaches the animators that have a unit, even on the inactive guard, and
        // skips the bare one, whereas EnableAnimator switches off the bare one too.
        Assert.Equal((true, true, false), (heroAnimator.ApplyRootMotion, guardAnimator.ApplyRootMotion, bare.ApplyRootMotion));
        Assert.Equal((false, false, false), (heroAnimator.Enabled, guardAnimator.Enabled, bare.Enabled));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Pause_and_resume_switch_the_main_cameras_brain_when_there_is_one_and_always_the_director(bool camera, bool brain)
    {
        var asset = new TimelineAsset("pause");
        Clip(asset.AddTrack(new TLCommondMixerTrack()), new ProbeCommond(), 0, 5);
        var director = Director(asset);
        CameraBrain? b = null;
        if (camera)
        {
            var cam = new SceneObject("Main Camera") { Tag = TLUtil.MainCameraTag };
            if (brain) b = cam.AddComponent<CameraBrain>();
        }
        director.Play();
        TLUtil.Pause(director);
        // A missing brain is folded into false, so one comparison serves all three cases; after
        // Resume the expected value is therefore simply whether a brain was added.
        Assert.Equal((PlayState.Paused, false), (director.State, b?.Enabled ?? false));
        TLUtil.Resume(director);
        Assert.Equal((PlayState.Playing, brain), (director.State, b?.Enabled ?? false));
    }

    [Fact]
    public void Rebinding_control_clips_moves_the_target_into_the_sources_place_and_points_the_clips_at_it()
    {
        var asset = new TimelineAsset("fx");
        var track = asset.AddTrack(new ControlTrack { Name = "Effects" });
        Clip(track, new ControlClipAsset { SourceObject = new() { Name = "fx1" } }, 0, 2);
        Clip(track, new ControlClipAsset { SourceObject = new() { Name = "fx2" } }, 0, 2);
        var director = Director(asset);
        var holder = new SceneObject("Holder");
        var spark = new SceneObject("Spark");
        spark.Transform.SetParent(holder.Transform, false);
        // A non-zero local position under a parent makes the takeover visible, because the target
        // starts as a root object elsewhere.
        spark.Transform.LocalPosition = new(1, 2, 3);
        var smoke = new SceneObject("Smoke");
        director.SetReferenceValue("fx1", spark);
        director.SetReferenceValue("fx2", smoke);
        var target = new SceneObject("Flame");

        // The name is compared with the referenced object's name, not with the reference key, and
        // a name that matches nothing leaves the references as they were.
        TLUtil.ReBindControlPlayableAsset(director, "Nothing", target);
        Assert.Same(spark, director.GetReferenceValue("fx1"));

        // "Spark" is found behind the key "fx1", so that key now yields the target, while "fx2"
        // keeps its smoke. The target takes over parent and local position, and the replaced
        // object is switched off.
        TLUtil.ReBindControlPlayableAsset(director, "Spark", target);
        Assert.Same(target, director.GetReferenceValue("fx1"));
        Assert.Same(smoke, director.GetReferenceValue("fx2"));
        Assert.Same(holder.Transform, target.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), target.Transform.LocalPosition);
        Assert.False(spark.ActiveSelf);
        director.Play();
        director.Advance(0.5f);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void A_cutscene_file_reads_the_client_kinds_with_the_fields_they_spell()
    {
        // Must come before Parse, which has to resolve the class names in the text to the client's
        // types.
        TimelineKinds.RegisterAssembly(typeof(TLBaseCommond).Assembly);
        var file = CutsceneFile.Parse("""
            { "objects": [ { "name": "Hero" } ], "references": { "hero": "Hero" },
              "tracks": [ { "class": "TLCommondMixerTrack", "name": "Commands", "clips": [
                { "class": "TLPlayAnimationCommond", "start": 1, "duration": 2,
                  "fields": { "type": "B", "Avatar": "hero", "AvatarName": "Hero", "AnimatorName": "wave", "AnimatorDuration": 0.25 } } ] } ] }
            """, "story.cutscene");
        var track = (TLCommondMixerTrack)file.Timeline.RootTracks[0];
        var command = (TLPlayAnimationCommond)track.Clips[0].Asset!;
        // The enum is read from its name, and the reference field keeps the key "hero", which the
        // file's references map to the object "Hero".
        Assert.Equal((TLPlayAnimType.B, "hero", 0.25f), (command.type, command.Avatar.Name, command.AnimatorDuration));
        Assert.Equal(new[] { "AnimationClip/Avatar/Hero/Hero_wave" }, track.GetAllClips());
        // A misspelt field stops the parse instead of being skipped, and the message names track
        // and clip so that the place can be found in the file.
        var error = Assert.Throws<InvalidDataException>(() => CutsceneFile.Parse("""
            { "tracks": [ { "class": "TLCommondMixerTrack", "name": "Commands", "clips": [ { "class": "TLPlayAnimationCommond", "name": "p", "fields": { "Behviour": null } } ] } ] }
            """, "story.cutscene"));
        Assert.Contains("track 'Commands', clip 'p': unknown field 'Behviour'", error.Message, StringComparison.Ordinal);
    }
}
