/*
 * Checks the manager's conversions between world, screen and UI coordinates and its plain geometry
 * helpers against values worked out by hand. The camera tests first create the cameras, which the
 * manager then finds by tag, as null is passed where a camera could be given. The angle, apex,
 * overlap and transform tests need no camera and call the manager with simple vectors or objects.
 * Results are compared with a tolerance where rotation or projection brings in float error.
 */
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Frame;

/// <summary>Conversions between the world camera, the screen and the UI camera, and the geometry helpers of the script manager.</summary>
public sealed class LuaGeometryTests : IDisposable
{
    private readonly ScriptHost _s = new(800, 600);

    public void Dispose() => _s.Dispose();

    private LuaManager M => _s.Lua;

    /// <summary>
    /// From z = -10 the camera looks along +z, so a point straight ahead at z = 10 is 20 units
    /// deep.
    /// </summary>
    private static Camera MainCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0, 0, -10);
        return obj.AddComponent<Camera>();
    }

    private static Camera GuiCamera() => UiTestCamera.Make(300f, LuaManager.GuiCameraTag);

    [Fact]
    public void Without_tagged_cameras_the_conversions_answer_their_fallbacks_and_only_the_ui_position_logs()
    {
        Assert.Equal(Vector3.Zero, M.WorldToUIPosition(null, null, Vector3.One, Vector3.One));
        // One call reports all three missing cameras and still returns zero, so it does not stop
        // at the first failure.
        Assert.Equal(["坐标转换错误，mainCamera获取失败", "坐标转换错误，uiCamera获取失败", "坐标转换错误，UICamera.currentCamera获取失败"],
            _s.Fx.Errors.Where(e => e.StartsWith("坐标转换错误", StringComparison.Ordinal)));
        // The fallback here is (1, 1, 1), not zero, and the unchanged error count below shows that
        // this conversion stays silent.
        Assert.Equal(Vector3.One, M.UIScreenToMainWorld(Vector3.Zero, 5));
        Assert.Equal(3, _s.Fx.Errors.Count(e => e.StartsWith("坐标转换错误", StringComparison.Ordinal)));
        Assert.False(M.IsInView(Vector3.Zero));
    }

    [Fact]
    public void A_world_point_maps_to_the_ui_position_over_it_and_back_at_a_distance()
    {
        MainCamera();
        GuiCamera();
        // A point straight ahead lands in the middle of the UI, one to the right somewhere right of it.
        Assert.Equal(new Vector3(5, 6, 0), M.WorldToUIPosition(null, null, new Vector3(0, 0, 10), new Vector3(5, 6, 7)) - new Vector3(0, 0, 7));
        var right = M.WorldToUIPosition(null, null, new Vector3(1, 0, 10), Vector3.Zero);
        Assert.True(right.X > 0 && MathF.Abs(right.Y) < 1e-3f);
        // The distance has to equal the point's depth of 20 for the round trip to return x = 1;
        // another depth would scale x.
        var back = M.UIScreenToMainWorld(right, 20);
        Assert.Equal(1f, back.X, 3);
        Assert.Equal(10f, back.Z, 3); // 20 in front of a camera at z -10

        Assert.True(M.IsInView(new Vector3(0, 0, 5)));
        Assert.False(M.IsInView(new Vector3(0, 0, -20))); // straight behind
        Assert.False(M.IsInView(new Vector3(100, 0, 5)));
    }

    /// <summary>
    /// When the cross product points to +z the result is 360 minus the angle between the vectors,
    /// so x to y gives 360 - 90 = 270, and y to x gives the plain 90.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, 0, 0, 360f)]   // the same vector: 360, not 0
    [InlineData(1, 0, 0, 0, 1, 0, 270f)]   // u × v points +z
    [InlineData(0, 1, 0, 1, 0, 0, 90f)]
    [InlineData(1, 0, 0, -1, 0, 0, 180f)]
    public void GetAngle_turns_around_the_origin_point(float fx, float fy, float fz, float tx, float ty, float tz, float expected) =>
        Assert.Equal(expected, M.GetAngle(new Vector3(fx, fy, fz), new Vector3(tx, ty, tz), Vector3.Zero), 3);

    /// <summary>
    /// The angle is measured in degrees from the +x axis, and a step of zero length answers 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 45.0)]
    [InlineData(0, 0, -1, 0, 180.0)]
    [InlineData(0, 0, 0, -1, -90.0)]
    [InlineData(0, 0, 0, 0, 0.0)]
    public void CalulateXYAnagle_is_signed_by_the_step_in_y(double sx, double sy, double ex, double ey, double expected) =>
        Assert.Equal(expected, M.CalulateXYAnagle(sx, sy, ex, ey), 3);

    [Fact]
    public void CalulateXYAnagle_just_below_the_axis_is_close_to_minus_180()
    {
        // The result jumps across the negative x axis: a y step of exactly 0 gives +180, while
        // -0.0001 gives about -179.994.
        Assert.True(M.CalulateXYAnagle(0, 0, -1, -0.0001) < -179.9);
        Assert.Equal(180.0, M.CalulateXYAnagle(0, 0, -1, 0), 3);
    }

    [Theory]
    [InlineData(1, 45f, 5f, 0f, -5f)]   // +x turned +45 degrees about up leans to -z
    [InlineData(-1, 45f, 5f, 0f, 5f)]   // the other side: turned -45 degrees
    public void The_centre_point_is_the_apex_on_the_side_the_right_direction_chooses(float side, float angle, float x, float y, float z)
    {
        // The apex lies over the middle of the base: half of 10 is 5, and 45 degrees at the start
        // gives a height of 5 × tan 45 = 5, hence a distance of 5√2 from the start.
        var p = M.GetCenterPointBetwweenTwoPoints(Vector3.Zero, new Vector3(10, 0, 0), angle, new Vector3(side, 0, 0));
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
        Assert.Equal(5f * MathF.Sqrt(2), p.Length(), 3);
    }

    [Fact]
    public void Widgets_overlap_unless_apart_and_sharing_an_edge_is_apart()
    {
        var a = new SceneObject("a").AddComponent<SpriteWidget>();
        var b = new SceneObject("b").AddComponent<SpriteWidget>();
        b.Transform.Position = new Vector3(100, 0, 0); // both 100 wide: they share x = 50
        Assert.False(M.IsTransformOverlap(a, b));
        // One unit closer, b begins at x = 49 and the two share a strip one unit wide.
        b.Transform.Position = new Vector3(99, 99, 0);
        Assert.True(M.IsTransformOverlap(a, b));
        b.Pivot = new Vector2(0, 0); // pivots are not considered
        Assert.True(M.IsTransformOverlap(a, b));
        Assert.False(M.IsTransformOverlap(a, null));
    }

    [Fact]
    public void Transform_helpers_and_look_rotation_follow_the_target()
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.EulerAngles = new Vector3(0, 90, 0);
        t.LocalScale = new Vector3(2, 2, 2);
        // A yaw of 90 turns +z into +x. The point is scaled by 2 and moved, giving (1 + 2, 2, 3);
        // the direction ignores scale and position, and the vector ignores only the position.
        AssertNear(new Vector3(3, 2, 3), M.TransformPoint(t, new Vector3(0, 0, 1)));
        AssertNear(new Vector3(1, 0, 0), M.TransformDirection(t, new Vector3(0, 0, 1)));
        AssertNear(new Vector3(2, 0, 0), M.TransformVector(t, new Vector3(0, 0, 1)));
        AssertNear(new Vector3(0, 90, 0), M.LookRotation(Vector3.Zero, new Vector3(5, 0, 0)));
        Assert.Throws<ArgumentNullException>(() => M.TransformPoint(null!, Vector3.One));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{expected} vs {actual}");
}
