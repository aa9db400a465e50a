namespace Korvane.Engine.UI;

/// <summary>
/// A value tween: from a start value to an end value over a duration, driven by the frame loop on the object it
/// was started on. Every frame it hands the current value to its step callback (linear in time); the frame its
/// time is up it hands over the end value exactly, then calls its end callback once and removes itself. It
/// runs on game time unless told to ignore the time scale, from the moment it was started (a long frame before
/// its start does not count), pauses while its object is inactive and stops with it.
/// </summary>
public sealed class ValueTween : Behaviour
{
    private float _elapsed;
    private bool _done;
    private double _startedAt = double.NegativeInfinity;

    /// <summary>The start value.</summary>
    public float From { get; set; }

    /// <summary>The end value.</summary>
    public float To { get; set; }

    /// <summary>Seconds from start to end (0 or less: the end at the first step).</summary>
    public float Duration { get; set; }

    /// <summary>Seconds to wait before the first step.</summary>
    public float Delay { get; set; }

    /// <summary>Whether it runs on real time instead of game time.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Called with the value on every step.</summary>
    public Action<float>? OnStep { get; set; }

    /// <summary>Called once, after the last step.</summary>
    public Action? OnEnd { get; set; }

    /// <summary>Whether it has handed over its end value.</summary>
    public bool IsDone => _done;

    /// <summary>The value at the current time.</summary>
    public float Value => Duration <= 0 ? To : From + (To - From) * Math.Clamp(_elapsed / Duration, 0f, 1f);

    /// <summary>Starts a tween on the object; its first step comes with the next per-frame pass.</summary>
    public static ValueTween Start(SceneObject target, float from, float to, float duration, Action<float>? onStep, Action? onEnd,
        float delay = 0f, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = new ValueTween
        {
            From = from, To = to, Duration = duration, Delay = delay, IgnoreTimeScale = ignoreTimeScale,
            OnStep = onStep, OnEnd = onEnd,
        };
        tween._startedAt = target.Engine.Time.RealTimeSinceStartup;
        target.AddComponent(tween);
        return tween;
    }

    /// <summary>Stops every unfinished tween on the object without calling its callbacks.</summary>
    public static void StopAll(SceneObject target)
    {
        var tweens = new List<ValueTween>();
        target.GetComponents(tweens);
        foreach (var t in tweens) t.Stop();
    }

    /// <summary>Stops the tween without calling its callbacks.</summary>
    public void Stop()
    {
        if (_done) return;
        _done = true;
        SceneObject.Destroy(this);
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        if (_done) return;
        float dt = IgnoreTimeScale ? Time.UnscaledDelta : Time.Delta;
        // A tween started in the middle of the last frame counts only the time since its start, not the part of
        // the frame before it (a start-up frame that loads for a second would otherwise skip most of a fade).
        double frameStart = Time.UnscaledGameTime;
        if (_startedAt > frameStart - Time.UnscaledDelta)
            dt = Math.Min(dt, (float)Math.Max(0, frameStart - _startedAt) * (IgnoreTimeScale ? 1f : Time.TimeScale));
        if (Delay > 0)
        {
            Delay -= dt;
            if (Delay > 0) return;
            dt = -Delay;
            Delay = 0;
        }
        _elapsed += dt;
        bool end = Duration <= 0 || _elapsed >= Duration;
        OnStep?.Invoke(end ? To : Value);
        if (!end || _done) return;
        _done = true;
        SceneObject.Destroy(this);
        OnEnd?.Invoke();
    }
}
