using System.Numerics;
using Korvane.Engine.Physics;

namespace Korvane.Engine.UI;

/// <summary>
/// A progress bar from 0 to 1: its foreground widget keeps its left edge and shows the value's share of its
/// full width (the width it had when the slider was created). With a box collider on its object it is also a
/// handle: a drag along it sets the value, and the end of the drag tells the drag-finished notice.
/// </summary>
public sealed class Slider : Behaviour
{
    private float _value;
    private float _fullWidth = -1f;

    /// <summary>The widget that grows from the left with the value.</summary>
    public Widget? Foreground { get; set; }

    /// <summary>The value, kept between 0 and 1.</summary>
    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Apply();
        }
    }

    /// <summary>Told the new value whenever it is set.</summary>
    public Action<float>? OnChange { get; set; }

    /// <summary>Told when a drag on the slider ends (replaceable).</summary>
    public Action? OnDragFinished { get; set; }

    /// <summary>The box that takes the slider's drags, or null.</summary>
    public BoxCollider? Collider => GetComponent<BoxCollider>();

    /// <inheritdoc />
    protected internal override void OnCreate() => Apply();

    /// <inheritdoc />
    protected internal override void OnStart()
    {
        if (Collider is null) return;
        var listener = UiEventListener.Get(SceneObject);
        listener.OnDrag ??= (_, delta) =>
        {
            float width = _fullWidth > 0 ? _fullWidth * Math.Abs(Transform.LossyScale.X) : 0f;
            if (width > 0) { Value = _value + delta.X / width; OnChange?.Invoke(_value); }
        };
        listener.OnDragEnd ??= _ => OnDragFinished?.Invoke();
    }

    private void Apply()
    {
        if (Foreground is not { IsAlive: true } bar) return; // a foreground further down the template is not attached yet
        if (_fullWidth < 0) _fullWidth = bar.Width;
        if (bar.Pivot.X != 0f)
        {
            // from here on the bar grows from its left edge
            bar.Transform.LocalPosition -= new Vector3(bar.Pivot.X * _fullWidth * bar.Transform.LocalScale.X, 0f, 0f);
            bar.Pivot = bar.Pivot with { X = 0f };
        }
        bar.Width = _fullWidth * _value;
    }
}
