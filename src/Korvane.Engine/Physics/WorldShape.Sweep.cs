/*
 * Finds where a moving sphere or ray first touches a box, capsule or triangle mesh, and tests a
 * mesh for overlap with a box or capsule. Sweep picks the solver by the kind of shape: boxes are
 * solved in their own axes and the normal is turned back, capsules and meshes in world space. The
 * larger solvers are built from the smaller ones, so the rounded edges of boxes and triangles go
 * through SweepCapsule, and MeshOverlap moves a capsule's sphere along its segment with
 * SweepTriangle. The distances hold only for a direction of length 1. Nothing here changes the
 * shape.
 */
using System.Numerics;

namespace Korvane.Engine.Physics;

// Sweeps: a sphere of radius r moving from o along the unit direction d meets a shape where its centre enters
// the shape grown by r. A ray is the sweep with r = 0. Each test answers the distance of the first touch and the
// world normal there; a sweep that starts touching answers distance 0 with the normal against the direction.
internal readonly partial struct WorldShape
{
    /// <summary>
    /// Compared with squared lengths, so it means a length of about 1e-6; in SweepTriangle it
    /// bounds a squared cross product instead.
    /// </summary>
    private const float Tiny = 1e-12f;

    /// <summary>The first touch of a sweep within <paramref name="max"/>, or false.</summary>
    public bool Sweep(Vector3 o, Vector3 d, float r, float max, out float t, out Vector3 normal)
    {
        if (IsMesh) return SweepMesh(o, d, r, max, out t, out normal);
        if (IsBox) return SweepBox(o, d, r, max, out t, out normal);
        // A capsule grown by r is again a capsule, so adding r to the radius reduces the sweep to
        // a ray.
        return SweepCapsule(o, d, A, B, Radius + r, max, out t, out normal);
    }

    private static bool Started(Vector3 d, out float t, out Vector3 normal)
    {
        t = 0;
        normal = -d;
        return true;
    }

    /// <summary>
    /// Gives distance 0 just as Started does, so only the returned bool tells a miss from a
    /// touching start.
    /// </summary>
    private static bool Missed(out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        return false;
    }

    /// <summary>
    /// Projects p on the segment and clamps the fraction to its ends. With a = (0,0,0), b = (4,0,0)
    /// and p = (6,1,0) the fraction 24/16 becomes 1, which gives b. A segment of almost no length
    /// answers a, which avoids dividing by zero.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len < Tiny) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len, 0, 1);
    }

    /// <summary>The entry of a ray into a ball, 0 when it starts inside.</summary>
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float radius, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - radius * radius;
        t = 0;
        // Outside the ball and heading away from it: both roots would lie behind the start.
        if (cc > 0 && b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        // The smaller root is the entry. From 5 away, heading straight at a ball of radius 1, b =
        // -5 and cc = 24, so t = 5 - 1 = 4. From inside the root is negative and becomes 0.
        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>
    /// Takes the earliest entry into three pieces: a ball at each end and the cylinder between
    /// them. A segment of no length is just the ball at a, which is how a SphereCollider's shape
    /// arrives.
    /// </summary>
    public static bool SweepCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float radius, float max, out float t, out Vector3 normal)
    {
        if ((o - ClosestOnSegment(o, a, b)).LengthSquared() <= radius * radius) return Started(d, out t, out normal);
        float best = float.PositiveInfinity;
        if (RaySphere(o, d, a, radius, out float ta)) best = ta;
        var ab = b - a;
        float abab = ab.LengthSquared();
        if (abab > Tiny)
        {
            if (RaySphere(o, d, b, radius, out float tb) && tb < best) best = tb;
            // The side of the cylinder around the segment, kept only between its two end planes.
            var ao = o - a;
            float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
            float qa = abab - abd * abd;
            // Nearly parallel to the segment, qa approaches zero and the division below would blow
            // up; the end balls then decide alone.
            if (qa > 1e-9f * abab)
            {
                float qb = abab * Vector3.Dot(d, ao) - abao * abd;
                float qc = abab * ao.LengthSquared() - abao * abao - radius * radius * abab;
                float h = qb * qb - qa * qc;
                if (h >= 0)
                {
                    // y is the hit's place along the segment times abab, so 0 to abab spans it.
                    // For a = (0,0,0), b = (0,2,0), radius 0.5, a start at (-3,1,0) and direction
                    // +x: qa = 4, qb = -12, qc = 35, h = 4, so tc = 2.5 and y = 2, inside 0 to 4.
                    float tc = (-qb - MathF.Sqrt(h)) / qa, y = abao + tc * abd;
                    if (tc >= 0 && y > 0 && y < abab && tc < best) best = tc;
                }
            }
        }
        if (!(best <= max)) return Missed(out t, out normal);
        t = best;
        var p = o + d * t;
        var n = p - ClosestOnSegment(p, a, b);
        // A contact point on the segment itself, as with a radius near zero, gives no outward
        // direction, so the normal falls back to -d.
        normal = n.LengthSquared() > Tiny ? Vector3.Normalize(n) : -d;
        return true;
    }

    /// <summary>
    /// A ray against a box about the origin of half-size h (local space): the entry distance (negative when it
    /// starts inside), the exit distance and the face normal of the entry.
    /// </summary>
    private static bool Slab(Vector3 o, Vector3 d, Vector3 h, out float enter, out float exit, out Vector3 normal)
    {
        enter = float.NegativeInfinity;
        exit = float.PositiveInfinity;
        normal = default;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-9f)
            {
                // Parallel to this pair of faces, the ray stays between them or outside them for
                // its whole length.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float sign = -1;
            // A swap means the ray runs towards the negative side and enters by the high face,
            // whose normal is positive. From 5 towards a half-size of 1, t1 = 6 and t2 = 4 swap,
            // giving entry 4 and sign 1.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > enter)
            {
                enter = t1;
                normal = Vector3.Zero;
                normal[i] = sign;
            }
            if (t2 < exit) exit = t2;
            // The ray leaves one pair of faces before entering another, or the box lies wholly
            // behind it.
            if (enter > exit || exit < 0) return false;
        }
        return true;
    }

    private Vector3 ToWorldDirection(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>
    /// Undoes ToWorldDirection as long as the three axes are perpendicular and of length 1;
    /// distances found in local space then hold in the world too.
    /// </summary>
    private Vector3 ToLocalDirection(Vector3 world) => new(Vector3.Dot(world, AxisX), Vector3.Dot(world, AxisY), Vector3.Dot(world, AxisZ));

    // The box grown by r is three boxes, each grown along one axis, and twelve capsules on the edges.
    private bool SweepBox(Vector3 o, Vector3 d, float r, float max, out float t, out Vector3 normal)
    {
        var lo = ToLocal(o);
        var ld = ToLocalDirection(d);
        var h = Half;
        if (r <= 0)
        {
            if (!Slab(lo, ld, h, out float enter, out _, out var n) || enter > max) return Missed(out t, out normal);
            if (enter <= 0) return Started(d, out t, out normal);
            t = enter;
            normal = ToWorldDirection(n);
            return true;
        }
        if (PointBoxDistanceSquared(lo, h) <= r * r) return Started(d, out t, out normal);
        // The box grown on all axes encloses the rounded one, so missing it, or reaching it too
        // late, rules out a hit. Meeting it proves nothing, since its corners stick out past the
        // rounded shape.
        if (!Slab(lo, ld, h + new Vector3(r), out float outer, out _, out _) || outer > max) return Missed(out t, out normal);
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        for (int i = 0; i < 3; i++)
        {
            var grown = h;
            grown[i] += r;
            // For half-size 1 and r = 0.5, a sweep from x = -5 along +x through the middle enters
            // the x-grown box at 3.5 and the others at 4; the smallest entry is the true surface.
            if (Slab(lo, ld, grown, out float enter, out _, out var n) && enter >= 0 && enter < best) { best = enter; bestNormal = n; }
        }
        for (int i = 0; i < 3; i++)
        {
            int j = (i + 1) % 3, k = (i + 2) % 3;
            // The edge runs along axis i, and the two bits of s pick the signs on j and k. For i =
            // 0 and s = 1 it lies at +h.Y, -h.Z.
            for (int s = 0; s < 4; s++)
            {
                Vector3 a = default;
                a[j] = (s & 1) == 0 ? -h[j] : h[j];
                a[k] = (s & 2) == 0 ? -h[k] : h[k];
                var b = a;
                a[i] = -h[i];
                b[i] = h[i];
                if (SweepCapsule(lo, ld, a, b, r, best, out float te, out var n) && te < best) { best = te; bestNormal = n; }
            }
        }
        if (!(best <= max)) return Missed(out t, out normal);
        t = best;
        normal = ToWorldDirection(bestNormal);
        return true;
    }

    /// <summary>
    /// Tests the surface only, so a ray starting inside a closed mesh reports the wall it reaches,
    /// whereas one inside a box answers distance 0.
    /// </summary>
    private bool SweepMesh(Vector3 o, Vector3 d, float r, float max, out float t, out Vector3 normal)
    {
        var verts = Vertices!;
        var tris = Triangles!;
        var box = _meshBounds;
        if (!Slab(o - box.Center, d, box.Extents + new Vector3(r), out float enter, out _, out _) || enter > max) return Missed(out t, out normal);
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            // The limit shrinks to the best distance so far, and of equal distances the first
            // triangle in the list wins.
            if (SweepTriangle(o, d, r, verts[tris[i]], verts[tris[i + 1]], verts[tris[i + 2]], MathF.Min(best, max), out float tt, out var n) && tt < best)
            {
                best = tt;
                bestNormal = n;
                if (tt == 0) break;
            }
        }
        if (!(best <= max)) return Missed(out t, out normal);
        t = best;
        // A ray that starts exactly on a triangle keeps that triangle's normal; only a sphere gets
        // -d.
        normal = best == 0 && r > 0 ? -d : bestNormal;
        return true;
    }

    /// <summary>A sweep against one triangle, seen from both sides.</summary>
    public static bool SweepTriangle(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, Vector3 c, float max, out float t, out Vector3 normal)
    {
        var face = Vector3.Cross(b - a, c - a);
        // A triangle with almost no area has no usable normal and is skipped, edges included.
        if (face.LengthSquared() < Tiny) return Missed(out t, out normal);
        face = Vector3.Normalize(face);
        var facing = Vector3.Dot(face, d) > 0 ? -face : face;
        if (r <= 0)
        {
            if (!RayTriangle(o, d, a, b, c, out t) || t > max) return Missed(out t, out normal);
            normal = facing;
            return true;
        }
        if ((o - ClosestOnTriangle(o, a, b, c)).LengthSquared() <= r * r) return Started(d, out t, out normal);
        // The triangle grown by r: the triangle lifted r off each side, and capsules on its three edges.
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        // Only the side facing the sweep is lifted, because the centre can only leave through the
        // other. Falling from y = 3 on a triangle at y = 0 with r = 0.5, it meets the lifted copy
        // at 2.5.
        var lift = facing * r;
        if (RayTriangle(o, d, a + lift, b + lift, c + lift, out float tf) && tf < best) { best = tf; bestNormal = facing; }
        if (SweepCapsule(o, d, a, b, r, best, out float te, out var n) && te < best) { best = te; bestNormal = n; }
        if (SweepCapsule(o, d, b, c, r, best, out te, out n) && te < best) { best = te; bestNormal = n; }
        if (SweepCapsule(o, d, c, a, r, best, out te, out n) && te < best) { best = te; bestNormal = n; }
        if (!(best <= max)) return Missed(out t, out normal);
        t = best;
        normal = bestNormal;
        return true;
    }

    /// <summary>
    /// Solves for the hit as weights u and v along the two edges from a; u, v and 1 - u - v must
    /// all be at least 0. The sign of det is not checked, so both sides count.
    /// </summary>
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1 / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    /// <summary>The point of a triangle nearest to p (by its regions: corners, edges, face).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // The corner and edge tests must run in this order, as the face formula at the end holds
        // only once they have all failed. The triangle needs some area, or the divisions can be
        // 0/0; SweepTriangle drops flat ones first.
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // Nearest to edge ab; d1 - d3 equals its squared length. For a = (0,0,0), b = (4,0,0), c =
        // (0,4,0) and p = (1,-2,3), d1 = 4 and d3 = -12 give 4/16, so the point is (1,0,0).
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1 / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    // A mesh against a capsule (a sphere swept along the segment) or a box (separating axes per triangle); two
    // meshes never overlap, as both are scenery.
    private static bool MeshOverlap(in WorldShape p, in WorldShape q)
    {
        if (p.IsMesh && q.IsMesh) return false;
        var mesh = p.IsMesh ? p : q;
        var other = p.IsMesh ? q : p;
        var verts = mesh.Vertices!;
        var tris = mesh.Triangles!;
        if (other.IsBox)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
                if (TriangleInBox(other.ToLocal(verts[tris[i]]), other.ToLocal(verts[tris[i + 1]]), other.ToLocal(verts[tris[i + 2]]), other.Half)) return true;
            return false;
        }
        var along = other.B - other.A;
        float len = along.Length();
        // A capsule without length needs some unit direction; with len as the limit, practically
        // only the touching test at A counts.
        var dir = len > 1e-6f ? along / len : Vector3.UnitY;
        for (int i = 0; i + 2 < tris.Length; i += 3)
            if (SweepTriangle(other.A, dir, other.Radius, verts[tris[i]], verts[tris[i + 1]], verts[tris[i + 2]], len, out _, out _)) return true;
        return false;
    }

    /// <summary>
    /// The box is centred on the origin, so the corners must come in its local space. One axis that
    /// parts the two proves them separate; the candidates are the box's three axes, the triangle's
    /// normal and the nine crosses of box axes with edges. Mere contact counts as overlap.
    /// </summary>
    private static bool TriangleInBox(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        for (int i = 0; i < 3; i++)
            if (MathF.Min(v0[i], MathF.Min(v1[i], v2[i])) > h[i] || MathF.Max(v0[i], MathF.Max(v1[i], v2[i])) < -h[i]) return false;
        if (!Touches(Vector3.Cross(v1 - v0, v2 - v0), v0, v1, v2, h)) return false;
        Span<Vector3> edges = [v1 - v0, v2 - v1, v0 - v2];
        foreach (var e in edges)
        {
            if (!Touches(Vector3.Cross(Vector3.UnitX, e), v0, v1, v2, h)) return false;
            if (!Touches(Vector3.Cross(Vector3.UnitY, e), v0, v1, v2, h)) return false;
            if (!Touches(Vector3.Cross(Vector3.UnitZ, e), v0, v1, v2, h)) return false;
        }
        return true;

        // Whether the triangle and the box meet when projected on the axis (a zero axis cannot part them).
        static bool Touches(Vector3 axis, Vector3 a, Vector3 b, Vector3 c, Vector3 half)
        {
            if (axis.LengthSquared() < 1e-12f) return true;
            float pa = Vector3.Dot(a, axis), pb = Vector3.Dot(b, axis), pc = Vector3.Dot(c, axis);
            // The box's reach along the axis: half-size (1,2,3) on axis (1,1,0) gives 3. The axis
            // need not be of length 1, as both projections scale alike.
            float r = half.X * MathF.Abs(axis.X) + half.Y * MathF.Abs(axis.Y) + half.Z * MathF.Abs(axis.Z);
            return !(MathF.Min(pa, MathF.Min(pb, pc)) > r || MathF.Max(pa, MathF.Max(pb, pc)) < -r);
        }
    }
}
