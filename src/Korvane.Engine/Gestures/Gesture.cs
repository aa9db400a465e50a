using System.Numerics;

namespace Korvane.Engine.Gestures;

/// <summary>What a frame's gesture is.</summary>
public enum GestureKind
{
    /// <summary>Nothing this frame.</summary>
    None,
    /// <summary>A finger went down.</summary>
    TouchDown,
    /// <summary>A finger came up that was neither dragging nor long-tapping.</summary>
    TouchUp,
    /// <summary>A short touch that no second one followed within the double-tap time (reported when that time is up).</summary>
    SimpleTap,
    /// <summary>A second short touch near the first, within the double-tap time.</summary>
    DoubleTap,
    /// <summary>A finger held still for the long-tap time.</summary>
    LongTapStart,
    /// <summary>Each later frame of a long tap.</summary>
    LongTap,
    /// <summary>The finger of a long tap came up.</summary>
    LongTapEnd,
    /// <summary>A finger moved the drag distance from where it went down.</summary>
    DragStart,
    /// <summary>Each later frame a dragging finger moves.</summary>
    Drag,
    /// <summary>A dragging finger came up.</summary>
    DragEnd,
}

/// <summary>
/// The gesture of a frame: its kind, the finger, where it is and where it went down (screen pixels from the lower
/// left), its movement in the frame, the seconds since it went down, and whether it went down over the interface.
/// </summary>
public readonly record struct Gesture(GestureKind Kind, int Finger, Vector2 Position, Vector2 StartPosition, Vector2 DeltaPosition, float ActionTime, bool IsOverUi)
{
    /// <summary>No gesture.</summary>
    public static readonly Gesture None = new(GestureKind.None, -1, Vector2.Zero, Vector2.Zero, Vector2.Zero, 0, false);
}
