using System.Collections;
using System.Runtime.CompilerServices;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Animation;

namespace Korvane.Client.Cutscene;

/// <summary>
/// The idle player of one cutscene character: a playable graph of its own beside the timeline, whose layer mixer
/// carries the character's idle clip on input 0 (input 1 stays empty); a hold takes the idle off for a second;
/// a face freeze plays a one-key clip of the face's current blend-shape weights through a second graph.
/// </summary>
public sealed class TLAnimReplace : Behaviour
{
    /// <summary>How long a hold keeps the idle off, in seconds of real time.</summary>
    public const float HoldSeconds = 1f;

    /// <summary>The name of the frozen face clip.</summary>
    public const string BlendShapeClipName = "tempBlendShapeClip";

    public Animator? _animator;

    /// <summary>The running hold, or null.</summary>
    public Routine? _bindDefaultTempClipTask;

    public PlayableGraph? _playableGraph;
    public PlayableGraph? _blendShapePlayableGraph;
    public AnimationLayerMixerPlayable? _animationLayerMixerPlayable;
    public AnimationClip? _defaultAnimationClip;
    public bool HasInit;

    /// <summary>Builds the idle graph once; later calls do nothing.</summary>
    public void Init()
    {
        if (HasInit) return;
        _animator = GetComponent<Animator>();
        _playableGraph = PlayableGraph.Create(Name + "_graph");
        _animationLayerMixerPlayable = AnimationLayerMixerPlayable.Create(_playableGraph, 2);
        // Without an animator there is nothing to drive: the graph stays empty and every bind does nothing.
        if (_animator is not null) AnimationPlayableOutput.Create(_playableGraph, "Mixer", _animator).SetSourcePlayable(_animationLayerMixerPlayable);
        _playableGraph.Play();
        HasInit = true;
    }

    /// <summary>Makes the clip the idle and plays it, at once or, while a hold runs, when it has ended. The speed is not used.</summary>
    public void BindDefaultClipAsync(AnimationClip? animationClip, float speed = 1f)
    {
        if (_animator is not { IsAlive: true } animator) return;
        // From now on only playable graphs animate the character.
        animator.Controller = null;
        _defaultAnimationClip = animationClip;
        if (_bindDefaultTempClipTask is { IsRunning: true } hold) Engine.StartRoutine(AfterHold(hold, animationClip));
        else ConnectIdle(animationClip);
    }

    /// <summary>Takes the idle off for <see cref="HoldSeconds"/>, then plays the recorded idle clip again; the clip handed in is not played.</summary>
    public void BindDefaultTempClipAsync(AnimationClip? animationClip)
    {
        DisconnectIdle();
        // An engine routine, not one of this component: like the wait it stands for, it ends even while the character is hidden.
        var self = new StrongBox<Routine?>();
        _bindDefaultTempClipTask = self.Value = Engine.StartRoutine(Hold(self));
    }

    /// <summary>Freezes the avatar's face blend shapes at their current weights.</summary>
    public void BindBlendShape(BaseAvatar baseAvatar)
    {
        if (_animator is not { IsAlive: true } animator) return;
        animator.Controller = null;
        if (baseAvatar?.GetFaceMeshRender() is not { } face) return;
        var clip = new AnimationClip(BlendShapeClipName) { Legacy = true };
        if (face.SharedMesh is { } mesh)
            for (int i = 0; i < mesh.BlendShapeCount; i++)
                clip.SetCurve(mesh.Name, nameof(Korvane.Engine.Rendering.SkinnedMeshRenderer), "blendShape." + mesh.GetBlendShapeName(i),
                    new AnimationCurve(new Keyframe(0f, face.GetBlendShapeWeight(i), 0f, 0f)));
        clip.Legacy = false;
        _blendShapePlayableGraph?.Destroy();
        _blendShapePlayableGraph = PlayableGraph.Create(Name + "_blendShapeGraph");
        AnimationPlayableOutput.Create(_blendShapePlayableGraph, "BlendShape", animator).SetSourcePlayable(AnimationClipPlayable.Create(_blendShapePlayableGraph, clip));
        _blendShapePlayableGraph.Play();
    }

    private IEnumerator Hold(StrongBox<Routine?> self)
    {
        yield return new WaitSecondsRealtime(HoldSeconds);
        if (!IsAlive) yield break;
        // A later hold replaced this one as the one tracked: it is that one's to clear.
        if (ReferenceEquals(_bindDefaultTempClipTask, self.Value)) _bindDefaultTempClipTask = null;
        if (_defaultAnimationClip is { } idle) BindDefaultClipAsync(idle);
    }

    private IEnumerator AfterHold(Routine hold, AnimationClip? clip)
    {
        while (hold.IsRunning) yield return null;
        if (IsAlive) ConnectIdle(clip);
    }

    private void ConnectIdle(AnimationClip? clip)
    {
        if (_playableGraph is not { IsValid: true } graph || _animationLayerMixerPlayable is not { IsValid: true } mixer) return;
        DisconnectIdle();
        if (clip is not null) mixer.ConnectInput(0, AnimationClipPlayable.Create(graph, clip), 1f);
        if (!graph.IsPlaying) graph.Play();
    }

    private void DisconnectIdle()
    {
        if (_animationLayerMixerPlayable is { IsValid: true } mixer) mixer.DisconnectInput(0)?.Destroy();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _playableGraph?.Destroy();
        _blendShapePlayableGraph?.Destroy();
    }
}
