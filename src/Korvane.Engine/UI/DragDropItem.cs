using System.Numerics;
using Korvane.Engine.Physics;

namespace Korvane.Engine.UI;

/// <summary>When a pressed item may start to follow its touch.</summary>
public enum DragRestriction
{
    /// <summary>As soon as the touch moves far enough.</summary>
    None = 0,
    /// <summary>Only when the touch set off mostly sideways (a vertical move is left to what lies beneath, a list).</summary>
    Horizontal = 1,
    /// <summary>Only when the touch set off mostly up or down.</summary>
    Vertical = 2,
    /// <summary>Only once the press has been held for <see cref="DragDropItem.PressAndHoldDelay"/> seconds.</summary>
    PressAndHold = 3,
}

/// <summary>
/// A widget that a touch picks up and carries. The event system hands it the touch's press, drag start,
/// moves and end; it runs them through steps a derived item may replace, in this order: the per-frame step
/// (the press-and-hold start), the start-dragging step (checks, and the copy when <see cref="cloneOnDrag"/>),
/// the drag start notice (lifts the item under the drag root, its box off so the touch sees what lies
/// beneath), the move notice (by the touch's delta in UI units), the release notice (with the surface: the
/// object under the touch where it ended, or none; the item goes back under its parent where it was let go)
/// and the end notice (a copy is discarded). Settings are public fields (templates set them and copies keep
/// them); the drag's state is the item's own.
/// </summary>
public class DragDropItem : Behaviour
{
    /// <summary>When a press may start a drag.</summary>
    public DragRestriction Restriction { get; set; } = DragRestriction.None;

    /// <summary>Drag a copy made at the drag's start instead of the item itself.</summary>
    public bool CloneOnDrag { get; set; }

    /// <summary>Whether a touch can drag it at all.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Seconds a press is held before a press-and-hold item starts to follow.</summary>
    public float PressAndHoldDelay { get; set; } = 0.1f;

    private bool _pressed, _dragging, _isCopy, _boxWasOn;
    private double _pressTime;
    private UiTouch? _touch;
    private Transform? _parentBefore;

    /// <summary>A touch is down on it.</summary>
    public bool IsPressed { get => _pressed; protected set => _pressed = value; }

    /// <summary>It follows a touch now.</summary>
    public bool IsDragging { get => _dragging; protected set => _dragging = value; }

    /// <summary>The touch that presses or drags it (null when none).</summary>
    public UiTouch? DragTouch { get => _touch; protected set => _touch = value; }

    /// <summary>It is a copy made when a clone-on-drag item began to be dragged.</summary>
    public bool IsCopy => _isCopy;

    /// <summary>The engine's event system.</summary>
    protected UiTouchRouter Router => UiTouchRouter.Of(Engine);

    // ------------------------------------------------------------ what the event system hands it

    internal void TouchPressed(bool pressed, UiTouch touch)
    {
        if (pressed)
        {
            if (!Interactable) return;
            _pressed = true;
            _pressTime = Time.RealTimeSinceStartup;
            _touch = touch;
            return;
        }
        if (!ReferenceEquals(_touch, touch)) return;
        _pressed = false;
        if (!_dragging) _touch = null;
    }

    internal void TouchDragStart(UiTouch touch)
    {
        if (!Interactable || _dragging || Restriction == DragRestriction.PressAndHold) return;
        var moved = touch.Position - touch.StartPosition;
        if (Restriction == DragRestriction.Horizontal && MathF.Abs(moved.X) < MathF.Abs(moved.Y)) return;
        if (Restriction == DragRestriction.Vertical && MathF.Abs(moved.Y) < MathF.Abs(moved.X)) return;
        _touch = touch;
        StartDragging();
    }

    internal void TouchDrag(UiTouch touch, Vector2 delta)
    {
        if (_dragging && ReferenceEquals(_touch, touch)) OnDragDropMove(delta);
    }

    internal void TouchDragEnd(UiTouch touch, SceneObject? surface)
    {
        if (!_dragging || !ReferenceEquals(_touch, touch)) return;
        OnDragDropRelease(surface is { IsAlive: true } && !ReferenceEquals(surface, SceneObject) ? surface : null);
    }

    // ------------------------------------------------------------ the steps

    /// <inheritdoc />
    protected internal override void OnFrame() => OnFrameStep();

    /// <summary>The per-frame step: a press-and-hold item held long enough starts to follow its touch.</summary>
    protected virtual void OnFrameStep()
    {
        if (Restriction != DragRestriction.PressAndHold || !_pressed || _dragging || _touch is not { } touch) return;
        if (Time.RealTimeSinceStartup - _pressTime < PressAndHoldDelay) return;
        // The event system now sends this touch's moves and end here, moved far or not.
        touch.Dragged = SceneObject;
        StartDragging();
    }

    /// <summary>
    /// The start-dragging step: nothing when not Interactable or already dragging; with clone-on-drag a copy
    /// takes the touch and is dragged in the item's place, else the item itself starts.
    /// </summary>
    protected virtual void StartDragging()
    {
        if (!Interactable || _dragging) return;
        if (!CloneOnDrag)
        {
            _dragging = true;
            OnDragDropStart();
            return;
        }
        _pressed = false;
        var copy = MakeCopy();
        HandTouchTo(copy);
        copy.OnDragDropStart();
        OnCopyDragStarted(copy);
    }

    /// <summary>A copy of this item has taken its touch and started to follow it (nothing here: items that grey themselves or link their copies do it).</summary>
    protected virtual void OnCopyDragStarted(DragDropItem copy) { }

    /// <summary>The drag start notice: lifts the item under the drag root (when there is one) and switches its box off.</summary>
    protected virtual void OnDragDropStart()
    {
        _dragging = true;
        _parentBefore = Transform.Parent;
        if (GetComponent<BoxCollider>() is { } box) { _boxWasOn = box.Enabled; box.Enabled = false; }
        if (DragDropRoot.Find(Engine) is { } root && !ReferenceEquals(root.Transform, Transform.Parent))
            Transform.SetParent(root.Transform, keepWorld: true);
    }

    /// <summary>The move notice: moves the item by the touch's delta in UI units.</summary>
    protected virtual void OnDragDropMove(Vector2 delta)
    {
        Transform.Position += new Vector3(delta, 0);
    }

    /// <summary>The release notice: the drag is over, the box back on, the item back under its parent where it was let go, then the end notice.</summary>
    protected virtual void OnDragDropRelease(SceneObject? surface)
    {
        _dragging = false;
        _pressed = false;
        _touch = null;
        if (GetComponent<BoxCollider>() is { } box && _boxWasOn) box.Enabled = true;
        if (!_isCopy && _parentBefore is { IsAlive: true } parent && !ReferenceEquals(parent, Transform.Parent))
            Transform.SetParent(parent, keepWorld: true);
        OnDragDropEnd();
    }

    /// <summary>The end notice: a copy is discarded at once.</summary>
    protected virtual void OnDragDropEnd()
    {
        if (_isCopy && IsAlive) SceneObject.DestroyNow(SceneObject);
    }

    // ------------------------------------------------------------ helpers for derived items

    /// <summary>A copy of the item's object under the same parent with the item's local placement, marked as a copy.</summary>
    protected DragDropItem MakeCopy()
    {
        var obj = SceneObject.Instantiate(SceneObject, Transform.Parent);
        var t = obj.Transform;
        (t.LocalPosition, t.LocalRotation, t.LocalScale) = (Transform.LocalPosition, Transform.LocalRotation, Transform.LocalScale);
        var copy = obj.GetComponent(GetType()) as DragDropItem ?? throw new InvalidOperationException("The copy lost its drag-and-drop item.");
        copy._isCopy = true;
        copy._pressed = copy._dragging = false;
        copy._touch = null;
        if (GetComponent<Button>() is { } button && obj.GetComponent<Button>() is { } copyButton) copyButton.NormalColor = button.NormalColor;
        return copy;
    }

    /// <summary>
    /// Hands the item's touch to another item: when the touch was pressing this item its current, pressed,
    /// dragged and last objects become the other's; the other is pressed by it and dragging; this item lets it go.
    /// </summary>
    protected void HandTouchTo(DragDropItem other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var touch = _touch;
        if (touch is not null && ReferenceEquals(touch.Pressed, SceneObject))
        {
            var o = other.SceneObject;
            (touch.Current, touch.Pressed, touch.Dragged, touch.Last) = (o, o, o, o);
        }
        other._touch = touch;
        other._pressed = true;
        other._dragging = true;
        other._pressTime = _pressTime;
        _touch = null;
        _pressed = false;
    }

    /// <summary>Sends the item's own listener the press-ended and hover-ended notices of the event system.</summary>
    protected void SendPressAndHoverEnded()
    {
        if (GetComponent<UiEventListener>() is not { } listener) return;
        listener.Press(false);
        if (listener.IsAlive) listener.Hover(false);
    }

    /// <summary>The touch's current screen position, converted by the current UI camera to a world point at depth 0 (zero without a touch or camera).</summary>
    protected Vector3 TouchWorldPoint()
    {
        var router = Router;
        if (router.CurrentTouch is not { } touch || router.CurrentCamera is not { } camera) return Vector3.Zero;
        return camera.ScreenToWorldPoint(new Vector3(touch.Position, 0));
    }

    /// <summary>The object under the current touch (while a touch is down), else the object the mouse hovers.</summary>
    protected SceneObject? HoveredObject => Router.CurrentTouch is { } t && Router.TouchCount > 0 ? t.Current : Router.HoveredObject;

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        _touch = null;
        _pressed = _dragging = false;
    }
}

/// <summary>The parent that dragged items are lifted under while they follow a touch (the first switched-on one of an engine).</summary>
public sealed class DragDropRoot : Behaviour
{
    /// <summary>The engine's drag root, or null.</summary>
    public static DragDropRoot? Find(GameEngine engine)
    {
        foreach (var r in UiScene.For(engine).DragRoots) if (r.IsActiveAndEnabled) return r;
        return null;
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => UiScene.For(Engine).DragRoots.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => UiScene.For(Engine).DragRoots.Remove(this);
}
