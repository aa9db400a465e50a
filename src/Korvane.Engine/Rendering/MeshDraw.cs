using System.Numerics;

namespace Korvane.Engine.Rendering;

/// <summary>
/// One mesh draw that a camera hands the back end: the renderer, its mesh and the sub-mesh of the material
/// slot, the material, the placement, the skinned pose (null: the mesh's own vertices) and the light on it.
/// </summary>
public readonly record struct MeshDraw(MaterialRenderer Renderer, Mesh Mesh, int SubMesh, int Slot, Material Material, Matrix4x4 LocalToWorld,
    Vector3[]? Vertices, Vector3[]? Normals, Light? Light);

/// <summary>The camera a run of mesh draws is seen through: its matrices, its pixel rectangle (from the lower left) and the global shader values.</summary>
public readonly record struct CameraView(Camera Camera, Matrix4x4 WorldToCamera, Matrix4x4 Projection, Rect PixelRect, Material Globals)
{
    /// <summary>World space to clip space.</summary>
    public Matrix4x4 WorldToClip => WorldToCamera * Projection;
}
