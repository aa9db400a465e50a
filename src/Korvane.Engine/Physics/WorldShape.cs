/*
 * Tests whether two world-space collider shapes overlap and gives each shape's axis-aligned
 * bounds. The factories Box, Capsule and Mesh fill just the fields of their own kind, and Bounds
 * and Overlap choose their path by asking IsMesh first and IsBox second. Overlap sends pairs with
 * a mesh to MeshOverlap, two capsules to the segment distance, two boxes to a separating-axis
 * test, and a box with a capsule to a search along the capsule's segment. In the tests for boxes
 * and capsules, shapes that just touch count as overlapping.
 */
using System.Numerics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Physics;

/// <summary>
/// A collider's shape in world space: a turned box, a capsule (a sphere is a capsule of zero length), or a
/// triangle mesh (world vertices and their index triples).
/// </summary>
internal readonly partial struct WorldShape
{
    /// <summary>
    /// False for a mesh as well as for a capsule, so test IsMesh before reading this as "capsule".
    /// </summary>
    public readonly bool IsBox;
    /// <summary>
    /// The axes must be unit length and at right angles: ToLocal and Project use plain dot products
    /// as lengths. Half holds half extents along them.
    /// </summary>
    public readonly Vector3 Center, AxisX, AxisY, AxisZ, Half; // box
    public readonly Vector3 A, B; // capsule segment
    public readonly float Radius;
    public readonly Vector3[]? Vertices; // mesh, in world space
    public readonly int[]? Triangles;
    /// <summary>
    /// Computed once in Mesh; the vertex array is held by reference, so moving its vertices later
    /// would leave these bounds stale.
    /// </summary>
    private readonly Bounds _meshBounds;

    private WorldShape(bool box, Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half, Vector3 a, Vector3 b, float radius)
    {
        IsBox = box; Center = center; AxisX = ax; AxisY = ay; AxisZ = az; Half = half; A = a; B = b; Radius = radius;
    }

    private WorldShape(Vector3[] vertices, int[] triangles, Bounds bounds)
    {
        Vertices = vertices; Triangles = triangles; _meshBounds = bounds; Center = bounds.Center;
    }

    public bool IsMesh => Vertices is not null;

    public static WorldShape Box(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half) => new(true, center, ax, ay, az, half, default, default, 0);

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius) => new(false, (a + b) / 2, default, default, default, default, a, b, radius);

    public static WorldShape Mesh(Vector3[] worldVertices, int[] triangles)
    {
        // An empty mesh has no first vertex to start from; it still counts as a mesh, because its
        // array is not null.
        if (worldVertices.Length == 0) return new(worldVertices, triangles, default);
        Vector3 min = worldVertices[0], max = min;
        foreach (var v in worldVertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return new(worldVertices, triangles, Bounds.FromMinMax(min, max));
    }

    public Bounds Bounds
    {
        get
        {
            if (IsMesh) return _meshBounds;
            if (!IsBox)
            {
                var r = new Vector3(Radius);
                return Bounds.FromMinMax(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
            }
            // Each world extent sums what the three turned half edges reach along it. Half (2, 1,
            // 1) turned 45 degrees about Z gives about (2.12, 2.12, 1).
            var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
            return new Bounds(Center, e);
        }
    }

    public static bool Overlap(in WorldShape p, in WorldShape q)
    {
        if (p.IsMesh || q.IsMesh) return MeshOverlap(p, q);
        if (!p.IsBox && !q.IsBox)
        {
            float r = p.Radius + q.Radius;
            return SegmentSegmentDistanceSquared(p.A, p.B, q.A, q.B) <= r * r;
        }
        if (p.IsBox && q.IsBox) return BoxesOverlap(p, q);
        var box = p.IsBox ? p : q;
        var cap = p.IsBox ? q : p;
        return SegmentBoxDistanceSquared(cap.A, cap.B, box) <= cap.Radius * cap.Radius;
    }

    private Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    private static float PointBoxDistanceSquared(Vector3 local, Vector3 half)
    {
        // Clamping at zero makes a point inside the box distance 0. Local (3, 0.5, 0) against half
        // (1, 1, 1) leaves (2, 0, 0), squared distance 4.
        var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
        return outside.LengthSquared();
    }

    // The distance from a point running along the segment to a convex box is convex in the segment's parameter:
    // a golden-section search finds its least value.
    private static float SegmentBoxDistanceSquared(Vector3 a, Vector3 b, in WorldShape box)
    {
        var la = box.ToLocal(a);
        var lb = box.ToLocal(b);
        var half = box.Half;
        if ((la - lb).LengthSquared() < 1e-12f) return PointBoxDistanceSquared(la, half);
        float lo = 0, hi = 1;
        // Since g * g is about 1 - g, the surviving inner point fits the shortened range (0.618 *
        // 0.618 = 0.382), so each step needs just one new distance.
        const float g = 0.618034f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = PointBoxDistanceSquared(Vector3.Lerp(la, lb, x1), half), f2 = PointBoxDistanceSquared(Vector3.Lerp(la, lb, x2), half);
        for (int i = 0; i < 40 && hi - lo > 1e-5f; i++)
        {
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = PointBoxDistanceSquared(Vector3.Lerp(la, lb, x1), half); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = PointBoxDistanceSquared(Vector3.Lerp(la, lb, x2), half); }
        }
        float best = MathF.Min(f1, f2);
        // The search samples only inside the segment, so both ends are measured too.
        return MathF.Min(best, MathF.Min(PointBoxDistanceSquared(la, half), PointBoxDistanceSquared(lb, half)));
    }

    // Separating axes: the three face normals of each box and the nine cross products of their edges.
    private static bool BoxesOverlap(in WorldShape p, in WorldShape q)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = p.AxisX; axes[1] = p.AxisY; axes[2] = p.AxisZ;
        axes[3] = q.AxisX; axes[4] = q.AxisY; axes[5] = q.AxisZ;
        int n = 6;
        Span<Vector3> pa = [p.AxisX, p.AxisY, p.AxisZ];
        Span<Vector3> qa = [q.AxisX, q.AxisY, q.AxisZ];
        foreach (var u in pa)
            foreach (var v in qa)
            {
                var c = Vector3.Cross(u, v);
                // Parallel edges give a near-zero cross product that cannot be normalised;
                // skipping it leaves n below 15.
                if (c.LengthSquared() > 1e-10f) axes[n++] = Vector3.Normalize(c);
            }
        var d = q.Center - p.Center;
        for (int i = 0; i < n; i++)
        {
            var axis = axes[i];
            float rp = Project(p, axis), rq = Project(q, axis);
            // One axis with a gap proves the boxes apart.
            if (MathF.Abs(Vector3.Dot(d, axis)) > rp + rq) return false;
        }
        return true;
    }

    private static float Project(in WorldShape box, Vector3 axis) =>
        box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)) + box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis)) + box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    /// <summary>The least squared distance between two segments.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                // Parallel segments make denom zero; any s will do, so it starts at 0.
                s = denom != 0 ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s is solved again for that
                // end. With a = 16, b = 4, c = -4, e = 5, f = 5: s = 0.625 gives t = 1.5, so t
                // becomes 1 and s becomes 0.5.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).LengthSquared();
    }
}
