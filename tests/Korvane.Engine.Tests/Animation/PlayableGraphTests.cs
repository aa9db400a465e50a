/*
 * Checks how several sources write to one Animator. The first test mixes two clips in a single
 * graph, then empties its inputs and destroys the graph. The second puts a controller, a timeline
 * and two graphs on the same animator, where a later writer replaces only the properties its own
 * clip has. Hold clips keep one property at a fixed number, so the final position shows who wrote
 * each axis last.
 */
using System.Numerics;
using Korvane.Engine.Animation;
using static Korvane.Engine.Tests.Animation.Clips;
using Korvane.Engine.Timeline;

namespace Korvane.Engine.Tests.Animation;

public class PlayableGraphTests
{
    [Fact]
    public void A_layer_mixer_writes_its_inputs_in_order_by_weight_and_an_empty_input_lets_the_earlier_pose_show()
    {
        using var host = new TestHost();
        var hero = new SceneObject("Hero");
        var animator = hero.AddComponent<Animator>();
        var graph = PlayableGraph.Create("Hero_graph");
        var output = AnimationPlayableOutput.Create(graph, "Mixer", animator);
        var mixer = AnimationLayerMixerPlayable.Create(graph, 2);
        output.SetSourcePlayable(mixer);
        graph.Play();
        Assert.Equal("Hero_graph", graph.Name);
        Assert.Equal(2, mixer.InputCount);

        var idle = AnimationClipPlayable.Create(graph, Hold("idle", 4));
        mixer.ConnectInput(0, idle, 1f);
        mixer.ConnectInput(1, AnimationClipPlayable.Create(graph, Hold("wave", 8)), 0.25f);
        host.Frame();
        // The inputs are applied in order. The first writes 4 in full, and the second moves that a
        // quarter of the way to 8: 4 + (8 − 4) × 0.25 = 5.
        Assert.Equal(5f, hero.Transform.LocalPosition.X, 3);

        // Disconnecting returns the playable that was plugged in, and the test then destroys it
        // itself.
        Assert.Same(idle, mixer.DisconnectInput(0));
        idle.Destroy();
        Assert.False(idle.IsValid);
        Assert.Null(mixer.GetInput(0));
        mixer.SetInputWeight(1, 0f);
        // One input is empty and the other weighs nothing, so a value set by hand must survive the
        // frame instead of falling back to 0.
        hero.Transform.LocalPosition = new Vector3(1, 0, 0);
        host.Frame();
        Assert.Equal(1f, hero.Transform.LocalPosition.X, 3);     // nothing written

        graph.Destroy();
        Assert.False(graph.IsValid);
        Assert.False(graph.IsPlaying);
        Assert.Throws<InvalidOperationException>(() => AnimationClipPlayable.Create(graph, Hold("late", 1)));
        var other = PlayableGraph.Create("other");
        // The mixer was made in the destroyed graph, and a playable of one graph cannot be plugged
        // into another.
        Assert.Throws<InvalidOperationException>(() => AnimationLayerMixerPlayable.Create(other, 1).ConnectInput(0, mixer, 1));
    }

    [Fact]
    public void Writers_on_one_animator_go_controller_then_timeline_then_graphs_by_creation_each_winning_on_its_own_properties()
    {
        using var host = new TestHost();
        var hero = new SceneObject("Hero");
        var animator = hero.AddComponent<Animator>();
        var all = new AnimationClip("all") { Length = 1 };
        // The controller's clip covers all three axes, so each later writer has something to
        // replace.
        foreach (var axis in "xyz") all.SetCurve("", "Transform", "localPosition." + axis, new AnimationCurve(new Keyframe(0, 1)));
        all.SetCurve("", "Transform", "localScale.x", new AnimationCurve(new Keyframe(0, 1)));
        animator.Controller = new AnimatorController().AddClips(all);

        var timeline = new TimelineAsset("cut") { FixedDuration = 10 };
        var track = timeline.AddTrack(new AnimationTrack { Name = "Hero" });
        track.AddClip(new TimelineClip { Start = 0, Duration = 10, Asset = new AnimationClipAsset { Clip = Hold("tl", 2, "localPosition.y") } });
        var director = new SceneObject("Director").AddComponent<TimelineDirector>();
        director.PlayableAsset = timeline;
        // The track finds its target through this binding, with the track itself as the key.
        director.SetGenericBinding(track, animator);

        var first = PlayableGraph.Create("first");
        var second = PlayableGraph.Create("second");
        AnimationPlayableOutput.Create(first, "A", animator).SetSourcePlayable(AnimationClipPlayable.Create(first, Hold("g1", 3, "localPosition.z")));
        AnimationPlayableOutput.Create(second, "B", animator).SetSourcePlayable(AnimationClipPlayable.Create(second, Hold("g2", 4, "localPosition.z")));
        second.Play();                                         // played first, made later: still writes last
        first.Play();
        director.Play();
        host.Frame();
        host.Frame();
        // X keeps the controller's 1 since no one else writes it, and y is the timeline's 2. Z is
        // written as 1, then 3 by the first graph, then 4 by the second.
        Assert.Equal(new Vector3(1, 2, 4), hero.Transform.LocalPosition);
        Assert.Equal(1f, hero.Transform.LocalScale.X);
    }
}
