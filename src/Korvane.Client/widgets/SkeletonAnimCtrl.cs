using System.Collections;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Skeleton2D;

namespace Korvane.Client.Widgets;

/// <summary>
/// The scripts' control over a 2D skeleton on the same object: play once or looping (optionally from a time), queue,
/// read the track time, speed, skin, data, an alpha fade, and one callback at the next completion. Track 0 only.
/// </summary>
public sealed class SkeletonAnimCtrl : Behaviour
{
    private const string Channel = "skeleton";
    private const string MissingComponent = "skeletonAnimation is null: wrong obj：";
    private const string MissingSkeleton = "skeletonAnimation or skeleton is null: wrong obj：";

    /// <summary>The animation component (taken from the same object when the template does not set it).</summary>
    public SkeletonAnimator? skeletonAnimation;

    /// <summary>Called once at the next completion, then cleared.</summary>
    public Action? OnComplate;

    /// <summary>Seconds between the alpha steps of a fade.</summary>
    public float stepDurTime = 0.05f;

    /// <summary>The running fade.</summary>
    public Routine? co;

    private SkeletonAnimState? _subscribed;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        skeletonAnimation ??= SceneObject.GetComponent<SkeletonAnimator>();
        if (skeletonAnimation is null) Error(MissingComponent);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (skeletonAnimation?.AnimationState is not { } state || ReferenceEquals(_subscribed, state)) return;
        state.Complete += Completed;
        _subscribed = state;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_subscribed is null) return;
        _subscribed.Complete -= Completed;
        _subscribed = null;
    }

    private void Completed(TrackEntry entry)
    {
        if (OnComplate is not { } callBack) return;
        OnComplate = null;
        callBack();
    }

    /// <summary>Sets the component's skeleton data.</summary>
    public void SetSkeletonAsset(SkeletonData? skeletonDataAsset)
    {
        if (skeletonAnimation is not null) skeletonAnimation.SkeletonDataAsset = skeletonDataAsset;
    }

    /// <summary>Plays the animation once on track 0; a given callback runs at the next completion.</summary>
    public TrackEntry? PlayOnce(string animName, Action? callBack)
    {
        if (!HasComponent()) return null;
        if (callBack is not null) OnComplate = callBack;
        return skeletonAnimation!.AnimationState.SetAnimation(0, animName, false);
    }

    /// <summary>Plays the animation looping on track 0.</summary>
    public TrackEntry? PlayLoop(string animName) =>
        HasComponent() ? skeletonAnimation!.AnimationState.SetAnimation(0, animName, true) : null;

    /// <summary>Plays the animation once on track 0 from <paramref name="toTime"/>; a given callback runs at the next completion.</summary>
    public void PlayOnceSetTime(string animName, float toTime, Action? callBack)
    {
        if (!HasComponent()) return;
        skeletonAnimation!.AnimationState.SetAnimation(0, animName, false).TrackTime = toTime;
        if (callBack is not null) OnComplate = callBack;
    }

    /// <summary>Plays the animation looping on track 0 from <paramref name="toTime"/>.</summary>
    public void PlayLoopSetTime(string animName, float toTime)
    {
        if (!HasComponent()) return;
        skeletonAnimation!.AnimationState.SetAnimation(0, animName, true).TrackTime = toTime;
    }

    /// <summary>Track 0's current track time (0 without the component or an entry).</summary>
    public float GetTrackTime() =>
        HasComponent() ? skeletonAnimation!.AnimationState.GetCurrent(0)?.TrackTime ?? 0f : 0f;

    /// <summary>Queues the animation on track 0.</summary>
    public void AddAnimation(string animName, bool loop, float delay) =>
        skeletonAnimation?.AnimationState.AddAnimation(0, animName, loop, delay);

    /// <summary>The component's time scale.</summary>
    public void SetSpeed(float speed)
    {
        if (skeletonAnimation is not null) skeletonAnimation.TimeScale = speed;
    }

    /// <summary>Sets the skeleton's skin by name.</summary>
    public void SetSkin(string skinName)
    {
        if (skeletonAnimation?.Skeleton is not { } skeleton) { Error(MissingSkeleton); return; }
        if (!skeleton.SetSkin(skinName)) Error("no skin named '" + skinName + "' on obj：");
    }

    /// <summary>The name of the skeleton's skin, else of the data's default skin ("" without either).</summary>
    public string GetSkin()
    {
        if (skeletonAnimation?.Skeleton is not { } skeleton) { Error(MissingSkeleton); return ""; }
        return (skeleton.Skin ?? skeleton.Data.DefaultSkin)?.Name ?? "";
    }

    /// <summary>Fades the skeleton's alpha from <paramref name="from"/> to <paramref name="to"/> over game time, then the callback; a running fade stops without its callback.</summary>
    public void TweenAlpha(float from, float to, float dur, Action? callBack)
    {
        if (co is not null) { StopRoutine(co); co = null; }
        if (skeletonAnimation?.Skeleton is { } skeleton) skeleton.Alpha = from;
        co = StartRoutine(Fade(from, to, dur, callBack));
    }

    private IEnumerator Fade(float from, float to, float dur, Action? callBack)
    {
        if (dur == 0f)
        {
            SetAlpha(to);
        }
        else if (from == to)
        {
            yield return new WaitSeconds(dur);
        }
        else
        {
            float step = (to - from) / dur * stepDurTime;
            if (step > 0f)
            {
                while (to > Alpha() + step)
                {
                    SetAlpha(Alpha() + step);
                    yield return new WaitSeconds(stepDurTime);
                }
            }
            else
            {
                while (to < Alpha() + step)
                {
                    SetAlpha(Alpha() + step);
                    yield return new WaitSeconds(stepDurTime);
                }
            }
            SetAlpha(to);
        }
        co = null;
        callBack?.Invoke();
    }

    private float Alpha() => skeletonAnimation?.Skeleton?.Alpha ?? 0f;

    private void SetAlpha(float alpha)
    {
        if (skeletonAnimation?.Skeleton is { } skeleton) skeleton.Alpha = alpha;
    }

    private bool HasComponent()
    {
        if (skeletonAnimation is not null) return true;
        Error(MissingComponent);
        return false;
    }

    private void Error(string message) => MyDebugger.AddLog(Channel, true, false, message, SceneObject.Name);
}
