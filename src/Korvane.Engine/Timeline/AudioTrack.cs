using Korvane.Engine.Audio;
using Korvane.Engine.Platform;

namespace Korvane.Engine.Timeline;

/// <summary>The engine's audio track: bound to an <see cref="AudioSource"/>, its clips (<see cref="AudioClipAsset"/>) play on it.</summary>
public class AudioTrack : TrackAsset
{
    /// <inheritdoc />
    public override Type? BindingType => typeof(AudioSource);
}

/// <summary>
/// An audio clip on a timeline: it plays its sound on the track's source when the clip is entered and stops it when
/// the clip is left, the director pauses or the graph goes. The audio back end cannot start a sound part-way, so a
/// clip entered late (a jump, a resume) plays its sound from the beginning.
/// </summary>
public class AudioClipAsset : PlayableAsset
{
    /// <summary>The sound it plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether the sound starts over at its end while the clip lasts.</summary>
    public bool Loop { get; set; }

    /// <inheritdoc />
    public override double Duration => Clip?.Length ?? 0;

    /// <inheritdoc />
    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => graph.CreatePlayable(new AudioBehaviour(this));

    private sealed class AudioBehaviour(AudioClipAsset asset) : PlayableBehaviour
    {
        private bool _due;
        private AudioSource? _source;

        public override void OnPlay(Playable playable, FrameInfo info) => _due = true;

        // The source is the track's binding, which only frame processing carries: the sound starts there.
        public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
        {
            if (!_due) return;
            _due = false;
            if (binding is not AudioSource { IsAlive: true } source || asset.Clip is null) return;
            _source = source;
            source.Clip = asset.Clip;
            source.Loop = asset.Loop;
            source.Play();
        }

        public override void OnPause(Playable playable, FrameInfo info) => Silence();

        public override void OnPlayableDestroyed(Playable playable) => Silence();

        private void Silence()
        {
            _due = false;
            // Only what this clip started: a later clip may already play on the same source.
            if (_source is { IsAlive: true } s && ReferenceEquals(s.Clip, asset.Clip)) s.Stop();
            _source = null;
        }
    }
}
