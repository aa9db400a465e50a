using System.Numerics;

namespace Korvane.Engine.Physics;

/// <summary>
/// Ray casts and sphere sweeps against the switched-on colliders of the current engine, filtered by a layer mask
/// and a trigger rule. Hits come in the order the search meets them, not by distance (sort them with a comparer
/// of hit distances when the order matters). A sweep that starts touching a shape reports it at distance 0.
/// </summary>
public static class SceneQueries
{
    /// <summary>The layers a query meets unless told otherwise: all but "Ignore Raycast" and the interface layer, whose boxes are touch targets of the UI cameras.</summary>
    public const int DefaultLayers = ~((1 << 2) | (1 << Layers.UI));

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Whether queries that say <see cref="QueryTriggers.Default"/> meet trigger colliders (on by default), per engine.</summary>
    public static bool QueriesHitTriggers
    {
        get => PhysicsWorld.For(GameEngine.Current).QueriesHitTriggers;
        set => PhysicsWorld.For(GameEngine.Current).QueriesHitTriggers = value;
    }

    /// <summary>The nearest hit of a ray within a distance.</summary>
    public static bool RayCast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers, QueryTriggers triggers = QueryTriggers.Default) =>
        Nearest(ray, 0, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every hit of a ray within a distance, in the order the search meets them.</summary>
    public static RayHit[] RayCastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        var found = new List<RayHit>();
        var visitor = new Collect(Prepare(ray, 0, layerMask, triggers, out var tree, out bool skip), null, found);
        if (!skip) tree.Walk(ray.Origin, ray.Direction, 0, maxDistance, ref visitor);
        return found.ToArray();
    }

    /// <summary>The nearest hit of a sphere swept along a ray within a distance.</summary>
    public static bool SphereCast(Ray ray, float radius, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers, QueryTriggers triggers = QueryTriggers.Default) =>
        Nearest(ray, MathF.Max(0, radius), out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The hits of a sphere swept along a ray, written into the caller's buffer from its start (at most its
    /// length, the first ones met); answers how many were written. The rest of the buffer is left as it was.
    /// Allocates nothing.
    /// </summary>
    public static int SphereCast(Ray ray, float radius, RayHit[] hits, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        ArgumentNullException.ThrowIfNull(hits);
        if (hits.Length == 0) return 0;
        var visitor = new Collect(Prepare(ray, MathF.Max(0, radius), layerMask, triggers, out var tree, out bool skip), hits, null);
        if (!skip) tree.Walk(ray.Origin, ray.Direction, MathF.Max(0, radius), maxDistance, ref visitor);
        return visitor.Written;
    }

    private static bool Nearest(Ray ray, float radius, out RayHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        var visitor = new Closest(Prepare(ray, radius, layerMask, triggers, out var tree, out bool skip));
        if (!skip) tree.Walk(ray.Origin, ray.Direction, radius, maxDistance, ref visitor);
        hit = visitor.Best;
        return hit.Collider is not null;
    }

    private static Filter Prepare(Ray ray, float radius, int layerMask, QueryTriggers triggers, out QueryTree tree, out bool skip)
    {
        var world = PhysicsWorld.For(GameEngine.Current);
        tree = world.Tree;
        tree.Update(world);
        bool hitTriggers = triggers == QueryTriggers.Collide || (triggers == QueryTriggers.Default && world.QueriesHitTriggers);
        skip = ray.Direction == Vector3.Zero;
        return new Filter(tree, ray, radius, layerMask, hitTriggers);
    }

    // The test both kinds of search share: layer, trigger rule, then the exact shape.
    private readonly struct Filter(QueryTree tree, Ray ray, float radius, int layerMask, bool hitTriggers)
    {
        public bool Test(int index, float max, out RayHit hit)
        {
            hit = default;
            var c = tree.ColliderAt(index);
            if ((layerMask & (1 << c.Layer)) == 0 || (c.IsTrigger && !hitTriggers)) return false;
            if (!tree.ShapeAt(index).Sweep(ray.Origin, ray.Direction, radius, max, out float t, out var normal)) return false;
            var point = t == 0 && radius > 0 ? ray.Origin : ray.GetPoint(t) - normal * radius;
            hit = new RayHit(c, point, normal, t);
            return true;
        }
    }

    private struct Closest(Filter filter) : ITreeVisitor
    {
        public RayHit Best;

        public float Visit(int index, float max)
        {
            if (!filter.Test(index, max, out var hit)) return max;
            Best = hit;
            return hit.Distance;
        }
    }

    private struct Collect(Filter filter, RayHit[]? buffer, List<RayHit>? list) : ITreeVisitor
    {
        public int Written;

        public float Visit(int index, float max)
        {
            if (!filter.Test(index, max, out var hit)) return max;
            if (list is not null) { list.Add(hit); return max; }
            buffer![Written++] = hit;
            return Written < buffer.Length ? max : -1;
        }
    }
}
