using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// One piece of a camera shot: a child object of the shot's <see cref="ShotPath"/> with its own duration. On
/// creation it finds the path on its parent; on destruction it leaves that path's list.
/// </summary>
public class BaseCurve : Component
{
    /// <summary>Seconds the camera takes for this piece.</summary>
    public float Time;

    /// <summary>The <see cref="ShotPath"/> on the parent object, found on creation.</summary>
    public ShotPath? shotPath;

    /// <summary>Editor drawing; nothing at run time.</summary>
    public virtual void OnSceneGUI() { }

    /// <summary>Joins the piece to the line of pieces; no piece kind does anything here.</summary>
    public virtual void LinkToLine() { }

    /// <summary>The end point in world space.</summary>
    public virtual Vector3 GetEndPoint() => Vector3.Zero;

    /// <summary>Overwrites the end point (in the path object's space).</summary>
    public virtual void SetEndPoint(float x, float y, float z) { }

    /// <summary>The sampled points in world space, in travel order; none for the base piece.</summary>
    public virtual List<Vector3>? GetAllPoints() => null;

    /// <summary>The first sampled point in world space.</summary>
    public virtual Vector3 GetFirstPointPos() => Vector3.Zero;

    /// <summary>The rotation at the first point (Euler degrees).</summary>
    public virtual Vector3 GetFirstPointRot() => Vector3.Zero;

    /// <summary>The piece before this one in the path's list, or null.</summary>
    public BaseCurve? GetPrevCurve() => shotPath?.GetPrevCurve(this);

    /// <summary>The transform the points are authored in: the path object's (the parent's when no path was found).</summary>
    protected Transform PathTransform => shotPath is { IsAlive: true } p ? p.Transform : Transform.Parent ?? Transform;

    protected override void OnCreate() => shotPath = Transform.Parent?.SceneObject.GetComponent<ShotPath>();

    protected override void OnDestroy() => shotPath?.CurveList.Remove(this);

    // Sample i of n + 1 over [0, 1]; a count of 0 samples as 1 (both ends), a negative one yields nothing.
    internal static int SampleCount(int lineSteps) => lineSteps == 0 ? 1 : lineSteps;
}
