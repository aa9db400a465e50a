using System.Numerics;
using Korvane.Engine.Physics;

namespace Korvane.Engine.UI;

/// <summary>
/// A scroll bar: its thumb widget slides along its track widget as the value goes from 0 (the top, or the left
/// end of a horizontal bar) to 1. Setting the value tells the listener, so a scroll view follows its bar; a drag
/// on the bar's box moves the thumb and, when it ends, tells the drag-finished notice.
/// </summary>
public sealed class ScrollBar : Behaviour
{
    private float _value;

    /// <summary>The track the thumb slides along.</summary>
    public Widget? Background { get; set; }

    /// <summary>The thumb.</summary>
    public Widget? Foreground { get; set; }

    /// <summary>Whether the thumb slides left and right instead of up and down.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Told the new value whenever it is set.</summary>
    public Action<float>? OnChange { get; set; }

    /// <summary>Told when a drag on the bar ends; a list may put a notice of its own (or one that does nothing) here.</summary>
    public Action? OnDragFinished { get; set; }

    /// <summary>The box that takes the bar's drags, or null.</summary>
    public BoxCollider? Collider => GetComponent<BoxCollider>();

    /// <summary>The position, kept between 0 and 1.</summary>
    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Place();
            OnChange?.Invoke(_value);
        }
    }

    /// <inheritdoc />
    protected internal override void OnStart()
    {
        if (Collider is null) return;
        var listener = UiEventListener.Get(SceneObject);
        listener.OnDrag ??= (_, delta) => DragBy(delta);
        listener.OnDragEnd ??= _ => OnDragFinished?.Invoke();
    }

    /// <summary>Sets the value without telling the listener (the scroll view reporting its own position).</summary>
    internal void Show(float value)
    {
        _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        Place();
    }

    // A drag in world units moves the thumb by as much along the track.
    private void DragBy(Vector2 delta)
    {
        if (Background is not { IsAlive: true } track || Foreground is not { IsAlive: true } thumb) return;
        float travel = Horizontal ? track.Width - thumb.Width : track.Height - thumb.Height;
        var scale = Transform.LossyScale;
        float along = Horizontal ? delta.X / (scale.X == 0 ? 1 : scale.X) : -delta.Y / (scale.Y == 0 ? 1 : scale.Y);
        if (travel > 0) Value = _value + along / travel;
    }

    private void Place()
    {
        if (Background is not { IsAlive: true } track || Foreground is not { IsAlive: true } thumb) return;
        var p = thumb.Transform.LocalPosition;
        if (Horizontal)
        {
            float run = Math.Max(0f, track.Width - thumb.Width);
            float left = track.Transform.LocalPosition.X - track.Pivot.X * track.Width + thumb.Pivot.X * thumb.Width;
            thumb.Transform.LocalPosition = new Vector3(left + _value * run, p.Y, p.Z);
            return;
        }
        float travel = Math.Max(0f, track.Height - thumb.Height);
        float top = track.Transform.LocalPosition.Y + (1f - track.Pivot.Y) * track.Height - (1f - thumb.Pivot.Y) * thumb.Height;
        thumb.Transform.LocalPosition = new Vector3(p.X, top - _value * travel, p.Z);
    }
}
