using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// The authoring aid of a <see cref="CircleCurve"/>: the rule that shapes a half circle of radius R from the
/// previous piece's end, bulging to the right, and the axis turns of <see cref="CircleCurve.VecRot"/>. Nothing at
/// run time calls it.
/// </summary>
public sealed class CircleCurveInspector
{
    /// <summary>The cubic Bezier circle constant: controls this far along the tangent, times the radius, make a quarter circle.</summary>
    public const float K = 0.5522848f;

    public Transform? handleTransform;
    public Quaternion handleRotation = Quaternion.Identity;
    public float Radius;
    public CircleCurve curve;
    public Vector3[] Points;
    public Vector3 start, end, center;
    public int lineSteps;
    public Vector3 VecRot;
    public float c;
    public ShotPath? path;
    public Vector3 _vecForward, _vecForwardtest, _vecUp, _vecRight;

    public CircleCurveInspector(CircleCurve curve)
    {
        this.curve = curve;
        path = curve.shotPath;
        Points = curve.Points;
        Radius = curve.Radius;
        lineSteps = curve.lineSteps;
        VecRot = curve.VecRot;
        handleTransform = curve.Transform;
    }

    /// <summary>
    /// P0 at the previous piece's end (through the path's and then the curve's inverse transforms; the origin
    /// without one), P6 two radii ahead along the curve object's forward axis, P3 half way bulging one radius to
    /// its right, and the four controls a circle constant along the tangents.
    /// </summary>
    public void SetAllPosition()
    {
        Points = curve.Points;
        float r = Radius = curve.Radius;
        var forward = curve.Transform.Forward;
        var right = curve.Transform.Right;
        var p0 = Vector3.Zero;
        if (curve.GetPrevCurve() is { } prev && path is not null)
            p0 = curve.Transform.InverseTransformPoint(path.Transform.InverseTransformPoint(prev.GetEndPoint()));
        var p6 = p0 + forward * 2f * r;
        var p3 = p0 + (p6 - p0) / 2f + right * r;
        Points[0] = p0;
        Points[1] = p0 + right * K * r;
        Points[3] = p3;
        Points[2] = p3 - forward * K * r;
        Points[4] = p3 + forward * K * r;
        Points[5] = p6 + right * K * r;
        Points[6] = p6;
        start = p0;
        end = p6;
        center = (p0 + p6) / 2f;
    }

    private static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * (MathF.PI / 180f));

    // Turns a vector about the axes named by the order string (x right, y up, z forward), first letter first.
    private Vector3 Turn(Vector3 v, string order)
    {
        foreach (char axis in order)
        {
            v = axis switch
            {
                'x' => Vector3.Transform(v, About(Vector3.UnitX, VecRot.X)),
                'y' => Vector3.Transform(v, About(Vector3.UnitY, VecRot.Y)),
                _ => Vector3.Transform(v, About(Vector3.UnitZ, VecRot.Z)),
            };
        }
        return v;
    }

    /// <summary>The forward axis turned about up, forward and right (y, z, x).</summary>
    public Vector3 VecForward() => _vecForward = Turn(Vector3.UnitZ, "yzx");

    /// <summary>The up axis turned about forward, up and right (z, y, x).</summary>
    public Vector3 VecUp() => _vecUp = Turn(Vector3.UnitY, "zyx");

    /// <summary>The right axis turned about forward, right and up (z, x, y).</summary>
    public Vector3 VecRight() => _vecRight = Turn(Vector3.UnitX, "zxy");

    /// <summary>A point turned by the product of the turns about up, forward and right, the one about right acting first.</summary>
    public Vector3 Rotate(Vector3 point) =>
        Vector3.Transform(point, About(Vector3.UnitY, VecRot.Y) * About(Vector3.UnitZ, VecRot.Z) * About(Vector3.UnitX, VecRot.X));

    /// <summary>The chord from P0 to P6 turned as <see cref="Rotate"/> turns a point.</summary>
    public Vector3 VecForwardtest() => _vecForwardtest = Rotate(curve.Points[6] - curve.Points[0]);

    /// <summary>The seven points blended with the aid's own weights.</summary>
    public Vector3 GetPoint(float t)
    {
        var p = curve.Points;
        float u = 1f - t;
        return MathF.Pow(u, 6) * p[0] + 6 * t * MathF.Pow(u, 5) * p[1] + 6 * t * t * MathF.Pow(u, 4) * p[2]
            + 6 * MathF.Pow(t, 3) * MathF.Pow(u, 3) * p[3] + 6 * MathF.Pow(t, 4) * u * u * p[4] + 6 * MathF.Pow(t, 5) * u * p[5] + MathF.Pow(t, 6) * p[6];
    }
}
