/*
 * Installs the home effects on a small root and walks through them in one long test: arrow, burst,
 * fountain, dash, appearing clone, attack clip and the two trigger spots. The script host comes
 * first, with Lua functions that record the trigger calls, then a ground plane, a hero and an NPC
 * are built and handed to HomeEffects.Install. Each later step presses a key or moves the hero,
 * runs enough frames for the effect to finish, and reads the result from the returned keys object.
 * The steps share one scene and one log, so their order matters.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Lua;

namespace Korvane.Client.Tests.Scene.Demo;

/// <summary>The home scene's effects installed on a small root with a hero and an NPC.</summary>
public sealed class HomeEffectsTests
{
    [Fact]
    public void The_home_effects_run_on_a_small_root_with_their_keys_and_trigger_reports()
    {
        using var host = new ScriptHost();
        // The two handlers append to a Lua table that the end of the test reads back, which
        // records the order of the calls as well as their names.
        host.Run("""
            calls = {}
            GlobalManager = GlobalManager or {}
            function GlobalManager.OnTriggerEnter(name) calls[#calls + 1] = "enter " .. name end
            function GlobalManager.OnTriggerEnter_HomeLand_CameraTilt(oid) calls[#calls + 1] = "tilt " .. oid end
            """);
        var root = new SceneObject("Home");
        // The ground needs both the arrow's layer and a collider: the arrow's end point is checked
        // against its height below.
        var ground = new SceneObject("Ground", root.Transform) { Layer = ArrowLock.LAYER_GROUND };
        ground.AddComponent<MeshCollider>().Mesh = Primitives.Plane(40);
        var hero = Mannequin.Build("Hero01", new Color(0.8f, 0.4f, 0.3f), root.Transform);
        hero.AddComponent<BaseAvatar>().SetUnitOid("hero1");
        var npc = Mannequin.Build("Npc01", new Color(0.3f, 0.5f, 0.8f), root.Transform);
        npc.Transform.Position = new Vector3(0, 0, 6);

        var keys = HomeEffects.Install(root, hero, npc);
        host.Fx.Frame(30);
        var line = keys.Arrow!.m_LineRenderer!;
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(0.1f, line.GetPosition(1).Y, 3);          // on the layer-21 ground
        Assert.True(keys.Burst!.m_Particles[0].ParticleCount > 0, "the burst starts at its end, full");
        var fountain = root.Transform.Find("HomeEffects/HalfSpeedFountain")!.GetComponent<ParticleSystem>()!;
        Assert.Equal(0.5f, fountain.SimulationSpeed);
        Assert.True(keys.Struggle!.m_Enable || keys.Struggle.m_CurCount > 0, "the dummy struggles");

        var start = hero.Transform.Position;
        // The key is let go after one frame, so the 60 frames that follow show the dash running
        // out by itself.
        host.Fx.Input.PressKey(Key.G);
        host.Fx.Frame();
        host.Fx.Input.ReleaseKey(Key.G);
        Assert.True(keys.Dashing);
        host.Fx.Frame(60);
        Assert.False(keys.Dashing);
        // Speed times time, to two decimals: a dash that ran on well past its time would overshoot
        // and fail.
        Assert.Equal(HomeEffectsKeys.DashSpeed * HomeEffectsKeys.DashTime, Vector3.Distance(start, hero.Transform.Position), 2);
        var copies = new List<GhostItem>();
        foreach (var r in host.Fx.Engine.ActiveScene.GetRootObjects()) r.GetComponentsInChildren(copies);
        Assert.NotEmpty(copies);
        Assert.True(keys.Trail!.PositionCount > 2, "the dash left a ribbon");
        Assert.False(keys.Ghost!.isBegin);

        host.Fx.Input.PressKey(Key.R);
        host.Fx.Frame();
        host.Fx.Input.ReleaseKey(Key.R);
        var clone = keys.Appear!.currGo!;
        Assert.Equal("AppearSpot_AppearClone", clone.Name);
        // The sweep covers 4 units at 2 a second, which is 120 frames; the other 30 are slack for
        // the clean-up.
        host.Fx.Frame(150);                                  // from 3 down to -1 at 2 a second
        Assert.False(clone.IsAlive);

        host.Fx.Input.PressKey(Key.X);
        host.Fx.Frame();
        host.Fx.Input.ReleaseKey(Key.X);
        host.Fx.Frame(120);
        Assert.Contains("HomeEffects: " + HomeEffects.AttackClip + " end event", host.Fx.Infos);

        // The hero is put straight onto each spot at ground height, and three frames give the
        // physics time to report the entry.
        hero.Transform.Position = HomeEffects.TriggerSpot with { Y = 0 };
        host.Fx.Frame(3);
        hero.Transform.Position = HomeEffects.TiltSpot with { Y = 0 };
        host.Fx.Frame(3);
        // Comparing the whole list also catches a report that comes twice, comes in the wrong
        // order or reaches the wrong handler.
        Assert.Equal(["enter TriggerBox", "tilt hero1"], ((LuaTable)host.Run("return calls")[0]!).ToArray().Select(v => (string)v!));
        Assert.Empty(host.Fx.Errors);
    }
}
