using System.Numerics;

namespace Korvane.Engine.Rendering;

/// <summary>Simple meshes made in code (clockwise from the front, normals outwards, one sub-mesh).</summary>
public static class Primitives
{
    /// <summary>A unit square in the xy plane facing -z (toward a camera that looks along +z).</summary>
    public static Mesh Quad()
    {
        var m = new Mesh("Quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
            UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        };
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    /// <summary>A square of <paramref name="size"/> in the xz plane facing up.</summary>
    public static Mesh Plane(float size = 10f)
    {
        float h = size / 2;
        var m = new Mesh("Plane")
        {
            Vertices = [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)],
            UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        };
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    /// <summary>A box of the given size around the origin, with flat faces.</summary>
    public static Mesh Cube(Vector3? size = null)
    {
        var s = (size ?? Vector3.One) / 2;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        // Each face: its normal and two axes (right, up) as seen from outside.
        (Vector3 N, Vector3 R, Vector3 U)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (n, r, u) in faces)
        {
            int b = verts.Count;
            foreach (var (a, c) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
            {
                verts.Add((n + r * a + u * c) * s);
                normals.Add(n);
                uv.Add(new Vector2((a + 1) / 2, (c + 1) / 2));
            }
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var m = new Mesh("Cube") { Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = uv.ToArray() };
        m.Triangles = tris.ToArray();
        return m;
    }

    /// <summary>A sphere of a radius, in rings and segments.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 8)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings, phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments, theta = u * 2 * MathF.PI;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                verts.Add(n * radius);
                normals.Add(n);
                uv.Add(new Vector2(u, 1 - v));
            }
        }
        var tris = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row;
                tris.AddRange([a, b + 1, a + 1, a, b, b + 1]);
            }
        var m = new Mesh("Sphere") { Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = uv.ToArray() };
        m.Triangles = tris.ToArray();
        return m;
    }
}
