using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Scene.Cameras;

/// <summary>The ordered pieces of a camera shot, each a child object with a curve component.</summary>
public sealed class ShotPath : Component
{
    /// <summary>The pieces in play order.</summary>
    public List<BaseCurve> CurveList = new();

    /// <summary>The points of all pieces, piece after piece.</summary>
    public List<Vector3> GetAllPoints()
    {
        var all = new List<Vector3>();
        foreach (var curve in CurveList)
            if (curve.GetAllPoints() is { } points) all.AddRange(points);
        return all;
    }

    /// <summary>The piece before <paramref name="index"/>; null when index is 0 or less or beyond the piece count.</summary>
    public BaseCurve? GetPrevCurve(int index) => index <= 0 || index > CurveList.Count ? null : CurveList[index - 1];

    /// <summary>The piece before <paramref name="curve"/> in the list; null for the first or for one not listed.</summary>
    public BaseCurve? GetPrevCurve(BaseCurve curve) => GetPrevCurve(CurveList.IndexOf(curve));

    /// <summary>Joins every piece to the line.</summary>
    public void LinkToLine()
    {
        foreach (var curve in CurveList) curve.LinkToLine();
    }

    /// <summary>Authoring: appends a quadratic piece on a new child "BezierCurve" at the path's origin.</summary>
    public BezierCurve CreateBezierCurve()
    {
        var curve = new SceneObject("BezierCurve", Transform).AddComponent<BezierCurve>();
        curve.InitPoints();
        CurveList.Add(curve);
        return curve;
    }

    /// <summary>Authoring: appends a seven-point piece on a new child "CircleCurve" at the path's origin.</summary>
    public CircleCurve CreateCircleCurve()
    {
        var curve = new SceneObject("CircleCurve", Transform).AddComponent<CircleCurve>();
        curve.InitPoints();
        CurveList.Add(curve);
        return curve;
    }
}
