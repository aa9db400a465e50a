using System.Numerics;
using Korvane.Engine.Physics;

namespace Korvane.Engine.UI;

/// <summary>
/// The touch events of one object with a <see cref="BoxCollider"/>, delivered by the UI cameras' event system
/// (<see cref="UiTouchRouter"/>): press and release, click, double click, drag start, drag (in UI units), drop
/// of another object on it, drag end, hover, long press and notices sent by hand. Where boxes overlap, the one
/// drawn in front takes the touch. Each event is a replaceable handler slot (<c>=</c> replaces, <c>+=</c> adds).
/// A long press needs <see cref="LongPressTime"/> above 0: a press timed on game time fires it once, while the
/// object's box is switched on.
/// </summary>
public sealed class UiEventListener : Behaviour
{
    private double? _longPressStart;

    /// <summary>A touch went down and ended on the object.</summary>
    public Action<SceneObject>? OnClick { get; set; }

    /// <summary>A second click on the object soon after the first.</summary>
    public Action<SceneObject>? OnDoubleClick { get; set; }

    /// <summary>A touch went down on the object (true) or ended after that (false).</summary>
    public Action<SceneObject, bool>? OnPress { get; set; }

    /// <summary>A press on the object lasted <see cref="LongPressTime"/> seconds of game time.</summary>
    public Action<SceneObject>? OnLongPress { get; set; }

    /// <summary>A touch that went down on the object moved far enough to drag it.</summary>
    public Action<SceneObject>? OnDragStart { get; set; }

    /// <summary>The object is dragged by this much in the last frame, in UI units (y up).</summary>
    public Action<SceneObject, Vector2>? OnDrag { get; set; }

    /// <summary>Another object (the second argument) was dragged and let go over this one.</summary>
    public Action<SceneObject, SceneObject>? OnDrop { get; set; }

    /// <summary>A drag of the object ended.</summary>
    public Action<SceneObject>? OnDragEnd { get; set; }

    /// <summary>The mouse came over the object (true) or left it (false).</summary>
    public Action<SceneObject, bool>? OnHover { get; set; }

    /// <summary>A notice sent by hand (<see cref="UiTouchRouter.Notify"/>): its name and argument.</summary>
    public Action<SceneObject, string, object?>? OnNotice { get; set; }

    /// <summary>Seconds of game time a press must last to be a long press (0 or less: no long press).</summary>
    public float LongPressTime { get; set; }

    /// <summary>The game time the running long press began, or null.</summary>
    public double? LongPressStart => _longPressStart;

    /// <summary>The object's listener, added when it has none.</summary>
    public static UiEventListener Get(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<UiEventListener>() ?? obj.AddComponent<UiEventListener>();
    }

    internal void Press(bool pressed)
    {
        Deliver(OnPress, h => h(SceneObject, pressed), "press");
        if (!IsAlive) return;
        GetComponent<Button>()?.SetPressed(pressed);
        GetComponent<ButtonScale>()?.SetPressed(pressed);
        if (pressed) GetComponent<PlaySound>()?.Trigger(PlaySoundTrigger.OnPress);
        else GetComponent<PlaySound>()?.Trigger(PlaySoundTrigger.OnRelease);
        if (pressed && BoxOn && LongPressTime > 0 && OnLongPress is not null && _longPressStart is null)
            _longPressStart = Time.GameTime;
        else _longPressStart = null;
    }

    internal void Click()
    {
        GetComponent<PlaySound>()?.Trigger(PlaySoundTrigger.OnClick);
        Deliver(OnClick, h => h(SceneObject), "click");
    }

    internal void DoubleClick() => Deliver(OnDoubleClick, h => h(SceneObject), "double-click");

    internal void DragStart() => Deliver(OnDragStart, h => h(SceneObject), "drag-start");

    internal void Drag(Vector2 delta) => Deliver(OnDrag, h => h(SceneObject, delta), "drag");

    internal void Drop(SceneObject dragged) => Deliver(OnDrop, h => h(SceneObject, dragged), "drop");

    internal void DragEnd() => Deliver(OnDragEnd, h => h(SceneObject), "drag-end");

    internal void Hover(bool over)
    {
        Deliver(OnHover, h => h(SceneObject, over), "hover");
        if (IsAlive) GetComponent<Button>()?.SetHovered(over);
    }

    internal void Notice(string name, object? argument) => Deliver(OnNotice, h => h(SceneObject, name, argument), "notice");

    private bool BoxOn => GetComponent<BoxCollider>() is { Enabled: true };

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        if (_longPressStart is not { } start || OnLongPress is null) return;
        if (Time.GameTime - start < LongPressTime) return;
        _longPressStart = null;
        if (BoxOn) Deliver(OnLongPress, h => h(SceneObject), "long-press");
    }

    // Each handler on its own: one that fails is logged and the others still run.
    private void Deliver<T>(T? handlers, Action<T> call, string what) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            if (!IsAlive) return;
            try { call((T)d); }
            catch (Exception e) { Engine.Log.Error($"The {what} handler of '{SceneObject.Name}' failed: {e.Message}"); }
        }
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        OnClick = OnDoubleClick = OnLongPress = OnDragStart = OnDragEnd = null;
        OnPress = OnHover = null;
        OnDrag = null;
        OnDrop = null;
        OnNotice = null;
    }
}
