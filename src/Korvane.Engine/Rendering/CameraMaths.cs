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
}
