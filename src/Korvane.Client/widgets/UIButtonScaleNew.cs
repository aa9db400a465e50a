using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// A press bounce: on every press notice of its object, pressed or released, the target shrinks to
/// <see cref="blowDown"/> (easing in and out), grows to <see cref="blowUp"/> and returns to the scale it had
/// at start, each step over <see cref="duration"/> through the UI scale tween. A new notice starts the bounce again.
/// </summary>
public sealed class UIButtonScaleNew : Behaviour
{
    /// <summary>The transform that bounces (none: the own one, taken at start).</summary>
    public Transform? tweenTarget;
    /// <summary>The scale of the first step.</summary>
    public Vector3 blowDown = new(0.7f, 0.7f, 0.7f);
    /// <summary>The scale of the second step.</summary>
    public Vector3 blowUp = new(1.3f, 1.3f, 1.3f);
    /// <summary>Seconds of each step.</summary>
    public float duration = 0.2f;
    /// <summary>The target's scale at start, where the bounce ends.</summary>
    public Vector3 mScale;
    /// <summary>Whether the start scale is taken.</summary>
    public bool mStarted;

    private Action<SceneObject, bool>? _onPress;
    private Action? _up, _back;
    private Korvane.Engine.Animation.AnimationCurve? _easeInOut;

    /// <inheritdoc />
    protected override void OnStart() => Init();

    private void Init()
    {
        if (mStarted) return;
        mStarted = true;
        tweenTarget ??= Transform;
        mScale = tweenTarget.LocalScale;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _onPress ??= (_, pressed) => OnPress(pressed);
        UiEventListener.Get(SceneObject).OnPress += _onPress;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (SceneObject.GetComponent<UiEventListener>() is { } listener) listener.OnPress -= _onPress;
    }

    /// <summary>The press notice (pressed or released): starts the three-step bounce while the component is on.</summary>
    public void OnPress(bool isPressed)
    {
        if (!IsActiveAndEnabled) return;
        Init();
        if (tweenTarget.IsMissing()) return;
        _up ??= () => Step(blowUp, null, _back);
        _back ??= () => Step(mScale, null, null);
        Step(blowDown, _easeInOut ??= UiTween.EaseInOut(), _up);
    }

    private void Step(Vector3 scale, Korvane.Engine.Animation.AnimationCurve? curve, Action? next)
    {
        var target = tweenTarget!.SceneObject;
        var tween = target.GetOrAddComponent<UiScaleTween>();
        tween.Curve = curve;
        tween.OnFinished = next;
        UiScaleTween.Begin(target, duration, scale);
    }
}
