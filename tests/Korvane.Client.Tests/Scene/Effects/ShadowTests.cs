/*
 * Steps whole frames over small scenes built in code, then reads back what CommonShadow,
 * BattleShadow and ShadowT did to cameras, render targets, ground materials and recorded draws. A
 * test puts its grounds, caster and switches in place first, runs a frame so the behaviours can
 * set themselves up, and only then asserts. CommonShadow keeps its target on the instance, while
 * BattleShadow and ShadowT hold theirs in statics, so those are read through the type. The enable
 * switches are static too, and the tests look for their effect after a further frame.
 */
using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Tests.Config;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Effects;

public sealed class ShadowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a frame fixture serves one
    /// case and is disposed with it.
    /// </summary>
    private readonly FrameFixture _fx = new(builtinRoot: RepoContent.Builtin);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Puts the configuration in place before the settings are initialised and the facade started,
    /// so that a SettingManager can be fetched afterwards. Tests that need no stored quality leave
    /// this out.
    /// </summary>
    private static void StartManagers()
    {
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { LogEnabled = "1", ChannelId = "100" };
        SettingConfigXml.Instance.Init();
        _ = new SceneObject(ManagerName.Game);
        AppFacade.Instance.StartUp();
    }

    /// <summary>
    /// Builds a parent with one quad child per renderer, each holding a single Unlit material, so a
    /// count of 2 later means a shadow material was added. With withInactive the loop runs once
    /// more: Ground("dimian", 2, true) gives active children _0 and _1 and a switched-off _2.
    /// </summary>
    private static SceneObject Ground(string name, int renderers, bool withInactive = false)
    {
        var ground = new SceneObject(name);
        for (int i = 0; i < renderers + (withInactive ? 1 : 0); i++)
        {
            var part = new SceneObject(name + "_" + i);
            part.Transform.SetParent(ground.Transform);
            part.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad();
            part.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.Unlit)!);
            if (i == renderers) part.SetActive(false);
        }
        return ground;
    }

    private static List<MeshRenderer> Renderers(SceneObject obj, bool includeInactive = false)
    {
        var list = new List<MeshRenderer>();
        obj.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Adds the camera before the behaviour, so the camera is already on the object when the
    /// behaviour arrives.
    /// </summary>
    private static T ShadowObject<T>(string name) where T : Behaviour, new()
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Camera>();
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Only stored values 3 and 4 lead to 2048; the other rows, including the unmapped 9 and the
    /// null, fall to 1024. ShadowT is expected at 1024 in the 2048 rows too.
    /// </summary>
    [Theory]
    [InlineData(3, 2048)]    // quality 8
    [InlineData(4, 2048)]    // quality 10
    [InlineData(1, 1024)]    // quality 4
    [InlineData(2, 1024)]    // quality 6
    [InlineData(5, 1024)]    // quality 0
    [InlineData(6, 1024)]    // quality 1
    [InlineData(9, 1024)]    // no stored quality (-1)
    [InlineData(null, 1024)] // no setting manager
    public void The_shadow_target_is_sized_by_image_quality_and_the_main_scene_one_stays_1024(int? stored, int side)
    {
        // A null row skips StartManagers altogether, which is how the case without a setting
        // manager arises. The quality has to be stored before the frame below, in which the
        // targets get their size.
        if (stored is { } s)
        {
            StartManagers();
            AppFacade.Instance.GetManager<SettingManager>(ManagerName.Setting)!.SetImageQualityValue(s);
        }
        var common = ShadowObject<CommonShadow>("shadow");
        var battle = ShadowObject<BattleShadow>("battle");
        var main = ShadowObject<ShadowT>("main");
        _fx.Frame();

        var rt = common.mRT!;
        Assert.Equal(("CommonShadow" + common.SceneObject.InstanceId, side, side, RenderTextureFormat.R8, 8, TextureFilter.Bilinear),
            (rt.Name, rt.Width, rt.Height, rt.Format, rt.DepthBits, rt.Filter));
        Assert.Equal(("BattleShadow" + battle.SceneObject.InstanceId, side), (BattleShadow.mRT!.Name, BattleShadow.mRT.Width));
        Assert.Equal(("ShadowT" + main.SceneObject.InstanceId, 1024, RenderTextureFormat.R8), (ShadowT.mRT!.Name, ShadowT.mRT.Width, ShadowT.mRT.Format));
        var cam = common.mCam!;
        // The mask 1 << 23 has a single bit set, so the camera sees layer 23 alone; a caster must
        // be on that layer to throw a shadow.
        Assert.Equal((rt, 1 << 23, true, 8f), (cam.TargetTexture, cam.CullingMask, cam.Orthographic, cam.OrthographicSize));
        Assert.Equal(("Hidden/ShaderReplace", "RenderType"), (cam.ReplacementShader?.Name, cam.ReplacementTag));
    }

    [Fact]
    public void Ground_renderers_get_one_more_material_sampling_the_target_and_the_casters_draw_into_it()
    {
        var dimian = Ground("dimian", 2, withInactive: true);
        var platform = Ground("diban_bai", 1);
        var shadow = ShadowObject<CommonShadow>("shadow");
        // The null in the middle checks that setup steps over an empty slot and still reaches the
        // platform after it.
        shadow.GroundObjList = [dimian, null, platform];
        var role = new SceneObject("hero") { Layer = 23 };
        role.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad();
        role.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.Character)!);
        shadow.mRole = role;
        _fx.Frame();

        // Two active renderers under dimian and one under the platform make 3; the inactive child
        // gets no material and no place in the list.
        Assert.Equal(3, shadow.mMaterialList.Count);
        foreach (var r in Renderers(dimian, includeInactive: true))
        {
            bool active = r.SceneObject.ActiveSelf;
            Assert.Equal(active ? 2 : 1, r.MaterialCount);
            if (!active) continue;
            // Index 0 is still the ground's own material; the shadow one is appended at index 1
            // and samples the target the shadow camera draws into.
            var added = r.GetSharedMaterial(1)!;
            Assert.Equal(("Hidden/MyShadow", shadow.mRT), (added.Shader.Name, added.GetRenderTexture("_MainTex")));
        }

        _fx.Frame();
        // the shadow camera draws the caster (and only it) into the target, white by the replacement's "Opaque" pass
        var cast = Assert.Single(_fx.Render.MeshDraws, d => d.TargetName == shadow.mRT!.Name);
        Assert.Equal(("hero", "Hidden/ShaderReplace", 0), (cast.ObjectName, cast.ShaderName, cast.Pass));
        // The camera's matrices are published as shader globals, so they must equal those of the
        // shadow camera and not of some other camera drawn in the frame.
        Assert.Equal(shadow.mCam!.WorldToCameraMatrix, Shader.GetGlobalMatrix(ShadowTargets.WorldToCameraProperty));
        Assert.Equal(shadow.mCam.ProjectionMatrix, Shader.GetGlobalMatrix(ShadowTargets.ProjectionProperty));
        Assert.All(shadow.mMaterialList, m => Assert.Equal((4f, 0.55f), (m.GetFloat("_FadeOutDistance"), m.GetFloat("_FadeOutScale"))));
        Assert.Equal(role.Transform.Position + shadow.worldPositionOffset, shadow.Transform.Position);
    }

    /// <summary>
    /// No ground list is filled in here: ShadowT finds "dimian" and "diban_bai" by object name, so
    /// the grounds must exist before the frame. The third ground has another name and keeps its one
    /// material.
    /// </summary>
    [Fact]
    public void The_main_scene_shadow_takes_its_ground_by_name_and_skips_missing_ones()
    {
        var dimian = Ground("dimian", 1);
        var platform = Ground("diban_bai", 2);
        var other = Ground("elsewhere", 1);
        ShadowObject<ShadowT>("main");
        _fx.Frame();
        Assert.All(Renderers(dimian).Concat(Renderers(platform)),
            r => Assert.Equal(ShadowT.mRT, r.GetSharedMaterial(1)!.GetRenderTexture("_MainTex")));
        Assert.Equal(1, other.GetComponentInChildren<MeshRenderer>()!.MaterialCount);
    }

    /// <summary>
    /// Both writes of false come before the next frame, and the clears are summed over four frames.
    /// A clear per write or per frame would give more than 1.
    /// </summary>
    [Fact]
    public void Switching_a_shared_shadow_off_twice_clears_its_target_once()
    {
        var battle = ShadowObject<BattleShadow>("battle");
        _fx.Frame();
        var rt = BattleShadow.mRT!;
        int clears = 0;
        BattleShadow.IsEnableShadow = false;
        BattleShadow.IsEnableShadow = false;
        for (int i = 0; i < 4; i++)
        {
            _fx.Frame();
            // Counts a clear only if it wipes colour and depth together, to the transparent
            // colour, on this very target.
            clears += _fx.Render.TargetClears.Count(c => c.Target == rt.Name && c.Color && c.Depth && c.Background == Color.Clear);
        }
        Assert.Equal(1, clears);
        Assert.False(battle.mCam!.Enabled);
        BattleShadow.IsEnableShadow = true;
        _fx.Frame();
        Assert.True(battle.mCam.Enabled);
    }

    /// <summary>
    /// Two behaviours share one static target, which must outlive the first and be released with
    /// the second. The local rt keeps a reference, so IsCreated can still be read once the static
    /// is null.
    /// </summary>
    [Fact]
    public void The_shared_target_goes_with_its_last_user()
    {
        var first = ShadowObject<BattleShadow>("battle 1");
        var second = ShadowObject<BattleShadow>("battle 2");
        _fx.Frame();
        var rt = BattleShadow.mRT!;
        Assert.Same(rt, second.mCam!.TargetTexture);
        SceneObject.DestroyNow(first.SceneObject);
        _fx.Frame();
        Assert.Same(rt, BattleShadow.mRT);
        Assert.True(rt.IsCreated);
        Assert.Same(rt, second.mCam.TargetTexture);
        SceneObject.DestroyNow(second.SceneObject);
        // No frame runs after the second DestroyNow: the release happens within the destruction
        // itself.
        Assert.Null(BattleShadow.mRT);
        Assert.False(rt.IsCreated);
    }

    /// <summary>
    /// While the switch is off, three frames pass without a target or an added material. Turning it
    /// on must run the postponed setup in the next frame, and one frame more must not append a
    /// third material.
    /// </summary>
    [Fact]
    public void A_shadow_started_while_switched_off_sets_itself_up_once_switched_on()
    {
        CommonShadow.IsEnableShadow = false;
        var ground = Ground("dimian", 1);
        var shadow = ShadowObject<CommonShadow>("shadow");
        shadow.GroundObjList = [ground];
        _fx.Frame(3);
        Assert.Null(shadow.mRT);
        Assert.Equal(1, ground.GetComponentInChildren<MeshRenderer>()!.MaterialCount);
        CommonShadow.IsEnableShadow = true;
        _fx.Frame();
        Assert.NotNull(shadow.mRT);
        Assert.Same(shadow.mRT, shadow.mCam!.TargetTexture);
        Assert.Equal(2, ground.GetComponentInChildren<MeshRenderer>()!.MaterialCount);
        _fx.Frame();
        Assert.Equal(2, ground.GetComponentInChildren<MeshRenderer>()!.MaterialCount); // set up once
    }

    /// <summary>
    /// ControlByTime(true) remembers the rotation, and ControlByTime(false) puts it back. The size
    /// does not return to the earlier mCamSize of 12 or stay at the 3 set meanwhile, but goes to 8.
    /// </summary>
    [Fact]
    public void A_cutscene_holds_the_shadow_and_gives_back_rotation_and_size_8()
    {
        var shadow = ShadowObject<CommonShadow>("shadow");
        _fx.Frame();
        Assert.Same(shadow, CommonShadow.MyInstance);
        var turned = Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, 0);
        shadow.Transform.Rotation = turned;
        shadow.mCamSize = 12;
        shadow.ControlByTime(true);
        shadow.Transform.Rotation = Quaternion.Identity;
        shadow.mCam!.OrthographicSize = 3;
        shadow.ControlByTime(false);
        Assert.Equal(8f, shadow.mCam.OrthographicSize);
        // A dot product near 1 means equal rotations. Had the identity set during the hold
        // remained, the result would be about 0.89, the cosine of 0.15 times that of 0.45, and the
        // check would fail.
        Assert.True(Quaternion.Dot(turned, shadow.Transform.Rotation) > 0.9999f);
        SceneObject.DestroyNow(shadow.SceneObject);
        Assert.Null(CommonShadow.MyInstance);
    }

    [Fact]
    public void The_scripts_reach_the_shadows_and_the_anchor_through_their_bound_members()
    {
        // The script host brings its own frame fixture, so this test steps and checks host.Fx
        // instead of _fx.
        using var host = new ScriptHost(builtinRoot: RepoContent.Builtin);
        SettingConfigXml.Instance.Init();
        var shadow = ShadowObject<CommonShadow>("shadow");
        var main = ShadowObject<ShadowT>("main");
        var anchor = new SceneObject("anchor").AddComponent<Korvane.Client.Scene.Units.CommonShadowAllowObject>();
        var hero = new SceneObject("hero");
        hero.Transform.Position = new Vector3(2, 0, 3);
        // The frame comes before the script because the script starts from
        // CommonShadow.MyInstance.
        host.Fx.Frame();

        var got = host.Run("""
            local main, anchor, hero = ...
            local s = CommonShadow.MyInstance
            s.mCamSize = 12
            s.FadeOutDistance = 6
            s.mRole = hero
            s:ControlByTime(true)
            local during = s.isControlByTimeline
            s:ControlByTime(false)
            main.mRole = hero
            ShadowT.IsEnableShadow = false
            CommonShadow.IsEnableShadow = false
            anchor:SetFollowObj(hero)
            return during, s.isControlByTimeline, s.mCamSize, anchor:GetShadowCamFollowObj(), CommonShadow.isEnableShadow
            """, main, anchor, hero);

        // The 12 written by the script reads back as 8, since ending the hold resets mCamSize as
        // well. The anchor returns its own object, not the hero it follows, and the switch written
        // as IsEnableShadow is read back as isEnableShadow.
        Assert.Equal([true, false, 8.0, anchor.SceneObject, false], got);
        Assert.Equal((6f, hero, hero), (shadow.FadeOutDistance, shadow.mRole, main.mRole));
        // isNeedClear is still true because the test steps no frame after the script switched the
        // shadow off.
        Assert.Equal((false, true), (ShadowT.IsEnableShadow, ShadowT.isNeedClear));
        // SetFollowObj moves the anchor to the hero's (2, 0, 3) without the test stepping another
        // frame.
        Assert.Equal(hero.Transform.Position, anchor.Transform.Position);
        Assert.Empty(host.Fx.Errors);
    }
}
