using System.Numerics;

namespace Korvane.Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by bones (transforms anywhere in the scene) and blend shapes. Skinning runs on the CPU,
/// once in a frame's render phase for a renderer that is drawn (and once more before it when the pose is asked
/// for earlier), so an inactive one costs nothing. The skinned vertices are in the renderer's own space.
/// </summary>
public sealed class SkinnedMeshRenderer : MaterialRenderer
{
    private Transform?[] _bones = Array.Empty<Transform?>();
    private float[] _blendWeights = Array.Empty<float>();
    private Matrix4x4[] _palette = Array.Empty<Matrix4x4>();
    private Vector3[] _vertices = Array.Empty<Vector3>(), _normals = Array.Empty<Vector3>();
    private Vector3[] _morphed = Array.Empty<Vector3>(), _morphedNormals = Array.Empty<Vector3>();
    private int _skinnedFrame = -1, _skinnedVersion = -1;
    private bool _skinnedForRender, _weightsValid;
    private int _checkedVersion = -1;
    private Mesh? _checkedMesh;
    private Mesh? _mesh;

    /// <summary>The mesh it deforms.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _skinnedFrame = -1; _skinnedVersion = -1; }
    }

    /// <summary>The bones, in the order of the mesh's bind poses and bone indices.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set { _bones = (Transform?[])(value ?? Array.Empty<Transform?>()).Clone(); _skinnedFrame = -1; }
    }

    /// <summary>The bone the model hangs from (informational; bounds follow it).</summary>
    public Transform? RootBone { get; set; }

    /// <summary>Whether the pose is skinned even when no camera draws it this frame.</summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <inheritdoc />
    public override Mesh? DrawnMesh => _mesh;

    /// <summary>The frame the pose was last skinned in (-1: never).</summary>
    public int LastSkinnedFrame => _skinnedFrame;

    /// <summary>The weight (0 to 100) of a blend shape.</summary>
    public float GetBlendShapeWeight(int index) => index < _blendWeights.Length ? _blendWeights[index] : 0f;

    /// <summary>Sets the weight (0 to 100) of a blend shape.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        if (index >= _blendWeights.Length) Array.Resize(ref _blendWeights, index + 1);
        _blendWeights[index] = weight;
        _skinnedFrame = -1;
    }

    /// <summary>The pose of this frame, skinned now if it was not yet (empty without a mesh).</summary>
    public ReadOnlySpan<Vector3> SkinnedVertices => Skin().Vertices;

    /// <summary>The normals of this frame's pose.</summary>
    public ReadOnlySpan<Vector3> SkinnedNormals => Skin().Normals;

    /// <summary>Writes this frame's pose into a mesh (vertices, normals, UV, triangles), in the renderer's space.</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var (v, n) = Skin();
        if (_mesh is null) return;
        target.Vertices = v.ToArray();
        target.Normals = n.ToArray();
        target.UV = _mesh.UV;
        target.Colors = _mesh.Colors;
        target.SubMeshCount = _mesh.SubMeshCount;
        for (int i = 0; i < _mesh.SubMeshCount; i++) target.SetTriangles(_mesh.GetTriangles(i), i);
    }

    // The cameras skin once in the render phase of each frame, whatever was read earlier in the frame: a pose
    // asked for by a per-frame callback comes before the animation and the late callbacks moved the bones.
    internal override (Vector3[] Vertices, Vector3[] Normals)? DeformedVertices() => _mesh is null ? null : Skin(forRender: true);

    private (Vector3[] Vertices, Vector3[] Normals) Skin(bool forRender = false)
    {
        var mesh = _mesh;
        if (mesh is null) return (Array.Empty<Vector3>(), Array.Empty<Vector3>());
        int frame = Engine.Time.FrameCount;
        if (frame == _skinnedFrame && (_skinnedForRender || !forRender) && _skinnedVersion == mesh.Version && _vertices.Length == mesh.VertexCount)
            return (_vertices, _normals);
        _skinnedFrame = frame;
        _skinnedForRender = forRender;
        _skinnedVersion = mesh.Version;
        Skinning.EnsureSize(ref _vertices, mesh.VertexCount);
        Skinning.EnsureSize(ref _normals, mesh.VertexCount);

        ReadOnlySpan<Vector3> src = mesh.Vertices, srcN = mesh.Normals;
        if (HasBlendWeights(mesh))
        {
            Skinning.EnsureSize(ref _morphed, mesh.VertexCount);
            Skinning.EnsureSize(ref _morphedNormals, mesh.Normals.Length);
            Skinning.ApplyBlendShapes(mesh, _blendWeights, _morphed, _morphedNormals);
            src = _morphed;
            srcN = _morphedNormals;
        }

        var weights = mesh.BoneWeights;
        if (_checkedVersion != mesh.Version || !ReferenceEquals(_checkedMesh, mesh))
        {
            _checkedVersion = mesh.Version;
            _checkedMesh = mesh;
            _weightsValid = Skinning.WeightsFit(weights, mesh.BindPoses.Length);
            if (!_weightsValid && weights.Length > 0)
                Engine.Log.Error($"The skinned mesh '{mesh.Name}' on '{Name}' names bones beyond its {mesh.BindPoses.Length} bind poses; it is drawn unskinned.");
        }
        if (weights.Length != mesh.VertexCount || mesh.BindPoses.Length == 0 || !_weightsValid)
        {
            src.CopyTo(_vertices);
            if (srcN.Length == _normals.Length) srcN.CopyTo(_normals); else Array.Fill(_normals, Vector3.UnitY);
            return (_vertices, _normals);
        }

        var binds = mesh.BindPoses;
        Skinning.EnsureSize(ref _palette, binds.Length);
        var toLocal = Transform.WorldToLocal;
        for (int b = 0; b < binds.Length; b++)
        {
            var bone = b < _bones.Length ? _bones[b] : null;
            _palette[b] = bone is not null && bone.IsAlive ? binds[b] * bone.LocalToWorld * toLocal : Matrix4x4.Identity;
        }
        Skinning.Skin(src, srcN, weights, _palette, _vertices, _normals);
        return (_vertices, _normals);
    }

    private bool HasBlendWeights(Mesh mesh)
    {
        int n = Math.Min(_blendWeights.Length, mesh.BlendShapeCount);
        for (int i = 0; i < n; i++) if (_blendWeights[i] != 0f) return true;
        return false;
    }
}
