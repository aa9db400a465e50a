/*
 * Checks how a character is kept in an idle pose during cutscenes. Most tests build a character,
 * give it a TLAnimReplace through Player, bind clips and run whole frames of the fixture, then
 * read either the playable graph's input 0 or the position of a bone. The number given to a test
 * clip is the bone position it produces, so it tells which clip is really playing. The later tests
 * cover the callers, PreProcessingTimeline and the default-animation track, and the older
 * DefaultAnimClip binder, which swaps clips in an override controller instead of using a graph.
 */
using Korvane.Client.Cutscene;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Timeline;
using static Korvane.Client.Tests.Cutscene.Characters;

namespace Korvane.Client.Tests.Cutscene;

/// <summary>The cutscene idle player: its graph, idle binds, the one-second hold, the frozen face and the default-animation track.</summary>
public sealed class IdlePlayerTests : IDisposable
{
    /// <summary>
    /// Supplies the frames and collects logged errors. A frame lasts a sixtieth of a second, which
    /// the frame counts in the hold tests depend on.
    /// </summary>
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Calls Init explicitly, because the graph and its mixer must exist before Idle can read them.
    /// </summary>
    private static TLAnimReplace Player(SceneObject character)
    {
        var player = character.AddComponent<TLAnimReplace>();
        player.Init();
        return player;
    }

    /// <summary>
    /// Input 0 of the layer mixer carries the idle. The result is null both when nothing is
    /// connected and when the playable there is not a clip, and the tests read null as a hold in
    /// progress or no bind. The player must have been initialised first.
    /// </summary>
    private static AnimationClip? Idle(TLAnimReplace player) => (player._animationLayerMixerPlayable!.GetInput(0) as AnimationClipPlayable)?.Clip;

    /// <summary>
    /// A second Init must keep the existing graph, or clips already connected would be lost with
    /// the old one. The bind takes effect before any frame runs, and it removes the animator's
    /// controller so that the graph alone sets the pose. The bone moves only when a frame is
    /// processed, hence the Frame call before it is read.
    /// </summary>
    [Fact]
    public void Init_builds_one_graph_named_after_the_object_and_a_bind_plays_on_the_same_frame_without_the_controller()
    {
        var hero = Character("Hero", SlotController());
        var player = Player(hero);
        var graph = player._playableGraph;
        player.Init();
        Assert.Same(graph, player._playableGraph);
        Assert.Equal(("Hero_graph", true, 2), (graph!.Name, graph.IsPlaying, player._animationLayerMixerPlayable!.InputCount));

        var idle = Clip("idle_a", 5f);
        player.BindDefaultClipAsync(idle, 3f);
        Assert.Same(idle, Idle(player));
        Assert.Null(hero.GetComponent<Animator>()!.Controller);
        Assert.Equal(1f, player._animationLayerMixerPlayable.GetInputWeight(0));
        Assert.Null(player._animationLayerMixerPlayable.GetInput(1));
        _fx.Frame();
        Assert.Equal(5f, BoneX(hero));
    }

    /// <summary>
    /// At 60 frames a second, 12 + 46 = 58 frames are 967 ms, just short of the hold's second, and
    /// 4 more make 1033 ms, just past it. An idle bound during the hold is only remembered, and
    /// connected when the hold ends. The task field is non-null exactly while the hold is pending
    /// in these steps.
    /// </summary>
    [Fact]
    public void A_hold_leaves_the_idle_input_empty_for_its_second_and_the_idle_bound_meanwhile_plays_after_it()
    {
        var hero = Character("Hero");
        var player = Player(hero);
        player.BindDefaultClipAsync(Clip("idle_a", 1f));
        _fx.Frame();
        player.BindDefaultTempClipAsync(Clip("pose", 9f));
        Assert.Null(Idle(player));
        _fx.Frame(12); // 200 ms
        var next = Clip("idle_b", 2f);
        player.BindDefaultClipAsync(next);
        Assert.Null(Idle(player));
        _fx.Frame(46); // 58 frames: 967 ms into the hold
        Assert.Null(Idle(player));
        Assert.NotNull(player._bindDefaultTempClipTask);
        _fx.Frame(4);
        Assert.Same(next, Idle(player));
        Assert.Null(player._bindDefaultTempClipTask);
        // Reconnecting the idle does not move the bone by itself; one more frame has to evaluate
        // the graph.
        _fx.Frame();
        Assert.Equal(2f, BoneX(hero));
    }

    /// <summary>
    /// The second hold starts 30 frames after the first. After 32 more, the first is 62 frames old
    /// (1033 ms) but the second only 32 (533 ms), so the idle must still be away: the earlier hold
    /// may not end the later one. Another 30 frames bring the second to 1033 ms. The character is
    /// inactive throughout, so the wait must not depend on its object being active. A null pose is
    /// accepted and still starts a hold.
    /// </summary>
    [Fact]
    public void A_hold_brings_the_recorded_idle_back_even_while_the_character_is_hidden_and_a_second_hold_gets_its_full_second()
    {
        var hero = Character("Hero");
        var player = Player(hero);
        var idle = Clip("idle_a", 1f);
        player.BindDefaultClipAsync(idle);
        player.BindDefaultTempClipAsync(null);
        _fx.Frame(30);
        player.BindDefaultTempClipAsync(null);
        hero.SetActive(false);
        _fx.Frame(32); // past the first hold's second
        Assert.Null(Idle(player));
        _fx.Frame(30); // past the second's
        Assert.Same(idle, Idle(player));
    }

    /// <summary>
    /// Init still builds the mixer without an Animator, which is why Idle can be read here. The
    /// bind is not even recorded, so adding an Animator later would not bring this clip back.
    /// </summary>
    [Fact]
    public void Without_an_animator_every_bind_does_nothing()
    {
        var prop = new SceneObject("Prop");
        prop.AddComponent<BaseAvatar>();
        var player = Player(prop);
        player.BindDefaultClipAsync(Clip("idle", 1f));
        player.BindDefaultTempClipAsync(null);
        player.BindBlendShape(prop.GetComponent<BaseAvatar>()!);
        Assert.Null(Idle(player));
        Assert.Null(player._defaultAnimationClip);
        Assert.Null(player._blendShapePlayableGraph);
    }

    /// <summary>
    /// The first freeze takes 40 and 10, and the next frame writes them back over 90 and 0. The 70
    /// is set with no frame before the second bind, because the old graph would otherwise return it
    /// to 40 before it could be captured. The replaced graph must be invalid at once, or two graphs
    /// would write the same weights.
    /// </summary>
    [Fact]
    public void A_frozen_face_holds_the_weights_it_had_against_later_changes_and_a_new_freeze_replaces_the_old_graph()
    {
        var hero = Character("Hero", SlotController(), face: true);
        var player = Player(hero);
        var face = Face(hero);
        face.SetBlendShapeWeight(0, 40f);
        face.SetBlendShapeWeight(1, 10f);
        player.BindBlendShape(hero.GetComponent<BaseAvatar>()!);
        Assert.Null(hero.GetComponent<Animator>()!.Controller);
        var first = player._blendShapePlayableGraph!;
        face.SetBlendShapeWeight(0, 90f);
        face.SetBlendShapeWeight(1, 0f);
        _fx.Frame();
        Assert.Equal((40f, 10f), (face.GetBlendShapeWeight(0), face.GetBlendShapeWeight(1)));

        face.SetBlendShapeWeight(0, 70f);
        player.BindBlendShape(hero.GetComponent<BaseAvatar>()!);
        Assert.False(first.IsValid);
        _fx.Frame();
        Assert.Equal(70f, face.GetBlendShapeWeight(0));
    }

    /// <summary>
    /// The mesh name is given separately here, so it no longer matches the object that carries it.
    /// A working hold would put 40 back after the frame; 90 shows that nothing was captured, and
    /// the mismatch passes without an exception.
    /// </summary>
    [Fact]
    public void A_face_that_is_not_a_direct_child_named_like_its_mesh_is_not_held()
    {
        var hero = Character("Hero", face: true, faceMesh: "Hero_face");
        var face = Face(hero);
        var player = Player(hero);
        face.SetBlendShapeWeight(0, 40f);
        player.BindBlendShape(hero.GetComponent<BaseAvatar>()!);
        face.SetBlendShapeWeight(0, 90f);
        _fx.Frame();
        Assert.Equal(90f, face.GetBlendShapeWeight(0));
    }

    /// <summary>
    /// Everything is bound before PreProcessingTimeline is added, since adding the component is
    /// what runs the preparation; a track bound afterwards would be missed. The second character is
    /// deactivated first to show that units are reached through the bindings whether or not they
    /// are active.
    /// </summary>
    [Fact]
    public void Preparing_a_cutscene_gives_every_bound_unit_inactive_ones_too_an_initialised_idle_player_and_root_motion()
    {
        var asset = new TimelineAsset("story") { FixedDuration = 5 };
        var a = asset.AddTrack(new AnimationTrack { Name = "a" });
        var b = asset.AddTrack(new AnimationTrack { Name = "b" });
        var root = new SceneObject("Cutscene");
        var director = root.AddComponent<TimelineDirector>();
        director.PlayableAsset = asset;
        var heroes = new[] { Character("Hero", face: true), Character("Guard", face: true) };
        heroes[1].SetActive(false);
        director.SetGenericBinding(a, heroes[0].GetComponent<Animator>());
        director.SetGenericBinding(b, heroes[1].GetComponent<Animator>());

        root.AddComponent<PreProcessingTimeline>();

        foreach (var hero in heroes)
        {
            Assert.True(hero.GetComponent<TLAnimReplace>() is { HasInit: true });
            Assert.True(hero.GetComponent<Animator>()!.ApplyRootMotion);
        }
        Assert.Empty(_fx.Errors);
    }

    /// <summary>
    /// The failure is logged, with the object's name in the message, and not thrown, so adding the
    /// component to a wrong object does not stop the caller.
    /// </summary>
    [Fact]
    public void Preparing_without_a_director_logs_the_failure()
    {
        new SceneObject("Lonely").AddComponent<PreProcessingTimeline>();
        Assert.Equal(["timeline:Lonely, error:there is no director on the object"], _fx.Errors);
    }

    /// <summary>
    /// The avatar is found by its reference key "hero", which is set on the director and need not
    /// equal the object's name. Neither Player nor Init is called here, so playing the clip must
    /// itself provide an initialised player. The steps reach 0.1 in the first clip and 1.1 in the
    /// second, whose key "nobody" has no value; it must pass without logging an error.
    /// </summary>
    [Fact]
    public void Entering_a_default_animation_clip_binds_its_idle_and_one_whose_character_is_missing_does_nothing()
    {
        var asset = new TimelineAsset("story") { FixedDuration = 5 };
        var track = asset.AddTrack(new TLDefaultAnimTrack { Name = "idles" });
        var idle = Clip("idle_a", 4f);
        Cutscenes.Clip(track, new TLDefaultAnimClip { template = { DefaultAnimClip = idle, Avatar = new() { Name = "hero" } } }, 0, 1);
        Cutscenes.Clip(track, new TLDefaultAnimClip { template = { DefaultAnimClip = idle, Avatar = new() { Name = "nobody" } } }, 1, 1);
        var director = Cutscenes.Director(asset);
        var hero = Character("Hero", SlotController());
        director.SetReferenceValue("hero", hero);
        director.Play();
        director.Advance(0.1f);
        var player = hero.GetComponent<TLAnimReplace>()!;
        Assert.True(player.HasInit);
        Assert.Same(idle, Idle(player));
        director.Advance(1f);
        Assert.Empty(_fx.Errors);
    }

    /// <summary>
    /// The override is always looked up under the original clip's name, "idle", whatever clip
    /// currently replaces it. Binding a temporary clip does not overwrite the recorded "wave".
    /// After 40 frames, 667 ms, the task has ended but the pose stays, unlike in TLAnimReplace,
    /// where the idle returns by itself. Here it comes back only through ReBindRecordDefaultIdle.
    /// </summary>
    [Fact]
    public void The_older_binder_puts_its_override_controller_on_when_created_and_swaps_the_first_clip()
    {
        var hero = Character("Hero", SlotController());
        var binder = hero.AddComponent<DefaultAnimClip>();
        var animator = hero.GetComponent<Animator>()!;
        Assert.Same(binder._animatorOverrideController, animator.Controller);
        Assert.Equal(("OverrrideController", "idle"), (binder._animatorOverrideController!.Name, binder._originAnimationClip!.Name));
        var wave = Clip("wave", 3f);
        binder.BindDefaultClipAsync(wave);
        Assert.Same(wave, binder._animatorOverrideController["idle"]);
        var pose = Clip("pose", 4f);
        binder.BindDefaultTempClipAsync(pose);
        Assert.Same(pose, binder._animatorOverrideController["idle"]);
        _fx.Frame(40);
        Assert.Null(binder.bindDefaultTempClipTask);
        Assert.Same(pose, binder._animatorOverrideController["idle"]);
        binder.ReBindRecordDefaultIdle();
        Assert.Same(wave, binder._animatorOverrideController["idle"]);
    }
}
