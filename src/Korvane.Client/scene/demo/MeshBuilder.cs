using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// Builds the demo's meshes in code: boxes, plates, caps and strips, each vertex weighted to bones, faces wound
/// so that they face outwards in the left-handed world.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<BoneWeight> _weights = new();
    private readonly List<int> _triangles = new();

    /// <summary>The number of vertices so far.</summary>
    public int VertexCount => _vertices.Count;

    /// <summary>Adds one vertex; answers its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, BoneWeight weight)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uv.Add(uv);
        _weights.Add(weight);
        return _vertices.Count - 1;
    }

    /// <summary>A triangle, turned if needed so that it faces along <paramref name="outward"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    /// <summary>An axis-aligned box around a centre, each face a grid of divisions x divisions quads, all of it weighted alike.</summary>
    public void Box(Vector3 centre, Vector3 size, BoneWeight weight, int divisions = 1)
    {
        Vector3 h = size / 2;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int i = 0; i < 3; i++)
        {
            Vector3 n = axes[i], u = axes[(i + 1) % 3], v = axes[(i + 2) % 3];
            float hn = Vector3.Dot(h, n), hu = Vector3.Dot(h, u), hv = Vector3.Dot(h, v);
            for (int side = -1; side <= 1; side += 2)
                Grid(centre + n * hn * side, u * hu, v * hv, n * side, weight, Math.Max(1, divisions));
        }
    }

    // A face from c - du - dv to c + du + dv as a grid of quads sharing their corners.
    private void Grid(Vector3 c, Vector3 du, Vector3 dv, Vector3 normal, BoneWeight weight, int divisions)
    {
        int first = VertexCount, row = divisions + 1;
        for (int j = 0; j <= divisions; j++)
            for (int i = 0; i <= divisions; i++)
            {
                float s = (float)i / divisions, t = (float)j / divisions;
                Vertex(c + du * (2 * s - 1) + dv * (2 * t - 1), normal, new(s, t), weight);
            }
        for (int j = 0; j < divisions; j++)
            for (int i = 0; i < divisions; i++)
            {
                int a = first + j * row + i;
                Triangle(a, a + 1, a + row + 1, normal);
                Triangle(a, a + row + 1, a + row, normal);
            }
    }

    /// <summary>A dome (upper half sphere) of <paramref name="segments"/> around and segments / 2 up.</summary>
    public void Dome(Vector3 centre, float radius, int segments, BoneWeight weight)
    {
        int rings = Math.Max(2, segments / 2);
        int first = VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI / 2 * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                Vertex(centre + n * radius, n, new((float)s / segments, (float)r / rings), weight);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * row + s, b = a + 1, c = a + row + 1, d = a + row;
                Vector3 outward = _vertices[a] + _vertices[c] - 2 * centre;
                Triangle(a, b, c, outward);
                Triangle(a, c, d, outward);
            }
    }

    /// <summary>A flat disc in the XZ plane facing up.</summary>
    public void Disc(Vector3 centre, float radius, int segments, BoneWeight weight)
    {
        int mid = Vertex(centre, Vector3.UnitY, new(0.5f, 0.5f), weight);
        int first = VertexCount;
        for (int s = 0; s < segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            Vertex(centre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * radius, Vector3.UnitY, new(0.5f + MathF.Sin(a) / 2, 0.5f + MathF.Cos(a) / 2), weight);
        }
        for (int s = 0; s < segments; s++) Triangle(mid, first + s, first + (s + 1) % segments, Vector3.UnitY);
    }

    /// <summary>A mesh of everything added, one sub-mesh; with bind poses when given.</summary>
    public Mesh Build(string name, Matrix4x4[]? bindPoses = null)
    {
        var mesh = new Mesh(name)
        {
            Vertices = _vertices.ToArray(),
            Normals = _normals.ToArray(),
            UV = _uv.ToArray(),
        };
        if (bindPoses is not null)
        {
            mesh.BoneWeights = _weights.ToArray();
            mesh.BindPoses = bindPoses;
        }
        mesh.SetTriangles(_triangles.ToArray(), 0);
        return mesh;
    }

    /// <summary>A material of the built-in character shader in one colour.</summary>
    public static Material CharacterMaterial(string name, Color color) => ShaderMaterial(BuiltinShaders.Character, name, color);

    /// <summary>A material of a built-in shader in one colour.</summary>
    public static Material ShaderMaterial(string shader, string name, Color color)
    {
        var s = Shader.Find(shader) ?? throw new InvalidOperationException("The built-in shader \"" + shader + "\" is missing.");
        return new Material(s, name) { Color = color };
    }

    /// <summary>An object with a plain mesh renderer showing the mesh in the material.</summary>
    public static SceneObject Prop(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }
}
