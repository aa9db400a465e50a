using System.Numerics;

namespace Korvane.Engine.Paths;

/// <summary>Bezier curves of degree 2 and 3 at a time t in [0, 1].</summary>
public static class Bezier
{
    /// <summary>The quadratic Bezier from <paramref name="start"/> to <paramref name="end"/> bent toward <paramref name="control"/>.</summary>
    public static Vector3 Quadratic(Vector3 start, Vector3 control, Vector3 end, float t)
    {
        float u = 1f - t;
        return u * u * start + 2f * t * u * control + t * t * end;
    }

    /// <summary>The cubic Bezier from <paramref name="p0"/> to <paramref name="p3"/> with controls <paramref name="p1"/> and <paramref name="p2"/>.</summary>
    public static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * t * u * u * p1 + 3f * t * t * u * p2 + t * t * t * p3;
    }

    /// <summary>The cubic Bezier of single values.</summary>
    public static float Point(float p0, float p1, float p2, float p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * t * u * u * p1 + 3f * t * t * u * p2 + t * t * t * p3;
    }

    /// <summary>The derivative of the cubic Bezier with respect to t.</summary>
    public static Vector3 Derivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * t * u * (p2 - p1) + 3f * t * t * (p3 - p2);
    }
}
