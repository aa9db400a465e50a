using Korvane.Engine.Animation;

namespace Korvane.Engine.Timeline;

/// <summary>
/// The engine's animation track: bound to an <see cref="Animator"/>, its clips (<see cref="AnimationClipAsset"/>)
/// write their pose onto the animator's object at clip-local time while in play. Tracks are evaluated in output
/// order, so where two tracks animate the same property the later one wins; the animator's controller writes
/// under them and its playable graphs over them.
/// </summary>
public class AnimationTrack : TrackAsset
{
    /// <inheritdoc />
    public override Type? BindingType => typeof(Animator);
}

/// <summary>An animation clip on a timeline: the animation it samples onto the bound animator's object.</summary>
public class AnimationClipAsset : PlayableAsset
{
    /// <summary>The animation it plays (settable: a model swap may give the clip the model's own animation).</summary>
    public AnimationClip? Clip { get; set; }

    /// <inheritdoc />
    public override double Duration => Clip?.Length ?? 0;

    /// <inheritdoc />
    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => graph.CreatePlayable(new SampleBehaviour(this));

    private sealed class SampleBehaviour(AnimationClipAsset asset) : PlayableBehaviour
    {
        // The curves bound once per animation and object, not every frame.
        private ClipBinder? _binder;

        public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
        {
            if (info.Weight <= 0f || asset.Clip is not { } clip || binding is not Animator { IsAlive: true } animator) return;
            var binder = ClipBinder.Ensure(ref _binder, clip, animator.Transform);
            float t = clip.WrapTime((float)playable.Time);
            // Written now (a paused or manually evaluated timeline shows its pose at once) and noted on the animator,
            // whose controller samples later in the frame and puts the timeline's pose back over its own.
            binder.Apply(t);
            animator.NoteTimelinePose(binder, t);
        }
    }
}
