using System.Numerics;

namespace Korvane.Engine.Navigation;

/// <summary>Whether a path reaches its end.</summary>
public enum NavPathStatus
{
    /// <summary>The corners lead from the start to the end.</summary>
    Complete,
    /// <summary>No walk joins the two points (or one is off the surface): no corners.</summary>
    Invalid,
}

/// <summary>A walk over a surface as its corners, start and end included; an agent fills it and can be given it.</summary>
public sealed class NavPath
{
    internal readonly List<Vector3> Points = new();

    /// <summary>The corners, start first.</summary>
    public IReadOnlyList<Vector3> Corners => Points;

    /// <summary>Whether it reaches its end.</summary>
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Empties the path.</summary>
    public void ClearCorners()
    {
        Points.Clear();
        Status = NavPathStatus.Invalid;
    }

    /// <summary>The length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < Points.Count; i++) sum += Vector3.Distance(Points[i - 1], Points[i]);
            return sum;
        }
    }
}
