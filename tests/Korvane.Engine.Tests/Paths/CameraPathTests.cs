/*
 * Checks how CameraPathAnimator carries and turns an object along a CameraPath, how LensHandOver
 * notices reach their listeners, and how both path types are read from a template. The playing
 * tests take their path from Straight, call Play, and then advance time with _host.Frames, since
 * the object travels only as frames pass. They read the result from the moved object's transform,
 * which is separate from the object that holds the path and the animator.
 */
using System.Numerics;
using Korvane.Engine.Data;
using Korvane.Engine.Maths;
using Korvane.Engine.Paths;
using Korvane.Engine.Rendering;
using Korvane.Engine.Tests.Maths;

namespace Korvane.Engine.Tests.Paths;

public sealed class CameraPathTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    // A straight 10-unit path along +z (controls on the line) animated at 5 units a second.
    private (CameraPathAnimator Animator, SceneObject Moved) Straight()
    {
        // Each point is given with its forward control; the backward one mirrors it. The curve
        // thus runs through z = 0, 2, 8, 10, which stays on the line but is not evenly spaced, so
        // speed in units a second must come from distance and not from the curve parameter.
        var obj = new SceneObject("CameraPath");
        var path = obj.AddComponent<CameraPath>();
        path.AddPoint(new Vector3(0, 0, 0), new Vector3(0, 0, 2));
        path.AddPoint(new Vector3(0, 0, 10), new Vector3(0, 0, 12));
        var animator = obj.AddComponent<CameraPathAnimator>();
        animator.Path = path;
        animator.PathSpeed = 5f;
        var moved = new SceneObject("Moved");
        animator.AnimationObject = moved.Transform;
        return (animator, moved);
    }

    [Fact]
    public void Play_moves_the_object_at_its_speed_and_finishes_once()
    {
        var (animator, moved) = Straight();
        Assert.Equal(10f, animator.Path!.Length, 2);
        int finished = 0;
        animator.AnimationFinished += () => finished++;
        // Starting well off the path shows that Play itself places the object, before a frame has
        // run.
        moved.Transform.Position = new Vector3(7, 7, 7);
        animator.Play();
        Near.Equal(Vector3.Zero, moved.Transform.Position);   // placed at once
        _host.Frames(30, 1.0 / 30);                           // 1 s
        Near.Equal(new Vector3(0, 0, 5), moved.Transform.Position, 0.05f);
        // 70 frames in all are about 2.33 s, or 11.7 units at this speed, more than the 10 there
        // are. The object must rest on the last point, and the frames left over must not raise the
        // event again.
        _host.Frames(40, 1.0 / 30);
        Near.Equal(new Vector3(0, 0, 10), moved.Transform.Position);
        Assert.Equal(1, finished);
        Assert.False(animator.IsPlaying);

        // Stop, then play: from the first point again.
        animator.Stop();
        animator.Play();
        Near.Equal(Vector3.Zero, moved.Transform.Position);
        // 3 s covers the 2 s run. The handler is still subscribed, so the count goes from 1 to 2.
        _host.Frames(90, 1.0 / 30);
        Assert.Equal(2, finished);
    }

    [Theory]
    [InlineData(CameraPathOrientationMode.FollowPath, 0, 0, 1)]
    [InlineData(CameraPathOrientationMode.Target, 1, 0, 0)]
    [InlineData(CameraPathOrientationMode.None, 0, 1, 0)]    // never turned: the forward it had
    public void The_orientation_mode_turns_the_object(CameraPathOrientationMode mode, float fx, float fy, float fz)
    {
        var (animator, moved) = Straight();
        // Forward starts as +y, a direction neither the path nor the target gives, so each mode
        // leaves a different result.
        moved.Transform.Rotation = Orientation.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var target = new SceneObject("Target");
        // After 1 s the object stands at (0, 0, 5), level with the target, so the direction to it
        // is exactly +x.
        target.Transform.Position = new Vector3(100, 0, 5);
        animator.OrientationTarget = target.Transform;
        animator.OrientationMode = mode;
        animator.Play();
        _host.Frames(30, 1.0 / 30);
        Near.Equal(Vector3.Normalize(new Vector3(fx, fy, fz)), moved.Transform.Forward, 0.01f);
        Assert.Equal(8, (int)CameraPathOrientationMode.None);
    }

    [Fact]
    public void A_path_of_one_point_does_not_play()
    {
        var obj = new SceneObject("CameraPath");
        var path = obj.AddComponent<CameraPath>();
        path.AddPoint(Vector3.One, Vector3.One);
        var animator = obj.AddComponent<CameraPathAnimator>();
        animator.Path = path;
        // With one point there is nothing to travel along: Play logs a warning and returns without
        // throwing or starting.
        animator.Play();
        Assert.False(animator.IsPlaying);
        Assert.Contains(_host.Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("at least two points", StringComparison.Ordinal));
        Assert.Equal(0f, path.Length);
    }

    [Fact]
    public void Lens_hand_overs_reach_every_listener_of_their_engine()
    {
        var camera = new SceneObject("Out").AddComponent<Camera>();
        var heard = new List<string>();
        var notice = LensHandOver.Of(_host.Engine);
        notice.Handed += (c, fov) => heard.Add($"a {c.Name} {fov}");
        notice.Handed += (c, fov) => heard.Add($"b {fov}");
        // One engine has one notice object, so a sender and its listeners meet through the engine
        // alone.
        Assert.Same(notice, LensHandOver.Of(_host.Engine));
        LensHandOver.Of(_host.Engine).Raise(camera, 35f);
        Assert.Equal(["a Out 35", "b 35"], heard);

        // The second engine has a notice of its own. Raising it must leave the list at the two
        // entries made through the first.
        using var other = new TestHost();
        LensHandOver.Of(other.Engine).Raise(camera, 50f);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void Paths_are_read_from_templates()
    {
        // The template refers to components by type name, so both types are registered before it
        // is parsed and instantiated.
        ComponentTypes.Register<SmoothPath>();
        ComponentTypes.Register<CameraPath>();
        var obj = Template.Parse("""
            { "name": "Paths", "components": [
                { "type": "SmoothPath", "fields": { "Looped": true, "Waypoints": [
                    { "Position": [1, 2, 3], "Roll": 5, "Rotaiton": [0, 90, 0] }, { "Position": [4, 2, 3] } ] } },
                { "type": "CameraPath", "fields": { "Points": [
                    { "LocalPosition": [0, 1, 0], "ForwardControlPoint": [0, 1, 2] }, { "LocalPosition": [0, 1, 6], "ForwardControlPoint": [0, 1, 8] } ] } } ] }
            """).Instantiate(_host.Engine);
        var smooth = obj.GetComponent<SmoothPath>()!;
        Assert.True(smooth.IsLooped);
        // The key Rotaiton must be spelt as it is in the template: the (0, 90, 0) expected here
        // comes from it. The second waypoint leaves out roll and rotation and equals one built
        // from a position alone.
        Assert.Equal([new Waypoint(new Vector3(1, 2, 3), 5, new Vector3(0, 90, 0)), new Waypoint(new Vector3(4, 2, 3))], smooth.Waypoints);
        var camera = obj.GetComponent<CameraPath>()!;
        Assert.Equal(6f, camera.Length, 2);
        // The template gives no backward control. It is the forward one mirrored through the
        // point: 2 * (0, 1, 0) - (0, 1, 2) = (0, 1, -2).
        Assert.Equal(new Vector3(0, 1, -2), camera.Points[0].BackwardControlPoint);
        Assert.Empty(_host.Logged);
    }
}
