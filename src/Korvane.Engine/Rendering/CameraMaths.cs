using System.Numerics;

namespace Korvane.Engine.Rendering;

/// <summary>
/// Projection matrices for the engine's left-handed camera space (x right, y up, z forward), row vectors as
/// everywhere in the engine: clip = (x, y, z, 1) × matrix, with x, y, z from -1 to 1 inside the view.
/// </summary>
public static class CameraMaths
{
    /// <summary>A perspective projection by vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        float depth = far - near;
        if (depth == 0 || aspect == 0 || float.IsInfinity(f)) return Matrix4x4.Identity;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / depth, 1,
            0, 0, -2 * far * near / depth, 0);
    }

    /// <summary>An orthographic projection by half the view's height.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        float depth = far - near;
        if (depth == 0 || size == 0 || aspect == 0) return Matrix4x4.Identity;
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, 2f / depth, 0,
            0, 0, -(far + near) / depth, 1);
    }

    /// <summary>
    /// The projection with its near plane moved onto a camera-space plane (normal x, y, z and offset w; points with
    /// a positive distance are kept): depth is -1 on the plane and the far corner of the view opposite the plane
    /// stays at 1, so nothing in front of the plane is lost to the far plane.
    /// </summary>
    public static Matrix4x4 Oblique(Matrix4x4 projection, Vector4 plane)
    {
        if (!Matrix4x4.Invert(projection, out var inverse)) return projection;
        var corner = Vector4.Transform(new Vector4(MathF.Sign(plane.X), MathF.Sign(plane.Y), 1, 1), inverse);
        float d = Vector4.Dot(plane, corner);
        if (d == 0) return projection;
        var c = plane * (2f / d);
        var m = projection;
        m.M13 = c.X - m.M14;
        m.M23 = c.Y - m.M24;
        m.M33 = c.Z - m.M34;
        m.M43 = c.W - m.M44;
        return m;
    }
}
