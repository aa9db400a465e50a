namespace Korvane.Engine.Timeline;

/// <summary>
/// The engine's activation track: its bound scene object is active while at least one of its clips is in play and
/// inactive otherwise. Its clips carry <see cref="ActivationClipAsset"/>s.
/// </summary>
public class ActivationTrack : TrackAsset
{
    /// <inheritdoc />
    protected override PlayableBehaviour? CreateMixerBehaviour() => new ActivationMixer();

    private sealed class ActivationMixer : PlayableBehaviour
    {
        public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
        {
            if (binding is not SceneObject { IsAlive: true } target) return;
            bool wanted = false;
            for (int i = 0; i < playable.InputCount && !wanted; i++) wanted = playable.GetInputWeight(i) > 0f;
            if (target.ActiveSelf != wanted) target.SetActive(wanted);
        }
    }
}

/// <summary>A clip of an activation track: it only marks the span; its playable is empty.</summary>
public class ActivationClipAsset : PlayableAsset
{
    /// <summary>What its kind supports (none by default).</summary>
    public ClipCaps ClipCaps { get; set; } = ClipCaps.None;
}
