/*
 * Stands up the formation scene with the demo scripts and checks its placing, detail levels,
 * material effects, lighting and camera size. Tests act through Press and then look at two kinds
 * of result: the state of the demo's objects, and the mesh draws recorded by the headless
 * renderer, which show the materials, keywords and shader values a frame really used. DrawsOf ties
 * those records to one avatar by position and renderer name. Effects that take time are given a
 * fixed number of frames before they are read.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Demo;

/// <summary>The formation scene on the headless back end with the demo scripts, driven by its keys.</summary>
public sealed class FormationDemoTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly FormationDemo _demo;

    public FormationDemoTests()
    {
        // The scripts are copied before InitStart, which needs them in place, and the demo is
        // added only once Lua is up.
        DemoScripts.CopyTo(Util.DataPath);
        _host.Lua.InitStart();
        _demo = new SceneObject("FormationDemo").AddComponent<FormationDemo>();
        Fx.Frame();
    }

    public void Dispose() => _host.Dispose();

    private FrameFixture Fx => _host.Fx;

    /// <summary>
    /// The frames argument is how long the key stays down; one more frame follows the release. A
    /// held key such as Left therefore acts for the whole count.
    /// </summary>
    private void Press(Key key, int frames = 1)
    {
        Fx.Input.PressKey(key);
        Fx.Frame(frames);
        Fx.Input.ReleaseKey(key);
        Fx.Frame();
    }

    // The draws of an avatar's current level: its renderers stand where the avatar stands.
    private IEnumerable<MeshDrawRecord> DrawsOf(BaseAvatar avatar) =>
        Fx.Render.MeshDraws.Where(d => Vector3.Distance(d.LocalToWorld.Translation, avatar.Transform.Position) < 1e-3f
            && avatar.GetSkinnedMeshRenderers().Any(r => d.ObjectName == r.Name));

    // Rotations compared as rotations, so that 0 and 360 degrees agree.
    private static void NearAngles(Vector3 expected, Transform t, float degrees) =>
        Assert.True(Korvane.Engine.Maths.Orientation.Angle(Korvane.Engine.Maths.Orientation.Euler(expected), t.Rotation) < degrees,
            $"expected {expected}, got {t.EulerAngles}");

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_scene_stands_in_formation_with_the_camera_placed_by_the_slot_and_the_hero_confirmed()
    {
        var formation = _demo.Formation!;
        Assert.Equal("1-4", formation.SceneObject.Name);
        Assert.Equal(6, _demo.Avatars.Count);
        // Slots count from 1 and the avatar list from 0, so slot 1 belongs to Avatars[0].
        for (int slot = 1; slot <= 6; slot++)
            Near(formation.GetPosBySlotID(slot), _demo.Avatars[slot - 1].Transform.Position);
        // The formation has nine slot objects although only six avatars stand in it.
        Assert.Equal(9, formation.Transform.Children.Count(c => c.Name.StartsWith("Slot", StringComparison.Ordinal)));

        var cam = _demo.SceneCamera!;
        // The camera lies 7 units back along its own view from a point 0.9 above the origin, so
        // that point is in the centre of the picture.
        Near(new Vector3(0, 0.9f, 0) - cam.Transform.Forward * 7, cam.Transform.Position, 0.01f);
        // A round trip: the camera's offset from its slot, handed back to the formation, must give
        // the same world position.
        Near(cam.Transform.Position, formation.GetCameraWorldPos(FormationDemo.CameraSlot, cam.Transform.Position - formation.GetPosBySlotID(FormationDemo.CameraSlot)));
        Assert.Equal(FormationDemo.AuthoredFieldOfView, cam.FieldOfView);   // 1280 x 720: scale 1

        Assert.Same(_demo.Hero, CommonShadowManager.Instance.GetFollowBaseAvatar());
        Assert.Contains("FormationDemo: MainPlayerChange", Fx.Infos);
        Assert.Contains(Fx.Infos, l => l.StartsWith("FormationDemo: nearest avatar slot", StringComparison.Ordinal));
        Assert.Empty(Fx.Errors);

        // The idle clip breathes: the spine's scale moves.
        var spine = _demo.Hero.Transform.Find("Bip/Hips/Spine")!;
        // Only a change is asked for, since the value after 30 frames depends on where the clip
        // stands.
        float y0 = spine.LocalScale.Y;
        Fx.Frame(30);
        Assert.NotEqual(y0, spine.LocalScale.Y);
    }

    [Fact]
    public void Recorded_draws_carry_the_lights_direction_and_the_detail_level_switches()
    {
        Fx.Frame();
        var body = DrawsOf(_demo.Hero).First(d => d.ObjectName == "body");
        Assert.Equal(BuiltinShaders.Character, body.ShaderName);
        Assert.True(body.Skinned);
        Assert.Equal(1, body.Value<int>(LightShadowCtrl.AutoLightDirProperty));
        var dir = body.Value<Vector4>(LightShadowCtrl.LightDirProperty);
        // The shader value points towards the light, so it is the reverse of the light's forward
        // axis.
        Near(-_demo.Lighting!.Transform.Forward, new Vector3(dir.X, dir.Y, dir.Z), 0.01f);

        Press(Key.M);
        Assert.All(_demo.Avatars, a => Assert.Equal(BaseAvatar.ModelLevel.Mid, a.modelLevel));
        // The level shows in the material names, so one level's hair must appear in the draws
        // while the other's is gone.
        Assert.Contains(Fx.Render.MeshDraws, d => d.MaterialName == "Mid_hair");
        Assert.DoesNotContain(Fx.Render.MeshDraws, d => d.MaterialName == "High_hair");
        Press(Key.L);
        // With the ground, the slot markers and the objects named Prefab left out, the low level
        // must draw with this one material and no other.
        Assert.Equal(["Low_cape"], Fx.Render.MeshDraws.Where(d => d.ObjectName != "Ground" && !d.ObjectName.StartsWith("Slot", StringComparison.Ordinal) && !d.ObjectName.Contains("Prefab")).Select(d => d.MaterialName).Distinct());
        Press(Key.H);
        Assert.Contains(Fx.Render.MeshDraws, d => d.MaterialName == "High_hair");
    }

    [Fact]
    public void Dissolve_keys_fade_the_effect_mannequin_away_and_back_with_one_callback_each()
    {
        var effect = _demo.EffectAvatar;
        Press(Key.D);
        Assert.Empty(Fx.Errors);
        var draw = DrawsOf(effect).First();
        Assert.True(draw.HasKeyword(BaseAvatar.CutOffKeyword));
        // Only the two frames of Press have passed, so the dissolve has started but is still below
        // a tenth.
        Assert.InRange(draw.Value<float>(BaseAvatar.CutOffProperty), 0.01f, 0.1f);
        Assert.Equal(new Color(1, 140 / 255f, 0, 1), draw.Value<Color>(BaseAvatar.EdgeColorProperty));
        // The keyword must stay off the hero, which shows that the dissolve touches one avatar and
        // not a material they share.
        Assert.False(DrawsOf(_demo.Hero).First().HasKeyword(BaseAvatar.CutOffKeyword));
        Fx.Frame(100);
        // Single fails on a second match as well as on none, so this proves that the callback ran
        // exactly once.
        Assert.Single(Fx.Infos, l => l.StartsWith("FormationDemo: dissolve away done", StringComparison.Ordinal));
        Assert.All(DrawsOf(effect), d => Assert.True(d.Value<float>(BaseAvatar.CutOffProperty) >= 1));
        Press(Key.A);
        Fx.Frame(100);
        Assert.Single(Fx.Infos, l => l.StartsWith("FormationDemo: dissolve back done", StringComparison.Ordinal));
        // Back at 0 or below, nothing is cut away any more. The comparison allows the last step to
        // overshoot, as the one at 1 does above.
        Assert.All(DrawsOf(effect), d => Assert.True(d.Value<float>(BaseAvatar.CutOffProperty) <= 0));
    }

    [Fact]
    public void Stealth_and_reset_swap_every_material_of_the_effect_mannequin()
    {
        Press(Key.S);
        // Gathers the material slots from all the renderer lists, including renderers that the
        // current level may not draw.
        var slots = _demo.EffectAvatar.skinMeshRenderList.Values.SelectMany(l => l).SelectMany(r => r.SharedMaterials).ToList();
        Assert.All(slots, m => Assert.Equal("Stealth", m!.Name));
        Assert.Contains(Fx.Render.MeshDraws, d => d.MaterialName == "Stealth" && d.HasKeyword(BaseAvatar.FadeKeyword));
        Press(Key.R);
        // Checked on the recorded draws, so the old materials have to be back in use and not
        // merely stored.
        Assert.DoesNotContain(Fx.Render.MeshDraws, d => d.MaterialName == "Stealth");
    }

    [Fact]
    public void Orbiting_moves_the_camera_and_the_scene_light_follows_it()
    {
        var light = _demo.Lighting!;
        Vector3 before = _demo.SceneCamera!.Transform.EulerAngles;
        Press(Key.Left, 30);
        Vector3 after = _demo.SceneCamera.Transform.EulerAngles;
        // Thirty frames with the key held turn the camera by 30 degrees, one degree a frame.
        Assert.Equal(before.Y - 30, after.Y, 1);
        // The light eases towards its target, so it gets two seconds before it is compared.
        Fx.Frame(120);
        // The light takes over the camera's angles, with its own offset added to the pitch alone.
        NearAngles(after + new Vector3(light.SceneLightOffsetX, 0, 0), light.Transform, 0.3f);
    }

    [Fact]
    public void In_ui_mode_turning_the_hero_swings_the_light()
    {
        var light = _demo.Lighting!;
        Press(Key.U);
        Assert.True(light.isUILigheShadow);
        Assert.Same(_demo.Hero.Transform, light.mUICharater);
        Fx.Frame(120);
        NearAngles(new Vector3(36, 0, 0), light.Transform, 0.3f);              // the hero's yaw 0: a = 180, the back
        Press(Key.E, 60);                                                      // about 90 degrees: yaw 90, a = 270
        Fx.Frame(180);
        // Worked out from the yaw really reached, since the turn is only about 90 degrees. At a
        // yaw of 90, a is 270 and the light's yaw is 320.
        float a = _demo.Hero.Transform.EulerAngles.Y + 180;
        NearAngles(new Vector3(36, a + 50, 0), light.Transform, 0.5f);
    }

    [Fact]
    public void A_resize_sizes_the_camera_again()
    {
        Fx.Engine.Screen.SetResolution(1024, 768, false);
        // The new size is picked up in the next frame, so the scale is not read before it.
        Fx.Frame();
        // Going from 16:9 to 4:3 makes the picture narrower by 1.778 / 1.333, and the scale of
        // 1.333 widens the field of view by the same factor.
        Assert.Equal(1440f / 1080f, CameraSize.Scale, 3);
        Assert.Equal(FormationDemo.AuthoredFieldOfView * 1440f / 1080f, _demo.SceneCamera!.FieldOfView, 3);
        Assert.Contains(Fx.Infos, l => l.Contains("screen 1024 x 768", StringComparison.Ordinal));
    }
}
