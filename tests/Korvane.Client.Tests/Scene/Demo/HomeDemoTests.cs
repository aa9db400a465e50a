/*
 * Drives the home scene frame by frame on a fake clock and checks its camera, stick, ground
 * clicks, patrol and watcher through positions, facing and logged script lines. The constructor
 * copies the demo scripts, starts Lua and only then adds the demo component, so the scripts are
 * running before the scene is; one frame follows, so a test begins on a scene that has already
 * updated. Tests then inject keys or clicks, advance frames, and filter the log through Lines.
 * MouseAt finds the pixel for a click from the camera's pose at that moment, so its result goes
 * stale once the camera moves.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Input;

namespace Korvane.Client.Tests.Scene.Demo;

/// <summary>The home scene on the headless back end with the demo scripts: the stick's keys, clicks, the NPCs.</summary>
public sealed class HomeDemoTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly HomeDemo _demo;

    public HomeDemoTests()
    {
        DemoScripts.CopyTo(Util.DataPath);
        _host.Lua.InitStart();
        _demo = new SceneObject("HomeDemo").AddComponent<HomeDemo>();
        Fx.Frame();
    }

    public void Dispose() => _host.Dispose();

    private FrameFixture Fx => _host.Fx;

    private IEnumerable<string> Lines(string part) => Fx.Infos.Where(l => l.Contains(part, StringComparison.Ordinal));

    // The mouse position (pixels from the top left) at which the camera sees a ground point.
    private Vector2 MouseAt(Vector3 ground)
    {
        // Screen points count y up from the bottom and mouse positions count it down from the top,
        // so y is flipped: on a screen 720 high, 200 becomes 520.
        var s = _demo.SceneCamera!.WorldToScreenPoint(ground);
        return new Vector2(s.X, Fx.Engine.Screen.Height - s.Y);
    }

    [Fact]
    public void The_scene_stands_with_its_camera_behind_the_hero_and_draws_the_figures()
    {
        Fx.Frame();
        var hero = _demo.Hero!;
        var camera = _demo.SceneCamera!.Transform;
        Assert.True(camera.Position.Z < hero.Transform.Position.Z - 5, $"camera at {camera.Position}");
        var onScreen = _demo.SceneCamera.WorldToViewportPoint(hero.Transform.Position);
        Assert.InRange(onScreen.X, 0.3f, 0.7f);
        Assert.InRange(onScreen.Y, 0.1f, 0.9f);
        Assert.Contains(Fx.Render.MeshDraws, d => d.ObjectName == "HomeGround");
        // One open cell and one inside the wall are probed, so walk data that is all open or all
        // blocked fails.
        Assert.True(_demo.Surface!.Data!.IsWalkable(_demo.Surface.Data.CellAt(new Vector3(5, 0, -5))));
        Assert.False(_demo.Surface.Data.IsWalkable(_demo.Surface.Data.CellAt(new Vector3(0, 0, 2.5f))), "the wall");
    }

    [Fact]
    public void The_keys_walk_the_hero_relative_to_the_camera_yaw_and_the_scripts_hear_start_and_stop()
    {
        var hero = _demo.Hero!.Transform;
        // A yaw of 90 turns the camera's forward from +z to +x. A stick that ignored the camera
        // would still walk the hero along z and fail below.
        _demo.Follow!.FollowOffestAngleX = 90;
        var from = hero.Position;
        Fx.Input.PressKey(Key.W);
        Fx.Frame(30);
        Fx.Input.ReleaseKey(Key.W);
        // The release is only noticed in a frame of its own, and the stop line depends on it.
        Fx.Frame();
        var moved = hero.Position - from;
        // Forward on the stick with the camera turned to +x: the hero walks along +x and faces it.
        Assert.True(moved.X > 1.5f && MathF.Abs(moved.Z) < 0.05f, $"moved {moved}");
        Assert.True(Vector3.Dot(hero.Forward, Vector3.UnitX) > 0.99f);
        Assert.Single(Lines("HomeDemo: OnJoystickMove"));
        Assert.Single(Lines("HomeDemo: OnJoystickStop"));
    }

    [Fact]
    public void A_ground_click_walks_the_hero_round_the_wall_with_its_reports_and_the_stop_callback()
    {
        var hero = _demo.Hero!.Transform;
        // From (0, 0, -6) to the far side of the wall (z = 2.5, x within 3.5).
        _demo.Click(MouseAt(new Vector3(0, 0, 5)));
        Assert.NotNull(_demo.Clicker);
        // Ten seconds at most: a walk that stalls ends the loop and fails the distance check
        // instead of hanging the test.
        for (int i = 0; i < 600 && _demo.Clicker!.IsMove; i++)
        {
            Fx.Frame();
            var p = hero.Position;
            Assert.False(MathF.Abs(p.X) < 3.5f && MathF.Abs(p.Z - 2.5f) < 0.2f, $"through the wall at {p}");
        }
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), hero.Position) < 0.25f, hero.Position.ToString());
        Assert.Single(Lines("HomeDemo: OnAnimatorPlay Hero01Prefab(Clone) walk"));
        Assert.Single(Lines("HomeDemo: OnAnimatorPlay Hero01Prefab(Clone) comidle"));
        Assert.Single(Lines("HomeDemo: stop callback 1"));
    }

    [Fact]
    public void The_stick_tears_a_walk_down_and_a_click_while_it_is_held_is_dropped()
    {
        _demo.Click(MouseAt(new Vector3(6, 0, -6)));
        Fx.Frame(5);
        Fx.Input.PressKey(Key.D);
        Fx.Frame();
        // The stick drops the clicker altogether, so code that reads it must expect null after a
        // key press.
        Assert.Null(_demo.Clicker);
        _demo.Click(MouseAt(new Vector3(-6, 0, -6)));
        Assert.True(_demo.Clicker is null || !_demo.Clicker.IsMove);
        Fx.Input.ReleaseKey(Key.D);
        // The moving flag falls only after a frame without the key; the last click is accepted
        // because of it.
        Fx.Frame();
        Assert.False(UIJoystickEvent.JoystickMoving);
        _demo.Click(MouseAt(new Vector3(-6, 0, -6)));
        Assert.True(_demo.Clicker!.IsMove);
    }

    [Fact]
    public void The_patrol_walks_its_three_points_back_and_forth_and_the_watcher_prints_its_turn_time()
    {
        var legs = new List<int>();
        // Fourteen seconds of frames. Only changes of the index are kept, so the list holds the
        // order of the targets and not one entry per frame.
        for (int i = 0; i < 60 * 14; i++)
        {
            Fx.Frame();
            int leg = _demo.Patroller!.PathsIndex;
            if (legs.Count == 0 || legs[^1] != leg) legs.Add(leg);
        }
        // It starts on point 0, so its first leg is to point 1.
        Assert.Equal([1, 2, 1, 0, 1], legs.Take(5));
        Assert.NotEmpty(Lines("HomeDemo: the patrol heads for point 2"));
        Assert.Matches(@"HomeDemo: the watcher turns toward the hero in \d+\.\d frames", Lines("HomeDemo: the watcher").First());
        // By now it faces the hero.
        var watcher = _demo.Watcher!.Transform;
        var toHero = Vector3.Normalize(_demo.Hero!.Transform.Position - watcher.Position);
        Assert.True(Vector3.Dot(watcher.Forward, toHero) > 0.99f);
    }
}
