using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Scene.Units;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Lua;
using OmbrinFamework.Avatar;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The effects of the home scene, added to a root for a hero and an NPC: the lock arrow on the ground between
/// them (fading when they are close), the after-image trail of a dash (G), a clone swept in beside the hero (R),
/// a spinner, a bobber, a burst jumped to its end, a struggling dummy whose "Hero01_attack" (X) prints its end
/// event, a fountain at half speed, and two trigger boxes that report the hero walking in. The hero gets a small
/// collider when it has none, so the boxes feel it.
/// </summary>
public static class HomeEffects
{
    /// <summary>The clip whose end event prints.</summary>
    public const string AttackClip = "Hero01_attack";

    /// <summary>Where the trigger boxes stand, relative to the root.</summary>
    // Above the ground, so the ground collider itself never stands in them, and clear of the home ground's crates,
    // wall and patrol.
    public static readonly Vector3 TriggerSpot = new(-6, 1.1f, -3), TiltSpot = new(6, 1.1f, -2);

    /// <summary>Adds the effects under the root and answers the component that drives their keys.</summary>
    public static HomeEffectsKeys Install(SceneObject root, SceneObject hero, SceneObject npc)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(hero);
        ArgumentNullException.ThrowIfNull(npc);
        var fx = new SceneObject("HomeEffects", root.Transform);
        var keys = fx.AddComponent<HomeEffectsKeys>();
        keys.Hero = hero;

        // The lock arrow.
        var arrowObj = new SceneObject("LockArrow", fx.Transform);
        var line = arrowObj.AddComponent<LineRenderer>();
        line.StartWidth = 0.35f;
        line.EndWidth = 0.05f;
        line.SharedMaterial = MeshBuilder.ShaderMaterial(BuiltinShaders.ArrowLine, "LockArrow", new Color(1f, 0.35f, 0.2f));
        keys.Arrow = arrowObj.AddComponent<ArrowLock>();
        keys.Arrow.SetStartTarget(hero);
        keys.Arrow.SetEndTarget(npc);

        // The dash's after-image and ribbon.
        keys.Ghost = hero.GetOrAddComponent<GhostShadow>();
        var ribbonObj = new SceneObject("DashTrail", hero.Transform);
        ribbonObj.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        keys.Trail = ribbonObj.AddComponent<TrailRenderer>();
        keys.Trail.Time = 0.6f;
        keys.Trail.StartWidth = 0.6f;
        keys.Trail.StartColor = new Color(1f, 0.85f, 0.2f, 1f);
        keys.Trail.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
        keys.Trail.Emitting = false;
        keys.Trail.SharedMaterial = MeshBuilder.ShaderMaterial(BuiltinShaders.Unlit, "DashTrail", Color.White);

        // The sweep: a template of the hero's look, cloned in beside it.
        var template = Mannequin.Build("AppearModel", new Color(0.3f, 0.8f, 0.9f), fx.Transform);
        template.SetActive(false);
        var spot = new SceneObject("AppearSpot", fx.Transform);
        keys.Appear = spot.AddComponent<RoleAppear>();
        keys.AppearTemplate = template;

        // The spinner and the bobber.
        var spinner = MeshBuilder.Prop("Spinner", Primitives.Cube(new Vector3(0.6f, 0.6f, 0.6f)), MeshBuilder.CharacterMaterial("Spinner", new Color(0.9f, 0.6f, 0.2f)), fx.Transform);
        spinner.Transform.LocalPosition = new Vector3(-4, 1.2f, -8);
        var rotate = spinner.AddComponent<EffectRotate>();
        rotate.Y_Axis = rotate.X_Axis = true;
        rotate.Speed = 60f;
        var bobber = MeshBuilder.Prop("Bobber", Primitives.Sphere(0.35f), MeshBuilder.CharacterMaterial("Bobber", new Color(0.3f, 0.6f, 0.95f)), fx.Transform);
        bobber.Transform.LocalPosition = new Vector3(4, 1.2f, -8);
        var shock = bobber.AddComponent<EffectShock>();
        shock.distance = 0.3f;
        shock.speed = 2f;

        // A burst that starts at its end, and a fountain at half speed.
        var burst = Effect("Burst", fx.Transform, new Vector3(0, 0.2f, -10), new Color(1f, 0.6f, 0.2f, 0.6f), delay: 0.5f);
        burst.AddComponent<Delay>().delayTime = 0.5f;
        keys.Burst = burst.AddComponent<ParticlePlay>();
        keys.Burst.PlayInTheEnd();
        var fountain = Effect("HalfSpeedFountain", fx.Transform, new Vector3(-8, 0.2f, 1), new Color(0.3f, 0.8f, 1f, 0.6f), delay: 0f);
        var spin = fountain.AddComponent<LegacyAnimation>();
        spin.AddClip(SpinClip());
        spin.Play(spin.States[0].Name);
        fountain.AddComponent<ChangeParticleSystemSpeed>().ChangeSpeed(0.5f);

        // A dummy that struggles every few seconds and attacks on X; the end of its attack prints from the scripts.
        // It is not the hero, whose walk and idle the scene's own animation keeps playing.
        var dummy = Mannequin.Build("StruggleDummy", new Color(0.6f, 0.6f, 0.6f), fx.Transform);
        dummy.Transform.LocalPosition = new Vector3(9, 0, 1);
        keys.Struggle = dummy.AddComponent<AvatarStruggle>();
        keys.Struggle.m_StruggleTime = 2f;
        if (dummy.GetComponent<Animator>() is { Controller: { } controller } && controller.FindState(AttackClip)?.Clip is { } attack)
        {
            if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Lua is { } lua
                && lua.DoFunctionChunk("return function() print(\"HomeEffects: " + AttackClip + " end event\") end", "=HomeEffects") is [LuaFunction printEnd, ..])
                AnimationEventDispatcher.AddEvent(dummy, attack, printEnd);
            else DebugPro.LogWarning("HomeEffects: no script host, so the end of " + AttackClip + " prints nothing");
        }

        // The trigger boxes.
        TriggerBox("TriggerBox", fx.Transform, TriggerSpot).AddComponent<BaseTrigger>();
        TriggerBox("CameraTiltBox", fx.Transform, TiltSpot).AddComponent<Trigger_HomeLand_CameaTilt>();
        if (hero.GetComponent<Collider>() is null)
        {
            var body = hero.AddComponent<SphereCollider>();
            body.Radius = 0.35f;
            body.Center = new Vector3(0, 0.9f, 0);
        }
        return keys;
    }

    private static SceneObject Effect(string name, Transform parent, Vector3 at, Color colour, float delay)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = at;
        var core = obj.AddComponent<ParticleSystem>();
        core.Duration = 2f;
        core.Loop = true;
        core.StartDelay = delay;
        core.StartLifetime = 1.2f;
        core.StartSpeed = 2.5f;
        core.StartSize = 0.25f;
        core.RateOverTime = 40f;
        core.StartColor = colour;
        obj.AddComponent<ParticleSystemRenderer>().SharedMaterial = MeshBuilder.ShaderMaterial(BuiltinShaders.AdditiveParticles, name, Color.White);
        return obj;
    }

    private static AnimationClip SpinClip()
    {
        var clip = new AnimationClip("FountainSpin") { WrapMode = WrapMode.Loop };
        clip.SetCurve("", "Transform", "localEulerAngles.y", new AnimationCurve(new Keyframe(0, 0, 180, 180), new Keyframe(2, 360, 180, 180)));
        return clip;
    }

    private static SceneObject TriggerBox(string name, Transform parent, Vector3 at)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = at;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 2);
        box.IsTrigger = true;
        return obj;
    }
}
