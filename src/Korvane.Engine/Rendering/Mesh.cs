using System.Numerics;

namespace Korvane.Engine.Rendering;

/// <summary>
/// Geometry: vertices with normals, texture coordinates and colours, triangles split into sub-meshes (one
/// material slot each), and for skinning the bone weights of each vertex, the bind poses (world-to-bone
/// matrices at binding time) and named blend shapes. Triangles wind clockwise seen from the front.
/// </summary>
public sealed class Mesh : Resource
{
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private readonly List<BlendShape> _blendShapes = new();
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Matrix4x4[] _bindPoses = Array.Empty<Matrix4x4>();
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector3[] _normals = Array.Empty<Vector3>();

    /// <summary>Makes an empty mesh with a name.</summary>
    public Mesh(string name = "Mesh")
    {
        Name = name;
        LoadedObjects.Register(this);
    }

    /// <summary>Counts every change, so back ends know when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Vertex positions in the mesh's space.</summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Changed(); } }

    /// <summary>Vertex normals (empty: none; <see cref="RecalculateNormals"/> fills them).</summary>
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Version++; } }

    /// <summary>Texture coordinates (empty: none), v growing upwards.</summary>
    public Vector2[] UV { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Version++; } }

    /// <summary>Vertex colours (empty: white).</summary>
    public Color[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); Version++; } }

    /// <summary>The four strongest bones of each vertex (empty: not skinned).</summary>
    public BoneWeight[] BoneWeights { get => _boneWeights; set { _boneWeights = value ?? Array.Empty<BoneWeight>(); Version++; } }

    /// <summary>Per bone: the matrix from the mesh's space to the bone's space at binding time.</summary>
    public Matrix4x4[] BindPoses { get => _bindPoses; set { _bindPoses = value ?? Array.Empty<Matrix4x4>(); Version++; } }

    /// <summary>The number of vertices.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>The number of sub-meshes (at least one).</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            if (_subMeshes.Count > value) _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            Changed();
        }
    }

    /// <summary>The triangle indices of a sub-mesh, three per triangle.</summary>
    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>Sets the triangles of a sub-mesh (which must exist; see <see cref="SubMeshCount"/>).</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles come in threes.", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"The index {i} names no vertex.", nameof(triangles));
        _subMeshes[subMesh] = triangles;
        Changed();
    }

    /// <summary>All triangles of sub-mesh 0 (setting makes a single sub-mesh).</summary>
    public int[] Triangles
    {
        get => _subMeshes[0];
        set { SubMeshCount = 1; SetTriangles(value, 0); }
    }

    /// <summary>The blend shapes in order.</summary>
    public IReadOnlyList<BlendShape> BlendShapes => _blendShapes;

    /// <summary>The number of blend shapes.</summary>
    public int BlendShapeCount => _blendShapes.Count;

    /// <summary>Adds a blend shape: per vertex offsets of position (and of normal, or none).</summary>
    public void AddBlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        if (deltaVertices.Length != _vertices.Length) throw new ArgumentException("A blend shape has one offset per vertex.", nameof(deltaVertices));
        _blendShapes.Add(new BlendShape(name, deltaVertices, deltaNormals ?? Array.Empty<Vector3>()));
        Changed();
    }

    /// <summary>The index of a blend shape by name, or -1.</summary>
    public int GetBlendShapeIndex(string name) => _blendShapes.FindIndex(b => b.Name == name);

    /// <summary>The name of a blend shape.</summary>
    public string GetBlendShapeName(int index) => _blendShapes[index].Name;

    /// <summary>The box around every vertex.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Tells the mesh its arrays were changed in place.</summary>
    public void MarkModified() => Changed();

    /// <summary>Smooth normals from the triangles of every sub-mesh (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = _vertices[tris[i]];
                // Clockwise from the front: (b - a) x (c - a) points outwards in a left-handed world.
                var face = Vector3.Cross(_vertices[tris[i + 1]] - a, _vertices[tris[i + 2]] - a);
                n[tris[i]] += face; n[tris[i + 1]] += face; n[tris[i + 2]] += face;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Changed();
    }

    private void Changed()
    {
        Version++;
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }
}

/// <summary>Up to four bones of one vertex and their weights (which add up to one).</summary>
public record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0, int Bone2 = 0, float Weight2 = 0, int Bone3 = 0, float Weight3 = 0);

/// <summary>A named set of per-vertex offsets, applied in proportion to its weight (0 to 100).</summary>
public sealed record BlendShape(string Name, Vector3[] DeltaVertices, Vector3[] DeltaNormals);

/// <summary>An axis-aligned box by its centre and half size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    /// <summary>The box between two corners.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, (max - min) / 2);

    /// <summary>The lowest corner.</summary>
    public Vector3 Min => Center - Extents;

    /// <summary>The highest corner.</summary>
    public Vector3 Max => Center + Extents;

    /// <summary>The full size.</summary>
    public Vector3 Size => Extents * 2;

    /// <summary>Whether a point is inside the box or on its faces.</summary>
    public bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>The point of the box nearest to a point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);
}
