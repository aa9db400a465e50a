using System.Collections;
using Korvane.Engine;
using Korvane.Engine.Animation;

namespace Korvane.Client.Cutscene;

/// <summary>
/// The older idle binder over an override controller: nothing in the program adds or calls it, but a character
/// template may carry it, and then it installs its controller when created.
/// </summary>
public sealed class DefaultAnimClip : Behaviour
{
    /// <summary>The name of the controller it makes.</summary>
    public const string ControllerName = "OverrrideController";

    /// <summary>How long its hold lasts, in seconds of real time.</summary>
    public const float HoldSeconds = 0.5f;

    public AnimatorOverrideController? _animatorOverrideController;
    public Animator? _animator;
    public AnimationClip? _originAnimationClip;
    public AnimationClip? _animationClip;
    public Routine? bindDefaultTempClipTask;

    /// <inheritdoc />
    protected override void OnCreate() => EnsureController();

    /// <summary>After a running hold, puts the clip in place of the controller's first clip and records it.</summary>
    public void BindDefaultClipAsync(AnimationClip? animationClip, float speed = 1f)
    {
        EnsureController();
        if (bindDefaultTempClipTask is { IsRunning: true } hold) Engine.StartRoutine(AfterHold(hold, animationClip));
        else Bind(animationClip);
    }

    /// <summary>Puts the clip in place of the first clip, then holds for half a second; nothing is rebound after it.</summary>
    public void BindDefaultTempClipAsync(AnimationClip? animationClip)
    {
        EnsureController();
        Override(animationClip);
        bindDefaultTempClipTask = Engine.StartRoutine(Hold());
    }

    /// <summary>Puts the clip recorded last back in place of the first clip.</summary>
    public void ReBindRecordDefaultIdle()
    {
        if (_animationClip is not null) Override(_animationClip);
    }

    private void Bind(AnimationClip? clip)
    {
        Override(clip);
        _animationClip = clip;
    }

    private void Override(AnimationClip? clip)
    {
        if (_animatorOverrideController is { } controller && _originAnimationClip is { } origin) controller[origin.Name] = clip;
    }

    private void EnsureController()
    {
        if (_animatorOverrideController is not null) return;
        _animator ??= GetComponent<Animator>();
        if (_animator is null) return;
        _animatorOverrideController = new AnimatorOverrideController(_animator.Controller, ControllerName);
        _animator.Controller = _animatorOverrideController;
        _originAnimationClip = _animatorOverrideController.AnimationClips.FirstOrDefault();
    }

    private IEnumerator Hold()
    {
        yield return new WaitSecondsRealtime(HoldSeconds);
        bindDefaultTempClipTask = null;
    }

    private IEnumerator AfterHold(Routine hold, AnimationClip? clip)
    {
        while (hold.IsRunning) yield return null;
        if (IsAlive) Bind(clip);
    }
}
