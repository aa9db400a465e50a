/*
 * Installs the courtyard paths under a bare root holding only a hero and a camera, and plays the
 * shot, the cart's loop and the camera path. No camera rig is present; the callback given to
 * Install writes into a list instead, true when a path takes the camera and false when it lets go.
 * Tests press a key, step a counted number of frames, and compare the camera or cart with
 * positions worked out from the hero.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Demo;

/// <summary>The courtyard's paths on a small root of their own, with the demo scripts, driven by their keys.</summary>
public sealed class CourtyardPathsTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly Camera _camera;
    private readonly SceneObject _hero;
    /// <summary>
    /// Keeps the order and number of the hold calls, so [true, false] proves one takeover followed
    /// by one release.
    /// </summary>
    private readonly List<bool> _holds = new();
    private readonly CourtyardPaths _paths;

    public CourtyardPathsTests()
    {
        DemoScripts.CopyTo(Util.DataPath);
        _host.Lua.InitStart();
        var root = new SceneObject("Courtyard");
        _hero = new SceneObject("Hero", root.Transform);
        // Standing one unit off the origin makes positions measured from the hero differ from
        // those measured from the root.
        _hero.Transform.Position = new Vector3(0, 0, 1);
        _camera = new SceneObject("Main Camera", root.Transform) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _paths = CourtyardPaths.Install(root.Transform, _hero.Transform, _holds.Add);
        Fx.Frame();
    }

    public void Dispose() => _host.Dispose();

    private FrameFixture Fx => _host.Fx;

    // The log is shared with whatever else logs through the console sink meanwhile: only the paths' own errors count.
    private static bool OfThePaths(string error) =>
        error.Contains("Shot", StringComparison.Ordinal) || error.Contains("Path", StringComparison.Ordinal) || error.Contains("CommonManager", StringComparison.Ordinal);

    private void Press(Key key)
    {
        Fx.Input.PressKey(key);
        Fx.Frame();
        Fx.Input.ReleaseKey(key);
        Fx.Frame();
    }

    [Fact]
    public void T_plays_the_shot_round_the_hero_looking_at_it_and_hands_the_camera_back()
    {
        Assert.Equal(5f, _paths.Shot.GetTotalMoveTime());
        Press(CourtyardPaths.ShotKey);
        Assert.Equal([true], _holds);
        Fx.Frame(60 * 3);                                       // into the half circle
        var hero = _hero.Transform.Position;
        var flat = _camera.Transform.Position - hero;
        // The height is dropped, because the radius is that of the circle on the ground plane.
        flat.Y = 0;
        Assert.InRange(flat.Length(), CourtyardPaths.ShotRadius - 0.05f, CourtyardPaths.ShotRadius + 0.05f);
        var toHero = Vector3.Normalize(hero - _camera.Transform.Position);
        // A dot product above 0.999 allows about 2.6 degrees between the two directions.
        Assert.True(Vector3.Dot(toHero, _camera.Transform.Forward) > 0.999f, $"looks {_camera.Transform.Forward}, hero lies {toHero}");
        // With the two frames of Press this makes 312 frames, just past the 300 of the five-second
        // shot.
        Fx.Frame(60 * 2 + 10);
        Assert.Equal([true, false], _holds);
        var end = hero + new Vector3(0, 2, CourtyardPaths.ShotRadius);   // half way round: in front of the hero
        Assert.True(Vector3.Distance(end, _camera.Transform.Position) < 0.01f, $"ends at {_camera.Transform.Position}");
        Assert.DoesNotContain(Fx.Errors, OfThePaths);
    }

    [Fact]
    public void The_cube_rides_its_loop_and_O_switches_it_to_face_the_middle()
    {
        var cube = _paths.Cart.Transform;
        Fx.Frame(60);
        // The tangent is asked for at the cart's own position and in the cart's own units; another
        // unit would name a different point on the loop.
        var along = Vector3.Normalize(_paths.CartPath.EvaluateTangentAtUnit(_paths.Cart.m_Position, _paths.Cart.m_PositionUnits));
        Assert.True(Vector3.Dot(along, cube.Forward) > 0.999f);
        Press(CourtyardPaths.OrientationKey);
        Assert.False(_paths.Cart.AutoRotation);
        // Eight steps of 75 frames make 600, one full round, so the facing is checked on all sides
        // of the loop.
        for (int i = 0; i < 8; i++)
        {
            Fx.Frame(75);                                       // an eighth of the 10 s round each time
            // The loop's middle is the world origin and not the hero, so the negated position
            // points inward. Height is taken out of both vectors, and 0.9 allows about 26 degrees.
            var inward = -cube.Position with { Y = 0 };
            var forward = cube.Forward with { Y = 0 };
            Assert.True(Vector3.Dot(Vector3.Normalize(inward), Vector3.Normalize(forward)) > 0.9f, $"at {cube.Position} faces {cube.Forward}");
        }
        float before = _paths.Cart.m_Position;
        Fx.Frame(60 * 10);                                      // a whole round later it is back where it was
        Assert.Equal(before, _paths.Cart.m_Position, 1);
    }

    [Fact]
    public void C_plays_the_camera_path_and_its_end_reaches_the_scripts_CommonManager()
    {
        Press(CourtyardPaths.CameraPathKey);
        Assert.Equal([true], _holds);
        var start = _camera.Transform.Position;
        // Two frames of the path have already run by now, hence the wider tolerance of 0.1. The
        // end, where the camera has come to rest, is held to 0.01.
        Assert.True(Vector3.Distance(_hero.Transform.Position + new Vector3(-3, 2.2f, -6), start) < 0.1f, $"starts at {start}");
        Fx.Frame(60);
        // The path aims at a point 1.2 above the hero's origin.
        var toHead = Vector3.Normalize(_hero.Transform.Position + new Vector3(0, 1.2f, 0) - _camera.Transform.Position);
        Assert.True(Vector3.Dot(toHead, _camera.Transform.Forward) > 0.999f);
        Fx.Frame(60 * 8);
        Assert.Equal([true, false], _holds);
        Assert.True(Vector3.Distance(_hero.Transform.Position + new Vector3(3, 2.2f, -6), _camera.Transform.Position) < 0.01f);
        // Reads the Lua global back, which shows that the end call reached the script with the
        // path's name.
        Assert.Equal([CourtyardPaths.CameraPathName], _host.Run("return CommonManager.lastCameraPathEnd"));
        Assert.Contains("CommonManager.CameraPathMoveEnd(CameraPathShow)", Fx.Infos);
        Assert.DoesNotContain(Fx.Errors, OfThePaths);
    }
}
