using System.Numerics;
using Korvane.Engine.Paths;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// A seven-point piece of a camera shot made of two cubic Bezier halves (points 0 to 3 and 3 to 6). Its samples
/// are placed at the path object's world position turned by the object's local rotation: neither its scale nor
/// its parents count, as authored shots expect. Its end point goes through the full transform.
/// </summary>
public sealed class CircleCurve : BaseCurve
{
    /// <summary>The radius the authoring aid shapes the half circle with.</summary>
    public float Radius = 1f;

    /// <summary>Samples per half: <see cref="GetAllPoints"/> yields 2 x lineSteps + 1 points.</summary>
    public int lineSteps = 250;

    /// <summary>[0] start, [1] and [2] controls of the first half, [3] the joint, [4] and [5] controls of the second half, [6] end.</summary>
    public Vector3[] Points = InitialPoints();

    /// <summary>Angles the authoring aid turns its axes by.</summary>
    public Vector3 VecRot;

    /// <summary>The authoring aid made with the piece.</summary>
    public CircleCurveInspector? _circleCurveInspector;

    /// <summary>Not read.</summary>
    public float c;

    private static Vector3[] InitialPoints() => [new(0, 0, 0), new(3, 0, 0), new(3, 0, 0), new(2, 0, 0), new(1, 0, 0), new(1, 0, 0), new(1, 0, 0)];

    /// <summary>Puts the points back to their initial places.</summary>
    public void InitPoints() => Points = InitialPoints();

    /// <summary>A half (0 or 1) at t in [0, 1], in world space.</summary>
    public Vector3 GetPoint(int half, float t)
    {
        int o = half == 0 ? 0 : 3;
        var p = Bezier.Point(Points[o], Points[o + 1], Points[o + 2], Points[o + 3], t);
        var path = PathTransform;
        return path.Position + Vector3.Transform(p, path.LocalRotation);
    }

    /// <inheritdoc/>
    public override void LinkToLine() { }

    /// <inheritdoc/>
    public override Vector3 GetEndPoint() => PathTransform.TransformPoint(Points[6]);

    /// <inheritdoc/>
    public override void SetEndPoint(float x, float y, float z) => Points[6] = new Vector3(x, y, z);

    /// <inheritdoc/>
    public override List<Vector3> GetAllPoints()
    {
        int steps = SampleCount(lineSteps);
        var list = new List<Vector3>(Math.Max(0, 2 * steps + 1));
        if (steps < 0) return list;
        for (int i = 0; i <= steps; i++) list.Add(GetPoint(0, (float)i / steps));
        for (int i = 1; i <= steps; i++) list.Add(GetPoint(1, (float)i / steps));
        return list;
    }

    /// <inheritdoc/>
    public override Vector3 GetFirstPointPos() => GetPoint(0, 0f);

    protected override void OnCreate()
    {
        base.OnCreate();
        _circleCurveInspector = new CircleCurveInspector(this);
    }
}
