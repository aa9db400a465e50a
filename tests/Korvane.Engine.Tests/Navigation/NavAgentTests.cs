/*
 * Checks how a baked NavSurface and the NavAgents on it behave together, with time stepped by hand
 * through TestHost. xUnit builds a new instance for each test, so a test starts from its own
 * engine and its own bake, and Dispose ends that engine. The constructor places the colliders
 * first and bakes last. The tests then add agents, request paths and advance frames, so expected
 * distances and angles follow from speed times simulated seconds.
 */
using System.Numerics;
using Korvane.Engine.Maths;
using Korvane.Engine.Navigation;
using Korvane.Engine.Physics;

namespace Korvane.Engine.Tests.Navigation;

/// <summary>A 10 x 10 ground on layer 21 with a box standing in its middle, baked, and an agent walking over it.</summary>
public sealed class NavAgentTests : IDisposable
{
    private const int GroundLayer = 21;
    /// <summary>
    /// Initialised before the constructor body runs, because the scene objects made there join the
    /// engine that is current at that moment.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly NavSurface _surface;

    public NavAgentTests()
    {
        // Centred at -0.05 with a height of 0.1, so the top face lies exactly at y = 0, the height
        // the tests expect from the bake.
        Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(10, 0.1f, 10), GroundLayer);
        // Layer 0 is outside the surface's walkable mask, so the crate, covering -1 to 1 in x and
        // z, acts as an obstacle and not as ground.
        Box("Crate", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), 0);
        var obj = new SceneObject("Surface");
        _surface = obj.AddComponent<NavSurface>();
        _surface.Size = new Vector3(10, 4, 10);
        _surface.WalkableLayers = Layers.Mask(GroundLayer);
        // The bake has to come after both boxes are placed and the size and mask are set, since it
        // turns the scene as it stands into grid data.
        _surface.BuildNavMesh();
    }

    public void Dispose() => _host.Dispose();

    private static SceneObject Box(string name, Vector3 at, Vector3 size, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static NavAgent Agent(Vector3 at, float speed = 2f)
    {
        var o = new SceneObject("Agent");
        o.Transform.Position = at;
        var agent = o.AddComponent<NavAgent>();
        agent.Speed = speed;
        return agent;
    }

    [Fact]
    public void The_bake_opens_the_ground_and_blocks_the_box_grown_by_the_radius()
    {
        var g = _surface.Data!;
        // The 10 unit sides give 40 cells each, so a cell is 0.25 wide. The crate ends at x = 1,
        // yet the cell holding 1.1 is blocked too, and the one holding 1.5 is open again.
        Assert.Equal(40 * 40, g.Count);
        Assert.True(g.IsWalkable(g.CellAt(new Vector3(-4, 0, -4))));
        Assert.False(g.IsWalkable(g.CellAt(new Vector3(0, 0, 0))));
        Assert.False(g.IsWalkable(g.CellAt(new Vector3(1.1f, 0, 0))), "within the radius of the box");
        Assert.True(g.IsWalkable(g.CellAt(new Vector3(1.5f, 0, 0))));
        Assert.Equal(0f, g.HeightAt(g.CellAt(new Vector3(3, 0, 3))));
    }

    [Fact]
    public void An_agent_walks_round_the_box_and_its_remaining_distance_is_exactly_zero_on_arrival()
    {
        // The straight line to the target is about 6.0 long and runs through the crate, so a
        // length above 6.2 shows a detour.
        var agent = Agent(new Vector3(-3, 0, 0.1f));
        var path = new NavPath();
        Assert.True(agent.CalculatePath(new Vector3(3, 0, 0), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(agent.SetPath(path));
        float first = agent.RemainingDistance;
        Assert.Equal(path.Length, first, 3);
        Assert.True(first > 6.2f, "round the box, not through it");

        float last = first;
        // The 600 frames of 0.02 are a cap of 12 seconds, or 24 units at speed 2, which keeps a
        // stuck agent from looping for ever. The loop normally ends when arrival clears HasPath.
        for (int i = 0; i < 600 && agent.HasPath; i++)
        {
            _host.Frame(0.02);
            var p = agent.Transform.Position;
            Assert.False(MathF.Abs(p.X) < 1f && MathF.Abs(p.Z) < 1f, $"inside the box at {p}");
            // The small tolerance allows for float rounding only; the remaining distance may not
            // grow from one frame to the next.
            Assert.True(agent.RemainingDistance <= last + 1e-4f);
            last = agent.RemainingDistance;
        }
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), agent.Transform.Position) < 0.15f, agent.Transform.Position.ToString());
    }

    [Fact]
    public void A_stopped_agent_holds_its_path_and_walks_on_when_resumed()
    {
        // The leg along x = -4 is 8 long and clear of the crate. Ten frames of 0.1 at speed 1
        // cover one unit, leaving 7; the stopped second changes nothing, and the second after
        // resuming leaves 6.
        var agent = Agent(new Vector3(-4, 0, -4), speed: 1f);
        Assert.True(agent.SetDestination(new Vector3(-4, 0, 4)));
        _host.Frames(10, 0.1);
        var held = agent.Transform.Position;
        Assert.Equal(7f, agent.RemainingDistance, 2);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), agent.Velocity) < 1e-4f, agent.Velocity.ToString());
        agent.IsStopped = true;
        Assert.Equal(Vector3.Zero, agent.Velocity);
        _host.Frames(10, 0.1);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        _host.Frames(10, 0.1);
        Assert.Equal(6f, agent.RemainingDistance, 2);
    }

    [Fact]
    public void It_turns_toward_its_leg_at_most_at_its_angular_speed()
    {
        // At 90 degrees a second, one frame of 0.25 turns 22.5 degrees. Four more bring the total
        // to 1.25 seconds, longer than the turn needs, so the final zero also shows that the agent
        // doesn't overshoot.
        var agent = Agent(new Vector3(-4, 0, -4));
        agent.AngularSpeed = 90;
        // Facing +z, sent along +x: a 90 degree turn takes a second.
        Assert.True(agent.SetDestination(new Vector3(4, 0, -4)));
        var before = agent.Transform.Rotation;
        _host.Frame(0.25);
        Assert.Equal(22.5f, Orientation.Angle(before, agent.Transform.Rotation), 1);
        _host.Frames(4, 0.25);
        Assert.Equal(0f, Orientation.Angle(Orientation.LookRotation(Vector3.UnitX), agent.Transform.Rotation), 1);
    }

    [Fact]
    public void A_long_slow_turn_keeps_the_rotation_unit_length()
    {
        var agent = Agent(new Vector3(-4, 0, -4));
        agent.AngularSpeed = 1;
        // At this speed 100 seconds move the agent by only 0.1 units, so it can't arrive and lose
        // its path while the turn is being measured.
        agent.Speed = 0.001f;
        // Thousands of small turns composed one on another: still unit length, still on the clock.
        Assert.True(agent.SetDestination(new Vector3(4, 0, -4)));
        var east = Orientation.LookRotation(Vector3.UnitX);
        for (int second = 5; second <= 100; second += 5)
        {
            // 300 frames of 1/60 make 5 seconds and so 5 degrees. After 45 seconds the angle left
            // is 45; from 90 seconds on, Math.Max holds the expected value at zero.
            _host.Frames(300, 1.0 / 60);
            Assert.Equal(1f, agent.Transform.LocalRotation.Length(), 5);
            Assert.Equal((float)Math.Max(0, 90 - second), Orientation.Angle(east, agent.Transform.Rotation), 0.2f);
        }
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Off_the_surface_switched_off_or_after_the_data_is_removed_there_is_no_path()
    {
        // The refusals have different causes: an agent beside the grid, one 5 units above it, and
        // a target inside the crate, which fails instead of being moved to the nearest open cell.
        var path = new NavPath();
        Assert.False(Agent(new Vector3(30, 0, 30)).CalculatePath(Vector3.Zero + new Vector3(3, 0, 3), path));
        Assert.False(Agent(new Vector3(-3, 5, -3)).SetDestination(new Vector3(3, 0, 3)));
        Assert.False(Agent(new Vector3(-3, 0, -3)).CalculatePath(new Vector3(0, 0, 0), path), "into the box");

        var off = Agent(new Vector3(-3, 0, -3));
        off.Enabled = false;
        Assert.False(off.CalculatePath(new Vector3(3, 0, 3), path));
        Assert.False(off.FindClosestEdge(out _));

        var on = Agent(new Vector3(-3, 0, -3));
        Assert.True(on.SetDestination(new Vector3(3, 0, 3)));
        // Disabling drops the path. The agent is enabled again before the data is removed, so the
        // last refusal comes from the missing data and not from the switch. The failed request
        // also leaves the shared path without corners.
        on.Enabled = false;
        Assert.False(on.HasPath);
        on.Enabled = true;
        _surface.RemoveData();
        Assert.False(on.CalculatePath(new Vector3(3, 0, 3), path));
        Assert.Empty(path.Corners);
    }

    [Fact]
    public void A_surface_moved_and_baked_again_covers_its_new_place()
    {
        // The new ground spans x from 35 to 45, but the existing bake still ends at 5, so the
        // first request fails until the surface is moved and baked again. Afterwards the old place
        // is no longer covered.
        Box("FarGround", new Vector3(40, -0.05f, 0), new Vector3(10, 0.1f, 10), GroundLayer);
        var agent = Agent(new Vector3(40, 0, 0));
        Assert.False(agent.SetDestination(new Vector3(42, 0, 2)));
        _surface.RemoveData();
        _surface.Transform.Position = new Vector3(40, 0, 0);
        _surface.BuildNavMesh();
        Assert.Equal(new Vector3(40, 0, 0), _surface.BakedAt);
        Assert.True(agent.SetDestination(new Vector3(42, 0, 2)));
        Assert.False(Agent(new Vector3(-3, 0, -3)).SetDestination(new Vector3(3, 0, 3)));
    }

    [Fact]
    public void The_closest_edge_of_an_agent_is_on_the_grown_box_or_the_ground_border()
    {
        // The nearest edge is the blocked zone round the crate, which ends somewhere between its
        // side at x = 1 and the agent at 1.6. The second agent is 0.2 from the border at x = 5 and
        // 2 from the one at z = 5, so the former wins.
        var near = Agent(new Vector3(1.6f, 0, 0.1f));
        Assert.True(near.FindClosestEdge(out var hit));
        Assert.True(hit.Distance < 0.5f && hit.Position.X is > 1f and < 1.6f, $"{hit}");
        var rim = Agent(new Vector3(4.8f, 0, 3f));
        Assert.True(rim.FindClosestEdge(out hit));
        Assert.Equal(5f, hit.Position.X, 3);
    }
}
