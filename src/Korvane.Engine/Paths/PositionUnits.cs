namespace Korvane.Engine.Paths;

/// <summary>How a position along a path is counted. The numbers are stored in authored content.</summary>
public enum PositionUnits
{
    /// <summary>Path units: waypoint i sits at i, the part between two waypoints is one unit.</summary>
    PathUnits = 0,

    /// <summary>Distance along the path in world units from its start.</summary>
    Distance = 1,
}
