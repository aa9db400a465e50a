/*
 * Plays a short camera path through CameraPathSetting and checks the arc that CameraPathData
 * builds from two points. Show builds the playback scene; a test then calls the PathShow methods,
 * steps frames on the fixture behind the script host and reads the camera's position back. The end
 * of a path travels the other way, through the enabled setting to a Lua function that appends to a
 * global list, which Ends reads. The arc tests step no frames, because RefreshSize changes the
 * points and the speed during the call.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Paths;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Cameras;

/// <summary>Camera paths: played on the main camera, their end reported to the scripts, and the arc reshaping aid.</summary>
public sealed class CameraPathSettingTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    private FrameFixture Fx => _host.Fx;

    /// <summary>
    /// Compares by distance, not by component. A NaN coordinate fails too, since NaN is never less
    /// than the tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The path runs straight from z 0 to z 4, and at 4 units a second it lasts one second, or 60
    /// frames. The control points lie on the same line, so expected positions can be worked out by
    /// hand.
    /// </summary>
    private static (CameraPathSetting Setting, CameraPathAnimator Animator) Show()
    {
        var setting = new SceneObject("PathShow").AddComponent<CameraPathSetting>();
        var child = new SceneObject("Path", setting.Transform);
        var path = child.AddComponent<CameraPath>();
        path.AddPoint(new Vector3(0, 1, 0), new Vector3(0, 1, 1));
        path.AddPoint(new Vector3(0, 1, 4), new Vector3(0, 1, 5));
        var animator = child.AddComponent<CameraPathAnimator>();
        animator.Path = path;
        animator.PathSpeed = 4f;
        setting.PathAnimator = animator;
        return (setting, animator);
    }

    /// <summary>
    /// Needs the global ends table to be set first, as ipairs fails on nil. With no ends reported
    /// the joined string is empty, and RemoveEmptyEntries turns it into an empty list, not a list
    /// with one empty name.
    /// </summary>
    private List<string> Ends()
    {
        var r = _host.Run("local t = {} for i, n in ipairs(ends) do t[i] = n end return table.concat(t, ',')");
        return ((string)r[0]!).Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    [Fact]
    public void Play_moves_the_main_camera_and_the_end_reaches_the_scripts_once_while_enabled()
    {
        _host.Run("ends = {} CommonManager = { CameraPathMoveEnd = function(name) ends[#ends + 1] = name end }");
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var (setting, animator) = Show();
        // Is not the setting's PathAnimator, so it shows that the camera is also handed to other
        // animators below the setting.
        var sibling = new SceneObject("Other", setting.Transform).AddComponent<CameraPathAnimator>();

        setting.PathShowPlay();
        Assert.Same(camera.Transform, animator.AnimationObject);
        Assert.Same(camera.Transform, sibling.AnimationObject);
        Near(new Vector3(0, 1, 0), camera.Transform.Position);
        // 30 frames of 1/60 s at 4 units a second give 2 units. The tolerance of 0.05 is below one
        // frame's step of about 0.067, so being a whole frame out fails.
        Fx.Frame(30);
        Near(new Vector3(0, 1, 2), camera.Transform.Position, 0.05f);
        // 70 frames in total run past the 60 that the path lasts: the camera must rest on the last
        // point, and the extra frames must not report the end again.
        Fx.Frame(40);
        Near(new Vector3(0, 1, 4), camera.Transform.Position);
        Assert.Equal(["PathShow"], Ends());

        setting.PathShowPlay();                       // stop, then play: from the start again
        Near(new Vector3(0, 1, 0), camera.Transform.Position);
        setting.Enabled = false;
        // Longer than the path lasts, so an end that was still listened for would have reached the
        // list by now.
        Fx.Frame(70);
        Assert.Equal(["PathShow"], Ends());           // not listening while disabled
        setting.Enabled = true;
        setting.PathShowPlay();
        Fx.Frame(70);
        Assert.Equal(["PathShow", "PathShow"], Ends());
        Assert.DoesNotContain(Fx.Errors, e => e.Contains("CameraPath", StringComparison.Ordinal) || e.Contains("CommonManager", StringComparison.Ordinal));
    }

    [Fact]
    public void The_target_and_orientation_settings_reach_the_animators_and_no_main_camera_changes_nothing()
    {
        var (setting, animator) = Show();
        var target = new SceneObject("Target");
        animator.OrientationTarget = target.Transform;
        setting.PathShowDataTargetSetting(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), target.Transform.Position);
        setting.PathShowOrientationModeSetting();
        Assert.Equal(CameraPathOrientationMode.None, animator.OrientationMode);
        // No object carries the main camera tag here, so the animator's object stays null and the
        // call does not throw.
        setting.PathShowDataSetting();
        Assert.Null(animator.AnimationObject);
    }

    [Fact]
    public void Scripts_play_the_path_and_set_its_target()
    {
        var (setting, animator) = Show();
        var target = new SceneObject("Target");
        animator.OrientationTarget = target.Transform;
        var r = _host.Run("""
            local s = ...
            s:PathShowDataTargetSetting(Vector3.New(4, 5, 6))
            s:PathShowOrientationModeSetting()
            s:PathShowPlay()
            return s.PathAnimator.IsPlaying
            """, setting);
        Assert.Equal(true, r[0]);
        Assert.Equal(new Vector3(4, 5, 6), target.Transform.Position);
    }

    private static CameraPath TwoPoints(Vector3 p0, Vector3 p1)
    {
        var path = new SceneObject("Arc").AddComponent<CameraPath>();
        path.AddPoint(p0, p0 + Vector3.UnitZ);
        path.AddPoint(p1, p1 + Vector3.UnitZ);
        return path;
    }

    // RefreshSize with r 3: the second point at 2r (cos a, sin a) from the path's origin, its height kept; the
    // controls from the arc rule, then each turned about the line between the points by axisAngle (360 - axisAngle
    // for the first), keeping its distance from its point. Columns: the two forward controls after the turn.
    [Theory]
    [InlineData(0f, true, 0f, 90f, 6f, 0f, "0,0,3", "6,0,-3")]           // a turn of 90 keeps the controls flat: an arc bulging toward +z
    [InlineData(0f, false, 1f, 90f, 6f, 0f, "0,0,4.2426", "6,0,-4.2426")] // lowered and offset up by r: farther controls, turned flat
    [InlineData(0f, true, 0f, 0f, 6f, 0f, "0,3,0", "6,-3,0")]            // a turn of 0 stands them up
    [InlineData(90f, true, 0f, 0f, 0f, 6f, "3,0,0", "3,0,6")]            // the line along z has no x or y part: u = (1, 0, 0), v = (0, 1, 0)
    public void RefreshSize_reshapes_two_points_into_an_arc(float angle, bool lift, float yOffset, float axisAngle, float x1, float z1, string c0, string c1)
    {
        // The second point starts at (1, 0, 1), which no row expects, so a call that left the
        // points alone would fail.
        var path = TwoPoints(Vector3.Zero, new Vector3(1, 0, 1));
        var animator = path.SceneObject.AddComponent<CameraPathAnimator>();
        var data = path.SceneObject.AddComponent<CameraPathData>();
        data.angle = angle;
        data.isStartLift = lift;
        data.yOffect = yOffset;
        data.axisAngle = axisAngle;
        data.RefreshSize(path, animator);
        Near(Vector3.Zero, path.Points[0].LocalPosition);
        Near(new Vector3(x1, 0, z1), path.Points[1].LocalPosition);
        // The 4.2426 of the second row is 3 times the square root of 2: there each control lies
        // that far from its point, against 3 in the other rows.
        Near(Vec(c0), path.Points[0].ForwardControlPoint);
        Near(Vec(c1), path.Points[1].ForwardControlPoint);
        Assert.Equal(1.5f, animator.PathSpeed);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes vectors as text. The invariant
    /// culture keeps the point in 4.2426 a decimal point on a machine set to a comma.
    /// </summary>
    private static Vector3 Vec(string text)
    {
        var parts = text.Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(parts[0], parts[1], parts[2]);
    }

    [Fact]
    public void RefreshSize_leaves_a_straight_path_alone_refuses_fewer_than_two_points_and_can_set_the_speed_from_the_length()
    {
        var path = TwoPoints(Vector3.Zero, new Vector3(0, 0, 4));
        var animator = path.SceneObject.AddComponent<CameraPathAnimator>();
        var data = path.SceneObject.AddComponent<CameraPathData>();
        data.isLiner = true;
        data.RefreshSize(path, animator);
        Near(new Vector3(0, 0, 4), path.Points[1].LocalPosition);
        Assert.Equal(1f, animator.PathSpeed);

        data.isLiner = false;
        data.isCtrlSpeed = false;
        // Read before the call, because the call may reshape the path. The points lie 4 apart on a
        // straight line, so the expected speed is about 2.
        float length = path.Length;
        data.RefreshSize(path, animator);
        Assert.Equal(length / 2f, animator.PathSpeed, 3);

        // One point is left, and the call must answer with a logged error instead of an exception.
        path.Points.RemoveAt(1);
        data.RefreshSize(path, animator);
        Assert.Contains("refresh Size Path number of points < 2", Fx.Errors);
    }
}
