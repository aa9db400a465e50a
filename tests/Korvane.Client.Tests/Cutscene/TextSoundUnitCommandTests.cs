/*
 * Covers two groups of cutscene commands: those that only pass text, sounds and switches to the
 * scripts, and those that act on scene objects by moving, turning, lighting or hiding them.
 * CommandStage supplies the director with its command track, the journal of script calls, canned
 * script answers and the frame clock. Objects reach a command through Ref, which ties a key to an
 * object on that director, so the director has to exist before the command's references do.
 * Several expectations depend on one timing rule: the frame that enters a clip counts with its
 * full length, even the part before the clip's start.
 */
using System.Numerics;
using Korvane.Client.Cutscene;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Paths;
using Korvane.Engine.Rendering;
using Korvane.Engine.Timeline;
using static Korvane.Client.Tests.Cutscene.CommandStage;

namespace Korvane.Client.Tests.Cutscene;

/// <summary>The commands that tell the scripts what to show or play, and those that move, turn, light and dress the characters.</summary>
[Collection("cutscene")]
public sealed class TextSoundUnitCommandTests : IDisposable
{
    /// <summary>
    /// A new stage is made for each test case and disposed after it, so journals, answers and
    /// logged errors do not carry over.
    /// </summary>
    private readonly CommandStage _s = new();

    public void Dispose() => _s.Dispose();

    // Each kind on a clip over [1, 3.1) with a reference "hero" to an object named Hero: its script calls while it
    // plays (entered, resumed, played to the end) and when its graph goes, and the log lines it wrote.
    public static TheoryData<string, Func<ExposedReference<SceneObject>, TLBaseCommond>, string[], string[], string[]> ScriptCases => new()
    {
        { "head text", r => new TLHeadTextCommond { Avator = r, Content = "走吧", Index = 2, Xoffset = 3, Yoffset = -4 },
            ["ExcuteHeadText obj:Hero 走吧 2.1 2 3 -4"], [],
            ["TLHeadTextBehviour  OnGraphStart", "TLHeadTextBehviour  OnBehaviourPause", "TLHeadTextBehviour  OnGraphStop"] },
        { "head expression, no avatar", _ => new TLHeadExpressCommond { ExpressName = "smile", Index = 1 },
            ["ExcuteExpress nil smile 2.1 1 0 0"], [],
            ["TLHeadExpressBehviour  OnGraphStart", "TLHeadExpressBehviour  OnBehaviourPause", "TLHeadExpressBehviour  OnGraphStop"] },
        // The sounds get the duration in single precision.
        { "music", _ => new TLBackGroundMusicCommond { ID = 99, MusicID = 7 }, ["PlayBackGroundMusic 7 2.0999999046326"], [], [] },
        { "effect", _ => new TLPlaySoundEffectCommond { SoundEffectID = 8 }, ["PlaySoundEffect 8 2.0999999046326"], [], [] },
        { "voice", _ => new TLPlayVoiceCommond { VoiceID = 9 }, ["PlayVoice 9 2.0999999046326"], [], [] },
        { "music switch", _ => new TLMusicSwitchCommond { OpenOrStop = true }, ["MusicSwitch true"], [], [] },
        { "puppeteer", _ => new TLYanShiActiveCommond { Active = true, ActivePos = new Vector3(1, 2, 3), ActiveRot = new Vector3(0, 90, 0) },
            ["SetMainPlayerYanShiActive true (1, 2, 3) (0, 90, 0) true"], [], [] },
        { "enemies", _ => new TLHideEnemyPlayerCommond { Enable = false }, ["SetAllEnemyPlayerVisable false"], [], [] },
        { "letterbox", _ => new TLBGCommond { IsShow = true }, ["EnableBG true"], [],
            ["TLBGBehviour  OnGraphStart", "TLBGBehviour  OnBehaviourPause", "TLBGBehviour  OnGraphStop"] },
        { "camera follow", r => new TLCameraFollowCommond { Path = r }, ["CameraMove obj:Hero", "CameraMove obj:Hero"], [],
            ["TLCameraMoveBehviour  OnGraphStart", "TLCameraMoveBehviour  OnBehaviourPause"] },
        { "follow camera off", _ => new TLDisableCameraCommond { Active = false }, ["DisableCamera false"], [],
            ["TLDisableCameraBehviour  OnGraphStart", "TLDisableCameraBehviour OnBehaviourPlay", "TLDisableCameraBehviour  OnBehaviourPause"] },
        { "follow camera on", _ => new TLDisableCameraCommond { Active = true }, ["DisableCamera true"], ["DisableCamera true"], [] },
        { "custom light and shadow", _ => new TLCustomLightShadowCommond { enable = true }, ["SetEnableCustomLightShadow false"], ["SetEnableCustomLightShadow true"], [] },
        { "centre text", _ => new TLCentreTextCommond { SubTitleOfCentre1 = "一", SubTitleOfCentre8 = "八", DelayTime = 0.1 },
            ["ExcuteSubTitleCentre true 0.1 一       八", "ExcuteSubTitleCentre false 0.1 一       八"], ["ExcuteSubTitleCentre false 0.1 一       八"],
            ["TLCentreTextBehviour  OnGraphStart", "TLCentreTextBehviour  OnBehaviourPause", "TLCentreTextBehviour  OnGraphStop"] },
    };

    /// <summary>
    /// All kinds go through the same life: entered at 1.5, paused and resumed there, stepped to
    /// 3.05 with the clip ending at 3.1, then past the end to 4.05 while the 6 s timeline still
    /// runs. Each list is compared in full, so a kind listed with a single call also proves that
    /// the resume did not repeat it. Calls made when the graph goes are taken separately after
    /// Stop.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScriptCases))]
    public void Each_kind_tells_the_scripts_what_its_part_says(string kind, Func<ExposedReference<SceneObject>, TLBaseCommond> make, string[] playing, string[] destroyed, string[] lines)
    {
        // Only labels the case in the test results; the discard keeps the parameter from being
        // reported as unused.
        _ = kind;
        var director = Play(6);
        var hero = new SceneObject("Hero");
        // The factory gets its reference here because theory data is built before any director
        // exists. Kinds that need no avatar ignore the argument.
        var command = make(Ref(director, hero, "hero"));
        Cutscenes.Clip((TLCommondMixerTrack)director.PlayableAsset!.OutputTracks().First(), command, 1, 2.1);
        director.Play();
        director.Advance(1.5f);
        director.Pause();
        director.Resume();
        director.Advance(1.55f);            // 0.05 s left: the texts' end window
        director.Advance(1f);
        Assert.Equal(playing, _s.Take());
        director.Stop();
        Assert.Equal(destroyed, _s.Take());
        // Only the presence of each expected line is checked, not the order or the absence of
        // others, so the cases with an empty list say nothing about their logging.
        var log = UlvoLines();
        foreach (var line in lines) Assert.Contains(line, log);
    }

    /// <summary>
    /// The steps reach 0.95 of a 1 s clip, where the text is hidden early. Resuming counts as a new
    /// play and shows the text again, and the zero-length frame that follows is still in the end
    /// window, so it hides it once more. Stop sends a further hide although the text is already
    /// gone, so the scripts must tolerate repeated hides.
    /// </summary>
    [Fact]
    public void A_subtitle_hidden_in_its_end_window_shows_again_when_a_dialogs_pause_there_ends_and_hides_at_the_next_frame()
    {
        var director = Play(5, (new TLSubTitleCommond { Content = "风起了" }, 0, 1));
        director.Play();
        director.Advance(0.5f);
        Assert.Equal(["ExcuteSubTitle true 风起了"], _s.Take());
        director.Advance(0.45f);                   // 0.05 s left
        Assert.Equal(["ExcuteSubTitle false "], _s.Take());
        director.Pause();
        director.Resume();
        director.Advance(0f);
        Assert.Equal(["ExcuteSubTitle true 风起了", "ExcuteSubTitle false "], _s.Take());
        director.Stop();
        Assert.Equal(["ExcuteSubTitle false "], _s.Take());
    }

    // The drawn voice: the draw screen's answer and the voice played (none: nothing); the stored id is unused.
    [Theory]
    [InlineData(12.0, "PlayVoice 12 2")]
    [InlineData("13", "PlayVoice 13 2")]
    [InlineData(-1.0, null)]
    [InlineData(null, null)]
    [InlineData("none", null)]                 // not an integer text: no answer, logged
    [InlineData(1.5, null)]
    public void A_drawn_voice_plays_the_draw_screens_answer_once_and_nothing_for_minus_one_or_no_answer(object? answer, string? played)
    {
        // The answer is set before playing because the command asks for it when its clip starts.
        // Whole numbers and integer texts are accepted, so 12.0 plays voice 12 and "13" plays
        // voice 13. The stored VoiceID of 3 never appears in the journal, which shows that it is
        // not used as a fallback.
        _s.Answer("voice", answer);
        var director = Play(5, (new TLPlayVoiceCommond { VoiceID = 3, IsDrawRendem = true }, 0, 2));
        director.Play();
        director.Advance(0.5f);
        director.Pause();
        director.Resume();
        director.Advance(0.5f);
        // One GetBeginMusic despite the pause and resume: the draw screen is asked a single time
        // per clip, and the voice is not started again.
        Assert.Equal(played is null ? ["GetBeginMusic"] : ["GetBeginMusic", played], _s.Take());
        // Only an answer that cannot be read as an integer is logged. Minus one and no answer are
        // normal ways of saying there is nothing to play, so they stay silent.
        bool logged = answer is "none" or 1.5;
        Assert.Equal(logged ? 1 : 0, _s.Fx.Errors.Count(e => e.Contains("UILuckyDrawWindowCtrl.GetBeginMusic answered", StringComparison.Ordinal)));
    }

    // A straight path along +x from the origin, 10 long.
    private static SceneObject Path10()
    {
        // With 10 units of path, positions in the move tests read directly as progress: x = 5 is
        // half way.
        var obj = new SceneObject("Path");
        obj.AddComponent<SmoothPath>().Waypoints = [new Waypoint(Vector3.Zero), new Waypoint(new Vector3(10, 0, 0))];
        return obj;
    }

    /// <summary>
    /// The clip covers [0.5, 2.5) and walks 10 units in 2 s, so 5 a second; at 1.5 the avatar is
    /// about half way, near x = 5. The entering frame starts before the clip yet counts whole,
    /// which puts the summed time ahead of the clip's own. It therefore reaches 2 before the clip
    /// ends and the cart is removed in time. The last step up to the end may be missing, so x is
    /// only required to lie between 9.5 and 10.
    /// </summary>
    [Fact]
    public void A_move_walks_the_avatar_along_the_whole_path_in_its_clip_and_its_cart_goes_after_the_clips_summed_time()
    {
        var avatar = new SceneObject("Avatar");
        var director = Play(5);
        var track = (TLCommondMixerTrack)director.PlayableAsset!.OutputTracks().First();
        Cutscenes.Clip(track, new TLMoveCommond { Path = Ref(director, Path10(), "path"), Avatar = Ref(director, avatar, "avatar"), AutoRotation = true }, 0.5, 2);
        avatar.AddComponent<DollyCart>();          // a cart left from before goes when the graph starts
        director.Play();
        Assert.Null(avatar.GetComponent<DollyCart>());
        _s.Until(director, 0.45);
        // A long frame into the clip: its whole step counts, so the summed time reaches 2 before the clip's end.
        _s.Fx.Clock.Advance(0.05);
        _s.Frames(1);
        _s.Until(director, 1.5);
        Assert.InRange(avatar.Transform.Position.X, 4.7f, 5.1f);
        Assert.NotNull(avatar.GetComponent<DollyCart>());
        _s.Until(director, 2.51);
        Assert.Null(avatar.GetComponent<DollyCart>());
        Assert.InRange(avatar.Transform.Position.X, 9.5f, 10f);         // where the cart left it, near the end
        var x = avatar.Transform.Position.X;
        // Without its cart nothing moves the avatar any more, so ten further frames must leave x
        // exactly as it was.
        _s.Frames(10);
        Assert.Equal(x, avatar.Transform.Position.X);
        Assert.Contains("TLMoveBehviour OnBehaviourPlay", UlvoLines());
    }

    /// <summary>
    /// The clip starts at 0, so no time from before it is counted and the sum does not reach the
    /// full second before the clip ends. The cart stays on the avatar, resting at the path's end at
    /// x = 10. At 3.05 the second move, at 10 units a second, has covered about half a unit; a
    /// value between 0 and 1 shows that it starts again from the beginning rather than from where
    /// the old cart stood.
    /// </summary>
    [Fact]
    public void A_move_whose_clip_ends_before_its_summed_time_leaves_its_cart_until_the_next_move()
    {
        var avatar = new SceneObject("Avatar");
        var path = Path10();
        var director = Play(6);
        var track = (TLCommondMixerTrack)director.PlayableAsset!.OutputTracks().First();
        Cutscenes.Clip(track, new TLMoveCommond { Path = Ref(director, path, "path"), Avatar = Ref(director, avatar, "avatar") }, 0, 1);
        Cutscenes.Clip(track, new TLMoveCommond { Path = Ref(director, path, "path"), Avatar = Ref(director, avatar, "avatar") }, 3, 1);
        director.Play();
        _s.Until(director, 2);
        Assert.NotNull(avatar.GetComponent<DollyCart>());
        Assert.Equal(10f, avatar.Transform.Position.X, 3);
        _s.Until(director, 3.05);
        Assert.InRange(avatar.Transform.Position.X, 0f, 1f);            // the next move's new cart, from the path's start
    }

    /// <summary>
    /// The start heading is read once, when the graph starts, so the 45 degrees set afterwards must
    /// not influence the turn. The cart is added after Play as well, and disappears only when the
    /// clip is entered, which differs from a move, where an old cart goes at graph start. Left in
    /// place, a cart could keep steering the avatar during the turn.
    /// </summary>
    [Fact]
    public void A_rotate_turns_from_the_heading_at_graph_start_by_normalized_interpolation_and_takes_the_avatar_off_its_cart()
    {
        var avatar = new SceneObject("Avatar");
        var director = Play(5);
        var track = (TLCommondMixerTrack)director.PlayableAsset!.OutputTracks().First();
        Cutscenes.Clip(track, new TLRotateCommond { Avatar = Ref(director, avatar, "avatar"), Target = new Vector3(0, 90, 0) }, 1, 1);
        director.Play();                            // the graph starts: heading 0 is stored
        avatar.Transform.Rotation = Orientation.Euler(0, 45, 0);
        var cart = avatar.AddComponent<DollyCart>();
        director.Advance(0.9f);
        director.Advance(0.2f);                     // into the clip: the whole step counts
        Assert.Null(avatar.GetComponent<DollyCart>());
        Assert.False(cart.IsAlive);
        // The entering step of 0.2 counts whole, though only 0.1 of it lies inside the clip, so
        // 0.2 + 0.3 = 0.5 s gives half the turn.
        director.Advance(0.3f);                     // 0.5 s of summed frames into the 1 s clip
        var half = Quaternion.Normalize(Quaternion.Lerp(Quaternion.Identity, Orientation.Euler(0, 90, 0), 0.5f));
        // The dot product of two unit quaternions is 1 for the same rotation, so the limit just
        // below it allows for rounding.
        Assert.True(Quaternion.Dot(half, avatar.Transform.Rotation) > 0.99999f, "half-way between heading 0 and 90");
        // The sum is now 1.05 s for a 1 s clip while the director is at 1.95. The heading is 90
        // and not beyond, so the fraction stops at 1.
        director.Advance(0.55f);
        Assert.Equal(90f, avatar.Transform.EulerAngles.Y, 2);
        Assert.Contains("TLRotateBehviour  OnGraphStart", UlvoLines());
    }

    // The mannequin as an avatar with its points; with a face light at the given angles when asked.
    private static SceneObject Character(float? lightAt)
    {
        // The hanging points are added before the avatar component, and the light is given the
        // avatar's own face mesh. With null no FaceLight is added, so the command has to create
        // one. A number sets both angles, so the tests can follow them together.
        var model = Mannequin.Build("Hero01Prefab(Clone)", new Color(0.8f, 0.5f, 0.3f));
        Mannequin.AddHangingPoints(model);
        var avatar = model.AddComponent<BaseAvatar>();
        if (lightAt is { } h)
        {
            var light = model.AddComponent<FaceLight>();
            (light.HorizontalAngle, light.VerticalAngle, light.meshRender) = (h, h, avatar.GetFaceMeshRender());
        }
        return model;
    }

    [Theory]
    [InlineData(0f, 15f)]      // 0 to 30 over 2 s: 15 degrees a second of frame time
    [InlineData(null, 30f)]    // no light: one is added at the targets and stays there
    public void A_face_light_turns_at_its_rate_of_frame_time(float? lightAt, float afterOneSecond)
    {
        // The avatar reference is filled in after Play has made the director, because Ref needs
        // one to register the key with.
        var hero = Character(lightAt);
        var director = Play(5, (new TLFaceLightCommond { TargetHorizontalAngle = 30, TargetVerticalAngle = 30 }, 0, 2));
        ((TLFaceLightCommond)director.PlayableAsset!.OutputTracks().First().Clips.First().Asset!).Avatar = Ref(director, hero, "hero");
        director.Play();
        // Ten steps of 0.1 s stay inside the 2 s clip and add up to 1 s. From 0 the rate is 30 / 2
        // = 15 degrees a second, so both angles read 15. A newly added light starts at 30 and has
        // nothing left to turn.
        for (int i = 0; i < 10; i++) director.Advance(0.1f);
        var light = hero.GetComponent<FaceLight>()!;
        Assert.Equal(afterOneSecond, light.HorizontalAngle, 3);
        Assert.Equal(afterOneSecond, light.VerticalAngle, 3);
        // Only a light created by the command is checked for its head bone; the one made by
        // Character is given none here.
        if (lightAt is null) Assert.Equal("bone_Head", light.headTransform?.Name);
    }

    /// <summary>
    /// The rate is fixed by the clip's length, but the summed frames are not limited to it: 1.5 +
    /// 1.4 = 2.9 s. That gives 30 / 2 × 2.9 = 43.5 and -10 / 2 × 2.9 = -14.5, both past their
    /// targets. Limiting the angles would change this result, unlike the turn of an avatar, which
    /// stops at its target.
    /// </summary>
    [Fact]
    public void A_face_lights_angles_are_not_held_at_their_targets()
    {
        var hero = Character(0f);
        var director = Play(5, (new TLFaceLightCommond { TargetHorizontalAngle = 30, TargetVerticalAngle = -10 }, 1, 2));
        ((TLFaceLightCommond)director.PlayableAsset!.OutputTracks().First().Clips.First().Asset!).Avatar = Ref(director, hero, "hero");
        director.Play();
        director.Advance(1.5f);                    // into the clip: the frame's whole 1.5 s counts
        director.Advance(1.4f);                    // 2.9 s of frames inside a 2 s clip
        var light = hero.GetComponent<FaceLight>()!;
        Assert.Equal(43.5f, light.HorizontalAngle, 3);
        Assert.Equal(-14.5f, light.VerticalAngle, 3);
    }

    /// <summary>
    /// The reference resolves to an object, but one without a BaseAvatar. The command must then
    /// neither add a light to it nor log an error.
    /// </summary>
    [Fact]
    public void A_face_light_on_something_that_is_no_avatar_does_nothing()
    {
        var plain = new SceneObject("Plain");
        var director = Play(5, (new TLFaceLightCommond { TargetHorizontalAngle = 30 }, 0, 2));
        ((TLFaceLightCommond)director.PlayableAsset!.OutputTracks().First().Clips.First().Asset!).Avatar = Ref(director, plain, "hero");
        director.Play();
        director.Advance(0.5f);
        Assert.Null(plain.GetComponent<FaceLight>());
        Assert.Empty(_s.Fx.Errors);
    }

    /// <summary>
    /// Both clips play at the same time. In the first, "wings" matches no part and must not stop
    /// the command from handling the rest of the list. The second names "body" but has no avatar;
    /// the hero's body staying active shows that a missing reference does not fall back to another
    /// character.
    /// </summary>
    [Fact]
    public void A_part_switch_hides_the_named_parts_skips_unknown_names_and_does_nothing_without_an_avatar()
    {
        var hero = Character(null);
        var director = Play(5);
        var track = (TLCommondMixerTrack)director.PlayableAsset!.OutputTracks().First();
        Cutscenes.Clip(track, new TLPartActiveCommond { Active = false, Avatar = Ref(director, hero, "hero"), PartNameList = ["Avatar_hair_01", "wings"] }, 0, 1);
        Cutscenes.Clip(track, new TLPartActiveCommond { Active = false, Avatar = Ref(director, null, "nobody"), PartNameList = ["body"] }, 0, 1);
        director.Play();
        director.Advance(0.5f);
        var unit = hero.GetComponent<BaseAvatar>()!;
        Assert.False(unit.GetSkinnedMeshRender("Avatar_hair_01")!.SceneObject.ActiveSelf);
        Assert.True(unit.GetSkinnedMeshRender("body")!.SceneObject.ActiveSelf);
    }
}
