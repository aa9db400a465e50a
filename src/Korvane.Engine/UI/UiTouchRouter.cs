using System.Numerics;
using Korvane.Engine.Input;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.UI;

/// <summary>
/// Turns the frame's touches into the press, release and click events of <see cref="UiEventListener"/>s. A touch
/// that begins is hit-tested against the switched-on boxes: the orthographic cameras of higher depth first, and
/// within a camera the box drawn in front (panel depth, then widget depth, then the later one). The object hit
/// is pressed; when the touch ends it is released, and clicked when the touch ends on it again. Runs once a
/// frame, from the per-frame callback of the first camera that gets there.
/// </summary>
internal sealed class UiTouchRouter
{
    private readonly Dictionary<int, SceneObject> _pressed = new();
    private readonly List<Camera> _cameras = new();
    private int _frame = -1;

    public void Route(GameEngine engine, UiScene ui)
    {
        int frame = engine.Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        var input = engine.Input;
        if (input.TouchCount == 0 || (ui.Colliders.Count == 0 && _pressed.Count == 0)) return;

        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (Pick(ui, touch.Position) is not { } hit) { _pressed.Remove(touch.Id); break; }
                    _pressed[touch.Id] = hit;
                    hit.GetComponent<UiEventListener>()?.Press(true);
                    break;
                case TouchPhase.Ended:
                    if (!_pressed.Remove(touch.Id, out var pressed) || !pressed.IsAlive) break;
                    var listener = pressed.GetComponent<UiEventListener>();
                    listener?.Press(false);
                    if (listener is { IsAlive: true } && ReferenceEquals(Pick(ui, touch.Position), pressed)) listener.Click();
                    break;
            }
        }
    }

    /// <summary>The object of the front-most switched-on box under the screen point, or null.</summary>
    public SceneObject? Pick(UiScene ui, Vector2 point)
    {
        _cameras.Clear();
        foreach (var c in ui.Cameras)
            if (c.Orthographic && c.IsActiveAndEnabled && c.PixelsPerUnit > 0) _cameras.Add(c);
        // Cameras of higher depth draw later, in front.
        _cameras.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        try
        {
            foreach (var camera in _cameras)
            {
                BoxCollider? best = null;
                (int Panel, int Widget, long Sequence) bestOrder = default;
                foreach (var box in ui.Colliders)
                {
                    if (!box.IsActiveAndEnabled || !camera.RendersLayer(box.SceneObject.Layer)) continue;
                    if (box.ScreenRect(camera) is not { } rect || !Contains(rect, point)) continue;
                    var order = Order(box);
                    if (best is null || order.CompareTo(bestOrder) > 0) (best, bestOrder) = (box, order);
                }
                if (best is not null) return best.SceneObject;
            }
            return null;
        }
        finally { _cameras.Clear(); }
    }

    /// <summary>
    /// The middle of a live button (a box with a label of exactly this text, on it or below it) that a touch
    /// there would reach, front-most first; null when none is on screen or each is covered.
    /// </summary>
    public Vector2? FindButton(UiScene ui, string text)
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
