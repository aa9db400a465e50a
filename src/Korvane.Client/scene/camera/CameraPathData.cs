using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Paths;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// Authoring: reshapes a two-point camera path into an arc of radius <see cref="r"/> at <see cref="angle"/>, with
/// the control points lifted or lowered, offset and turned about the line between the points, and sets the
/// animator's speed. Nothing at run time calls it.
/// </summary>
public sealed class CameraPathData : Component
{
    public float r = 3f;
    /// <summary>Degrees.</summary>
    public float angle;
    /// <summary>Offsets of the control points, in units of <see cref="r"/>.</summary>
    public float xOffect, yOffect, zOffect;
    /// <summary>Working copies of the two points and their forward control points.</summary>
    public Vector3 point0p, point1p, point0c, point1c;
    public float speed = 1.5f;
    public float times = 2f;
    public bool isStartLift = true;
    public bool isCtrlSpeed = true;
    public bool isLiner;
    /// <summary>Degrees the control points turn about the line between the points.</summary>
    public float axisAngle;

    /// <summary>The error logged for a path of fewer than two points.</summary>
    public const string TooFewPoints = "refresh Size Path number of points < 2";

    public void RefreshSize(CameraPath path, CameraPathAnimator animator)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(animator);
        if (isLiner) return;
        if (path.Count < 2)
        {
            Engine.Log.Error(TooFewPoints);
            return;
        }
        animator.PathSpeed = isCtrlSpeed ? speed : path.Length / times;

        var p0 = path.Points[0];
        var p1 = path.Points[1];
        point0p = p0.LocalPosition;
        point1p = p1.LocalPosition;
        point0c = p0.ForwardControlPoint;
        point1c = p1.ForwardControlPoint;

        float a = angle * MathF.PI / 180f;
        float ox = r * xOffect, oy = r * yOffect, oz = r * zOffect;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        point1p.X = 2 * r * cos;
        point1p.Z = 2 * r * sin;
        if (isStartLift)
        {
            point0c = new Vector3(ox - r * sin, oy + point0p.Y, oz + r * cos);
            point1c = new Vector3(ox + 2 * r * cos + r * sin, point1p.Y - oy, 2 * r * sin - r * cos - oz);
        }
        else
        {
            point0c = new Vector3(ox + r * sin, oy + point0p.Y, oz - r * cos);
            point1c = new Vector3(ox + 2 * r * cos - r * sin, point1p.Y - oy, 2 * r * sin + r * cos - oz);
        }
        p1.LocalPosition = point1p;
        p0.ForwardControlPoint = point0c;
        p1.ForwardControlPoint = point1c;

        var c0 = p0.LocalPosition;
        var c1 = p1.LocalPosition;
        p1.ForwardControlPoint = OnCircle(c1, c1 - c0, Vector3.Distance(c1, p1.ForwardControlPoint), axisAngle);
        p0.ForwardControlPoint = OnCircle(c0, c0 - c1, Vector3.Distance(c0, p0.ForwardControlPoint), 360f - axisAngle);
    }

    /// <summary>
    /// The point at <paramref name="degrees"/> on the circle of a radius about <paramref name="centre"/> square to the
    /// axis n: centre + (u cos f + v sin f) x radius with u = (n.y, -n.x, 0) and v = (n.x n.z, n.y n.z, -(n.x² + n.y²)),
    /// both normalised. An axis with no x or y part leaves u and v undefined: the circle then lies in the
    /// x-y plane, u = (1, 0, 0) and v = (0, 1, 0).
    /// </summary>
    public static Vector3 OnCircle(Vector3 centre, Vector3 n, float radius, float degrees)
    {
        float f = degrees * MathF.PI / 180f;
        Vector3 u, v;
        if (n.X * n.X + n.Y * n.Y <= 1e-10f * n.LengthSquared())
        {
            u = Vector3.UnitX;
            v = Vector3.UnitY;
        }
        else
        {
            u = Vector3.Normalize(new Vector3(n.Y, -n.X, 0));
            v = Vector3.Normalize(new Vector3(n.X * n.Z, n.Y * n.Z, -(n.X * n.X + n.Y * n.Y)));
        }
        return centre + (u * MathF.Cos(f) + v * MathF.Sin(f)) * radius;
    }
}
