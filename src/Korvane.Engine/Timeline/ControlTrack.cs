namespace Korvane.Engine.Timeline;

/// <summary>The engine's control track: its clips (<see cref="ControlClipAsset"/>) switch their source objects on and off.</summary>
public class ControlTrack : TrackAsset;

/// <summary>
/// A control clip: the scene object it names through the director's reference table is active while the clip is in
/// play; it is switched off when the clip is left and when the graph goes while it was on.
/// </summary>
public class ControlClipAsset : PlayableAsset
{
    /// <summary>The object it drives, found through the director.</summary>
    public ExposedReference<SceneObject> SourceObject { get; set; }

    /// <inheritdoc />
    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => graph.CreatePlayable(new ControlBehaviour(this));

    private sealed class ControlBehaviour(ControlClipAsset asset) : PlayableBehaviour
    {
        private SceneObject? _driven;

        public override void OnPlay(Playable playable, FrameInfo info)
        {
            // Resolved at each play, so that a new reference value and a rebuild point the clip elsewhere.
            _driven = asset.SourceObject.Resolve(playable.Graph.Director);
            if (_driven is { IsAlive: true }) _driven.SetActive(true);
        }

        public override void OnPause(Playable playable, FrameInfo info)
        {
            if (info.Weight <= 0f) SwitchOff();
        }

        public override void OnPlayableDestroyed(Playable playable) => SwitchOff();

        private void SwitchOff()
        {
            if (_driven is { IsAlive: true }) _driven.SetActive(false);
            _driven = null;
        }
    }
}
