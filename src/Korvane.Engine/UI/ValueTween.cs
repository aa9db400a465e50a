using Korvane.Engine.Tweens;

namespace Korvane.Engine.UI;

/// <summary>
/// A value tween as a component: from a start value to an end value over a duration, run by the tween library
/// on the object it was started on. Every frame it hands the current value to its step callback (linear in
/// time); the frame its time is up it hands over the end value exactly, then calls its end callback once and
/// removes itself. It runs on game time unless told to ignore the time scale, from the moment it was started
/// (a long frame before its start does not count), pauses while its object is inactive and stops with it.
/// </summary>
public sealed class ValueTween : Behaviour
{
    private TweenHandle _run;
    private bool _done;
    private float _value;
    private bool _stepped;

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

    /// <summary>Whether it has handed over its end value, or was stopped.</summary>
    public bool IsDone => _done;

    /// <summary>The value of the last step (before the first: the start value, or the end for no duration).</summary>
    public float Value => _stepped ? _value : Duration <= 0 ? To : From;

    /// <summary>Starts a tween on the object; its first step comes with the next frame's tweens.</summary>
    public static ValueTween Start(SceneObject target, float from, float to, float duration, Action<float>? onStep, Action? onEnd,
        float delay = 0f, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = new ValueTween
        {
            From = from, To = to, Duration = duration, Delay = delay, IgnoreTimeScale = ignoreTimeScale,
            OnStep = onStep, OnEnd = onEnd,
        };
        target.AddComponent(tween);
        tween._run = Tween.Value(target, from, to, new TweenSettings
        {
            Duration = duration, Delay = delay, IgnoreTimeScale = ignoreTimeScale,
            OnUpdate = tween.Step, OnComplete = tween.End,
        });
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
        _run.Stop();
        SceneObject.Destroy(this);
    }

    private void Step(float value)
    {
        _value = value;
        _stepped = true;
        OnStep?.Invoke(value);
    }

    private void End()
    {
        if (_done) return;
        _done = true;
        SceneObject.Destroy(this);
        OnEnd?.Invoke();
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        _done = true;
        _run.Stop();
    }
}
