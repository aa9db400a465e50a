using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// The press effect of a button: while pressed its target (its own object unless set) grows towards
/// <see cref="Pressed"/> times the scale it had at rest, and shrinks back on release, over <see cref="Duration"/>
/// seconds of real time. Switched off, it stops where it is and takes no presses.
/// </summary>
public sealed class ButtonScale : Behaviour
{
    private Vector3? _rest;
    private bool _pressed;

    /// <summary>The transform that is scaled.</summary>
    public Transform? Target { get; set; }

    /// <summary>The scale factor while pressed.</summary>
    public Vector3 Pressed { get; set; } = new(1.1f, 1.1f, 1.1f);

    /// <summary>Seconds to reach the pressed or the rest scale.</summary>
    public float Duration { get; set; } = 0.1f;

    private Transform Scaled => Target ?? Transform;

    internal void SetPressed(bool pressed)
    {
        if (!Enabled) return;
        _rest ??= Scaled.LocalScale;
        _pressed = pressed;
    }

    /// <summary>The scale it is heading for now.</summary>
    public Vector3 Goal => _rest is { } rest ? (_pressed ? rest * Pressed : rest) : Scaled.LocalScale;

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        if (_rest is null) return;
        var t = Scaled;
        var goal = Goal;
        var now = t.LocalScale;
        if (now == goal) return;
        float step = Duration <= 0 ? 1f : Math.Clamp(Time.UnscaledDelta / Duration, 0f, 1f);
        var full = _rest.Value * (Pressed - Vector3.One);
        // Constant speed over the distance from rest to pressed; snap when the step would pass the goal.
        var move = new Vector3(MathF.Abs(full.X), MathF.Abs(full.Y), MathF.Abs(full.Z)) * step;
        t.LocalScale = new Vector3(Approach(now.X, goal.X, move.X), Approach(now.Y, goal.Y, move.Y), Approach(now.Z, goal.Z, move.Z));
    }

    private static float Approach(float now, float goal, float by) =>
        MathF.Abs(goal - now) <= by || by <= 0 ? goal : now + MathF.Sign(goal - now) * by;

    /// <inheritdoc />
    protected internal override void OnDisable() => _pressed = false;
}
