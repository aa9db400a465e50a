/*
 * Plays animation commands on cutscenes built in memory and checks the animator, the clip requests
 * and the blend-shape weights as frames pass. A test builds a character, hands clips to the
 * scripted loader through Offer, and lets Cutscene put the commands on a track and bind the
 * character to the name "hero" before the director starts. Time moves with the frame fixture,
 * where 30 frames are half a second, so Watch and Weights run frames themselves and record what
 * they see. Clips have to be offered or held back before the frames in which a command asks for
 * them. The last test reads the commands from cutscene text instead.
 */
using Korvane.TestHarness;
using Korvane.Client.Cutscene;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Rendering;
using Korvane.Engine.Timeline;
using static Korvane.Client.Tests.Cutscene.Characters;

namespace Korvane.Client.Tests.Cutscene;

/// <summary>The play-animation (kinds A and B), face-animation and plain animation commands on cutscenes built in code.</summary>
public sealed class AnimationCommandTests : IDisposable
{
    /// <summary>
    /// Prefix of the paths the kind B command asks for. Offer registers clips under it, so a clip
    /// answers only if the command derives this same folder from the hero's rig.
    /// </summary>
    private const string Folder = "AnimationClip/Avatar/AvatarHero/AvatarHero_";
    private readonly FrameFixture _fx = new();
    private readonly ScriptedLoader _loader;

    /// <summary>
    /// The field initializer has already created the fixture when this body runs, so the loader is
    /// installed into a running setup.
    /// </summary>
    public AnimationCommandTests() => _loader = new ScriptedLoader().Install();

    public void Dispose() => _fx.Dispose();

    // A hero whose rig "HeroAvatar" names the clip folder "AvatarHero", with the two slot states.
    private static SceneObject Hero() => Character("Hero", SlotController(), rig: "HeroAvatar");

    /// <summary>
    /// Registers a clip under the hero's folder. The second argument falls back to 1 for a length
    /// of 0 while the third keeps the raw length, so Offer("z", 0f) makes Clip("z", 1, 0): a clip
    /// that has content but no duration.
    /// </summary>
    private AnimationClip Offer(string name, float length)
    {
        var clip = Clip(name, length > 0 ? length : 1f, length);
        _loader.With(Folder + name, clip);
        return clip;
    }

    // A cutscene whose command track carries the commands at their start times, the hero under the exposed name "hero".
    private static TimelineDirector Cutscene(SceneObject hero, params (double At, TLBaseCommond Command)[] commands)
    {
        // The timeline lasts 10 s and each command clip 0.5 s. A chain such as 0.5 + 0.25 + 0.5 s
        // therefore runs on well past its own command clip, and the director is still playing when
        // it ends.
        var asset = new TimelineAsset("story") { FixedDuration = 10 };
        var track = asset.AddTrack(new TLCommondMixerTrack { Name = "Commands" });
        foreach (var (at, command) in commands) Cutscenes.Clip(track, command, at, 0.5);
        var director = Cutscenes.Director(asset);
        // Commands carry just the exposed name "hero"; this binding on the director is what they
        // resolve it with. Without it a command has no character to act on.
        director.SetReferenceValue("hero", hero);
        return director;
    }

    /// <summary>
    /// Builds a kind B command from up to three names. Names not given become empty strings, and an
    /// empty name is where the chain stops, so KindB("a") plays one clip.
    /// </summary>
    private static TLPlayAnimationCommond KindB(params string[] names) => new()
    {
        type = TLPlayAnimType.B, Avatar = new() { Name = "hero" },
        AnimatorName = names.ElementAtOrDefault(0) ?? "", AnimatorName02 = names.ElementAtOrDefault(1) ?? "", AnimatorName03 = names.ElementAtOrDefault(2) ?? "",
    };

    /// <summary>
    /// Counts the timer components on the hero. One is there while a clip of positive length runs,
    /// and 0 means that the chain has come to rest.
    /// </summary>
    private static int Timers(SceneObject hero)
    {
        var found = new List<PlayAnimationBehviour>();
        hero.GetComponents(found);
        return found.Count;
    }

    // Runs frames and notes each change of (state, clip) on the hero's animator with the frame it was seen on.
    private List<(int Frame, string State, string Clip)> Watch(SceneObject hero, int frames)
    {
        var animator = hero.GetComponent<Animator>()!;
        var seen = new List<(int, string, string)>();
        // Frames count from 1 and the sample is taken after the frame has run, so an entry's
        // number is the frame that produced the change.
        for (int f = 1; f <= frames; f++)
        {
            _fx.Frame();
            var now = (animator.CurrentStateName, animator.CurrentClip?.Name ?? "");
            // Compares with the last entry only, so going back to an earlier slot counts as a new
            // change: other2, other1, other2 gives three entries. A state without a clip is noted
            // with an empty name.
            if (seen.Count == 0 || (seen[^1].Item2, seen[^1].Item3) != now) seen.Add((f, now.Item1, now.Item2));
        }
        return seen;
    }

    /// <summary>
    /// Kind A finds its object by the path in TargetName and makes no use of the "hero" binding,
    /// which is filled here because Cutscene asks for an object. The rock exists but has no
    /// animator, and "Nowhere" names nothing; both have to pass without an error and without
    /// stopping the door's command at the same start time.
    /// </summary>
    [Fact]
    public void Kind_A_plays_the_state_on_the_object_found_by_name_and_ignores_one_missing_or_without_an_animator()
    {
        var stage = new SceneObject("Stage");
        var door = Character("Door", new AnimatorController().AddClips(Clip("shut", 0f), Clip("open", 1f)));
        // The parent is what makes the path "Stage/Door" lead to this object.
        door.Transform.SetParent(stage.Transform, false);
        new SceneObject("Rock").Transform.SetParent(stage.Transform, false);
        var director = Cutscene(door,
            (0.0, new TLPlayAnimationCommond { type = TLPlayAnimType.A, TargetName = "Stage/Door", StateName = "open" }),
            (0.0, new TLPlayAnimationCommond { type = TLPlayAnimType.A, TargetName = "Stage/Rock", StateName = "open" }),
            (0.0, new TLPlayAnimationCommond { type = TLPlayAnimType.A, TargetName = "Nowhere", StateName = "open" }));
        director.Play();
        _fx.Frame();
        Assert.Equal("open", door.GetComponent<Animator>()!.CurrentStateName);
        Assert.Empty(_fx.Errors);
    }

    /// <summary>
    /// The slots alternate so that a new clip can fade in while the previous one still holds the
    /// other slot. The third clip therefore returns to other2, the slot the first one used.
    /// </summary>
    [Fact]
    public void Kind_B_plays_its_three_clips_in_turn_each_for_its_own_length_in_the_slots_other2_other1_other2()
    {
        var hero = Hero();
        Offer("a", 0.5f);
        Offer("b", 0.25f);
        Offer("c", 0.5f);
        var command = KindB("a", "b", "c");
        Cutscene(hero, (0.0, command)).Play();
        // The chain takes 0.5 + 0.25 + 0.5 = 1.25 s, or 75 frames; 90 leave room for the last
        // timer to go before it is counted.
        var seen = Watch(hero, 90);
        Assert.Equal(["other2/a", "other1/b", "other2/c"], seen.Select(s => s.State + "/" + s.Clip));
        // Each change comes one clip length (30 and 15 frames) after the one before it, give or take the frame the timer starts on.
        Assert.InRange(seen[1].Frame - seen[0].Frame, 30, 32);
        Assert.InRange(seen[2].Frame - seen[1].Frame, 15, 17);
        // The command itself writes AvatarName, derived from the rig "HeroAvatar", and the request
        // paths below are built on it.
        Assert.Equal("AvatarHero", command.AvatarName);
        // Pins the requests and their order, one for each name, but not their letter case, since
        // the comparison ignores it.
        Assert.Equal([Folder + "a", Folder + "b", Folder + "c"], _loader.Requests, StringComparer.OrdinalIgnoreCase);
        Assert.Equal(0, Timers(hero));
        Assert.Equal("other2", hero.GetComponent<Animator>()!.CurrentStateName);
    }

    /// <summary>
    /// The timer count in the last column is read when the chain has ended. The timer that runs in
    /// the first row is checked separately in the test, after two frames.
    /// </summary>
    public static TheoryData<string, string, float?, string, int> ChainEnds => new()
    {
        // case, clip name, its length (null: it does not load) -> the animator's clip after the chain, timers left
        { "one name: after its length the next step finds the second empty", "a", 0.5f, "a", 0 },
        { "a clip of length 0 is cross-faded to and gets no timer", "z", 0f, "z", 0 },
        { "a clip that does not load empties the slot: the base's own clip plays", "missing", null, "other2", 0 },
    };

    [Theory]
    [MemberData(nameof(ChainEnds))]
    public void Kind_B_ends_its_chain_in_the_slot_it_reached(string why, string name, float? length, string clip, int timers)
    {
        var hero = Hero();
        // A null length leaves the clip unregistered, so the loader has nothing to answer with for
        // that name.
        if (length is { } l) Offer(name, l);
        Cutscene(hero, (0.0, KindB(name))).Play();
        _fx.Frame(2);
        // The pattern is false for null as well as for 0, so just the row with a real length
        // expects a running timer here.
        if (length is > 0) Assert.Equal(1, Timers(hero));
        // Sixty more frames are a full second, twice the longest clip of the table, so a timer
        // still there would be a leftover.
        _fx.Frame(60);
        var animator = hero.GetComponent<Animator>()!;
        // Compared as one tuple so that a failure prints the row's description. The slot is other2
        // in all three rows, because a first clip goes there even when it is empty or fails to
        // load.
        Assert.True((animator.CurrentStateName, animator.CurrentClip?.Name, Timers(hero)) == ("other2", clip, timers), why);
    }

    /// <summary>
    /// The slot order belongs to the character and not to the command. The first command ends in
    /// other2, so b starts in other1 and c takes other2; d then continues in other1 although it
    /// comes from another cutscene. Starting again at other2 would replace the clip in the slot
    /// that is still showing.
    /// </summary>
    [Fact]
    public void A_second_kind_B_command_goes_on_in_the_slot_after_the_first_ones_last_within_and_across_cutscenes()
    {
        var hero = Hero();
        Offer("a", 0.25f);
        Offer("b", 0.25f);
        Offer("c", 0.25f);
        Offer("d", 0.25f);
        var first = Cutscene(hero, (0.0, KindB("a")), (1.0, KindB("b", "c")));
        first.Play();
        var seen = Watch(hero, 120);
        Assert.Equal(["other2/a", "other1/b", "other2/c"], seen.Select(s => s.State + "/" + s.Clip));
        // The record is kept for the hero by the shared command handler, which is why it outlives
        // the director. It holds the override controller and the slot last used.
        var record = TLCommondHander.Instance.GetAnimatorParam(hero)!;
        var shared = (AnimatorOverrideController)record.overrideController!;

        // The cutscene goes: its playables destroy the shared controller, and the record keeps it.
        first.Stop();
        Assert.True(shared.IsDestroyed);
        var second = Cutscene(hero, (0.0, KindB("d")));
        second.Play();
        var after = Watch(hero, 30);
        Assert.Equal("other1/d", after[^1].State + "/" + after[^1].Clip);
        // The destroyed controller cannot be used again, so the second cutscene has to put a new
        // one both in the record and on the animator. The next line checks that the two are the
        // same object.
        Assert.NotSame(shared, record.overrideController);
        Assert.Same(record.overrideController, hero.GetComponent<Animator>()!.Controller);
        // After d has played in other1 the record's state is 1; a further command would take its
        // turn from this value.
        Assert.Equal(1, record.state);
        Assert.DoesNotContain(_fx.Log, e => e.Message.Contains("there is no state", StringComparison.Ordinal));
    }

    /// <summary>
    /// Loading does not stop the chain's clock. While b is held its turn goes by, and c appears in
    /// other1, the slot that b takes in the test where all three load at once.
    /// </summary>
    [Fact]
    public void A_kind_B_clip_that_was_not_preloaded_lets_the_names_whose_turn_comes_meanwhile_pass_over()
    {
        var hero = Hero();
        Offer("a", 0.25f);
        Offer("b", 0.25f);
        Offer("c", 0.25f);
        // Held before the director plays, so that the request for b already meets the hold.
        _loader.Held.Add(Folder + "b");
        Cutscene(hero, (0.0, KindB("a", "b", "c"))).Play();
        var seen = Watch(hero, 60);
        Assert.Equal(["other2/a", "other1/c"], seen.Select(s => s.State + "/" + s.Clip));
        Assert.Equal(0, Timers(hero));
    }

    /// <summary>
    /// The reference is cleared after the director was built and before it plays, so the name
    /// "hero" resolves to nothing. The command must then stop before its first side effect: no clip
    /// request, no record for the hero, and the animator still on its "Base" controller.
    /// </summary>
    [Fact]
    public void A_kind_B_command_whose_character_resolves_to_nothing_does_nothing()
    {
        var hero = Hero();
        var director = Cutscene(hero, (0.0, KindB("a")));
        director.ClearReferenceValue("hero");
        director.Play();
        _fx.Frame(5);
        Assert.Empty(_loader.Requests);
        Assert.Null(TLCommondHander.Instance.GetAnimatorParam(hero));
        Assert.Equal("Base", hero.GetComponent<Animator>()!.Controller!.Name);
    }

    private static TLPlayFaceAnimationCommond Face(params FaceAnimationData[] steps) =>
        new() { Avatar = new() { Name = "hero" }, faceAnimationDataList = steps.ToList() };

    // The distinct weights one blend shape took, frame by frame.
    private List<float> Weights(SkinnedMeshRenderer face, int index, int frames)
    {
        // Keeps a weight when it differs from the one before it, comparing floats exactly. Equal
        // neighbours collapse, so a list of one value proves that the weight stood still over all
        // the frames run.
        var seen = new List<float>();
        for (int f = 0; f < frames; f++)
        {
            _fx.Frame();
            float w = face.GetBlendShapeWeight(index);
            if (seen.Count == 0 || seen[^1] != w) seen.Add(w);
        }
        return seen;
    }

    /// <summary>
    /// Shape 1 starts at 45, above its maximum of 40, so it turns down at once: 45, 35, 25, 15, 5,
    /// then 0 instead of -5, and up again to 10. Shape 0 climbs from 30 to 100 in the same frames.
    /// The steps are listed in the opposite order of their shapes, so a direction shared between
    /// them or stored under the wrong index would break the pairs.
    /// </summary>
    [Fact]
    public void Face_steps_swing_between_their_weights_each_with_the_direction_of_its_own_index()
    {
        var hero = Character("Hero", face: true);
        var face = Characters.Face(hero);
        face.SetBlendShapeWeight(0, 30f);
        face.SetBlendShapeWeight(1, 45f);
        Cutscene(hero, (0.0, Face(
            new FaceAnimationData { faceType = 1, speed = 10, minValue = 0, maxValue = 40, endTime = 5 },
            new FaceAnimationData { faceType = 0, speed = 10, minValue = 0, maxValue = 100, endTime = 5 }))).Play();
        // Both weights are read in the same frame to show that they move together. Repeats are
        // dropped because the weights do not change on every sampled frame, and what follows the
        // first eight pairs is not compared.
        var both = Enumerable.Range(0, 14).Select(_ => { _fx.Frame(); return (face.GetBlendShapeWeight(1), face.GetBlendShapeWeight(0)); }).Distinct().ToList();
        Assert.Equal([(45f, 30f), (35f, 40f), (25f, 50f), (15f, 60f), (5f, 70f), (0f, 80f), (10f, 90f), (20f, 100f)], both.Take(8));
    }

    /// <summary>
    /// From 45 a step of 10 would reach 55; the weight is cut to 50 and then falls to 40 and 30.
    /// Shape 1 starts at 20 and moves by 1, so it could not have reached 0 by itself in this time:
    /// its 0 comes from the skip.
    /// </summary>
    [Fact]
    public void A_face_step_turns_at_its_upper_weight_and_a_skip_puts_every_listed_shape_to_0_for_good()
    {
        var hero = Character("Hero", face: true);
        var face = Characters.Face(hero);
        face.SetBlendShapeWeight(0, 45f);
        face.SetBlendShapeWeight(1, 20f);
        Cutscene(hero, (0.0, Face(
            new FaceAnimationData { faceType = 0, speed = 10, minValue = 0, maxValue = 50, endTime = 5 },
            new FaceAnimationData { faceType = 1, speed = 1, minValue = 0, maxValue = 50, beginTime = 0.1f, endTime = 5 }))).Play();
        Assert.Equal([45f, 50f, 40f, 30f], Weights(face, 0, 7));
        TLCommondHander.Instance.SendCommond((int)GEnum.EventEnum.Event_Skip);
        Assert.Equal([0f], Weights(face, 0, 10));
        // These ten frames come after the ten above, so shape 1 is still at 0 twenty frames after
        // the skip.
        Assert.Equal([0f], Weights(face, 1, 10));
    }

    /// <summary>
    /// The first step ends at 0.2 s, which is 12 frames: it is moving at frame 6 and back at 0 by
    /// frame 16. The second would run until 9 s, but the command clip ends at 0.5 s and closes it
    /// too.
    /// </summary>
    [Fact]
    public void A_face_step_ends_at_its_end_time_with_its_weight_at_0_and_the_clips_end_closes_the_rest()
    {
        var hero = Character("Hero", face: true);
        var face = Characters.Face(hero);
        var director = Cutscene(hero, (0.0, Face(
            new FaceAnimationData { faceType = 0, speed = 5, minValue = 0, maxValue = 100, endTime = 0.2f },
            new FaceAnimationData { faceType = 1, speed = 5, minValue = 0, maxValue = 100, endTime = 9f })));
        director.Play();
        _fx.Frame(6);
        Assert.True(face.GetBlendShapeWeight(0) > 0f);
        _fx.Frame(10);
        Assert.Equal(0f, face.GetBlendShapeWeight(0));
        Assert.True(face.GetBlendShapeWeight(1) > 0f);
        _fx.Frame(20); // past the clip's end at 0.5 s
        Assert.Equal([0f], Weights(face, 1, 10));
        Assert.Equal([0f], Weights(face, 0, 5));
    }

    /// <summary>
    /// Three ways for a face command to have nothing to animate: no renderer, a character switched
    /// off, and a character whose parent is switched off. Only the first is expected to log an
    /// error.
    /// </summary>
    [Fact]
    public void A_face_animation_logs_a_missing_face_renderer_and_does_nothing_for_a_hidden_character_or_one_under_a_hidden_parent()
    {
        var bare = new SceneObject("Bare");
        bare.AddComponent<BaseAvatar>();
        Cutscene(bare, (0.0, Face(new FaceAnimationData { faceType = 0, speed = 10, maxValue = 50, endTime = 1 }))).Play();
        _fx.Frame();
        // The name at the end of the message is not that of the timeline asset, which Cutscene
        // calls "story".
        Assert.Contains("Bare face skinnedmeshrenderer  is null! timelineName: Cutscene", _fx.Errors);

        var hidden = Character("Hidden", face: true);
        hidden.SetActive(false);
        Cutscene(hidden, (0.0, Face(new FaceAnimationData { faceType = 0, speed = 10, maxValue = 50, endTime = 1 }))).Play();
        _fx.Frame(5);
        Assert.Equal(0f, Characters.Face(hidden).GetBlendShapeWeight(0));

        // Shown itself under a hidden parent: no routine can run there, and nothing fails.
        var parked = Character("Parked", face: true);
        var box = new SceneObject("Box");
        parked.Transform.SetParent(box.Transform, false);
        box.SetActive(false);
        Cutscene(parked, (0.0, Face(new FaceAnimationData { faceType = 0, speed = 10, maxValue = 50, endTime = 1 }))).Play();
        _fx.Frame(5);
        Assert.Equal(0f, Characters.Face(parked).GetBlendShapeWeight(0));
        // The first part of this test has already logged an error, so the error list is not empty;
        // the check looks for messages about routines instead.
        Assert.DoesNotContain(_fx.Log, e => e.Level >= LogLevel.Error && e.Message.Contains("routine", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The hero's bone has to end at 3, the value given to the wave clip. The 41 frames run past
    /// the 0.5 s command clip, so the pose must also hold after its end.
    /// </summary>
    [Fact]
    public void The_plain_animation_command_cross_fades_to_its_clip_through_an_added_state_based_component()
    {
        var hero = Character("Hero");
        var wave = Clip("wave", 3f);
        // The braces without "new" fill the template that the command creates for itself; the
        // avatar reference inside it is a new object.
        Cutscene(hero, (0.0, new TLAnimationCommond { template = { clip = wave, avatar = new() { Name = "hero" } } })).Play();
        _fx.Frame();
        var animation = hero.GetComponent<LegacyAnimation>();
        Assert.NotNull(animation);
        Assert.True(animation!.HasState("wave") && animation.IsPlaying("wave"));
        _fx.Frame(40);
        Assert.Equal(3f, BoneX(hero), 3);
    }

    /// <summary>
    /// Covers reading only, nothing is played. Enum names, exposed references written as plain
    /// strings, nested lists and templates, and clip paths all have to arrive in the typed fields.
    /// </summary>
    [Fact]
    public void The_animation_kinds_read_from_a_cutscene_file_with_their_templates_lists_and_clips()
    {
        // The text names its tracks and clips by class, so the assembly's types have to be
        // registered before the parse.
        TimelineKinds.RegisterAssembly(typeof(TLBaseCommond).Assembly);
        var wave = Clip("wave", 1f);
        var file = CutsceneFile.Parse("""
            { "name": "kinds", "objects": [ { "name": "Hero" } ], "references": { "hero": "Hero" },
              "tracks": [
                { "class": "TLCommondMixerTrack", "name": "Commands", "clips": [
                  { "class": "TLPlayAnimationCommond", "start": 0, "duration": 1,
                    "fields": { "type": "B", "Avatar": "hero", "AnimatorName": "a", "AnimatorName02": "b", "AnimatorDuration": 0.25 } },
                  { "class": "TLPlayFaceAnimationCommond", "start": 1, "duration": 1, "fields": { "Avatar": "hero",
                    "faceAnimationDataList": [ { "faceType": 1, "speed": 10, "minValue": 0, "maxValue": 50, "beginTime": 0.5, "endTime": 2 } ] } },
                  { "class": "TLAnimationCommond", "start": 2, "duration": 1, "fields": { "template": { "clip": "Anim/wave", "avatar": "hero" } } }
                ] },
                { "class": "TLDefaultAnimTrack", "name": "Idles", "clips": [
                  { "class": "TLDefaultAnimClip", "duration": 3, "fields": { "template": { "DefaultAnimClip": "Anim/wave", "Avatar": "hero" } } }
                ] }
              ] }
            """, "kinds.cutscene", (type, path) => path == "Anim/wave" ? wave : null);
        var tracks = file.Timeline.RootTracks;
        var kindB = (TLPlayAnimationCommond)tracks[0].Clips[0].Asset!;
        Assert.Equal((TLPlayAnimType.B, "hero", "a", "b", 0.25f), (kindB.type, kindB.Avatar.Name, kindB.AnimatorName, kindB.AnimatorName02, kindB.AnimatorDuration));
        var step = Assert.Single(((TLPlayFaceAnimationCommond)tracks[0].Clips[1].Asset!).faceAnimationDataList);
        Assert.Equal((1, 10f, 50f, 0.5f, 2f), (step.faceType, step.speed, step.maxValue, step.beginTime, step.endTime));
        // The clip comes from the resolver passed to Parse, which knows one path. Comparing
        // instances shows that its answer is stored as it is.
        Assert.Same(wave, ((TLAnimationCommond)tracks[0].Clips[2].Asset!).template.clip);
        var idle = ((TLDefaultAnimClip)tracks[1].Clips[0].Asset!).template;
        Assert.Equal((wave, "hero"), (idle.DefaultAnimClip, idle.Avatar.Name));
    }
}
