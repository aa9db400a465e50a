using System.Numerics;

namespace Korvane.Engine.Paths;

/// <summary>
/// One waypoint of a <see cref="SmoothPath"/>: a position in the path object's space, a roll in degrees about the
/// direction of travel, and <see cref="Rotaiton"/>, Euler angles in degrees in world space for the path's
/// authored orientation.
/// </summary>
public record struct Waypoint(Vector3 Position, float Roll, Vector3 Rotaiton)
{
    /// <summary>A waypoint at a position, with no roll and no authored rotation.</summary>
    public Waypoint(Vector3 position) : this(position, 0f, Vector3.Zero) { }
}
