using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// The maths of a reflecting plane and what every reflecting surface shares: the texture property and keyword
/// of its materials, the reflection matrix, the plane in a camera's space and the mirrored render itself.
/// Matrices are in the engine's row-vector form (a point times the matrix).
/// </summary>
public static class PlanarReflection
{
    /// <summary>The texture property that receives the reflection.</summary>
    public const string TextureProperty = "_Ref";

    /// <summary>The keyword on while a reflection is supplied.</summary>
    public const string Keyword = "ENABLE_REF";

    /// <summary>
    /// The reflection about the plane (nx, ny, nz, d) with a unit normal: x - 2 (n · x + d) n for a point.
    /// </summary>
    public static Matrix4x4 ReflectionMatrix(Vector4 plane)
    {
        float x = plane.X, y = plane.Y, z = plane.Z, d = plane.W;
        return new Matrix4x4(
            1 - 2 * x * x, -2 * x * y, -2 * x * z, 0,
            -2 * y * x, 1 - 2 * y * y, -2 * y * z, 0,
            -2 * z * x, -2 * z * y, 1 - 2 * z * z, 0,
            -2 * x * d, -2 * y * d, -2 * z * d, 1);
    }

    /// <summary>The plane through <paramref name="point"/> with the unit <paramref name="normal"/>, pushed <paramref name="offset"/> along it.</summary>
    public static Vector4 WorldPlane(Vector3 point, Vector3 normal, float offset) =>
        new(normal, -Vector3.Dot(normal, point) - offset);

    /// <summary>
    /// The plane through <paramref name="point"/> (pushed <paramref name="offset"/> along the normal) in the space
    /// of a camera whose world-to-camera matrix is <paramref name="worldToCamera"/>; <paramref name="side"/> 1 keeps the normal's side.
    /// </summary>
    public static Vector4 CameraSpacePlane(Matrix4x4 worldToCamera, Vector3 point, Vector3 normal, float offset, float side)
    {
        var q = Vector3.Transform(point + normal * offset, worldToCamera);
        var m = Vector3.TransformNormal(normal, worldToCamera);
        m = (m.LengthSquared() > 0 ? Vector3.Normalize(m) : m) * side;
        return new Vector4(m, -Vector3.Dot(q, m));
    }

    /// <summary>
    /// Renders <paramref name="reflection"/> once as the mirror image of <paramref name="camera"/> about the plane:
    /// the view reflected, the near plane on the mirror, faces swapped; the reflection camera stands at the
    /// mirrored eye with <paramref name="angles"/> while it renders, and at the camera's position afterwards.
    /// </summary>
    public static void RenderMirrored(Camera camera, Camera reflection, Matrix4x4 reflect, Vector3 angles, bool invertCulling)
    {
        var eye = camera.Transform.Position;
        bool culling = Graphics.InvertCulling;
        Graphics.InvertCulling = invertCulling;
        try
        {
            reflection.Transform.Position = Vector3.Transform(eye, reflect);
            reflection.Transform.EulerAngles = angles;
            reflection.Render();
        }
        finally
        {
            reflection.Transform.Position = eye;
            Graphics.InvertCulling = culling;
        }
    }

    /// <summary>Copies the lens: clip planes, projection kind, field of view and orthographic size.</summary>
    public static void CopyLens(Camera from, Camera to)
    {
        to.FarClipPlane = from.FarClipPlane;
        to.NearClipPlane = from.NearClipPlane;
        to.Orthographic = from.Orthographic;
        to.FieldOfView = from.FieldOfView;
        to.OrthographicSize = from.OrthographicSize;
    }

    /// <summary>Puts the texture into "_Ref" and switches "ENABLE_REF" on, or (without one) off, on each material that has "_Ref".</summary>
    public static void Supply(IReadOnlyList<Material?>? materials, RenderTexture? texture)
    {
        if (materials is null) return;
        foreach (var m in materials)
        {
            if (m is null || !m.HasProperty(TextureProperty)) continue;
            if (texture is null) { m.DisableKeyword(Keyword); continue; }
            m.SetTexture(TextureProperty, texture);
            m.EnableKeyword(Keyword);
        }
    }

    /// <summary>The enabled renderer with a first material on the object, or null.</summary>
    public static MaterialRenderer? DrawingRenderer(SceneObject obj) =>
        obj.GetComponent<MaterialRenderer>() is { Enabled: true, SharedMaterial: not null } r ? r : null;
}
