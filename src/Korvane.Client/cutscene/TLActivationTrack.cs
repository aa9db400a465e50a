using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>
/// The cutscene activation track: shows its bound object while any clip is active and hides it otherwise, but only
/// while the director plays, so that a dialog pause leaves objects as they are.
/// </summary>
public class TLActivationTrack : TrackAsset
{
    /// <summary>The display name of a clip made on this track.</summary>
    public const string ClipName = "Custom Active";

    protected override PlayableBehaviour? CreateMixerBehaviour() => new TLActivationMixerBehaviour();
}

/// <summary>A clip of the cutscene activation track: its playable is empty.</summary>
public class TLActivationClip : PlayableAsset
{
    /// <summary>The clip's feature flags (none by default).</summary>
    public ClipCaps clipCaps { get; set; } = ClipCaps.None;
}

/// <summary>The cutscene activation track's mixer.</summary>
public sealed class TLActivationMixerBehaviour : PlayableBehaviour
{
    private SceneObject? _bound;
    public TimelineDirector? m_Director;

    public override void OnPlayableCreated(Playable playable) => m_Director = playable.Graph.Director;

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        // The bound object is taken on the first processed frame and kept for the mixer's life.
        _bound ??= binding as SceneObject;
        if (_bound is not { IsAlive: true } target) return;
        bool wanted = false;
        for (int i = 0; i < playable.InputCount && !wanted; i++) wanted = playable.GetInputWeight(i) > 0f;
        if (m_Director?.State == PlayState.Playing && target.ActiveSelf != wanted) target.SetActive(wanted);
    }
}
