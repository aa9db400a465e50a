/*
 * Checks the free camera of the demo rig: turning by mouse and touch, the idle sway, the pitch
 * minimum, the late step that places the rig, and the eased move. Tests feed input or set angles
 * on FreeCam, step frames, then read its fields and the pivot. Drags are also reported to Lua, and
 * TakeReports returns those reports and clears them, so each call covers what happened since the
 * last. Frames last 1/60 s.
 */
using System.Numerics;
using Korvane.Client.Scene.Cameras;
using Korvane.Engine.Maths;

namespace Korvane.Client.Tests.Scene.Cameras;

public sealed class FreeCamTests : IDisposable
{
    private readonly CameraRig _rig = new();

    /// <summary>
    /// The sway is off so that the yaw changes only when a test makes it. The first frame lets the
    /// rig start, and whatever it reported is thrown away.
    /// </summary>
    public FreeCamTests()
    {
        _rig.Free.SetEnableFree(true);
        _rig.Free.m_EnableBreath = false;
        _rig.Fx.Frame();
        _rig.TakeReports();
    }

    public void Dispose() => _rig.Dispose();

    private FreeCam Free => _rig.Free;

    // Engine pixels start at the top left: (100, 650) is in the lower-left quarter of the 1280 x 720 screen.
    private static readonly Vector2 LowerLeft = new(100, 650), UpperRight = new(1000, 100);

    [Theory]
    [InlineData(true, false, true)]     // elsewhere: turns, one stop report
    [InlineData(false, true, false)]    // lower-left with the limit: nothing, no stop report
    [InlineData(false, false, true)]    // lower-left without the limit: turns
    public void A_mouse_drag_turns_the_yaw_six_degrees_per_axis_unit_unless_it_begins_in_the_lower_left_quarter(bool upperRight, bool areaLimit, bool turns)
    {
        Free.SetEnableTouchAreaLimit(areaLimit);
        var at = upperRight ? UpperRight : LowerLeft;
        float yaw = Free.m_CurTiltAngleX, pitch = Free.m_CurTiltAngleY;
        // The pointer gets a frame of its own before the press, so the jump to the starting point
        // is not read as a drag.
        _rig.Fx.Input.MoveMouse(at);
        _rig.Fx.Frame();
        _rig.Fx.Input.PressMouse();
        _rig.Fx.Frame();
        _rig.Fx.Input.MoveMouse(at + new Vector2(10, -5));      // one axis unit right, half a unit up
        _rig.Fx.Frame();
        _rig.Fx.Input.ReleaseMouse();
        _rig.Fx.Frame(2);

        var reports = _rig.TakeReports();
        if (!turns)
        {
            Assert.Equal(yaw, Free.m_CurTiltAngleX);
            Assert.Empty(reports);
            return;
        }
        Assert.Equal(yaw + 6, Free.m_CurTiltAngleX, 3);
        // Half a unit up lowers the pitch by 0.5 x 6 = 3 degrees.
        Assert.Equal(pitch - 3, Free.m_CurTiltAngleY, 3);
        // The press frame reports a zero turn, the moved frame its axis units. Two frames follow
        // the release, yet stop comes once.
        Assert.Equal(["rotate 0 0", "rotate 1 0.5", "stop"], reports);
    }

    [Fact]
    public void The_touch_road_turns_by_half_a_degree_a_pixel_after_the_first_drag_and_never_clears_its_activation()
    {
        _rig.Fx.Engine.Input.IsMobilePlatform = true;
        float yaw = Free.m_CurTiltAngleX;

        _rig.Fx.Input.TouchDown(3, LowerLeft);                  // a finger in the lower-left quarter never turns
        _rig.Fx.Frame();
        // TouchDown with an id that is already down moves that finger.
        _rig.Fx.Input.TouchDown(3, LowerLeft + new Vector2(20, 0));
        _rig.Fx.Frame();
        _rig.Fx.Input.TouchUp(3);
        _rig.Fx.Frame();
        Assert.Equal(yaw, Free.m_CurTiltAngleX);
        Assert.Empty(_rig.TakeReports());

        _rig.Fx.Input.TouchDown(4, UpperRight);
        _rig.Fx.Frame();
        _rig.Fx.Input.TouchDown(4, UpperRight + new Vector2(10, 0));
        _rig.Fx.Frame();
        Assert.Equal(0.5f, Free.m_TurnSpeed);
        // 10 pixels x 0.5 is 5 degrees. Touch works in pixels, where the mouse works in axis
        // units.
        Assert.Equal(yaw + 5, Free.m_CurTiltAngleX, 3);
        Assert.True(Free.dicFingerState[4]);

        _rig.Fx.Input.TouchUp(4);
        _rig.Fx.Frame();
        Assert.Empty(Free.dicFingerState);
        _rig.Fx.Frame(2);
        Assert.True(Free.isActivated);                          // kept as stated: nothing clears it on touch devices
        // The press frame reports nothing and the moved frame 10 pixels. The three frames from the
        // lift onward report a zero turn each, and no stop follows, because the activation stays
        // set.
        Assert.Equal(["rotate 10 0", "rotate 0 0", "rotate 0 0", "rotate 0 0"], _rig.TakeReports());
    }

    /// <summary>
    /// SetEnableBreath takes 355 + 8 = 363 as it is. After a drag 363 is over the maximum, so the
    /// sway goes to 355 - 8 = 347 instead; 100 + 8 = 108 stays below it.
    /// </summary>
    [Theory]
    [InlineData(355f, false, 363f)]
    [InlineData(355f, true, 347f)]
    [InlineData(100f, true, 108f)]
    public void The_sway_runs_from_the_yaw_to_eight_degrees_beyond_turned_back_at_the_maximum_and_swaps_ends_after_twenty_seconds(float yaw, bool byDrag, float end)
    {
        Free.m_CurTiltAngleX = yaw;
        if (byDrag)
        {
            Free.SetEnableTouchAreaLimit(false);
            _rig.Fx.Input.MoveMouse(UpperRight);
            _rig.Fx.Frame();
            _rig.Fx.Input.PressMouse();
            _rig.Fx.Frame();
            _rig.Fx.Input.ReleaseMouse();
            _rig.Fx.Frame();
            // Sets the field directly: SetEnableBreath would work out the ends afresh, and the
            // ones under test are those the drag left.
            Free.m_EnableBreath = true;
        }
        else Free.SetEnableBreath(true);
        Assert.Equal(yaw, Free.m_OriginAngleXBreath);
        Assert.Equal(end, Free.m_TargetAngleXBreath);

        _rig.Fx.Frame(600);                                     // ten seconds: half way
        Assert.Equal((yaw + end) / 2, Free.m_CurTiltAngleX, 1);
        // 1201 frames in total, one past the twenty seconds of a leg, so the swap has happened.
        _rig.Fx.Frame(601);
        Assert.Equal(end, Free.m_OriginAngleXBreath);           // the leg ended: the ends swapped
        Assert.Equal(yaw, Free.m_TargetAngleXBreath);
    }

    [Fact]
    public void The_pitch_minimum_eases_up_with_the_pitch_held_to_it_while_setting_it_directly_leaves_the_pitch_until_a_clamp()
    {
        Free.m_CurTiltAngleY = 10;
        Free.SetTargetMinAngleY(30);
        _rig.Fx.Frame(6);
        float velocity = 0, expected = 0;
        // Repeats the easing step by step from 0 with the same velocity carried along; a single
        // step of 6/60 s would not be the same calculation.
        for (int i = 0; i < 6; i++) expected = Smoothing.Damp(expected, 30, ref velocity, 0.5f, 1f / 60);
        Assert.Equal(expected, Free.m_MinTiltAngleY, 3);
        Assert.InRange(Free.m_MinTiltAngleY, 1, 29);
        Assert.Equal(10, Free.m_CurTiltAngleY);                 // not yet reached
        // By now the minimum has risen past 10 and pushes the pitch up with it.
        _rig.Fx.Frame(60);
        Assert.True(Free.m_CurTiltAngleY > 10);
        Assert.Equal(Free.m_MinTiltAngleY, Free.m_CurTiltAngleY, 3);

        Free.SetMinTiltAngleY(45);
        Free.m_CurTiltAngleY = 10;
        // No drag or easing runs in this frame, so nothing clamps the pitch, and it stays at 10
        // below a minimum of 45.
        _rig.Fx.Frame();
        Assert.Equal(45, Free.m_MinTiltAngleY);
        Assert.Equal(10, Free.m_CurTiltAngleY);
    }

    [Fact]
    public void The_late_step_puts_the_rig_on_the_target_and_eases_the_pivot_to_the_tilt_angles()
    {
        _rig.Target.Transform.Position = new Vector3(3, 0, -2);
        Free.m_CurTiltAngleX = 90;
        Free.m_CurTiltAngleY = 30;
        // Taken before the frame, since the eased rotation is expected 8/60 of the way from here
        // to the wanted one.
        var before = _rig.Pivot.LocalRotation;
        _rig.Fx.Frame();
        Assert.Equal(new Vector3(3, 0, -2), _rig.Root.Transform.Position);
        Assert.Equal(new Vector3(0, 1.63f, 0), _rig.Pivot.LocalPosition);
        var wanted = Orientation.Euler(30, 90, 0);
        Assert.True(Orientation.Angle(Orientation.Slerp(before, wanted, 8f / 60), _rig.Pivot.LocalRotation) < 0.01f);

        // Skips the easing: the pivot has the full rotation at once, with no frame between.
        Free.SetCamPosDirect();
        Assert.True(Orientation.Angle(wanted, _rig.Pivot.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_lerp_move_eases_the_angles_and_distance_ignoring_drags_and_one_to_the_current_values_ends_after_a_frame()
    {
        Free.LerpMove(Free.m_CurTiltAngleX, Free.m_CurTiltAngleY, Free.m_Distance, 5);
        Assert.True(Free.GetIsCameraLearpFollow());
        _rig.Fx.Frame();
        Assert.False(Free.GetIsCameraLearpFollow());

        Free.LerpMove(80, 40, 5, 5);
        Free.SetEnableTouchAreaLimit(false);
        _rig.Fx.Input.MoveMouse(UpperRight);
        _rig.Fx.Input.PressMouse();
        _rig.Fx.Frame();
        _rig.Fx.Input.MoveMouse(UpperRight + new Vector2(50, 0));
        _rig.Fx.Frame();
        Assert.Empty(_rig.TakeReports());                       // drags are ignored while it runs
        // Four seconds for the easing to settle. The angles and the distance are compared as whole
        // numbers, because easing may stop slightly short of its goal.
        _rig.Fx.Frame(240);
        Assert.False(Free.GetIsCameraLearpFollow());
        Assert.Equal(80, Free.m_CurTiltAngleX, 0);
        Assert.Equal(5, Free.m_Distance, 0);
    }
}
