using System.Numerics;
using Korvane.Engine.Input;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.UI;

/// <summary>
/// The UI cameras' event system. Each frame it turns the touches (the mouse among them) into the events of
/// <see cref="UiEventListener"/>s: a touch that begins is hit-tested against the switched-on boxes (the
/// orthographic cameras of higher depth first; within a camera the box drawn in front: panel depth, widget
/// depth, then the later one; a box outside its panels' clip takes no touches). The object hit is pressed;
/// a touch that moves far enough from where it went down starts dragging it (drag start, then a drag in UI
/// units each frame it moves); when the touch ends a dragged object is dropped on what lies under it and its
/// drag ends, the pressed object is released, and clicked when the touch ends on it without a drag (a second
/// click soon after is a double click). The mouse with no button down hovers. Positions are pixels from the
/// screen's lower left. Runs once a frame, from the per-frame callback of the first camera that gets there.
/// </summary>
public sealed class UiTouchRouter
{
    private readonly Dictionary<int, UiTouch> _touches = new();
    private readonly List<int> _ended = new();
    private readonly List<Camera> _cameras = new();
    private int _frame = -1;
    private SceneObject? _lastClicked;
    private double _lastClickTime = double.NegativeInfinity;

    internal UiTouchRouter(UiScene ui) => _ui = ui;

    /// <summary>The event system of an engine.</summary>
    public static UiTouchRouter Of(GameEngine engine) => UiScene.For(engine).Touches;

    /// <summary>Pixels a touch must move from where it went down before it drags.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds within which a second click on the same object is a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.25f;

    /// <summary>The touch whose event is being delivered (else the last one handled).</summary>
    public UiTouch? CurrentTouch { get; private set; }

    /// <summary>The UI camera that is handling input: the one whose box the last touch hit (else the front-most UI camera).</summary>
    public Camera? CurrentCamera
    {
        get
        {
            if (_current is { IsActiveAndEnabled: true } c) return c;
            Camera? front = null;
            foreach (var cam in _ui.Cameras)
                if (cam.Orthographic && cam.IsActiveAndEnabled && cam.PixelsPerUnit > 0 && (front is null || cam.Depth > front.Depth)) front = cam;
            return front;
        }
        private set => _current = value;
    }

    private Camera? _current;
    private readonly UiScene _ui;

    /// <summary>The object under the mouse while no button is down.</summary>
    public SceneObject? HoveredObject { get; private set; }

    /// <summary>The last UI ray-cast hit (a touch going down, moving, or the mouse hovering).</summary>
    public UiHit? LastHit { get; private set; }

    /// <summary>Whether the current touch, or the mouse when nothing touches, is over a UI box.</summary>
    public bool IsOverUI { get; private set; }

    /// <summary>How many touches are down now.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>The record of a touch that is down, or null.</summary>
    public UiTouch? GetTouch(int id) => _touches.GetValueOrDefault(id);

    /// <summary>Sends a notice by hand to an object's listener, as if the event system had raised it; nothing for a missing object.</summary>
    public void Notify(SceneObject? target, string name, object? argument = null)
    {
        if (target is not { IsAlive: true }) return;
        target.GetComponent<UiEventListener>()?.Notice(name, argument);
    }

    internal void Route(GameEngine engine, UiScene ui)
    {
        int frame = engine.Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        var input = engine.Input;
        if (ui.Colliders.Count == 0 && _touches.Count == 0)
        {
            IsOverUI = false;
            SetHovered(null);
            return;
        }
        float screenHeight = engine.Screen.Height;
        bool anyTouch = false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var at = new Vector2(touch.Position.X, screenHeight - touch.Position.Y);
            anyTouch = true;
            switch (touch.Phase)
            {
                case TouchPhase.Began: Begin(ui, touch.Id, at, engine.Time.RealTimeSinceStartup); break;
                case TouchPhase.Moved: case TouchPhase.Stationary: Move(ui, touch.Id, at, new Vector2(touch.Delta.X, -touch.Delta.Y)); break;
                case TouchPhase.Ended: End(ui, touch.Id, at, engine.Time.RealTimeSinceStartup); break;
            }
        }
        // A touch the input layer dropped without an end is forgotten.
        if (_touches.Count > 0 && !anyTouch) _touches.Clear();
        if (!anyTouch)
        {
            var mouse = new Vector2(input.MousePosition.X, screenHeight - input.MousePosition.Y);
            var hit = Raycast(ui, mouse);
            if (hit is { } h) { LastHit = h; CurrentCamera = h.Camera; }
            IsOverUI = hit is not null;
            SetHovered(hit?.SceneObject);
        }
        else
        {
            SetHovered(null);
            IsOverUI = CurrentTouch?.Current is not null;
        }
    }

    private void Begin(UiScene ui, int id, Vector2 at, double now)
    {
        var record = new UiTouch(id) { Position = at, StartPosition = at, PressTime = now };
        _touches[id] = record;
        CurrentTouch = record;
        var hit = Raycast(ui, at);
        if (hit is { } h) { LastHit = h; CurrentCamera = h.Camera; record.PressedCamera = h.Camera; }
        record.Current = record.Pressed = hit?.SceneObject;
        IsOverUI = record.Current is not null;
        if (record.Pressed is not { } pressed) return;
        Listener(pressed)?.Press(true);
        if (pressed.IsAlive) Item(pressed)?.TouchPressed(true, record);
    }

    private void Move(UiScene ui, int id, Vector2 at, Vector2 delta)
    {
        if (!_touches.TryGetValue(id, out var record)) return;
        CurrentTouch = record;
        record.Delta = delta;
        record.Position = at;
        if (delta == Vector2.Zero && record.Dragged is null) return;
        var hit = Raycast(ui, at);
        if (hit is { } h) LastHit = h;
        var over = hit?.SceneObject;
        if (!ReferenceEquals(over, record.Current)) { record.Last = record.Current; record.Current = over; }
        if (record.Pressed is { IsAlive: true } pressed && record.Dragged is null
            && Vector2.Distance(at, record.StartPosition) >= DragThreshold)
        {
            record.Dragged = pressed;
            Listener(pressed)?.DragStart();
            if (pressed.IsAlive) Item(pressed)?.TouchDragStart(record);
        }
        if (record.Dragged is { IsAlive: true } dragged && delta != Vector2.Zero)
        {
            float k = record.PressedCamera?.PixelsPerUnit ?? 1f;
            var units = k > 0 ? delta / k : delta;
            Listener(dragged)?.Drag(units);
            if (dragged.IsAlive) Item(dragged)?.TouchDrag(record, units);
        }
    }

    private void End(UiScene ui, int id, Vector2 at, double now)
    {
        if (!_touches.Remove(id, out var record)) return;
        CurrentTouch = record;
        record.Position = at;
        var hit = Raycast(ui, at);
        if (hit is { } h) LastHit = h;
        record.Current = hit?.SceneObject;
        bool dragged = false;
        if (record.Dragged is { IsAlive: true } d)
        {
            dragged = true;
            if (record.Current is { } surface && !ReferenceEquals(surface, d)) Listener(surface)?.Drop(d);
            if (d.IsAlive) Listener(d)?.DragEnd();
            if (d.IsAlive) Item(d)?.TouchDragEnd(record, record.Current);
        }
        if (record.Pressed is not { IsAlive: true } pressed) return;
        var listener = Listener(pressed);
        listener?.Press(false);
        if (pressed.IsAlive) Item(pressed)?.TouchPressed(false, record);
        if (dragged || listener is not { IsAlive: true } || !ReferenceEquals(record.Current, pressed)) return;
        listener.Click();
        if (!listener.IsAlive) return;
        if (ReferenceEquals(_lastClicked, pressed) && now - _lastClickTime <= DoubleClickTime)
        {
            _lastClicked = null;
            listener.DoubleClick();
        }
        else { _lastClicked = pressed; _lastClickTime = now; }
    }

    private void SetHovered(SceneObject? obj)
    {
        if (ReferenceEquals(obj, HoveredObject)) return;
        var old = HoveredObject;
        HoveredObject = obj;
        if (old is { IsAlive: true }) Listener(old)?.Hover(false);
        if (obj is not null) Listener(obj)?.Hover(true);
    }

    private static UiEventListener? Listener(SceneObject obj) => obj.GetComponent<UiEventListener>();

    private static DragDropItem? Item(SceneObject obj) => obj.GetComponent<DragDropItem>();

    /// <summary>The object of the front-most switched-on box under the screen point (pixels from the top left), or null.</summary>
    internal SceneObject? Pick(UiScene ui, Vector2 point) =>
        ui.Cameras.Count == 0 ? null : Raycast(ui, new Vector2(point.X, ui.Cameras[0].Engine.Screen.Height - point.Y))?.SceneObject;

    /// <summary>The front-most switched-on box under a point in pixels from the lower left, or null.</summary>
    public UiHit? Raycast(GameEngine engine, Vector2 point) => Raycast(UiScene.For(engine), point);

    internal UiHit? Raycast(UiScene ui, Vector2 point)
    {
        _cameras.Clear();
        foreach (var c in ui.Cameras)
            if (c.Orthographic && c.IsActiveAndEnabled && c.PixelsPerUnit > 0) _cameras.Add(c);
        if (_cameras.Count == 0) return null;
        // Cameras of higher depth draw later, in front.
        _cameras.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        var pixel = new Vector2(point.X, _cameras[0].Engine.Screen.Height - point.Y);
        try
        {
            foreach (var camera in _cameras)
            {
                BoxCollider? best = null;
                (int Panel, int Widget, long Sequence) bestOrder = default;
                foreach (var box in ui.Colliders)
                {
                    if (!box.IsActiveAndEnabled || !camera.RendersLayer(box.SceneObject.Layer)) continue;
                    if (box.ScreenRect(camera) is not { } rect || !Contains(rect, pixel)) continue;
                    if (ClippedAway(box, camera, pixel)) continue;
                    var order = Order(box);
                    if (best is null || order.CompareTo(bestOrder) > 0) (best, bestOrder) = (box, order);
                }
                if (best is not null) return new UiHit(best, camera, point);
            }
            return null;
        }
        finally { _cameras.Clear(); }
    }

    // A box outside the clip of the panels above it cannot be touched there.
    private static bool ClippedAway(BoxCollider box, Camera camera, Vector2 pixel)
    {
        for (var t = box.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Panel>() is not { Enabled: true } panel) continue;
            return panel.ScreenClip(camera) is { } clip && !Contains(clip, pixel);
        }
        return false;
    }

    /// <summary>
    /// The middle of a live button (a box with a label of exactly this text, on it or below it) that a touch
    /// there would reach, front-most first (pixels from the top left); null when none is on screen or each is covered.
    /// </summary>
    internal Vector2? FindButton(UiScene ui, string text)
    {
        foreach (var camera in ui.Cameras)
        {
            if (!camera.Orthographic || !camera.IsActiveAndEnabled || camera.PixelsPerUnit <= 0) continue;
            foreach (var box in ui.Colliders)
            {
                if (!box.IsActiveAndEnabled || !camera.RendersLayer(box.SceneObject.Layer) || !HasLabel(box.Transform, text)) continue;
                if (box.ScreenRect(camera) is not { Width: > 0, Height: > 0 } rect) continue;
                var middle = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
                if (ReferenceEquals(Pick(ui, middle), box.SceneObject)) return middle;
            }
        }
        return null;
    }

    private static bool HasLabel(Transform t, string text)
    {
        if (!t.SceneObject.ActiveSelf) return false;
        if (t.SceneObject.GetComponent<LabelWidget>() is { Enabled: true } label && label.Text.Trim() == text) return true;
        foreach (var child in t.Children) if (HasLabel(child, text)) return true;
        return false;
    }

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    // Where a box stands among the widgets: its own widget's place, else that of the front-most widget below it.
    private static (int Panel, int Widget, long Sequence) Order(BoxCollider box)
    {
        if (box.GetComponent<Widget>() is { IsActiveAndEnabled: true } own) return (Panel.Of(own).Depth, own.Depth, box.Sequence);
        Widget? front = null;
        Front(box.Transform, ref front);
        int panel = front is not null ? Panel.Of(front).Depth : PanelDepthAbove(box.Transform);
        return (panel, front?.Depth ?? int.MinValue, box.Sequence);
    }

    private static void Front(Transform t, ref Widget? front)
    {
        foreach (var child in t.Children)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            if (child.SceneObject.GetComponent<Widget>() is { Enabled: true } w && (front is null || w.Depth > front.Depth)) front = w;
            Front(child, ref front);
        }
    }

    private static int PanelDepthAbove(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Panel>() is { Enabled: true } p) return p.Depth;
        return 0;
    }
}
