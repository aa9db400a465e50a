using Korvane.Engine;
using Korvane.Engine.Animation;

namespace Korvane.Client.Scene.Units;

/// <summary>
/// Plays one clip on its object's animator without a controller, through a playable graph made on its first
/// frame; disabled, it destroys the graph, and it does not make a second one.
/// </summary>
public sealed class PlayAnimation : Behaviour
{
    public AnimationClip? clip;
    private PlayableGraph? _graph;

    /// <summary>The graph playing the clip, or null before the first frame.</summary>
    public PlayableGraph? Graph => _graph;

    protected override void OnStart()
    {
        if (clip is null || GetComponent<Animator>() is not { } animator) return;
        _graph = PlayableGraph.Create(Name);
        var output = AnimationPlayableOutput.Create(_graph, "Animation", animator);
        output.SetSourcePlayable(AnimationClipPlayable.Create(_graph, clip));
        _graph.Play();
    }

    protected override void OnDisable()
    {
        if (_graph is { IsValid: true } g) g.Destroy();
    }
}
