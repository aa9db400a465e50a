namespace Korvane.Engine.Paths;

/// <summary>How a <see cref="CameraPathAnimator"/> turns the object it moves. The numbers are stored in authored content and set by scripts.</summary>
public enum CameraPathOrientationMode
{
    /// <summary>Faces along the path.</summary>
    FollowPath = 0,

    /// <summary>Faces the orientation target.</summary>
    Target = 1,

    /// <summary>Moved, never turned.</summary>
    None = 8,
}
