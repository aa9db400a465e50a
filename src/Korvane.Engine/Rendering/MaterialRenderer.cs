using System.Numerics;

namespace Korvane.Engine.Rendering;

/// <summary>
/// Something the cameras draw with materials: a mesh renderer, a skinned mesh renderer. Cameras draw the
/// renderers whose object's layer is in their culling mask, while active and enabled. Material slot i draws
/// sub-mesh i; slots beyond the sub-mesh count draw the last sub-mesh again (a second material over it).
/// </summary>
public abstract class MaterialRenderer : Behaviour
{
    private Material?[] _shared = Array.Empty<Material?>();
    private bool _ownCopies;

    /// <summary>The materials as shared with other renderers (setting drops this renderer's own copies).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set { _shared = (Material?[])(value ?? Array.Empty<Material?>()).Clone(); _ownCopies = false; }
    }

    /// <summary>The first shared material, or null.</summary>
    [Data.NotCopied]
    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) _shared = new Material?[1];
            else _shared = (Material?[])_shared.Clone();
            _shared[0] = value;
        }
    }

    /// <summary>
    /// This renderer's own materials: the first read replaces every shared material by a copy of it named
    /// "NAME (Instance)", so that later changes show on this renderer only.
    /// </summary>
    [Data.NotCopied]
    public Material?[] Materials
    {
        get { MakeOwnCopies(); return (Material?[])_shared.Clone(); }
        set => SharedMaterials = value;
    }

    /// <summary>This renderer's own first material (see <see cref="Materials"/>).</summary>
    [Data.NotCopied]
    public Material? Material
    {
        get { MakeOwnCopies(); return _shared.Length > 0 ? _shared[0] : null; }
        set => SharedMaterial = value;
    }

    /// <summary>The number of material slots.</summary>
    public int MaterialCount => _shared.Length;

    /// <summary>The shared material of a slot without copying the array (for the cameras).</summary>
    public Material? GetSharedMaterial(int slot) => _shared[slot];

    private void MakeOwnCopies()
    {
        if (_ownCopies) return;
        _ownCopies = true;
        var copies = new Material?[_shared.Length];
        for (int i = 0; i < copies.Length; i++)
            if (_shared[i] is { } m)
                copies[i] = new Material(m) { Name = m.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? m.Name : m.Name + " (Instance)" };
        _shared = copies;
    }

    /// <summary>Drawing order among renderers of the same render queue (lower first).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The mesh drawn, or null.</summary>
    public abstract Mesh? DrawnMesh { get; }

    /// <summary>The matrix the drawn vertices are placed with.</summary>
    public virtual Matrix4x4 DrawMatrix => Transform.LocalToWorld;

    /// <summary>The vertices and normals to draw, when they differ from the mesh's (skinned ones); else null.</summary>
    internal virtual (Vector3[] Vertices, Vector3[] Normals)? DeformedVertices() => null;

    // The components of this object that want to know the camera about to draw it.
    internal void TellAboutToRender(Camera camera)
    {
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IAboutToRender listener || components[i] is Behaviour { Enabled: false }) continue;
            try { listener.AboutToRender(camera); }
            catch (Exception e) { Engine.Log.Exception(e); }
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => RenderWorld.For(Engine).Renderers.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderWorld.For(Engine).Renderers.Remove(this);
}
