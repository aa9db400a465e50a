using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// The UI cameras' record of one touch (or of the mouse): where it is in pixels from the screen's lower left,
/// how far it moved in the last frame, the object under it now, the object it went down on, the object it
/// drags and the object it was last over. Handlers may change it (clearing <see cref="Pressed"/> stops the
/// release and the click; clearing <see cref="Dragged"/> ends the drag without a drop).
/// </summary>
public sealed class UiTouch
{
    internal UiTouch(int id) => Id = id;

    /// <summary>The touch's id (the mouse is the touch the input layer makes of it).</summary>
    public int Id { get; }

    /// <summary>The position in pixels from the screen's lower left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>The movement in the last frame, in pixels (y up).</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where it went down, in pixels from the lower left.</summary>
    public Vector2 StartPosition { get; set; }

    /// <summary>The object under it now.</summary>
    public SceneObject? Current { get; set; }

    /// <summary>The object it went down on.</summary>
    public SceneObject? Pressed { get; set; }

    /// <summary>The object it drags, once it moved far enough from where it went down.</summary>
    public SceneObject? Dragged { get; set; }

    /// <summary>The object it was over before the current one.</summary>
    public SceneObject? Last { get; set; }

    /// <summary>The camera whose box it went down on.</summary>
    public Rendering.Camera? PressedCamera { get; set; }

    /// <summary>The real time it went down.</summary>
    public double PressTime { get; set; }
}
