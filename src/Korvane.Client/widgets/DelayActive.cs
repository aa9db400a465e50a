using System.Collections;
using Korvane.Engine;

namespace Korvane.Client.Widgets;

/// <summary>Keeps <see cref="DelayTarget"/> hidden for <see cref="DelayAvtiveTime"/> seconds of game time each time it is switched on.</summary>
public sealed class DelayActive : Behaviour
{
    /// <summary>Seconds of game time the target stays hidden.</summary>
    public float DelayAvtiveTime;

    /// <summary>The object hidden for a while (none: the component does nothing).</summary>
    public SceneObject? DelayTarget;

    private Routine? _delayActive;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (DelayTarget is null) return;
        StopRoutine(_delayActive);
        _delayActive = StartRoutine(HideForAWhile(DelayTarget));
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (DelayTarget is null) return;
        StopRoutine(_delayActive);
        _delayActive = null;
        DelayTarget.SetActive(true);
    }

    private IEnumerator HideForAWhile(SceneObject target)
    {
        target.SetActive(false);
        yield return new WaitSeconds(DelayAvtiveTime);
        target.SetActive(true);
    }
}
