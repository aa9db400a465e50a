using Korvane.Engine.Animation;
using Korvane.Engine.Tweens;

namespace Korvane.Engine.UI;

/// <summary>
/// The base of the UI toolkit's tween components (scale, alpha, rotation, position): one per kind and object,
/// started or restarted from a start value to an end value over a duration, after an optional delay, shaped by
/// an easing curve over [0, 1] (none: linear). It runs on the tween library, on real time unless told to
/// follow the game's time scale (interface motion keeps going while the game is paused or slowed). Switching the
/// component off or destroying it stops the run where it is.
/// </summary>
public abstract class UiTween : Behaviour
{
    private TweenHandle _run;
    private Action<float>? _step;
    private Action? _end;
    private float _factor;

    /// <summary>An ease-in-out curve: slow at both ends.</summary>
    public static AnimationCurve EaseInOut() => new(new Keyframe(0, 0), new Keyframe(1, 1));

    /// <summary>Seconds from start to end (0 or less: the end value at once).</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Seconds before the run begins.</summary>
    public float Delay { get; set; }

    /// <summary>The easing curve over [0, 1]; null is linear.</summary>
    public AnimationCurve? Curve { get; set; }

    /// <summary>Whether the run ignores the game's time scale (true by default); a change applies to a running run too.</summary>
    public bool IgnoreTimeScale
    {
        get => _ignoreTimeScale;
        set
        {
            _ignoreTimeScale = value;
            _run.SetIgnoreTimeScale(value);
        }
    }
    private bool _ignoreTimeScale = true;

    /// <summary>Called once each time a run reaches its end (a stopped or restarted run does not call it).</summary>
    public Action? OnFinished { get; set; }

    /// <summary>Whether a run is going (its delay included).</summary>
    public bool IsPlaying => _run.IsRunning;

    /// <summary>The eased share of the way of the last step.</summary>
    public float Factor => _factor;

    /// <summary>Starts the run again from the start value; with no duration the end value is applied at once.</summary>
    public void Play()
    {
        _run.Stop();
        if (!IsAlive) return;
        Enabled = true;
        if (Duration <= 0 && Delay <= 0)
        {
            SampleAtEnd();
            OnFinished?.Invoke();
            return;
        }
        _step ??= Step;
        _end ??= End;
        _run = Tween.Value(SceneObject, 0f, 1f, new TweenSettings
        {
            Duration = Duration, Delay = Delay, IgnoreTimeScale = _ignoreTimeScale, OnUpdate = _step, OnComplete = _end,
        });
    }

    /// <summary>Applies the end value at once and stops the run (no end callback).</summary>
    public void SampleAtEnd()
    {
        _run.Stop();
        _factor = Curve?.Evaluate(1f) ?? 1f;
        Apply(_factor);
    }

    /// <summary>Stops the run where it is.</summary>
    public void Stop() => _run.Stop();

    private void Step(float t)
    {
        _factor = Curve?.Evaluate(t) ?? t;
        Apply(_factor);
    }

    private void End() => OnFinished?.Invoke();

    /// <summary>Writes the value at the eased share of the way (0 the start value, 1 the end value).</summary>
    protected abstract void Apply(float factor);

    /// <summary>The component of type T on the object (added when missing) set to run over the duration from now.</summary>
    protected static T Prepare<T>(SceneObject obj, float duration) where T : UiTween, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        var tween = obj.GetOrAddComponent<T>();
        tween.Duration = duration;
        tween.Delay = 0f;
        return tween;
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => _run.Stop();

    /// <inheritdoc />
    protected internal override void OnDestroy() => _run.Stop();
}
