/*
 * Exercises the components that move units: NavMeshMove patrols, UnitDirection turns, MoveFollow
 * trails a target, AgentAreaBaker bakes the ground anew, and MoveCtrl walks by joystick events.
 * The constructor bakes a navigation surface that the patrol and baker tests rely on. The
 * ScriptHost supplies the frames, the log, the input and the Lua state. Frame() advances a 60th of
 * a second, and the expected counts and distances follow from that; one turning test steps the
 * clock by hand for a different frame length.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Maths;
using Korvane.Engine.Navigation;
using Korvane.Engine.Physics;

namespace Korvane.Client.Tests.Scene.Units;

/// <summary>The patrol, the turning, the following and the re-baking of units, on a baked 20 x 20 ground.</summary>
public sealed class UnitMovementTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly NavSurface _surface;

    public UnitMovementTests()
    {
        var ground = new SceneObject("Ground") { Layer = 21 };
        // The box is 0.1 high and centred at -0.05, so its top lies at y = 0, the height of the
        // patrol points.
        ground.Transform.Position = new Vector3(0, -0.05f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 0.1f, 20);
        _surface = new SceneObject("Surface").AddComponent<NavSurface>();
        // The mask must name the ground's layer 21, and the ground must exist, before the bake, or
        // the surface would have nothing to walk on.
        _surface.WalkableLayers = Layers.Mask(21);
        _surface.BuildNavMesh();
    }

    public void Dispose() => _host.Dispose();

    private static readonly Vector3[] s_points = [new(-4, 0, -4), new(4, 0, -4), new(4, 0, 4)];

    // The order in which the patroller reaches the points over some frames (each arrival once).
    private List<int> Patrol(NavMeshMove move, int frames, Action<int>? each = null)
    {
        var order = new List<int>();
        for (int f = 0; f < frames; f++)
        {
            _host.Fx.Frame();
            // The callback runs after frame f and before the position is read, so an action at f =
            // 40 comes after 41 frames.
            each?.Invoke(f);
            var at = move.Transform.Position;
            // A point counts as reached within 0.001. Comparing with the last entry keeps a unit
            // that stands on a point for several frames from being recorded again.
            for (int i = 0; i < move.Paths.Count; i++)
                if (Vector3.Distance(at, move.Paths[i]) < 1e-3f && (order.Count == 0 || order[^1] != i)) order.Add(i);
        }
        return order;
    }

    private static NavMeshMove Patroller(params Vector3[] points)
    {
        var npc = new SceneObject("Npc");
        // Starting on the first point makes 0 the first arrival recorded.
        npc.Transform.Position = points[0];
        var move = npc.AddComponent<NavMeshMove>();
        move.SetPathWithVector3(points);
        move.SetSpeed(8);
        return move;
    }

    [Theory]
    [InlineData(3, "0 1 2 1 0 1 2")]
    [InlineData(2, "0 1 0 1 0 1")]
    [InlineData(1, "0")]
    public void A_patrol_goes_back_and_forth_along_its_points(int count, string expected)
    {
        var move = Patroller(s_points[..count]);
        // Patroller has already set the speed to 8, so the default of 3.5 is read from an
        // untouched component on another object.
        Assert.Equal((3.5f, 360f), (new SceneObject("Other").AddComponent<NavMeshMove>().Agent!.Speed, move.Agent!.AngularSpeed));
        move.Move();
        // 600 frames are 10 s, at most 80 units at speed 8. Each leg is 8 units long, so there is
        // time for the longest expected list of six legs.
        var order = Patrol(move, 600);
        // More arrivals may follow, so only as many as the expected text names are compared.
        Assert.Equal(expected, string.Join(" ", order.Take(expected.Split(' ').Length)));
        // A single point leaves the agent nowhere to go, so it gets no path at all.
        if (count == 1) Assert.False(move.Agent!.HasPath);
    }

    [Fact]
    public void A_stopped_patrol_finishes_its_leg_and_stays()
    {
        var move = Patroller(s_points);
        move.Move();
        // After 41 frames at speed 8 the unit has covered at most about 5.5 of the 8 units, so the
        // stop falls in the middle of the first leg. The remaining frames let it arrive and would
        // show a start toward point 2.
        var order = Patrol(move, 150, f => { if (f == 40) move.Stop(); });
        Assert.Equal([0, 1], order);
        Assert.Equal(s_points[1], move.Transform.Position);
        Assert.Equal(0f, move.Agent!.RemainingDistance);
    }

    [Fact]
    public void Without_points_the_patrol_does_not_start()
    {
        var move = new SceneObject("Npc").AddComponent<NavMeshMove>();
        move.Move();
        // Move refuses an empty path by leaving EnableMove false, so later frames give the agent
        // no path either.
        Assert.False(move.EnableMove);
        _host.Fx.Frame(5);
        Assert.False(move.Agent!.HasPath);
    }

    [Fact]
    public void A_script_table_is_read_in_the_invariant_culture_and_a_bad_entry_is_skipped_with_a_line()
    {
        var before = CultureInfo.CurrentCulture;
        // German text uses a comma for decimals and a dot for groups, so "2.25" read in the
        // current culture would not give 2.25.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var move = new SceneObject("Npc").AddComponent<NavMeshMove>();
            _host.Run("""
                local move = ...
                move:SetPathWithTable({ { x = 1.5, y = 0, z = "2.25" }, { x = "zwei", y = 0, z = 0 }, { x = -3, y = "0.5", z = 4 }, { y = 1 } })
                """, move);
            // Numbers and numeric strings may be mixed within one entry. The second entry has a
            // word for x and the fourth lacks x and z; both drop out and the others keep their
            // order.
            Assert.Equal([new Vector3(1.5f, 0, 2.25f), new Vector3(-3, 0.5f, 4)], move.Paths);
            Assert.Equal(2, _host.Fx.Log.Count(e => e.Message.Contains("NavMeshMove on 'Npc': path entry", StringComparison.Ordinal)));
            // Entries are numbered from 1 as in Lua, so "zwei" is in entry 2.
            Assert.Contains(_host.Fx.Log, e => e.Message.Contains("path entry 2 is not three numbers", StringComparison.Ordinal));
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even on failure, or later tests
            // would run under it.
            CultureInfo.CurrentCulture = before;
        }
    }

    private static UnitDirection Turner(out SceneObject target)
    {
        var unit = new SceneObject("Unit").AddComponent<UnitDirection>();
        target = new SceneObject("Target");
        // The unit stands at the origin facing +z, so a target on +x asks for a turn of 90
        // degrees.
        target.Transform.Position = new Vector3(5, 0, 0);
        return unit;
    }

    [Fact]
    public void A_90_degree_turn_at_300_degrees_a_second_and_a_50th_of_a_second_frame_needs_15_frames()
    {
        var host = _host.Fx;
        var unit = Turner(out var target);
        // A frame has to run first, because the answer is counted in frames of the last frame's
        // length: 90 / (300 x 0.02) = 15.
        host.Clock.Advance(0.02);
        host.Engine.Step();
        Assert.Equal(15f, unit.GetRotateTimeByTarget(target.Transform));
        Assert.Same(target.Transform, unit.target);
        // Then it turns 300 x 0.02 = 6 degrees a frame until it faces the target.
        host.Clock.Advance(0.02);
        host.Engine.Step();
        Assert.Equal(6f, Orientation.Angle(Quaternion.Identity, unit.Transform.Rotation), 2);
        // With the frame above this makes 16, one more than needed, so it also shows that the turn
        // ends at the target and does not run past it.
        for (int i = 0; i < 15; i++) { host.Clock.Advance(0.02); host.Engine.Step(); }
        Assert.Equal(0f, Orientation.Angle(Orientation.LookRotation(Vector3.UnitX), unit.Transform.Rotation), 1);
    }

    [Fact]
    public void A_turn_to_a_rotation_drops_the_target_and_the_answer_is_rounded_the_same_in_every_culture()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try
        {
            var unit = Turner(out var target);
            // This frame sets the length to a 60th, which makes 300 / 60 = 5 degrees a frame. No
            // frame runs between the calls below, so each angle is measured from the unturned
            // unit.
            _host.Fx.Frame();
            unit.GetRotateTimeByTarget(target.Transform);
            // 100 degrees at 300 a second over a 60th: 20 frames; 47 degrees: 9.4.
            Assert.Equal(20f, unit.GetRotateTimeByQuater(Orientation.Euler(0, 100, 0)));
            // A rotation goal replaces the target, so the unit no longer tracks the object.
            Assert.Null(unit.target);
            Assert.Equal(9.4f, unit.GetRotateTimeByQuater(Orientation.Euler(0, 47, 0)));
            Assert.Equal(9.4f, unit.needTime, 3);
            // 12 frames are enough for the 9.4 needed.
            _host.Fx.Frame(12);
            Assert.Equal(0f, Orientation.Angle(Orientation.Euler(0, 47, 0), unit.Transform.Rotation), 1);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Before_any_target_or_rotation_the_unit_holds_still_and_switched_off_it_does_not_turn()
    {
        var unit = Turner(out var target);
        // A yaw of its own shows that a unit without a goal keeps its rotation instead of
        // returning to zero.
        unit.Transform.Rotation = Orientation.Euler(0, 70, 0);
        _host.Fx.Frame(30);
        Assert.Equal(0f, Orientation.Angle(Orientation.Euler(0, 70, 0), unit.Transform.Rotation), 2);
        unit.SetEnabled(false);
        // The target lies at yaw 90, 20 degrees away, which an enabled unit would cover in 4
        // frames; 30 frames without change show that the switch holds.
        unit.GetRotateTimeByTarget(target.Transform);
        _host.Fx.Frame(30);
        Assert.Equal(0f, Orientation.Angle(Orientation.Euler(0, 70, 0), unit.Transform.Rotation), 2);
    }

    [Fact]
    public void A_follower_sits_on_its_target_after_the_frame_with_the_target_scale_and_as_switched_its_rotation()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(1, 0, 2);
        target.Transform.Rotation = Orientation.Euler(0, 90, 0);
        target.Transform.LocalScale = new Vector3(2, 2, 2);
        var follow = new SceneObject("Shadow").AddComponent<MoveFollow>();
        follow.SetFollowTarget(target.Transform);
        follow.SeAcceptParentRot(false);
        follow.Transform.Rotation = Orientation.Euler(0, 10, 0);
        // Writing the field places nothing yet; the offset takes effect in the next frame, unlike
        // with SetFollowOffest.
        follow._vecPosOffest = new Vector3(0, 0, 1);
        _host.Fx.Frame();
        // (0, 0, 1) in the target's space: turned to +x, scaled by 2.
        Assert.True(Vector3.Distance(new Vector3(3, 0, 2), follow.Transform.Position) < 1e-4f, follow.Transform.Position.ToString());
        // The scale is taken over even while the rotation is not.
        Assert.Equal(new Vector3(2, 2, 2), follow.Transform.LocalScale);
        Assert.Equal(0f, Orientation.Angle(Orientation.Euler(0, 10, 0), follow.Transform.Rotation), 2);

        follow.SeAcceptParentRot(true);
        _host.Fx.Frame();
        Assert.Equal(0f, Orientation.Angle(target.Transform.Rotation, follow.Transform.Rotation), 2);

        // Setting the offset also switches looking on. It is measured in the target's space: 3
        // along its z, scaled by 2 and turned by 90 degrees, is 6 along +x from (1, 0, 2).
        follow.SetLookAtOffest(0, 0, 3);
        Assert.True(follow._isEnableLookAt);
        _host.Fx.Frame();
        // From (3, 0, 2) toward the target's (0, 0, 3), which is (7, 0, 2): along +x.
        Assert.Equal(0f, Orientation.Angle(Orientation.LookRotation(Vector3.UnitX), follow.Transform.Rotation), 1);
    }

    [Fact]
    public void Setting_the_follow_offset_places_the_object_at_once_with_the_target_rotation_whatever_the_switch()
    {
        var target = new SceneObject("Target");
        target.Transform.Rotation = Orientation.Euler(0, 180, 0);
        var follow = new SceneObject("Shadow").AddComponent<MoveFollow>();
        follow.SeAcceptParentRot(false);
        follow.SetFollowTarget(target.Transform);
        follow.SetFollowOffest(0, 1, 2);
        // No frame has run, so SetFollowOffest does the placing itself. The half turn of the
        // target takes (0, 1, 2) to (0, 1, -2).
        Assert.True(Vector3.Distance(new Vector3(0, 1, -2), follow.Transform.Position) < 1e-4f);
        Assert.Equal(0f, Orientation.Angle(target.Transform.Rotation, follow.Transform.Rotation), 2);
    }

    [Fact]
    public void The_baker_bakes_the_surface_again_around_its_object_once_it_is_farther_than_the_threshold()
    {
        var far = new SceneObject("FarGround") { Layer = 21 };
        // This ground spans x from 20 to 40 and was created after the constructor's bake, so the
        // first grid knows nothing of it.
        far.Transform.Position = new Vector3(30, -0.05f, 0);
        far.AddComponent<BoxCollider>().Size = new Vector3(20, 0.1f, 20);
        var unit = new SceneObject("Walker");
        var baker = unit.AddComponent<AgentAreaBaker>();
        baker.surface = _surface;
        var grid = _surface.Data;

        unit.Transform.Position = new Vector3(4.9f, 0, 0);
        _host.Fx.Frame();
        // A bake yields a new data object, so identity tells whether one took place; 4.9 from the
        // surface is still within the threshold.
        Assert.Same(grid, _surface.Data);

        unit.Transform.Position = new Vector3(30, 0, 0);
        _host.Fx.Frame();
        Assert.NotSame(grid, _surface.Data);
        // The surface moves to the unit before it is baked, so the grid is centred on the unit.
        Assert.Equal(new Vector3(30, 0, 0), _surface.Transform.Position);
        // (35, 0, 5) lies on the far ground only, so it is walkable only if the new bake covered
        // that ground.
        Assert.True(_surface.Data!.IsWalkable(_surface.Data.CellAt(new Vector3(35, 0, 5))));
    }

    [Theory]
    // yaw  x   y    facing        motion over 0.02 s at speed 4 (gravity -120, times the speed too)
    [InlineData(90f, 0f, 1f, 1f, 0f, 0f, 0.08f, -0.192f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 0f, -0.192f, 0.08f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 0.08f, -0.192f, 0f)]
    [InlineData(180f, 0.6f, 0.8f, -0.6f, 0f, -0.8f, -0.048f, -0.192f, -0.064f)]
    [InlineData(45f, 0f, 0f, 0f, 0f, 0f, 0f, -0.192f, 0f)]
    public void The_stick_axis_turned_by_the_camera_yaw_gives_the_facing_and_the_move_with_the_fall(
        float yaw, float x, float y, float fx, float fy, float fz, float mx, float my, float mz)
    {
        // Stick x and y become world x and z and are then turned by the yaw: at 90 degrees, stick
        // (0, 1) faces +x. The walk is 4 x 0.02 = 0.08 and the fall -120 x 0.02 x 0.02 x 4 =
        // -0.192. A zero stick gives a zero facing but still falls.
        var (facing, motion) = MoveCtrl.Step(yaw, x, y, -120f, 0.02f, 4f);
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), facing) < 1e-5f, $"facing {facing}");
        Assert.True(Vector3.Distance(new Vector3(mx, my, mz), motion) < 1e-5f, $"motion {motion}");
    }

    [Fact]
    public void The_character_walks_by_the_stick_events_facing_its_way_and_a_zero_axis_keeps_its_facing()
    {
        var rig = new SceneObject("Rig").AddComponent<CameraFollow>();
        // The camera's yaw of 90 makes a stick pushed up mean +x in the world.
        rig.FollowOffestAngleX = 90;
        var hero = new SceneObject("Hero");
        // Starting 10 above the ground leaves the fall free, so the whole step can be compared.
        hero.Transform.Position = new Vector3(0, 10, 0);
        var move = hero.AddComponent<MoveCtrl>();
        // Each handler notes how many arguments it got, since select("#", ...) counts nil ones
        // too. An existing GlobalManager table is kept and only these two functions are replaced.
        _host.Run("""
            stick = {}
            GlobalManager = GlobalManager or {}
            function GlobalManager.OnJoystickMove(...) stick[#stick + 1] = "move " .. select("#", ...) end
            function GlobalManager.OnJoystickStop(...) stick[#stick + 1] = "stop " .. select("#", ...) end
            """);
        _host.Fx.Frame();
        var cc = move.Controller!;
        // The capsule's lower end is at 0.85 - 1.65 / 2 = 0.025, just above the object's origin.
        Assert.Equal((new Vector3(0, 0.85f, 0), 0.3f, 1.65f, 40f), (cc.Center, cc.Radius, cc.Height, cc.SlopeLimit));

        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_MoveStart, []);
        var before = hero.Transform.Position;
        float dt = _host.Fx.Engine.Time.Delta;
        // The hero moves inside FireEvent, by the length of the last frame. No frame may run
        // between the two position readings, or the step would include more than this event.
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_MoveExecute, [0f, 1f]);
        var step = hero.Transform.Position - before;
        Assert.True(Vector3.Distance(new Vector3(4 * dt, -120 * dt * dt * 4, 0), step) < 1e-5f, $"step {step}");
        Assert.True(Vector3.Dot(hero.Transform.Forward, Vector3.UnitX) > 0.9999f);

        // Step answers a zero axis with a zero facing, which gives no direction to turn to, so the
        // previous rotation must stay.
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_MoveExecute, [0f, 0f]);
        Assert.True(Vector3.Dot(hero.Transform.Forward, Vector3.UnitX) > 0.9999f, "a zero axis keeps the facing");
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_MoveEnd, []);
        // Only the start and end events reach the script; the two axis events in between add no
        // entry.
        Assert.Equal(["move 0", "stop 0"], ((Korvane.Lua.LuaTable)_host.Run("return stick")[0]!).ToArray().Select(v => (string)v!));

        // Without a follow camera a move event does nothing; switched off, none is heard.
        SceneObject.DestroyNow(rig.SceneObject);
        before = hero.Transform.Position;
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_Joystick_MoveExecute, [1f, 0f]);
        // The height is unchanged as well: without the camera even the fall is left out.
        Assert.Equal(before, hero.Transform.Position);
        move.SetMoveSpeed(8);
        Assert.Equal(8f, move.speed);
    }

    // The keys drive the joystick as a finger: events 21, 22 [x, y] and 23 through its bridge, and the shared flag.
    [Fact]
    public void The_keys_drive_the_joystick_with_one_start_an_axis_each_frame_and_one_end()
    {
        var heard = new List<string>();
        // Notes the event name and the axis, if any, to at most three decimals and in the
        // invariant culture, so the texts below match on any machine.
        void Hear(GEnum.EventEnum id) => EventDispatcher.AddEvent(id, p => heard.Add(id + (p.Length == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $" {p[0]:0.###} {p[1]:0.###}"))));
        Hear(GEnum.EventEnum.Event_Joystick_MoveStart);
        Hear(GEnum.EventEnum.Event_Joystick_MoveExecute);
        Hear(GEnum.EventEnum.Event_Joystick_MoveEnd);
        var holder = new SceneObject("Stick");
        UIJoystickTemplate.Build(holder, keys: true);
        var bridge = holder.Transform.Find("UiJoystickArea")!.GetComponent<UIJoystickEvent>()!;
        var input = _host.Fx.Input;

        input.PressKey(Key.W);
        _host.Fx.Frame();
        Assert.True(UIJoystickEvent.JoystickMoving);
        input.PressKey(Key.D);
        _host.Fx.Frame();
        // Both keys go up before the next frame, and the second frame shows that the end is sent
        // only once.
        input.ReleaseKey(Key.W).ReleaseKey(Key.D);
        _host.Fx.Frame(2);
        Assert.False(UIJoystickEvent.JoystickMoving);

        // The second key changes the axis without a new start, and the diagonal is brought to
        // length 1: 0.707 each way instead of 1 and 1.
        Assert.Equal(["Event_Joystick_MoveStart", "Event_Joystick_MoveExecute 0 1", "Event_Joystick_MoveExecute 0.707 0.707", "Event_Joystick_MoveEnd"], heard);

        input.PressKey(Key.A);
        _host.Fx.Frame();
        // Switching the bridge off while a key is held ends the move within the assignment: the
        // flag clears and the end event goes out without a frame.
        bridge.Enabled = false;
        Assert.False(UIJoystickEvent.JoystickMoving);
        Assert.Equal("Event_Joystick_MoveEnd", heard[^1]);
    }
}
