/*
 * Gives the maths tests assertions that allow for rounding: distance for vectors, the dot product
 * for quaternions and a wrapped difference for Euler angles.
 */
using System.Numerics;

namespace Korvane.Engine.Tests.Maths;

/// <summary>Comparisons of vectors and rotations within a small tolerance, naming both values on failure.</summary>
internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q are the same rotation, hence the absolute value. The dot product is the cosine of
    /// half the angle between the two, so the default 1e-3 lets about 5 degrees pass.
    /// </summary>
    public static void Equal(Quaternion expected, Quaternion actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 1 - tolerance, $"expected {expected}, got {actual}");

    /// <summary>Euler angles compared as angles (359.9999 equals 0).</summary>
    public static void Angles(Vector3 expected, Vector3 actual, float tolerance = 1e-2f)
    {
        // Takes the shorter way round: 359.9999 against 0 gives min(359.9999, 0.0001) = 0.0001.
        static float D(float a, float b) { float d = MathF.Abs(a - b) % 360f; return MathF.Min(d, 360f - d); }
        Assert.True(D(expected.X, actual.X) < tolerance && D(expected.Y, actual.Y) < tolerance && D(expected.Z, actual.Z) < tolerance,
            $"expected {expected}, got {actual}");
    }
}
