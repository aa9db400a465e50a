/*
 * Runs the camera rig frame by frame and checks the parts that change the camera's distance or
 * offset: ProtectCamFromWall, LimitAreaCam and ShakeCamOnMove. The constructor first puts the
 * camera in a known, still pose, so positions along -z translate directly into expected distances.
 * The wall scan and the shake are linked: the scan rests while GetIsShake is true and takes up its
 * work once the shake ends. Tests therefore place colliders or call Excute first and then advance
 * enough frames for the smoothing to settle.
 */
using System.Numerics;
using Korvane.Client.Scene.Cameras;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Physics;

namespace Korvane.Client.Tests.Scene.Cameras;

/// <summary>The rig's distance keepers (wall protection, area limit) and its positional shake.</summary>
public sealed class WallAndShakeTests : IDisposable
{
    private readonly CameraRig _rig = new();

    // The camera looks along +z from behind the target: pitch and yaw 0, so the pivot is at (0, 1.63, 0) and the
    // camera 8 behind it on -z.
    public WallAndShakeTests()
    {
        // Breathing would keep moving the camera and spoil the exact distances, so it is turned
        // off before the pose is set.
        _rig.Free.m_EnableBreath = false;
        _rig.Free.m_CurTiltAngleX = 0;
        _rig.Free.m_CurTiltAngleY = 0;
        // Puts the camera straight at its place for the new angles, without waiting for smoothing.
        _rig.Free.SetCamPosDirect();
        _rig.Fx.Frame();
    }

    public void Dispose() => _rig.Dispose();

    private const float Pivot = 1.63f;

    /// <summary>
    /// Expected distances are the near face of the box less 0.1: a box at -3.25 with depth 0.5 has
    /// its face at -3, giving 2.9. The one at -0.75 would give 0.4 and is held at 1.2. Boxes are
    /// made by delayed actions because xUnit reads this data before the constructor has built the
    /// rig.
    /// </summary>
    public static TheoryData<string, Action, float> Walls => new()
    {
        { "nothing behind", () => { }, 8f },
        { "a wall 3 behind: the sphere touches it 0.1 early", () => CameraRig.Box("Wall", new Vector3(0, Pivot, -3.25f), new Vector3(4, 4, 0.5f)), 2.9f },
        { "a wall 0.5 behind: never nearer than 1.2", () => CameraRig.Box("Wall", new Vector3(0, Pivot, -0.75f), new Vector3(4, 4, 0.5f)), 1.2f },
        { "the player's pillar", () => CameraRig.Box("Pillar", new Vector3(0, Pivot, -3f), new Vector3(1, 4, 1), ProtectCamFromWall.PlayerTag), 8f },
        { "a trigger volume", () => CameraRig.Box("Zone", new Vector3(0, Pivot, -3f), new Vector3(2, 4, 2)).IsTrigger = true, 8f },
        { "a wall beyond the camera", () => CameraRig.Box("Far", new Vector3(0, Pivot, -9f), new Vector3(4, 4, 0.5f)), 8f },
        { "a pillar before a wall: the wall counts", () =>
            {
                // The scan must look past the tagged pillar instead of stopping at the first hit;
                // the wall's face at -5 then gives 4.9.
                CameraRig.Box("Pillar", new Vector3(0, Pivot, -2f), new Vector3(1, 4, 1), ProtectCamFromWall.PlayerTag);
                CameraRig.Box("Wall", new Vector3(0, Pivot, -5.25f), new Vector3(4, 4, 0.5f));
            }, 4.9f },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void The_wall_scan_pulls_the_camera_in_to_the_nearest_solid_hit_that_is_not_the_player(string why, Action build, float settled)
    {
        build();
        // 3 s are ten times the smoothing time of 0.3 s, so the distance has practically settled.
        _rig.Fx.Frame(180);
        Assert.True(MathF.Abs(settled - _rig.CameraDistance) < 0.01f, $"{why}: {_rig.CameraDistance}");
        // Masks out Z to show that the pull-in happens purely along the camera's own axis.
        Assert.Equal(Vector3.Zero, _rig.Camera.Transform.LocalPosition with { Z = 0 });
    }

    [Fact]
    public void The_camera_moves_in_with_a_smoothing_time_of_0_3_and_back_out_with_0_4()
    {
        var wall = CameraRig.Box("Wall", new Vector3(0, Pivot, -3.25f), new Vector3(4, 4, 0.5f));
        // Follows the same damping beside the component. Distance and velocity both carry over
        // between frames, so the curve is checked at each step and not just at its end.
        float expected = 8, velocity = 0;
        for (int i = 0; i < 10; i++)
        {
            _rig.Fx.Frame();
            expected = Smoothing.Damp(expected, 2.9f, ref velocity, 0.3f, 1f / 60);
            Assert.Equal(expected, _rig.CameraDistance, 3);
        }
        _rig.Fx.Frame(120);
        wall.Enabled = false;
        // The reference starts from the component's current distance and leftover velocity;
        // starting from a velocity of 0 could make the two curves drift apart.
        expected = _rig.Protect().m_CurDistance;
        velocity = _rig.Protect().m_MoveVelocity;
        for (int i = 0; i < 10; i++)
        {
            _rig.Fx.Frame();
            // Going out, the damping may overshoot, so the result is capped at the rig's full
            // distance of 8.
            expected = Math.Min(8, Smoothing.Damp(expected, 8, ref velocity, 0.4f, 1f / 60));
            Assert.Equal(expected, _rig.CameraDistance, 3);
        }
    }

    [Fact]
    public void While_the_shake_runs_the_wall_scan_rests()
    {
        var shake = _rig.Root.GetComponentInChildren<ShakeCamOnMove>()!;
        // The arguments are time, number of swings, direction along X and Y, and the width of a
        // swing.
        shake.Excute(1f, 2, 1, 0, 0.2f);
        CameraRig.Box("Wall", new Vector3(0, Pivot, -3.25f), new Vector3(4, 4, 0.5f));
        _rig.Fx.Frame(10);
        Assert.True(shake.GetIsShake());
        Assert.True(_rig.CameraDistance > 7.5f);                 // not pulled in while shaking
        // 4 s cover the rest of the 1 s shake and leave the resumed scan time to pull the camera
        // in.
        _rig.Fx.Frame(240);
        Assert.False(shake.GetIsShake());
        Assert.Equal(2.9f, _rig.CameraDistance, 2);
    }

    [Theory]
    [InlineData(1.5f, 1f, 3, true)]     // out, back, out: it ends displaced
    [InlineData(1f, 0.5f, 2, false)]    // out and back: it ends at the origin
    public void A_shake_runs_twice_its_count_of_legs_at_the_speed_that_fits_its_time(float count, float time, int legs, bool displaced)
    {
        var shake = _rig.Root.GetComponentInChildren<ShakeCamOnMove>()!;
        var camera = _rig.Camera.Transform;
        var origin = camera.Position;
        shake.Excute(time, count, 1, 0, 0.2f);
        // A swing is two legs of 0.2 each, so 1.5 swings in 1 s need a speed of 0.6, and 1 swing
        // in 0.5 s needs 0.8.
        Assert.Equal(0.2f * count * 2 / time, shake.m_MoveSpeed, 4);
        // The limit of 600 frames makes a shake that never ends fail the next assertion instead of
        // hanging the run.
        for (int i = 0; i < 600 && shake.GetIsShake(); i++) _rig.Fx.Frame();
        Assert.False(shake.GetIsShake());
        Assert.Equal(legs, shake.curCount);
        var expected = displaced ? origin + camera.Right * 0.2f : origin;
        Assert.True(Vector3.Distance(expected, camera.Position) < 0.01f, $"expected {expected}, got {camera.Position}");
    }

    /// <summary>
    /// Covers zero and negative values of both inputs, since the speed formula divides by the time
    /// and a count of 0 leaves no leg to run. The shake must be over before Excute returns, without
    /// waiting for a frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(2f, 0f)]
    [InlineData(2f, -1f)]
    public void A_shake_of_no_swings_or_no_time_ends_at_once_at_its_origin(float count, float time)
    {
        var shake = _rig.Root.GetComponentInChildren<ShakeCamOnMove>()!;
        var origin = _rig.Camera.Transform.Position;
        shake.Excute(time, count, 1, 1, 0.3f);
        Assert.False(shake.GetIsShake());
        Assert.Equal(origin, _rig.Camera.Transform.Position);
        CameraRig.Box("Wall", new Vector3(0, Pivot, -3.25f), new Vector3(4, 4, 0.5f));
        _rig.Fx.Frame(180);
        Assert.Equal(2.9f, _rig.CameraDistance, 2);              // the wall scan never paused
    }

    [Fact]
    public void A_shake_started_while_the_game_is_paused_takes_the_speed_of_the_normal_pace()
    {
        var shake = _rig.Root.GetComponentInChildren<ShakeCamOnMove>()!;
        _rig.Fx.Engine.Time.TimeScale = 0;
        shake.Excute(0.5f, 1, 1, 0, 0.2f);
        // 0.2 x 1 x 2 / 0.5 gives 0.8, the same as at normal pace: the time scale of 0 at the
        // start must not enter the speed.
        Assert.Equal(0.8f, shake.m_MoveSpeed, 4);
        _rig.Fx.Engine.Time.TimeScale = 1;
        _rig.Fx.Frame(60);
        Assert.False(shake.GetIsShake());
    }

    [Fact]
    public void The_area_limit_keeps_the_camera_in_the_box_and_measures_its_distance_from_the_look_point()
    {
        var limit = new SceneObject(LimitBox.ObjectName) { Transform = { Position = new Vector3(0, 2, -2) } };
        var box = limit.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, 6, 8);                       // z from -6 to 2
        box.IsTrigger = true;
        // The wall keeper also sets the camera distance, so it is switched off to leave the area
        // limit as the one at work.
        _rig.Root.GetComponent<ProtectCamFromWall>()!.Enabled = false;
        // The box has to exist under its agreed name before this component is added, as the
        // collider is already looked up when AddComponent returns.
        var area = _rig.Root.AddComponent<LimitAreaCam>();
        Assert.Same(box, area.m_LimitCollider);
        _rig.Fx.Frame();
        var camera = _rig.Camera.Transform.Position;
        // The camera would stand at z = -8 and is held at the box face at -6, which leaves a
        // distance of 6 from the pivot.
        Assert.Equal(-6, camera.Z, 3);
        Assert.Equal(Vector3.Distance(camera, new Vector3(0, Pivot, 0)), area.m_CurDistance, 3);
    }
}

/// <summary>
/// Shortcut to the wall keeper on the rig's root. The null-forgiving mark checks nothing at run
/// time, so a rig without the component fails where the result is used.
/// </summary>
internal static class RigParts
{
    public static ProtectCamFromWall Protect(this CameraRig rig) => rig.Root.GetComponent<ProtectCamFromWall>()!;
}
