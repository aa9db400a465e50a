using System.Numerics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Physics;

/// <summary>
/// A collider of a mesh's triangles (all sub-meshes), seen from both sides; meant for scenery. Its world
/// triangles are made again when the object moves or the mesh changes.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private int _meshVersion = -1;
    private int[] _triangles = Array.Empty<int>();

    /// <summary>The mesh whose triangles it is made of; none: an empty shape.</summary>
    public Mesh? Mesh { get => _mesh; set { _mesh = value; _meshVersion = -1; ShapeChanged(); } }

    /// <inheritdoc />
    public override Bounds Bounds => Shape().Bounds;

    internal override WorldShape Shape()
    {
        var mesh = _mesh;
        if (mesh is null) return WorldShape.Mesh(Array.Empty<Vector3>(), Array.Empty<int>());
        if (_meshVersion != mesh.Version)
        {
            var all = new List<int>();
            for (int s = 0; s < mesh.SubMeshCount; s++) all.AddRange(mesh.GetTriangles(s));
            _triangles = all.ToArray();
            _meshVersion = mesh.Version;
        }
        var m = Transform.LocalToWorld;
        var local = mesh.Vertices;
        var world = new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++) world[i] = Vector3.Transform(local[i], m);
        return WorldShape.Mesh(world, _triangles);
    }
}
