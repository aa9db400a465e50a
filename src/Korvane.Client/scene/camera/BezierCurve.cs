using System.Numerics;
using Korvane.Engine.Paths;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// A three-point quadratic Bezier piece of a camera shot. Its points are in the path object's space and are
/// taken to world space through that object's full transform (position, rotation and scale).
/// </summary>
public sealed class BezierCurve : BaseCurve
{
    /// <summary>Samples along the piece: <see cref="GetAllPoints"/> yields lineSteps + 1 points.</summary>
    public int lineSteps = 100;

    /// <summary>[0] start, [1] end, [2] control point, in the path object's space.</summary>
    public Vector3[] Points = InitialPoints();

    /// <summary>The authoring aid made with the piece.</summary>
    public BezierCurveInspector? _bezierCurveInspector;

    private static Vector3[] InitialPoints() => [new(0, 0, 0), new(0, 0, 3), new(0, 0, 2)];

    /// <summary>Puts the points back to their initial places.</summary>
    public void InitPoints() => Points = InitialPoints();

    /// <summary>The world point at t in [0, 1].</summary>
    public Vector3 GetPoint(float t) => PathTransform.TransformPoint(Bezier.Quadratic(Points[0], Points[2], Points[1], t));

    /// <inheritdoc/>
    public override Vector3 GetEndPoint() => PathTransform.TransformPoint(Points[1]);

    /// <inheritdoc/>
    public override void SetEndPoint(float x, float y, float z) => Points[1] = new Vector3(x, y, z);

    /// <inheritdoc/>
    public override List<Vector3> GetAllPoints()
    {
        int steps = SampleCount(lineSteps);
        var list = new List<Vector3>(Math.Max(0, steps + 1));
        for (int i = 0; i <= steps; i++) list.Add(GetPoint((float)i / steps));
        return list;
    }

    /// <inheritdoc/>
    public override Vector3 GetFirstPointPos() => GetPoint(0f);

    protected override void OnCreate()
    {
        base.OnCreate();
        _bezierCurveInspector = new BezierCurveInspector(this);
    }
}
