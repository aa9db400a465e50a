using System.Numerics;

namespace Korvane.Engine.Rendering;

/// <summary>
/// One mesh draw that a camera hands the back end: the renderer, its mesh and the sub-mesh of the material
/// slot, the material, the placement, the skinned pose (null: the mesh's own vertices), the light on it, and the
/// shader and pass it draws with (a camera's replacement shader reads the material's values).
/// </summary>
public readonly record struct MeshDraw(MaterialRenderer Renderer, Mesh Mesh, int SubMesh, int Slot, Material Material, Matrix4x4 LocalToWorld,
    Vector3[]? Vertices, Vector3[]? Normals, Light? Light, Shader? Replacement = null, int Pass = 0)
{
    /// <summary>The shader drawn with: the replacement, else the material's.</summary>
    public Shader Shader => Replacement ?? Material.Shader;
}

/// <summary>
/// The camera a run of mesh draws is seen through: its matrices, its pixel rectangle (from the lower left), the
/// global shader values, the texture drawn into (null: the screen) and whether the faces' culling is swapped.
/// </summary>
public readonly record struct CameraView(Camera Camera, Matrix4x4 WorldToCamera, Matrix4x4 Projection, Rect PixelRect, Material Globals,
    RenderTexture? Target = null, bool InvertCulling = false)
{
    /// <summary>World space to clip space.</summary>
    public Matrix4x4 WorldToClip => WorldToCamera * Projection;
}
