namespace Korvane.Engine.Rendering;

/// <summary>Holds the mesh that the mesh renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh (shared with other filters).</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The mesh (the same object as <see cref="SharedMesh"/>: meshes are not copied per filter).</summary>
    [Data.NotCopied]
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, placed by its transform.</summary>
public sealed class MeshRenderer : MaterialRenderer
{
    private MeshFilter? _filter;

    /// <inheritdoc />
    public override Mesh? DrawnMesh
    {
        get
        {
            if (_filter is null || !_filter.IsAlive) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }
}
