/*
 * Puts camera and screen commands on short timelines and checks what they do to scene objects, to
 * the log and to the script calls that the command stage records. Play builds the director; a
 * command that refers to scene objects is added to its first track afterwards, because Ref has to
 * bind the object on that same director. Time moves either by advancing the director directly or
 * by running whole frames until it reaches a given time. Take returns the calls recorded since the
 * last Take and empties the list, so an empty result means that nothing was sent in between.
 */
using System.Numerics;
using Korvane.Client.Cutscene;
using Korvane.Client.Scene.Cameras;
using Korvane.Engine;
using Korvane.Engine.Paths;
using Korvane.Engine.Rendering;
using Korvane.Engine.Timeline;
using static Korvane.Client.Tests.Cutscene.CommandStage;

namespace Korvane.Client.Tests.Cutscene;

/// <summary>The camera and screen commands: the path cart, the shake, the mask and fades, the quality glow, the blur, the light.</summary>
[Collection("cutscene")]
public sealed class CameraCommandTests : IDisposable
{
    private readonly CommandStage _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Collects every component of the type, so that a test can show that a repeated command did
    /// not add a second one; GetComponent would hide that.
    /// </summary>
    private static List<T> Components<T>(SceneObject obj) where T : class
    {
        var list = new List<T>();
        obj.GetComponents(list);
        return list;
    }

    // A straight path of length 10 along +x from the given start.
    private static SceneObject StraightPath(string name, Vector3 from)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<SmoothPath>().Waypoints = [new Waypoint(from), new Waypoint(from + new Vector3(10, 0, 0))];
        return obj;
    }

    /// <summary>
    /// MoveSpeed acts as the time for the whole path. With 5 on a path of length 10 the camera is
    /// at 10 * 2 / 5 = 4 after 2 s and at 8 after 4 s, although the clip ended at 2 s. The second
    /// move starts at 6 s on a path at Z = 20 and must begin at that path's start, not where the
    /// first one stopped.
    /// </summary>
    [Fact]
    public void A_camera_move_rides_the_whole_path_in_its_move_time_past_its_clip_and_the_next_move_starts_its_path_afresh()
    {
        var camera = new SceneObject("Camera");
        var first = StraightPath("PathA", Vector3.Zero);
        var second = StraightPath("PathB", new Vector3(0, 0, 20));
        var director = Play(12);
        var track = (TLCommondMixerTrack)director.PlayableAsset!.OutputTracks().First();
        Cutscenes.Clip(track, new TLCameraMoveCommond { Path = Ref(director, first, "a"), Camera = Ref(director, camera, "cam"), MoveSpeed = 5 }, 0, 2);
        Cutscenes.Clip(track, new TLCameraMoveCommond { Path = Ref(director, second, "b"), Camera = Ref(director, camera, "cam"), MoveSpeed = 1 }, 6, 1);
        director.Play();

        _s.Until(director, 2);
        Assert.InRange(camera.Transform.Position.X, 3.8f, 4.2f);          // 2 s of 5: two fifths of the way
        _s.Until(director, 4);
        Assert.InRange(camera.Transform.Position.X, 7.8f, 8.2f);          // the clip is over, the cart goes on
        _s.Until(director, 5.5);
        Assert.Equal(10f, camera.Transform.Position.X, 3);
        _s.Until(director, 6.05);
        // Both moves drive the same camera and have to share one cart; two carts would both write
        // its position.
        Assert.Single(Components<DollyCart>(camera));
        Assert.Equal(20f, camera.Transform.Position.Z, 3);                // on the second path, from its start
        // 0.05 s into a move of 1 s the cart has covered about 0.5 of the 10 units.
        Assert.InRange(camera.Transform.Position.X, 0f, 1f);
        Assert.Contains("CameraMove OnBehaviourPlay", UlvoLines());
    }

    /// <summary>
    /// The path reference resolves, but its object has no SmoothPath. The camera keeps its exact
    /// position, and the error comes from the cart.
    /// </summary>
    [Fact]
    public void A_camera_move_without_a_smooth_path_logs_the_carts_error_and_leaves_the_camera()
    {
        var camera = new SceneObject("Camera") { Transform = { Position = new Vector3(1, 2, 3) } };
        var director = Play(3);
        var track = (TLCommondMixerTrack)director.PlayableAsset!.OutputTracks().First();
        Cutscenes.Clip(track, new TLCameraMoveCommond { Path = Ref(director, new SceneObject("NoPath"), "p"), Camera = Ref(director, camera, "cam") }, 0, 1);
        director.Play();
        _s.Frames(10);
        Assert.Equal(new Vector3(1, 2, 3), camera.Transform.Position);
        Assert.Contains(_s.Fx.Errors, e => e.Contains("DollyCart", StringComparison.Ordinal));
    }

    /// <summary>
    /// The shake lasts as long as its clip. Afterwards the target must be back at exactly the
    /// position it had before, otherwise repeated shakes would let the camera drift.
    /// </summary>
    [Fact]
    public void A_camera_shake_jitters_its_target_for_the_clips_length_then_puts_it_back_and_a_second_shake_replaces_the_first()
    {
        var target = new SceneObject("Camera") { Transform = { Position = new Vector3(0, 1, -10) } };
        var director = Play(6);
        var track = (TLCommondMixerTrack)director.PlayableAsset!.OutputTracks().First();
        var shake = new TLCameraShakeCommond { ShakeTarget = Ref(director, target, "t"), ShadeRangeX = 10, ShadeRangeY = 10, ShadeRate = 30 };
        Cutscenes.Clip(track, shake, 0, 1.5);
        Cutscenes.Clip(track, new TLCameraShakeCommond { ShakeTarget = Ref(director, target, "t"), ShadeRangeX = 10, ShadeRangeY = 10, ShadeRate = 30 }, 3, 0.5);
        director.Play();
        var moved = 0;
        while (director.Time < 1.4)
        {
            _s.Frames(1);
            // Counts the frames in which the target is away from its rest position. A frame may
            // show no offset, so the test asks for more than ten such frames and not for all of
            // them.
            if (target.Transform.Position != new Vector3(0, 1, -10)) moved++;
        }
        Assert.True(moved > 10, "it shakes through the clip");
        Assert.True(target.GetComponent<CameraShakeCtrl>()!.isshakeCamera);
        _s.Until(director, 1.6);
        Assert.False(target.GetComponent<CameraShakeCtrl>()!.isshakeCamera);
        Assert.Equal(new Vector3(0, 1, -10), target.Transform.Position);
        _s.Until(director, 3.1);
        Assert.Single(Components<CameraShakeCtrl>(target));
        // At 3.1 s about 0.1 of the second clip's 0.5 s has gone, which leaves 0.4. A time left
        // over from the first clip, 1.5 s long, would fall outside the range.
        Assert.InRange(target.GetComponent<CameraShakeCtrl>()!.ShakeTime, 0.3f, 0.5f);   // the second clip's length, counting down
    }

    /// <summary>
    /// The clip runs from 1 to 3 s. A pause at 1.5 s looks to the command like leaving the clip, so
    /// it has to tell the two apart by time: no call at the pause, and "false" once the director
    /// has passed 3 s.
    /// </summary>
    [Fact]
    public void The_mask_stays_on_through_a_pause_inside_its_clip_and_goes_off_at_the_pause_after_its_end()
    {
        var director = Play(5, (new TLMaskCommond(), 1, 2));
        director.Play();
        director.Advance(1.5f);
        Assert.Equal(["EnableCameraMask true"], _s.Take());
        director.Pause();                        // a dialog waits inside the clip
        director.Resume();
        director.Advance(0.5f);
        Assert.Empty(_s.Take());
        director.Advance(1.5f);                  // leaves the clip
        Assert.Equal(["EnableCameraMask false"], _s.Take());
        Assert.Contains("TLMaskBehviour  OnBehaviourPause", UlvoLines());
    }

    // The main camera, its mask child and the mask's quad, as a scene provides them.
    private static CameraMask MainCameraWithMask(bool tagged = true, bool child = true, bool component = true)
    {
        // The tag, the child and the component can each be left out to build the failing scenes.
        // The result is null without the child or the component, so only callers that build the
        // full scene may use it.
        var camera = new SceneObject("Main Camera") { Tag = tagged ? Camera.MainCameraTag : SceneObject.Untagged };
        camera.AddComponent<Camera>();
        if (!child) return null!;
        var mask = new SceneObject(TLScreenFadeBehviour.MaskChild, camera.Transform);
        mask.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.Character)!);
        var result = component ? mask.AddComponent<CameraMask>() : null;
        // The mask starts switched off, so finding it on later is the work of a fade, and finding
        // it off shows that it was not touched.
        mask.SetActive(false);
        return result!;
    }

    /// <summary>
    /// Black runs from 0 to 1 s and must stay at alpha 1 through the gap until the fade in starts
    /// at 3 s. That one takes 2 s, so it is at one half at 4 s. At the end the alpha is 0 but the
    /// mask object stays active.
    /// </summary>
    [Fact]
    public void A_fade_to_black_and_a_fade_in_run_the_main_cameras_mask_over_their_clips_and_leave_it_as_the_fade_did()
    {
        var mask = MainCameraWithMask();
        var director = Play(6, (new TLColorBlackCommond(), 0, 1), (new TLColorBrightCommond(), 3, 2));
        director.Play();
        _s.Until(director, 0.5);
        Assert.True(mask.SceneObject.ActiveSelf);
        Assert.InRange(mask._curAlpha, 0.4f, 0.6f);
        _s.Until(director, 2.5);
        Assert.Equal(1f, mask._curAlpha);
        _s.Until(director, 4);
        Assert.InRange(mask._curAlpha, 0.45f, 0.55f);                    // half of a 2 s fade in
        _s.Until(director, 5.5);
        Assert.Equal((0f, true), (mask._curAlpha, mask.SceneObject.ActiveSelf));
        // The value must also reach the material, since that is what gets drawn; the field alone
        // would not show on screen.
        Assert.Equal(0f, mask._material!.GetFloat(CameraMask.AlphaProperty));
        var lines = UlvoLines();
        Assert.Contains("TLColorBlackBehviour  OnGraphStart", lines);
        Assert.Contains("TLColorBrightBehviour  OnGraphStart", lines);
        Assert.Empty(_s.Fx.Errors);
    }

    /// <summary>
    /// Each row takes away one piece and expects the message for that piece. The command must not
    /// switch the mask on before all its checks have passed, and the director keeps playing.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, "no scene object is tagged \"MainCamera\"")]
    [InlineData(true, false, true, "has no child \"CameraMask\"")]
    [InlineData(true, true, false, "no CameraMask component is on 'Main Camera' or below it")]
    public void A_fade_without_the_main_camera_or_its_mask_logs_what_is_missing_and_touches_nothing(bool tagged, bool child, bool component, string error)
    {
        MainCameraWithMask(tagged, child, component);
        var director = Play(3, (new TLColorBlackCommond(), 0, 1));
        director.Play();
        _s.Frames(5);
        Assert.Contains(_s.Fx.Errors, e => e.StartsWith("TLColorBlackBehviour: ", StringComparison.Ordinal) && e.Contains(error, StringComparison.Ordinal));
        // Looks the camera up by name, because in the first row it has no tag to be found by.
        if (child) Assert.False(SceneObject.Find("Main Camera")!.Transform.Find("CameraMask")!.SceneObject.ActiveSelf);
        Assert.Equal(PlayState.Playing, director.State);
    }

    // The glow objects in table order, each named after its field.
    private static readonly string[] s_glow = ["BlueUp", "BlueDown", "PurpleUp", "PurpleDown", "OrangeUp", "OrangeDown", "Blue", "Purple", "Orange"];

    /// <summary>
    /// Builds the nine objects, all switched on, and binds each under its field name. A test can
    /// therefore clear a single reference by that name.
    /// </summary>
    private (TimelineDirector Director, Dictionary<string, SceneObject> Objects) Glow(int type, double length = 4, double start = 0, double duration = 2)
    {
        var director = Play(length);
        var objects = s_glow.ToDictionary(n => n, n => new SceneObject(n));
        var refs = s_glow.ToDictionary(n => n, n => Ref(director, objects[n], n));
        var command = new TLColorEffectCommond
        {
            Type = type, BlueUp = refs["BlueUp"], BlueDown = refs["BlueDown"], PurpleUp = refs["PurpleUp"], PurpleDown = refs["PurpleDown"],
            OrangeUp = refs["OrangeUp"], OrangeDown = refs["OrangeDown"], Blue = refs["Blue"], Purple = refs["Purple"], Orange = refs["Orange"],
        };
        Cutscenes.Clip((TLCommondMixerTrack)director.PlayableAsset!.OutputTracks().First(), command, start, duration);
        return (director, objects);
    }

    /// <summary>
    /// Lists the active objects in the order of the table, so expected strings have to use the same
    /// order.
    /// </summary>
    private static string Shown(Dictionary<string, SceneObject> objects) => string.Join(" ", s_glow.Where(n => objects[n].ActiveSelf));

    // Type, the script's answer and the glow objects left on (all nine start on).
    [Theory]
    [InlineData(2, 3.0, "PurpleUp")]
    [InlineData(2, 5.0, "")]                                  // no such quality: the whole upper set off, the others too
    [InlineData(1, 2.0, "BlueDown")]
    [InlineData(3, 4.0, "Orange")]
    [InlineData(2, "4", "OrangeUp")]                          // an integer text counts as well
    [InlineData(2, null, "BlueUp BlueDown PurpleUp PurpleDown OrangeUp OrangeDown Blue Purple Orange")]
    [InlineData(2, 2.5, "BlueUp BlueDown PurpleUp PurpleDown OrangeUp OrangeDown Blue Purple Orange")]
    [InlineData(2, "gold", "BlueUp BlueDown PurpleUp PurpleDown OrangeUp OrangeDown Blue Purple Orange")]
    public void The_quality_glow_shows_the_one_object_of_its_set_and_quality(int type, object? answer, string shown)
    {
        // The type picks the column, 1 for Down, 2 for Up and 3 for the plain names, and the
        // answer picks the colour: 2 blue, 3 purple, 4 orange. So type 2 with answer 3 leaves
        // PurpleUp. An answer that is no integer changes nothing, and all nine stay on.
        var (director, objects) = Glow(type);
        _s.Answer("quality", answer);
        director.Play();
        director.Advance(0.1f);
        Assert.Equal(shown, Shown(objects));
        Assert.Equal([$"GetQuality {type}"], _s.Take());
        // A null answer and an integer log nothing, even 5, which has no object; 2.5 and "gold"
        // log one error each.
        bool integer = answer is double d ? d == Math.Floor(d) : answer is "4";
        Assert.Equal(answer is null || integer ? 0 : 1, _s.Fx.Errors.Count(e => e.Contains("UIDrawCardWindowCtrl.GetQuality answered", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The six Up and Down objects count as one set and the three plain ones as the other. Without
    /// PurpleDown all six stay on, while type 3 with answer 3 still reduces the plain set to
    /// Purple.
    /// </summary>
    [Fact]
    public void A_glow_set_with_a_missing_reference_is_left_alone_while_the_other_set_switches()
    {
        var (director, objects) = Glow(3);
        director.ClearReferenceValue("PurpleDown");
        _s.Answer("quality", 3.0);
        director.Play();
        director.Advance(0.1f);
        Assert.Equal("BlueUp BlueDown PurpleUp PurpleDown OrangeUp OrangeDown Purple", Shown(objects));
    }

    /// <summary>
    /// The first resume comes at 0.1 s of a 2 s clip and must not ask the script again. At 0.1 +
    /// 0.1 + 1.65 = 1.85 s less than 0.3 s is left, so the next play asks once more and the new
    /// answer 4 moves the glow to OrangeUp.
    /// </summary>
    [Fact]
    public void The_quality_glow_asks_once_and_again_only_at_a_play_after_its_last_three_tenths()
    {
        var (director, objects) = Glow(2, start: 0, duration: 2);
        _s.Answer("quality", 2.0);
        director.Play();
        director.Advance(0.1f);
        director.Pause();
        director.Resume();
        director.Advance(0.1f);
        Assert.Equal(["GetQuality 2"], _s.Take());                // a resume early in the clip does not ask again
        director.Advance(1.65f);                                   // 0.15 s left: armed again
        _s.Answer("quality", 4.0);
        director.Pause();
        director.Resume();
        // An advance by 0 lets the graph process the resume without moving its time.
        director.Advance(0f);
        Assert.Equal(["GetQuality 2"], _s.Take());
        Assert.Equal("OrangeUp", Shown(objects));
    }

    /// <summary>
    /// Over 2 s the distance goes from 0 to 1 and the X position from 0.5 to 0.1, so the rates are
    /// 0.5 and -0.2 per second. At director time 1 that gives 0.5 and 0.3, whatever the time scale,
    /// because the blur follows scaled time just as the director does.
    /// </summary>
    [Fact]
    public void The_radial_blur_moves_at_its_rate_of_scaled_time_logs_each_frame_and_holds_its_end()
    {
        var director = Play(4, (new TLRadiaBlurCommond { Start_BlurDist = 0, End_BlurDist2 = 1, Start_BlurStrength = 2, End_BlurStrength2 = 2, Start_BlurPositonX = 0.5f, End_BlurPositonX2 = 0.1f, Start_BlurPositionY = 0.5f, End_BlurPositionY2 = 0.5f }, 0, 2));
        _s.Fx.Engine.Time.TimeScale = 0.5f;
        director.Play();
        _s.Frames(1);
        Assert.Equal("RadiaBlur true 0 2 0.5 0.5", _s.Take()[0]);          // the play sends the start values
        _s.Until(director, 1);                                              // 2 s of real time at half speed
        // Split at spaces, the recorded call has the distance at index 2, the strength at 3 and
        // the two positions at 4 and 5.
        var last = _s.Take()[^1].Split(' ');
        Assert.InRange(double.Parse(last[2], System.Globalization.CultureInfo.InvariantCulture), 0.48, 0.52);   // 0.5 per second
        Assert.InRange(double.Parse(last[4], System.Globalization.CultureInfo.InvariantCulture), 0.28, 0.32);   // -0.2 per second
        Assert.Contains(_s.Fx.Infos, l => l.StartsWith("CurBlurDist: 0.", StringComparison.Ordinal) && l.Contains(" CurBlurStrength: 2 CurBlurPositonX: 0.", StringComparison.Ordinal) && l.EndsWith(" CurBlurPositionY: 0.5", StringComparison.Ordinal));
        _s.Fx.Engine.Time.TimeScale = 1f;
        _s.Until(director, 1.99);
        // Take was emptied at 1 s, so this list holds the second half of the ramp, from about 0.5
        // up to 0.995 at 1.99 s.
        var ramp = _s.Take().Select(c => double.Parse(c.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.InRange(ramp[^1], 0.98, 1.0);
        Assert.All(ramp, v => Assert.InRange(v, 0.5, 1.0));                // never past its end value
        _s.Until(director, 3);
        Assert.Empty(_s.Take());                                            // nothing turns it off at the end
    }

    /// <summary>
    /// The command finds the light by its tag. In the first row the light starts off and is not
    /// found, so even Enable = true leaves it off and one line is logged. In the second it is found
    /// and switched off, and nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void The_main_light_command_switches_the_tagged_light(bool enable, bool lightOn, bool expectedOn)
    {
        var light = new SceneObject("Sun") { Tag = TLLightBehviour.MainLightTag };
        light.AddComponent<Light>();
        light.SetActive(lightOn);
        var director = Play(3, (new TLLightCommond { Enable = enable }, 0, 1));
        director.Play();
        director.Advance(0.1f);
        // An inactive light is not found by its tag: it stays off, and the line says so.
        Assert.Equal(expectedOn && lightOn, light.ActiveSelf);
        Assert.Equal(lightOn ? 0 : 1, UlvoLines().Count(l => l == "TLLightBehviour  can not find tag(MainLight)"));
    }
}
