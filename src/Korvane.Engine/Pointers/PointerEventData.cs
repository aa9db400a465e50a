using System.Numerics;
using Korvane.Engine.Physics;

namespace Korvane.Engine.Pointers;

/// <summary>What a pointer event carries: the pointer, where it is and went down (screen pixels from the lower left), the object it went down on, the object under it and the world hit.</summary>
public sealed class PointerEventData
{
    /// <summary>The touch id (the mouse is touch 0).</summary>
    public int PointerId { get; init; }

    /// <summary>Where the pointer is.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Where it went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The object with a trigger that it went down on.</summary>
    public SceneObject? PressedObject { get; set; }

    /// <summary>The object with a trigger under it now.</summary>
    public SceneObject? CurrentObject { get; set; }

    /// <summary>The world hit under it now.</summary>
    public RayHit Hit { get; set; }
}
