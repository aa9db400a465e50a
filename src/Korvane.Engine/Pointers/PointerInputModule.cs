using System.Numerics;
using Korvane.Engine.Input;
using Korvane.Engine.Physics;

namespace Korvane.Engine.Pointers;

/// <summary>
/// The standalone input module of the world's pointer events: each frame, beside an enabled
/// <see cref="PointerEventSystem"/>, every touch (the mouse among them) that goes down is cast through the
/// switched-on <see cref="PointerRayCaster"/>s; the nearest trigger hit gets a pointer down, and when that touch
/// comes up its trigger gets a pointer up, then a click when the touch came up over it again.
/// </summary>
public sealed class PointerInputModule : Behaviour
{
    private readonly Dictionary<int, PointerEventData> _down = new();

    protected internal override void OnFrame()
    {
        if (GetComponent<PointerEventSystem>() is not { IsActiveAndEnabled: true }) return;
        var input = Engine.Input;
        float height = Engine.Screen.Height;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var at = new Vector2(touch.Position.X, height - touch.Position.Y);
            if (touch.Phase == TouchPhase.Began) Down(touch.Id, at);
            else if (touch.Phase == TouchPhase.Ended) Up(touch.Id, at);
            else if (_down.TryGetValue(touch.Id, out var data)) data.Position = at;
        }
    }

    private void Down(int id, Vector2 at)
    {
        var trigger = Cast(at, out var hit);
        var data = new PointerEventData { PointerId = id, Position = at, PressPosition = at, PressedObject = trigger?.SceneObject, CurrentObject = trigger?.SceneObject, Hit = hit };
        _down[id] = data;
        trigger?.Raise(PointerEventKind.PointerDown, data);
    }

    private void Up(int id, Vector2 at)
    {
        if (!_down.Remove(id, out var data)) return;
        data.Position = at;
        var over = Cast(at, out var hit);
        data.CurrentObject = over?.SceneObject;
        data.Hit = hit;
        if (data.PressedObject is not { IsAlive: true } pressed || pressed.GetComponent<PointerEventTrigger>() is not { } trigger) return;
        trigger.Raise(PointerEventKind.PointerUp, data);
        if (ReferenceEquals(over, trigger) && trigger.IsAlive) trigger.Raise(PointerEventKind.PointerClick, data);
    }

    // The nearest trigger any ray caster sees.
    private PointerEventTrigger? Cast(Vector2 at, out RayHit hit)
    {
        hit = default;
        PointerEventTrigger? best = null;
        float nearest = float.PositiveInfinity;
        foreach (var caster in PointerRayCaster.EnabledIn(Engine))
        {
            if (!caster.IsActiveAndEnabled || caster.Raycast(at, out var h) is not { } trigger || h.Distance >= nearest) continue;
            (best, nearest, hit) = (trigger, h.Distance, h);
        }
        return best;
    }

    protected internal override void OnDisable() => _down.Clear();
}
