using System.Numerics;

namespace Korvane.Engine.Paths;

/// <summary>
/// A path that objects follow: positions along it in path units or as a distance, each normalised to the path
/// (an open path clamps to its ends, a looped one wraps), with position, tangent and orientation at any point.
/// </summary>
public abstract class PathBase : Component
{
    /// <summary>The first position in path units.</summary>
    public virtual float MinPos => 0f;

    /// <summary>The last position in path units (for a looped path the one that wraps to the start).</summary>
    public abstract float MaxPos { get; }

    /// <summary>Whether the end joins the start.</summary>
    public abstract bool IsLooped { get; }

    /// <summary>The length in world units.</summary>
    public abstract float PathLength { get; }

    /// <summary>The world position at a position in path units.</summary>
    public abstract Vector3 EvaluatePosition(float pos);

    /// <summary>The world direction of travel at a position in path units (its length is the speed of the curve there).</summary>
    public abstract Vector3 EvaluateTangent(float pos);

    /// <summary>The world rotation at a position in path units: facing along the tangent, turned by the path's roll.</summary>
    public abstract Quaternion EvaluateOrientation(float pos);

    /// <summary>A rotation authored on the path itself; a path that carries none answers the identity.</summary>
    public virtual Quaternion EvaluateCustomOrientation(float pos) => Quaternion.Identity;

    /// <summary>The distance from the start of a position in path units.</summary>
    public abstract float PathUnitsToDistance(float pos);

    /// <summary>The position in path units of a distance from the start.</summary>
    public abstract float DistanceToPathUnits(float distance);

    /// <summary>A position in path units held to the path: clamped on an open path, wrapped on a looped one.</summary>
    public float StandardizePos(float pos) => Standardize(pos, MinPos, MaxPos, IsLooped);

    /// <summary>A distance held to the path: clamped to [0, length] on an open path, wrapped on a looped one.</summary>
    public float StandardizeDistance(float distance) => Standardize(distance, 0f, PathLength, IsLooped);

    /// <summary>A position in either unit held to the path.</summary>
    public float StandardizeUnit(float pos, PositionUnits units) =>
        units == PositionUnits.Distance ? StandardizeDistance(pos) : StandardizePos(pos);

    /// <summary>A position in either unit as path units.</summary>
    public float ToPathUnits(float pos, PositionUnits units) =>
        units == PositionUnits.Distance ? DistanceToPathUnits(pos) : pos;

    /// <summary>The world position at a position in either unit.</summary>
    public Vector3 EvaluatePositionAtUnit(float pos, PositionUnits units) => EvaluatePosition(ToPathUnits(pos, units));

    /// <summary>The tangent at a position in either unit.</summary>
    public Vector3 EvaluateTangentAtUnit(float pos, PositionUnits units) => EvaluateTangent(ToPathUnits(pos, units));

    /// <summary>The orientation at a position in either unit.</summary>
    public Quaternion EvaluateOrientationAtUnit(float pos, PositionUnits units) => EvaluateOrientation(ToPathUnits(pos, units));

    /// <summary>The authored rotation at a position in either unit (a distance is turned into path units first).</summary>
    public Quaternion EvaluateCustomOrientationAtUnit(float pos, PositionUnits units) => EvaluateCustomOrientation(ToPathUnits(pos, units));

    private static float Standardize(float value, float min, float max, bool looped)
    {
        if (max <= min) return min;
        if (!looped) return Math.Clamp(value, min, max);
        float span = max - min;
        float r = (value - min) % span;
        if (r < 0) r += span;
        // A remainder that rounds up to the span is the start again.
        return r >= span ? min : min + r;
    }
}
