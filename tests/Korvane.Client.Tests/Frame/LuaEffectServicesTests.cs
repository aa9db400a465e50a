/*
 * Builds small scene objects in code and checks what LuaManager answers about them: effect
 * lengths, animator queries, spring bones, effect sound volume, materials and the camera lens
 * hook. The manager comes from one ScriptHost, whose Fx also exposes the logged errors and the
 * engine's settings store. xUnit makes a new instance of the class for each test and disposes it
 * afterwards, so a test starts with a host of its own. The static builders only assemble objects;
 * the test then calls the manager directly, except for the last one, which sends the same kind of
 * length query through a Lua script.
 */
using Korvane.Client.Audio;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Scene.Units;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Audio;
using Korvane.Engine.CameraRig;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Frame;

/// <summary>The script host's animator, effect, material and camera-rig services on objects built in code.</summary>
public sealed class LuaEffectServicesTests : IDisposable
{
    private readonly ScriptHost _s = new();

    public void Dispose() => _s.Dispose();

    private LuaManager Host => _s.Lua;

    private static SceneObject Child(SceneObject parent, string name) => LuaTimelineServicesTests.Child(parent, name);

    /// <summary>
    /// With the defaults a rate of 0 gives 0.5 + 1 = 1.5 seconds, and a rate above 0 brings in the
    /// duration for 0.5 + 5 + 1 = 6.5. The expected lengths below rest on these defaults, so
    /// changing one changes them too.
    /// </summary>
    private static ParticleSystem Particles(SceneObject obj, float rate, float delay = 0.5f, float duration = 5f, float lifetime = 1f)
    {
        obj.AddComponent<ParticleSystemRenderer>();
        var p = obj.AddComponent<ParticleSystem>();
        (p.RateOverTime, p.StartDelay, p.Duration, p.StartLifetime, p.PlayOnAwake) = (rate, delay, duration, lifetime, false);
        return p;
    }

    /// <summary>
    /// The "run" clip is 9 seconds long on purpose: a length query that took the longest or the
    /// last clip instead of the first state's would return 9 and stand out.
    /// </summary>
    private static Animator AnimatorPlaying(SceneObject obj, float length)
    {
        var a = obj.AddComponent<Animator>();
        a.Controller = new AnimatorController().AddState("Idle", new AnimationClip("idle") { Length = length }).AddState("Run", new AnimationClip("run") { Length = 9 });
        return a;
    }

    [Theory]
    [InlineData(0f, true, true, 1.5f)]    // burst only: delay + lifetime
    [InlineData(10f, true, true, 6.5f)]   // emits over time: delay + duration + lifetime
    [InlineData(10f, false, true, 0f)]    // renderer switched off
    [InlineData(10f, true, false, 0f)]    // emission switched off
    public void A_particle_system_counts_its_delay_its_duration_when_it_emits_over_time_and_its_lifetime(float rate, bool drawn, bool emits, float expected)
    {
        // With nothing but a particle system under the root, the particle query and the general
        // effect query must agree, so both are held to the same value.
        var fx = new SceneObject("Fx");
        var p = Particles(fx, rate);
        fx.GetComponent<ParticleSystemRenderer>()!.Enabled = drawn;
        p.EmissionEnabled = emits;
        Assert.Equal(expected, Host.GetParticalEffectMaxLength(fx.Transform), 4);
        Assert.Equal(expected, Host.GetEffectMaxLength(fx.Transform), 4);
    }

    [Fact]
    public void A_root_delay_adds_to_every_particle_system_and_to_an_animator_only_without_a_nearer_delay()
    {
        var fx = new SceneObject("Fx");
        fx.AddComponent<Delay>().delayTime = 0.3f;
        Particles(Child(fx, "burst"), rate: 0);
        var near = Child(fx, "near");
        near.AddComponent<Delay>().delayTime = 2f;
        Particles(near, rate: 0, lifetime: 0.5f);

        // burst 1.5 + 0.3; near 1.0 + 2 + 0.3 (every delay above a system adds).
        Assert.Equal(3.3f, Host.GetParticalEffectMaxLength(fx.Transform), 4);

        // The animator now outlasts the particles, 3.5 against 3.3. Had the root delay been added
        // as it is for particles, the result would be 3.8.
        AnimatorPlaying(Child(near, "animated"), length: 1.5f);
        Assert.Equal(3.5f, Host.GetEffectMaxLength(fx.Transform), 4); // 1.5 + the nearer delay 2 only

        // Switching the nearer delay off must affect both rules. The near system drops to 1.0 +
        // 0.3 = 1.3, and if its delay still counted, its 3.3 would win over the 1.8 expected here.
        near.GetComponent<Delay>()!.Enabled = false;
        Assert.Equal(1.8f, Host.GetEffectMaxLength(fx.Transform), 4); // the root delay is the nearest active one now: 1.5 + 0.3
    }

    [Fact]
    public void A_legacy_animation_adds_its_default_clip_length_without_delay_and_one_without_a_clip_is_logged()
    {
        var fx = new SceneObject("Fx");
        fx.AddComponent<Delay>().delayTime = 5f;
        Child(fx, "swing").AddComponent<LegacyAnimation>().Clip = new AnimationClip("swing") { Length = 4f };
        Child(fx, "broken").AddComponent<LegacyAnimation>();

        // The root delay of 5 is left out, otherwise this would be 9. The child without a clip
        // contributes nothing and does not stop the query.
        Assert.Equal(4f, Host.GetEffectMaxLength(fx.Transform), 4);
        Assert.Contains("特效有问题, animation组件上的clip没有配置 effectName: Fx, animationName: broken", _s.Fx.Errors);
    }

    [Fact]
    public void Animator_queries_answer_for_missing_animators_names_and_states()
    {
        var hero = new SceneObject("Hero");
        var animator = AnimatorPlaying(hero, length: 2.5f);

        // A null animator and an empty name answer false silently. Only the unknown state "Fly"
        // logs, which the next assertion proves by comparing the whole error list.
        Assert.Equal((false, false, true, false), (Host.IsAnimatorClipExist(null, "Idle"), Host.IsAnimatorClipExist(animator, ""),
            Host.IsAnimatorClipExist(animator, "Run"), Host.IsAnimatorClipExist(animator, "Fly")));
        Assert.Equal(["动画状态不存在：Fly ObjName:Hero activeSelf:True"], _s.Fx.Errors);
        // A missing animator has length 0; a present one reports the clip of its first state, 2.5,
        // and not the 9 of "Run".
        Assert.Equal((0f, 2.5f), (Host.GetRuntimeClipLength(null), Host.GetRuntimeClipLength(animator)));
        Assert.Equal(["idle", "run"], Host.GetAnimationClip(animator).Select(c => c.Name));
        // An animator without a controller makes the clip query throw, unlike the length query,
        // which answers 0 for a null animator.
        Assert.Throws<InvalidOperationException>(() => Host.GetAnimationClip(new SceneObject("Bare").AddComponent<Animator>()));

        // Two triggers are set so that a reset clearing just one of them would fail.
        animator.SetTrigger("attack");
        animator.SetTrigger("jump");
        Host.ResetAllTriggers(animator);
        Assert.Empty(animator.SetTriggers);
    }

    [Fact]
    public void EnableDynamicBone_switches_the_spring_bones_of_the_first_avatar_in_the_tree()
    {
        var root = new SceneObject("Root");
        var model = Child(root, "Model");
        var avatarObj = Child(model, "Avatar");
        var bones = Child(avatarObj, "Bones");
        var bone = bones.AddComponent<SpringBone>();
        avatarObj.AddComponent<BaseAvatar>();

        // The avatar sits two levels below the object passed in and the spring bone one level
        // below the avatar, so the call has to search down twice.
        Host.EnableDynamicBone(root, false);
        Assert.False(bone.Enabled);
        Host.EnableDynamicBone(root, true);
        Assert.True(bone.Enabled);
        Host.EnableDynamicBone(new SceneObject("NoAvatar"), false); // nothing to switch
    }

    [Fact]
    public void The_unit_parent_is_the_object_named_Ren_when_there_is_one()
    {
        // Null is asked for first, so the second answer shows that a failed lookup is not
        // remembered once the object exists.
        Assert.Null(Host.GetUnitParent());
        var ren = new SceneObject("Ren");
        Assert.Same(ren.Transform, Host.GetUnitParent());
        Assert.Null(Host.GetShadowCamFollowObj());
    }

    [Fact]
    public void The_effect_sound_volume_goes_to_every_active_source_of_the_effect()
    {
        // The call takes no volume argument; it reads the value stored under this key, so it has
        // to be written beforehand.
        _s.Fx.Engine.Store.SetFloat(SoundManager.SETTING_SOUND, 0.4f);
        var fx = new SceneObject("Fx");
        var live = Child(fx, "a").AddComponent<AudioSource>();
        var off = Child(fx, "b").AddComponent<AudioSource>();
        off.Enabled = false;
        var hidden = Child(fx, "c");
        var hiddenSource = hidden.AddComponent<AudioSource>();
        hidden.SetActive(false);

        Host.SetEffectToAudioVolume(fx);

        // Two ways of being inactive are covered: a disabled component and an enabled one on a
        // hidden object. Both keep their starting volume of 1.
        Assert.Equal((0.4f, 1f, 1f), (live.Volume, off.Volume, hiddenSource.Volume));
    }

    [Fact]
    public void Material_helpers_tint_retexture_and_replace_the_render_object_materials()
    {
        var shader = Shader.Find(BuiltinShaders.Character)!;
        var shared = new Material(shader, "skin");
        var obj = new SceneObject("Card");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [shared, new Material(shader, "rim")];

        // Channels are passed as 0 to 255 and divided by 255, so 51 becomes 0.2; alpha is set to
        // 1.
        Host.ChangeSkinMeshMaterialColor(obj, 255, 51, 0);
        Assert.All(renderer.Materials, m => Assert.Equal(new Color(1f, 0.2f, 0f, 1f), m!.GetColor("_TintColor")));
        Assert.NotEqual(new Color(1f, 0.2f, 0f, 1f), shared.GetColor("_TintColor")); // the shared one is left alone

        var picture = Texture.Solid(2, 2, Color.White);
        Host.SetDrawCardShader(picture, obj);
        Assert.Same(picture, renderer.Materials[0]!.GetTexture("_MainTex"));

        var (a, b) = (new Material(shader, "a"), new Material(shader, "b"));
        // This replaces the whole material list in the order given, so "skin" and "rim" are gone
        // afterwards.
        Host.SetOffLineShader(obj, a, b);
        Assert.Equal(["a", "b"], renderer.SharedMaterials.Select(m => m!.Name));
        Assert.Throws<InvalidOperationException>(() => Host.ChangeSkinMeshMaterialColor(new SceneObject("Bare"), 1, 1, 1));
    }

    [Fact]
    public void The_field_of_view_hook_gives_the_output_camera_the_live_lens_scaled_for_the_screen_also_when_added_twice()
    {
        CameraSize.Scale = 1.25f;
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = main.AddComponent<Camera>();
        var brain = main.AddComponent<CameraBrain>();
        var wide = new SceneObject("CM wide").AddComponent<VirtualCamera>();
        wide.FieldOfView = 40;
        var close = new SceneObject("CM close").AddComponent<VirtualCamera>();
        (close.FieldOfView, close.Priority) = (20, 5);

        brain.UpdateCamera();
        // The wide camera wins over the one with priority 5, and its lens reaches the output
        // camera without the scale of 1.25.
        Assert.Equal((wide, 40f), (brain.ActiveVirtualCamera, camera.FieldOfView)); // no hook yet: the lens as it is

        Host.SetPostProcessingHandler();
        // A second registration must not stack: applied twice, the scale would give 40 × 1.25 ×
        // 1.25 = 62.5 instead of 50.
        Host.SetPostProcessingHandler();
        brain.UpdateCamera();
        Assert.Equal(50f, camera.FieldOfView, 4);

        // With the wide camera off, the close one takes over, and the hook scales the new live
        // lens: 20 × 1.25 = 25.
        wide.Enabled = false;
        brain.UpdateCamera();
        Assert.Equal((close, 25f), (brain.ActiveVirtualCamera, camera.FieldOfView));
    }

    [Fact]
    public void Scripts_reach_the_services_through_the_script_manager()
    {
        var fx = new SceneObject("Fx");
        Particles(fx, rate: 10);
        var answer = _s.Run("""
            local mgr = Util.GetManager("LuaScriptMgr")
            return mgr:GetEffectMaxLength(...)
            """, fx.Transform);
        // Lua numbers come back as doubles, hence the cast. The value is the 0.5 + 5 + 1 of an
        // emitting system, with the transform handed to the script as its vararg.
        Assert.Equal(6.5, (double)answer[0]!, 4);
    }
}
