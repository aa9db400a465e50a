using System.Numerics;

namespace Korvane.Engine.Paths;

/// <summary>
/// One point of a <see cref="CameraPath"/>: its position and its forward control point, both in the path
/// object's space. The backward control point mirrors the forward one through the point, so the path passes
/// through it without a kink.
/// </summary>
public sealed class CameraPathPoint
{
    /// <summary>The point's position in the path object's space.</summary>
    public Vector3 LocalPosition;

    /// <summary>The control point toward the next point, in the path object's space.</summary>
    public Vector3 ForwardControlPoint;

    /// <summary>The control point toward the point before, the forward one mirrored through the position.</summary>
    public Vector3 BackwardControlPoint => 2f * LocalPosition - ForwardControlPoint;
}
