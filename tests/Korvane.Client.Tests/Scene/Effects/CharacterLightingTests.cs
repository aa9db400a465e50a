/*
 * Checks the lights that shade characters: the scene light that follows the camera or a UI
 * character, the face lights worked out from the head, and the cutscene light under a timeline.
 * Nearly every test has the same path: build a camera, light or head, run frames, then compare the
 * light's angles or the direction written into the character's material. Scene and Head build the
 * common set-ups, and Near compares vectors by distance. LightingSource is also reached through a
 * static Instance, so a test builds its own source and works on that one.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Tests.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Effects;

public sealed class CharacterLightingTests : IDisposable
{
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The distance is taken between plain triples, so for Euler angles 0 and 360 count as far
    /// apart although they are the same direction.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The camera is tagged and turned before the source is added, because the source takes its
    /// first direction from it at that point; the Light is added before the source as well.
    /// </summary>
    private (Camera Camera, LightingSource Source) Scene(Vector3 cameraEuler)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        camObj.Transform.LocalEulerAngles = cameraEuler;
        var lightObj = new SceneObject("light");
        lightObj.AddComponent<Light>();
        return (cam, lightObj.AddComponent<LightingSource>());
    }

    /// <summary>
    /// The a in these notes is the yaw plus 180, less 360 once it goes past that: 300 gives 480, so
    /// 120. The front and back sections leave the light at 0, and the two sides mirror each other,
    /// since 290 is the same as -70.
    /// </summary>
    [Theory]
    [InlineData(180f, 0f)]     // facing the camera: a = 360
    [InlineData(300f, 70f)]    // a = 120
    [InlineData(60f, 290f)]    // a = 240
    [InlineData(183f, 0f)]     // a = 3, inside the front section
    [InlineData(0f, 0f)]       // a = 180, the back section
    [InlineData(340f, 0f)]     // a = 160, the back section's edge
    public void The_ui_light_swings_by_the_characters_facing(float yaw, float side)
    {
        var (_, source) = Scene(Vector3.Zero);
        Assert.Equal(side, source.UISideAngle(yaw), 3);
    }

    [Fact]
    public void The_source_turns_to_the_camera_at_once_and_follows_it_in_scene_mode_only_when_enabled()
    {
        var (cam, source) = Scene(new Vector3(10, 40, 0));
        Assert.Same(source, LightingSource.Instance);
        // Only the yaw comes from the camera; its pitch of 10 is not used and the light keeps 40.
        // Both values are 40 here, and the later turn to 80 shows which of them follows.
        Near(new Vector3(40, 40, 0), source.Transform.EulerAngles);
        cam.Transform.LocalEulerAngles = new Vector3(10, 80, 0);
        _fx.Frame(30);
        Near(new Vector3(40, 40, 0), source.Transform.EulerAngles);   // off until the scripts switch it on
        source.SetEnableLightShadow(true);
        Assert.Contains(MyDebugger.GetLogCache(LightingSource.LogChannel)!.Lines(), l => l.EndsWith("True", StringComparison.Ordinal));
        _fx.Frame(120);
        // It stops once the angle between the two angle triples no longer shows in single precision.
        Near(new Vector3(40, 80, 0), source.Transform.EulerAngles, 0.2f);
    }

    [Fact]
    public void Ui_mode_needs_a_player_tagged_character_and_then_swings_the_light()
    {
        var (_, source) = Scene(Vector3.Zero);
        source.SetEnableLightShadow(true);
        var stranger = new SceneObject("npc");
        source.SetUICharater(stranger.Transform);
        // A character without the Player tag is refused without an error, so the field simply
        // stays null.
        Assert.Null(source.mUICharater);
        var hero = new SceneObject("hero") { Tag = "Player" };
        hero.Transform.LocalEulerAngles = new Vector3(0, 300, 0);
        source.SetUICharater(hero.Transform);
        source.SetUILigheShadow(true);
        _fx.Frame(180);
        // The hero's yaw of 300 gives the 70 of the table above, and the pitch is 36 in this mode
        // against 40 in scene mode. Three seconds let the swing settle.
        Near(new Vector3(36, 70, 0), source.Transform.EulerAngles, 0.05f);
        SceneObject.DestroyNow(source.SceneObject);
        Assert.Null(source.mUICharater);
    }

    [Fact]
    public void Culling_mask_bits_are_set_cleared_and_reset()
    {
        var (_, source) = Scene(Vector3.Zero);
        var light = source.mDirectionalLight!;
        source.SetCullingMask(23, false);
        Assert.Equal(~(1 << 23), light.CullingMask);
        source.SetCullingMask(55, false);                      // 55 & 31 = 23 again
        source.SetCullingMask(23 + 32, true);
        // -1 has all 32 bits set, so setting layer 23 again brings the full mask back.
        Assert.Equal(-1, light.CullingMask);
        source.ResetCullingMask(0);
        source.SetCullingMask(8, true);
        // From an empty mask, layer 8 alone is 1 << 8 = 256.
        Assert.Equal(256, light.CullingMask);
        source.ResetCullingMask(-1);
        Assert.Equal(-1, light.CullingMask);
    }

    [Fact]
    public void Character_materials_get_the_lights_backward_direction_while_the_source_is_on()
    {
        var (_, source) = Scene(new Vector3(0, 90, 0));
        var model = AvatarModels.Standard();
        var renderers = new List<SkinnedMeshRenderer>();
        model.GetComponentsInChildren(renderers, includeInactive: true);
        var ctrl = model.AddComponent<LightShadowCtrl>();
        ctrl.InitSkinMeshRender(renderers.Take(2).ToList());
        Assert.Equal(2, ctrl.shareMaterialsList.Count);
        ctrl.InitSkinMeshRender(renderers.Skip(2).Take(1).ToList());
        Assert.Equal(2 + 3, ctrl.shareMaterialsList.Count);      // the earlier renderers' arrays come again
        var material = renderers[0].SharedMaterial!;
        _fx.Frame();
        // While the source is off the material's flag stays 0, even though the controller already
        // holds the material.
        Assert.Equal(0, material.GetInt(LightShadowCtrl.AutoLightDirProperty));
        source.SetEnableLightShadow(true);
        _fx.Frame();
        Assert.Equal(1, material.GetInt(LightShadowCtrl.AutoLightDirProperty));
        var dir = material.GetVector(LightShadowCtrl.LightDirProperty);
        // The material wants the direction back toward the light, hence the minus. The w of 0,
        // checked next, marks a direction and not a point.
        Near(-source.Transform.Forward, new Vector3(dir.X, dir.Y, dir.Z));
        Assert.Equal(0, dir.W);
        Near(ctrl.rightDir, -source.Transform.Forward);
    }

    /// <summary>
    /// The face is a child of the head and gets a material of its own, so keywords and vectors set
    /// by one test can be read straight from it.
    /// </summary>
    private (SceneObject Head, MaterialRenderer Face) Head(float yaw)
    {
        var head = new SceneObject("Head");
        head.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var face = new SceneObject("face", head.Transform).AddComponent<SkinnedMeshRenderer>();
        face.SharedMaterial = AvatarModels.Material("face");
        return (head, face);
    }

    [Fact]
    public void The_face_light_lights_along_its_angles_in_head_space_and_skips_small_changes()
    {
        var (head, face) = Head(90);
        var light = head.AddComponent<FaceLight>();
        light.headTransform = head.Transform;
        light.meshRender = face;
        light.EnableFixHeadBone = true;
        _fx.Frame();
        var m = face.SharedMaterial!;
        Assert.True(m.IsKeywordEnabled(FaceLight.FaceLightKeyword) && m.IsKeywordEnabled(FaceLight.FixHeadBoneKeyword));
        var d = m.GetVector(FaceLight.DirectionProperty);
        Near(new Vector3(1, 0, 0), new Vector3(d.X, d.Y, d.Z));   // H 0, V 0: the head's forward, turned 90 degrees
        // The matrix goes to the material exactly as the head has it, since the fixed head bone
        // keyword is on.
        Assert.Equal(head.Transform.WorldToLocal, m.GetMatrix(FaceLight.HeadMatrixProperty));

        light.HorizontalAngle = 2;                                 // moves the direction by 0.035: not written
        _fx.Frame();
        Assert.Equal(d, m.GetVector(FaceLight.DirectionProperty));
        light.HorizontalAngle = 90;
        light.VerticalAngle = 30;
        _fx.Frame();
        d = m.GetVector(FaceLight.DirectionProperty);
        // In head space, 90 across and 30 up is (0.866, 0.5, 0): cos 30 to the right and sin 30
        // upward. The head's own turn of 90 degrees carries its right to -z, which gives the
        // vector here.
        Near(new Vector3(0, 0.5f, -MathF.Sqrt(3) / 2), new Vector3(d.X, d.Y, d.Z));
        light.Enabled = false;
        // Disabling clears both keywords at once, with no frame in between.
        Assert.False(m.IsKeywordEnabled(FaceLight.FaceLightKeyword) || m.IsKeywordEnabled(FaceLight.FixHeadBoneKeyword));
    }

    /// <summary>
    /// The angle a is the light's yaw relative to the head, less 180. Values near 0 or 360 give 0,
    /// the two sides give 45 and -45, and 160, almost opposite, gives 180.
    /// </summary>
    [Theory]
    [InlineData(100f, 45f)]
    [InlineData(20f, 0f)]
    [InlineData(350f, 0f)]
    [InlineData(260f, -45f)]
    [InlineData(160f, 180f)]
    public void The_automatic_face_light_picks_its_side_from_the_light_relative_to_the_head(float a, float target)
    {
        var auto = new SceneObject("auto").AddComponent<AutoFaceLight>();
        Assert.Equal(target, auto.TargetAngle(a + 180, 0));
        // The same relative angle from other yaws: for a = 100 the light is at -50 and the head at
        // -330, still 280 apart, so negative yaws must wrap to the same answer.
        Assert.Equal(target, auto.TargetAngle(a + 180 + 30 - 360, 30 - 360));
    }

    [Fact]
    public void The_automatic_face_light_steers_at_its_speed_and_writes_every_frame()
    {
        var (head, face) = Head(0);
        var lightObj = new SceneObject("sun");
        lightObj.Transform.LocalEulerAngles = new Vector3(0, 280, 0);   // a = 100: toward 45
        var auto = head.AddComponent<AutoFaceLight>();
        auto.mHeadTransform = head.Transform;
        auto.mMeshRender = face;
        auto.mDirectionalLight = lightObj.AddComponent<Light>();
        _fx.Frame(60);
        // The target jumps to 45 straight away while the angle in use creeps after it: 0.6 after
        // 60 frames is about 0.01 a frame.
        Assert.Equal(45, auto.mNextHorizontaAngle);
        Assert.Equal(0.6f, auto.mHorizontalAngle, 2);
        var m = face.SharedMaterial!;
        Assert.True(m.IsKeywordEnabled(FaceLight.FaceLightKeyword));
        var d = m.GetVector(FaceLight.DirectionProperty);
        // The head is not turned, so head space and world space agree and the direction can be
        // compared without the head's matrix.
        Near(FaceLight.HeadSpaceDirection(auto.mHorizontalAngle, 40), new Vector3(d.X, d.Y, d.Z));
        auto.Enabled = false;
        Assert.False(m.IsKeywordEnabled(FaceLight.FaceLightKeyword));
    }

    [Fact]
    public void The_cutscene_light_follows_its_camera_and_lights_every_character_material_under_its_timeline()
    {
        var camObj = new SceneObject("CutsceneCamera");
        var cam = camObj.AddComponent<Camera>();
        var timeline = new SceneObject("Timeline");
        var hidden = AvatarModels.Standard("hidden");
        hidden.Transform.SetParent(timeline.Transform);
        // The model is switched off before the light collects its materials, so the count of 7
        // proves that inactive characters are found too.
        hidden.SetActive(false);
        var art = new SceneObject("ArtLight").AddComponent<ArtLightingSource>();
        art.camera = cam;
        art.TimeLine = timeline;
        art.UpdateLightShadow();
        Assert.Equal(7, art.materialList.Count);                      // inactive models included
        // The camera has no rotation of its own, so these angles come from the art light alone.
        Near(new Vector3(49.2f, 78.72f, 0), art.Transform.EulerAngles, 0.01f);
        var dir = art.materialList[0].GetVector(LightShadowCtrl.LightDirProperty);
        Near(-art.Transform.Forward, new Vector3(dir.X, dir.Y, dir.Z));

        // With this off, the light can still be turned by BeginRotate, and the materials still
        // receive its new direction, as the asserts below show.
        art.enableLightShadow = false;
        art.delayTime = 0.5f;
        art.Speed = 1;
        art.BeginRotate(new Vector3(0, 60, 0));
        _fx.Frame(25);
        Near(new Vector3(49.2f, 78.72f, 0), art.Transform.EulerAngles, 0.01f);   // still in the delay
        // 95 frames so far are about 1.58 s, which leaves about 1.08 s after the half-second delay
        // for the whole turn. The 60 is added to the yaw: 78.72 becomes 138.72.
        _fx.Frame(70);
        Near(new Vector3(49.2f, 138.72f, 0), art.Transform.EulerAngles, 0.01f);
        dir = art.materialList[0].GetVector(LightShadowCtrl.LightDirProperty);
        Near(-art.Transform.Forward, new Vector3(dir.X, dir.Y, dir.Z));
        art.ClearAllShadowTarget();
        Assert.Empty(art.materialList);
        // The reset searches the timeline again, so a cleared list fills up with the same 7
        // materials.
        art.ResetAllMaterial();
        Assert.Equal(7, art.materialList.Count);
    }
}
