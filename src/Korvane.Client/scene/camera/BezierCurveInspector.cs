using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Scene.Cameras;

/// <summary>The authoring aid of a <see cref="BezierCurve"/>: the rule that joins a piece to the one before it. Nothing at run time calls it.</summary>
public sealed class BezierCurveInspector
{
    public Transform? handleTransform;
    public Quaternion handleRotation = Quaternion.Identity;
    public BezierCurve curve;
    public ShotPath? shotPath;
    public Vector3[] Points;
    public int lineSteps;

    public BezierCurveInspector(BezierCurve curve)
    {
        this.curve = curve;
        shotPath = curve.shotPath;
        Points = curve.Points;
        lineSteps = curve.lineSteps;
        handleTransform = shotPath?.Transform;
    }

    /// <summary>
    /// Moves the start to the previous piece's end (in the path object's space; the origin without one) and
    /// keeps the end and the control point where they were relative to the start.
    /// </summary>
    public void SetAllPosition()
    {
        Points = curve.Points;
        var end = Points[1] - Points[0];
        var control = Points[2] - Points[0];
        var start = Vector3.Zero;
        if (curve.GetPrevCurve() is { } prev && shotPath is not null)
            start = shotPath.Transform.InverseTransformPoint(prev.GetEndPoint());
        Points[0] = start;
        Points[1] = start + end;
        Points[2] = start + control;
    }
}
