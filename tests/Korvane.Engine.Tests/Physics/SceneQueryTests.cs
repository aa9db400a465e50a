/*
 * Checks SceneQueries, the ray casts and sphere sweeps over the colliders of a scene, and also
 * mesh overlaps and the box arithmetic of Bounds. Most tests place shapes with Make or directly on
 * the z axis and send the shared ray AlongZ at them, so expected distances follow from where a
 * surface stands. Other tests change colliders between queries, or compare the answers with a
 * plain check of every shape.
 */
using System.Numerics;
using Korvane.Engine.Maths;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.Physics;

public sealed class SceneQueryTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    // Every fixture shape stands at the origin, about 2 units across, facing a query that runs along +z from z = -10.
    private static Collider Make(string kind)
    {
        // Apart from the turned box, each shape meets the ray at z = -1, so from z = -10 the
        // distance is 9. Tests that change position or size count from that face.
        var o = new SceneObject(kind);
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2); break;
            case "turned box":
                o.Transform.Rotation = Orientation.Euler(0, 45, 0);
                o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                break;
            case "sphere": o.AddComponent<SphereCollider>().Radius = 1; break;
            // Lying along x, the capsule turns its round side to the query, 1 from its axis,
            // instead of an end 2 away.
            case "capsule":
                var cap = o.AddComponent<CapsuleCollider>();
                cap.Radius = 1;
                cap.Height = 4;
                cap.Direction = CapsuleDirection.X;
                break;
            // The quad is flat, so its object is moved to z = -1 to line up with the front of the
            // other shapes, and scaled to their width of 2.
            case "mesh":
                o.Transform.Position = new Vector3(0, 0, -1);
                o.Transform.LocalScale = new Vector3(2, 2, 1);
                o.AddComponent<MeshCollider>().Mesh = Primitives.Quad();
                break;
            default: throw new ArgumentException(kind);
        }
        return o.GetComponent<Collider>()!;
    }

    private static readonly Ray AlongZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("box", 9f, 0f)]
    [InlineData("turned box", 8.5858f, 0f)]    // the corner at z = -sqrt 2 leads; its normal leans between two faces
    [InlineData("sphere", 9f, 0f)]
    [InlineData("capsule", 9f, 0f)]
    [InlineData("mesh", 9f, 0f)]
    [InlineData("box", 8.5f, 0.5f)]
    [InlineData("sphere", 8.5f, 0.5f)]
    [InlineData("capsule", 8.5f, 0.5f)]
    [InlineData("mesh", 8.5f, 0.5f)]
    public void Each_shape_is_met_at_its_surface_by_a_ray_and_by_a_swept_sphere(string kind, float distance, float radius)
    {
        var c = Make(kind);
        RayHit hit;
        bool met = radius == 0 ? SceneQueries.RayCast(AlongZ, out hit) : SceneQueries.SphereCast(AlongZ, radius, out hit);

        Assert.True(met);
        Assert.Same(c, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        // Distance is how far the sphere's centre travels, and the contact lies one radius further
        // on: -10 + 8.5 + 0.5 = -1. With radius 0 this is simply the end of the ray.
        Assert.Equal(-10 + distance + radius, hit.Point.Z, 3);   // the contact point lies on the surface
        if (kind != "turned box") Near(-Vector3.UnitZ, hit.Normal);
        // The shapes reach no higher than about y = 1, so a ray at y = 3 must miss. This rules out
        // a query that reports a hit whatever the line.
        Assert.False(SceneQueries.RayCast(new Ray(new Vector3(0, 3, -10), Vector3.UnitZ), out _));
    }

    [Fact]
    public void A_sweep_past_a_box_edge_touches_the_rounded_edge_and_one_that_starts_inside_is_at_distance_zero()
    {
        Make("box");
        // The sphere's centre runs 0.3 beside the face at x = 1: the edge at (1, z -1) stops it where it is 0.5 away.
        Assert.True(SceneQueries.SphereCast(new Ray(new Vector3(1.3f, 0, -10), Vector3.UnitZ), 0.5f, out var hit));
        // The centre passes 0.3 beside the edge, so it is 0.5 away when sqrt(0.25 - 0.09) = 0.4
        // short of z = -1. That is z = -1.4, or 8.6 from the start, and the normal is (0.3, 0,
        // -0.4) / 0.5.
        Assert.Equal(8.6f, hit.Distance, 3);
        Near(new Vector3(1, 0, -1), hit.Point);
        Near(new Vector3(0.6f, 0, -0.8f), hit.Normal);
        // At x = 1.6 the centre passes 0.6 from the edge, more than the radius, so nothing is
        // touched.
        Assert.False(SceneQueries.SphereCast(new Ray(new Vector3(1.6f, 0, -10), Vector3.UnitZ), 0.5f, out _));

        // The centre starts 0.2 in front of the face with a radius of 0.5, so the two overlap
        // already. The hit then carries the sphere's starting centre as its point, not a point on
        // the surface.
        Assert.True(SceneQueries.SphereCast(new Ray(new Vector3(0, 0, -1.2f), Vector3.UnitZ), 0.5f, out hit));
        Assert.Equal(0, hit.Distance);
        Near(new Vector3(0, 0, -1.2f), hit.Point);
    }

    /// <summary>
    /// Each row holds a label for the failure message, a change to the box, the layer mask, the
    /// trigger rule, the reach and whether the box is met. In a mask, bit n stands for layer n: 1
    /// &lt;&lt; 8 admits layer 8 alone and its complement admits the rest. QueryTriggers.Default
    /// follows QueriesHitTriggers, while Collide meets triggers even with that setting off. The
    /// reach of 8.5 falls short both of the ray's 9 and of the thin sweep's 8.9.
    /// </summary>
    public static TheoryData<string, Action<Collider>, int, QueryTriggers, float, bool> Filters => new()
    {
        { "plain box, defaults", _ => { }, SceneQueries.DefaultLayers, QueryTriggers.Default, 100f, true },
        { "out of reach", _ => { }, SceneQueries.DefaultLayers, QueryTriggers.Default, 8.5f, false },
        { "layer masked out", c => c.SceneObject.Layer = 8, ~(1 << 8), QueryTriggers.Default, 100f, false },
        { "layer in the mask", c => c.SceneObject.Layer = 8, 1 << 8, QueryTriggers.Default, 100f, true },
        { "Ignore Raycast layer", c => c.SceneObject.Layer = 2, SceneQueries.DefaultLayers, QueryTriggers.Default, 100f, false },
        { "trigger, default rule", c => c.IsTrigger = true, SceneQueries.DefaultLayers, QueryTriggers.Default, 100f, true },
        { "trigger ignored", c => c.IsTrigger = true, SceneQueries.DefaultLayers, QueryTriggers.Ignore, 100f, false },
        { "trigger, setting off", c => { c.IsTrigger = true; SceneQueries.QueriesHitTriggers = false; }, SceneQueries.DefaultLayers, QueryTriggers.Default, 100f, false },
        { "trigger, setting off, collide", c => { c.IsTrigger = true; SceneQueries.QueriesHitTriggers = false; }, SceneQueries.DefaultLayers, QueryTriggers.Collide, 100f, true },
        { "switched off", c => c.Enabled = false, SceneQueries.DefaultLayers, QueryTriggers.Default, 100f, false },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Layer_mask_trigger_rule_and_distance_decide_what_a_query_meets(string why, Action<Collider> arrange, int mask, QueryTriggers triggers, float reach, bool met)
    {
        var c = Make("box");
        arrange(c);
        // Three forms of query must agree on the same filters. The box is the only collider, so
        // being met means a count of exactly 1 for the forms that return several hits.
        Assert.True(met == SceneQueries.RayCast(AlongZ, out _, reach, mask, triggers), why);
        Assert.True(met == (SceneQueries.SphereCast(AlongZ, 0.1f, new RayHit[4], reach, mask, triggers) == 1), why);
        Assert.True(met == (SceneQueries.RayCastAll(AlongZ, reach, mask, triggers).Length == 1), why);
    }

    [Fact]
    public void Ray_cast_all_reports_every_shape_on_the_line_and_ray_cast_the_nearest()
    {
        var names = new[] { "far", "near", "middle" };
        // Neither the creation order nor the names follow the distance. With a radius of 0.5 the
        // fronts are met at 15.5, 5.5 and 10.5.
        float[] at = [6, -4, 1];
        for (int i = 0; i < 3; i++) new SceneObject(names[i]) { Transform = { Position = new Vector3(0, 0, at[i]) } }.AddComponent<SphereCollider>();

        var all = SceneQueries.RayCastAll(AlongZ);
        // Both lists are sorted before they are compared, so no order of the hits is assumed.
        Assert.Equal(["far", "middle", "near"], all.Select(h => h.Collider!.Name).Order());
        Assert.Equal([5.5f, 10.5f, 15.5f], all.Select(h => h.Distance).Order());
        Assert.True(SceneQueries.RayCast(AlongZ, out var nearest));
        Assert.Equal("near", nearest.Collider!.Name);
    }

    [Fact]
    public void A_sweep_fills_the_callers_buffer_up_to_its_length_and_allocates_nothing()
    {
        // Twelve spheres stand within reach and the buffer holds ten: the sweep must stop at its
        // length and return 10 instead of overrunning it or counting the rest.
        for (int i = 0; i < 12; i++) new SceneObject("s" + i) { Transform = { Position = new Vector3(0, 0, i * 1.5f) } }.AddComponent<SphereCollider>();
        var hits = new RayHit[10];
        Assert.Equal(10, SceneQueries.SphereCast(AlongZ, 0.2f, hits, 100f));
        Assert.All(hits, h => Assert.NotNull(h.Collider));
        // Ten different colliders show that no shape takes up two places in the buffer.
        Assert.Equal(10, hits.Select(h => h.Collider).Distinct().Count());

        Array.Clear(hits);
        // A sphere at z is met at 10 + z - 0.5 - 0.2, that is at 9.3, 10.8, 12.3 and then 13.8, so
        // a reach of 12.4 ends just after the third. Because the buffer was cleared, the empty
        // places show that nothing is written past the returned count.
        Assert.Equal(3, SceneQueries.SphereCast(AlongZ, 0.2f, hits, 12.4f));   // the spheres at z 0, 1.5 and 3 only
        Assert.All(hits.Skip(3), h => Assert.Null(h.Collider));

        // Windows of 100 sweeps: one of them allocating nothing shows the sweep itself allocates nothing (a window
        // can catch the runtime's own one-off work on a loaded machine).
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) SceneQueries.SphereCast(AlongZ, 0.2f, hits, 100f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void Queries_see_a_collider_moved_resized_or_added_since_the_last_one()
    {
        var box = (BoxCollider)Make("box");
        Assert.True(SceneQueries.RayCast(AlongZ, out var hit));
        Assert.Equal(9, hit.Distance, 3);

        // The front face moves from z = -1 to z = 1, so the distance grows from 9 to 11. A query
        // runs between all these changes, so an answer kept from an earlier one would be caught.
        box.Transform.Position = new Vector3(0, 0, 2);
        Assert.True(SceneQueries.RayCast(AlongZ, out hit));
        Assert.Equal(11, hit.Distance, 3);

        // A depth of 6 about z = 2 puts the front face back at z = -1, 9 from the start.
        box.Size = new Vector3(2, 2, 6);
        Assert.True(SceneQueries.RayCast(AlongZ, out hit));
        Assert.Equal(9, hit.Distance, 3);

        // The child stands at its parent's z = -5 and is met at 4.5, before the box at 9.
        var parent = new SceneObject("parent") { Transform = { Position = new Vector3(0, 0, -5) } };
        var child = new SceneObject("child", parent.Transform);
        child.AddComponent<SphereCollider>();
        Assert.True(SceneQueries.RayCast(AlongZ, out hit));
        Assert.Same(child, hit.Collider!.SceneObject);
        parent.Transform.Position = new Vector3(5, 0, -5);           // a moved parent carries the child away
        Assert.True(SceneQueries.RayCast(AlongZ, out hit));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void Many_colliders_answer_as_a_check_of_each_one_would()
    {
        // The fixed seed gives the same balls and rays on each run, so a failure can be repeated.
        var rng = new Random(7);
        var balls = new List<SphereCollider>();
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("c" + i) { Transform = { Position = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 4, rng.NextSingle() * 40 - 20) } };
            var ball = o.AddComponent<SphereCollider>();
            ball.Radius = 0.3f + rng.NextSingle();
            balls.Add(ball);
        }
        const float r = 0.25f;
        for (int q = 0; q < 60; q++)
        {
            // Rays start at z = -25, while the largest ball, grown by the sweep, reaches back no
            // further than z = -21.55. No sweep therefore starts inside a ball, a case the check
            // below does not cover.
            var ray = new Ray(new Vector3(rng.NextSingle() * 40 - 20, 1, -25), new Vector3(rng.NextSingle() - 0.5f, 0, 1));
            // The sweep meets a ball where the ray enters the ball grown by the sweep's radius.
            SphereCollider? expected = null;
            // Starting from the query's own reach leaves out balls that would be met only beyond
            // 60.
            float best = 60;
            foreach (var ball in balls)
            {
                var m = ray.Origin - ball.Transform.Position;
                // Solves t * t + 2 * b * t + c = 0 for the distance t, which holds only for a
                // direction of length 1. For a ball 10 straight ahead with a grown radius of 1, b
                // = -10, c = 99 and disc = 1.
                float b = Vector3.Dot(m, ray.Direction), c = m.LengthSquared() - (ball.Radius + r) * (ball.Radius + r), disc = b * b - c;
                // A negative disc means the line misses the ball; a positive b means the ball lies
                // behind the start.
                if (disc < 0 || b > 0) continue;
                // The smaller root is where the ray enters: in the example above 10 - 1 = 9, while
                // 11 would be where it leaves.
                float t = -b - MathF.Sqrt(disc);
                if (t < best) { best = t; expected = ball; }
            }
            bool met = SceneQueries.SphereCast(ray, r, out var hit, 60);
            Assert.Equal(expected is not null, met);
            if (met) { Assert.Same(expected, hit.Collider); Assert.Equal(best, hit.Distance, 3); }
        }
    }

    [Fact]
    public void A_mesh_collider_overlaps_the_shapes_that_reach_its_triangles()
    {
        var wall = (MeshCollider)Make("mesh");   // a 2 x 2 square at z = -1
        Collider At<T>(Vector3 p) where T : Collider, new() => new SceneObject("probe") { Transform = { Position = p } }.AddComponent<T>();

        // The default radius is 0.5, so a centre 0.4 in front of the square reaches it and one 0.6
        // away does not. The unit boxes below have the same half depth and the same two gaps.
        Assert.True(wall.Overlaps(At<SphereCollider>(new Vector3(0.5f, 0.5f, -1.4f))));
        Assert.False(wall.Overlaps(At<SphereCollider>(new Vector3(0.5f, 0.5f, -1.6f))));
        Assert.True(wall.Overlaps(At<BoxCollider>(new Vector3(0, 0, -1.4f)).Also(b => ((BoxCollider)b).Size = Vector3.One)));
        Assert.False(wall.Overlaps(At<BoxCollider>(new Vector3(0, 0, -1.6f)).Also(b => ((BoxCollider)b).Size = Vector3.One)));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, true, 0.5f, 0.5f, 0.5f)]
    [InlineData(1f, -1f, 0f, true, 1f, -1f, 0f)]        // on the faces counts as inside
    [InlineData(3f, 0f, 0f, false, 1f, 0f, 0f)]
    [InlineData(-4f, 5f, 0.2f, false, -1f, 1f, 0.2f)]   // beyond an edge: the edge's nearest point
    public void Box_bounds_contain_a_point_and_give_their_point_nearest_to_it(float x, float y, float z, bool inside, float cx, float cy, float cz)
    {
        // The arguments are the centre and the half size, so this box runs from -1 to 1 on each
        // axis.
        var bounds = new Bounds(Vector3.Zero, Vector3.One);
        Assert.Equal(inside, bounds.Contains(new Vector3(x, y, z)));
        // The nearest point comes from limiting each coordinate on its own: (-4, 5, 0.2) becomes
        // (-1, 1, 0.2), and a point inside stays as it is.
        Near(new Vector3(cx, cy, cz), bounds.ClosestPoint(new Vector3(x, y, z)));
    }
}

internal static class ColliderTestExtensions
{
    /// <summary>
    /// Runs act on the collider at once and hands the same one back, so a probe can be sized inside
    /// the argument that creates it, before Overlaps sees it. Both parameter and result are typed
    /// as Collider, hence the casts at the callers.
    /// </summary>
    public static Collider Also(this Collider c, Action<Collider> act)
    {
        act(c);
        return c;
    }
}
