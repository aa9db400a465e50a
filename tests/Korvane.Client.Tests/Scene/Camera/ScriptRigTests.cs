/*
 * Checks the script-driven camera rig, where CameraCtrl takes a table of settings and switches
 * follow, rotate, eased follow and move behaviours on its own object. A test passes a table to
 * Begin, or to Execute from Lua, steps a frame and reads the rig's transform or the behaviour's
 * fields. Keys left out of a later table keep their earlier values, but a rotate group that is
 * left out is switched off. Rotate changes the follow angles, so the drag tests enable both
 * through EnableRotate.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Physics;

namespace Korvane.Client.Tests.Scene.Cameras;

/// <summary>The script camera rig: the switchboard's tables, follow, rotate and the mover.</summary>
public sealed class ScriptRigTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly CameraCtrl _ctrl;
    private readonly SceneObject _target;

    /// <summary>
    /// The Lua recorder goes in first, so GlobalManager exists before a drag can be reported. The
    /// frame at the end lets the rig start before the first table arrives.
    /// </summary>
    public ScriptRigTests()
    {
        CameraRig.RecordReports(_host);
        _ctrl = new SceneObject("Rig").AddComponent<CameraCtrl>();
        _target = new SceneObject("Hero") { Transform = { Position = new Vector3(1, 0, 2) } };
        Fx.Frame();
    }

    public void Dispose() => _host.Dispose();

    private FrameFixture Fx => _host.Fx;
    private Transform Rig => _ctrl.Transform;

    /// <summary>
    /// Stands in for a script's table, so numbers are given as doubles or text. A key given twice
    /// throws.
    /// </summary>
    private static Dictionary<string, object?> Table(params (string Key, object? Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_follow_table_orbits_the_target_and_a_limit_box_holds_the_position_but_not_the_rotation()
    {
        _ctrl.Begin(Table(("EnableFollow", true), ("FollowTarget", _target.Transform), ("FollowOffestAngleX", 90.0),
            ("FollowOffestAngleY", 30.0), ("FollowDistance", 4.0)));
        Fx.Frame();
        // The camera looks at a point 1.44 above the target, not at the target's origin.
        var look = new Vector3(1, 1.44f, 2);
        var rotation = Orientation.Euler(30, 90, 0);
        // The offset of 4 behind, turned by pitch 30 and yaw 90, puts the rig at about (-2.46,
        // 3.44, 2).
        Near(look + Vector3.Transform(new Vector3(0, 0, -4), rotation), Rig.Position);
        Assert.True(Orientation.Angle(rotation, Rig.Rotation) < 0.01f);
        Assert.True(_ctrl.CheckIsFollowState());
        Assert.Same(_ctrl.GetComponent<CameraFollow>(), CameraFollow.Instance);

        var limit = new SceneObject(LimitBox.ObjectName);
        limit.AddComponent<BoxCollider>().Size = new Vector3(2, 20, 20);   // x from -1 to 1
        _ctrl.Begin(Table(("EnableFollow", true)));                          // a new enable looks the box up
        Fx.Frame();
        // The second table names just EnableFollow, so target, angles and distance carry over and
        // the free position is the same. The box then moves x from about -2.46 to -1, while y and
        // z are already inside.
        var free = look + Vector3.Transform(new Vector3(0, 0, -4), rotation);
        Near(free with { X = -1 }, Rig.Position);
        Assert.True(Orientation.Angle(rotation, Rig.Rotation) < 0.01f);

        SceneObject.Destroy(_ctrl.GetComponent<CameraFollow>());
        Fx.Frame();
        Assert.Null(CameraFollow.Instance);
    }

    [Fact]
    public void A_table_with_follow_off_and_move_on_leaves_the_follow_off_and_pans_along_the_world_axes()
    {
        _ctrl.Begin(Table(("EnableFollow", true), ("FollowTarget", _target.Transform)));
        Fx.Frame();
        _ctrl.Begin(Table(("EnableFollow", false), ("EnableMove", true), ("MoveSpeed", 2.0), ("VecPos", new Vector3(0, 5, 0)), ("VecRot", new Vector3(40, 30, 0))));
        Assert.False(_ctrl.CheckIsFollowState());
        // VecPos is applied during Begin, as no frame has run yet.
        Near(new Vector3(0, 5, 0), Rig.Position);

        Fx.Input.MoveMouse(new Vector2(600, 300));
        Fx.Frame();
        Fx.Input.PressMouse();
        Fx.Frame();
        Fx.Input.MoveMouse(new Vector2(630, 280));              // axes 3 right, 2 up
        Fx.Frame();
        // Move speed times the frame's 1/60 s, for one axis unit: 3 units right make 0.1 and 2
        // units up about 0.067 forward.
        float k = 2f / 60;
        Near(new Vector3(3 * k, 5, 2 * k), Rig.Position);          // world forward and right, not the rig's turned axes
        Fx.Input.ReleaseMouse();
        // Moving with the button up must not pan.
        Fx.Input.MoveMouse(new Vector2(700, 280));
        Fx.Frame();
        Near(new Vector3(3 * k, 5, 2 * k), Rig.Position);

        // Outside the limit box the mover snaps to the box instead of moving.
        var limit = new SceneObject(LimitBox.ObjectName) { Transform = { Position = new Vector3(0, 2, 0) } };
        // The box reaches from y 0 to y 4 and the rig stands at 5, so just its height changes. The
        // new table makes the mover look the box up.
        limit.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        _ctrl.Begin(Table(("EnableMove", true)));
        Fx.Input.PressMouse();
        Fx.Frame();
        Near(new Vector3(3 * k, 4, 2 * k), Rig.Position);
    }

    [Fact]
    public void Rotate_and_lerp_groups_get_the_follow_behaviour_and_the_speeds_and_bad_numbers_change_nothing()
    {
        Assert.Equal(0, _ctrl.GetFollowOffestAngleX());          // settled: 0 without a follow behaviour
        var culture = CultureInfo.CurrentCulture;
        // German number format reads the point as a group separator, so "-90.5" would become -905
        // if the current culture were used.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            _ctrl.Begin(Table(("EnableRotate", true), ("LimitMinAngleX", "-90.5"), ("LimitMaxAngleY", 30.0), ("LimitMinAngleY", "abc"),
                ("SpeedX", 1.0), ("SpeedY", 2.0)));
        }
        finally { CultureInfo.CurrentCulture = culture; }
        var rotate = _ctrl.GetComponent<CameraRotate>()!;
        Assert.True(_ctrl.CheckIsFollowState());
        Assert.Equal(-90.5f, rotate.LimitRotMinX);                // text read in the invariant culture
        Assert.Equal(30, rotate.LimitRotMaxY);
        Assert.Equal(-10, rotate.LimitRotMinY);                   // not a number: left as it was, and logged
        // The table's SpeedX of 1 and SpeedY of 2 do not show up here: both touch speeds are 60.
        Assert.Equal((60f, 60f), (rotate.TouchSpeedX, rotate.TouchSpeedY));
        Assert.Contains(Fx.Log, e => e.Message.Contains("\"LimitMinAngleY\" is not a number"));

        _ctrl.Begin(Table(("EnableLerpFollow", true), ("FollowLerpOffestAngleX", 10.0), ("FollowLerpDistance", 3.0), ("FollowLerpSpeed", 5.0)));
        // The group is checked before the behaviour is added, so an incomplete one leaves no
        // half-set component behind.
        Assert.Null(_ctrl.GetComponent<CameraLerpFollow>());       // a key is missing: skipped and logged
        Assert.Contains(Fx.Log, e => e.Message.Contains("\"FollowLerpOffestAngleY\""));
        _ctrl.Begin(Table(("EnableLerpFollow", true), ("FollowLerpOffestAngleX", 10.0), ("FollowLerpOffestAngleY", 20.0), ("FollowLerpDistance", 3.0), ("FollowLerpSpeed", 5.0)));
        var lerp = _ctrl.GetComponent<CameraLerpFollow>()!;
        Assert.True(lerp.EnableLerpFollow);
        Assert.Equal((10f, 20f, 3f, 5f), (lerp.tempFollowOffestAngleX, lerp.tempFollowOffestAngleY, lerp.tempDistance, lerp.smoothSpeed));
        Assert.False(rotate.EnableTouch);                         // the rotate group was absent: switched off
        Assert.Empty(Fx.Errors);
    }

    /// <summary>
    /// A total beyond a full turn is shifted by 360 once: -400 becomes -40, which needs no clamp.
    /// -800 becomes -440 and is then held at -360.
    /// </summary>
    [Theory]
    [InlineData(359f, 5f, 4f)]        // 364 wraps to 4 before the clamp
    [InlineData(0f, -400f, -40f)]
    [InlineData(0f, -800f, -360f)]    // wrapped once to -440, then clamped
    [InlineData(10f, 20f, 30f)]
    public void A_mouse_drag_turns_the_yaw_wrapped_once_and_clamped(float yaw, float degrees, float expected)
    {
        var rotate = EnableRotate(yaw, 0);
        Drag(new Vector2(1000, 100), new Vector2(degrees, 0));        // speed 60 x one 60th of a second: an axis unit a degree
        Assert.Equal(expected, rotate.FollowOffestAngleX, 2);
        Assert.Equal(expected, _ctrl.GetFollowOffestAngleX(), 2);
    }

    /// <summary>
    /// From a pitch of 15, drags of 600 degrees overshoot both limits by far. Dragging up lowers
    /// the pitch, so it ends at -10, and dragging down ends at 45.
    /// </summary>
    [Theory]
    [InlineData(-600f, 45f)]
    [InlineData(600f, -10f)]
    public void The_pitch_clamps_at_minus_10_and_45_by_default(float up, float expected)
    {
        var rotate = EnableRotate(0, 15);
        Drag(new Vector2(1000, 100), new Vector2(0, up));
        Assert.Equal(expected, rotate.FollowOffestAngleY, 2);
    }

    [Fact]
    public void A_press_in_the_lower_left_quarter_never_rotates_and_a_release_stops_a_drag()
    {
        var rotate = EnableRotate(0, 15);
        Drag(new Vector2(100, 650), new Vector2(6, 0));
        Assert.Equal(0, rotate.FollowOffestAngleX);
        Assert.Empty(CameraRig.TakeReports(_host));
        // Drag leaves the button down, so it has to be released before the next press can count as
        // a new one.
        Fx.Input.ReleaseMouse();

        Drag(new Vector2(1000, 100), new Vector2(6, 0));
        Assert.Equal(6, rotate.FollowOffestAngleX, 2);
        Fx.Input.ReleaseMouse();
        Fx.Frame();
        Fx.Input.MoveMouse(new Vector2(1200, 100));
        Fx.Frame();
        Assert.Equal(6, rotate.FollowOffestAngleX, 2);
        // The press and the move are reported. The release and the later move without a button add
        // nothing, not even a stop.
        Assert.Equal(["rotate 0 0", "rotate 6 0"], CameraRig.TakeReports(_host));
    }

    [Fact]
    public void On_a_touch_device_the_first_drag_sets_both_speeds_to_10_and_a_scripts_table_reaches_the_rig()
    {
        // Goes through Execute with a real Lua table. FollowTarget is passed as a transform, and
        // the follow behaviour keeps the object that owns it.
        _host.Run("""
            local ctrl, target = ...
            ctrl:Execute({ EnableFollow = true, FollowTarget = target, FollowDistance = 5, EnableRotate = true,
                           EnableMove = false, VecPos = { x = 1, y = 2, z = 3 } })
            """, _ctrl, _target.Transform);
        var follow = _ctrl.GetComponent<CameraFollow>()!;
        Assert.Same(_target, follow.FollowTarget);
        Assert.Equal(5, follow.Distance);
        var rotate = _ctrl.GetComponent<CameraRotate>()!;

        Fx.Engine.Input.IsMobilePlatform = true;
        Fx.Input.TouchDown(1, new Vector2(1000, 100));
        Fx.Frame();
        Fx.Input.TouchDown(1, new Vector2(1012, 100));
        Fx.Frame();
        Assert.Equal((10f, 10f), (rotate.TouchSpeedX, rotate.TouchSpeedY));
        // 12 pixels x speed 10 x 1/60 s is 2 degrees, so the new speed already counts in the frame
        // that sets it.
        Assert.Equal(12 * 10 / 60f, rotate.FollowOffestAngleX, 3);
    }

    /// <summary>
    /// Turns on follow and rotate together with known starting angles. The frame applies them, and
    /// the reports are cleared so that a test sees just its own drag.
    /// </summary>
    private CameraRotate EnableRotate(float yaw, float pitch)
    {
        _ctrl.Begin(Table(("EnableFollow", true), ("FollowTarget", _target.Transform), ("FollowOffestAngleX", (double)yaw),
            ("FollowOffestAngleY", (double)pitch), ("EnableRotate", true)));
        Fx.Frame();
        CameraRig.TakeReports(_host);
        return _ctrl.GetComponent<CameraRotate>()!;
    }

    // A press at a point, then one frame's move by the mouse-axis amount (0.1 a pixel).
    private void Drag(Vector2 at, Vector2 axes)
    {
        // The pointer reaches the point one frame before the press, so the jump there is not part
        // of the drag.
        Fx.Input.MoveMouse(at);
        Fx.Frame();
        Fx.Input.PressMouse();
        Fx.Frame();
        // Ten pixels make one axis unit. Pixel y grows downward while the axis grows upward, hence
        // the minus. The button stays down, and a caller that drags again must release it first.
        Fx.Input.MoveMouse(at + new Vector2(axes.X * 10, -axes.Y * 10));
        Fx.Frame();
    }
}
