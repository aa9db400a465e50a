using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// A vertical scroll bar: its thumb widget slides down its track widget as the value goes from 0 (top) to 1
/// (bottom). Setting the value tells the listener, so a scroll view follows its bar.
/// </summary>
public sealed class ScrollBar : Behaviour
{
    private float _value;

    /// <summary>The track the thumb slides along.</summary>
    public Widget? Background { get; set; }

    /// <summary>The thumb.</summary>
    public Widget? Foreground { get; set; }

    /// <summary>Told the new value whenever it is set.</summary>
    public Action<float>? OnChange { get; set; }

    /// <summary>The position, kept between 0 (top) and 1 (bottom).</summary>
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

    /// <summary>Sets the value without telling the listener (the scroll view reporting its own position).</summary>
    internal void Show(float value)
    {
        _value = Math.Clamp(value, 0f, 1f);
        Place();
    }

    private void Place()
    {
        if (Background is not { IsAlive: true } track || Foreground is not { IsAlive: true } thumb) return;
        float travel = Math.Max(0f, track.Height - thumb.Height);
        float top = track.Transform.LocalPosition.Y + (1f - track.Pivot.Y) * track.Height - (1f - thumb.Pivot.Y) * thumb.Height;
        var p = thumb.Transform.LocalPosition;
        thumb.Transform.LocalPosition = new Vector3(p.X, top - _value * travel, p.Z);
    }
}
