/*
 * Checks that clip events fire when playback passes their time, and that they reach methods by
 * name on the animated object. The theory asks the clip directly which events lie between two
 * times. The second test runs the same mechanism through an Animator, a legacy animation and a
 * playable graph side by side and compares what each object's Ear heard. The last test follows a
 * graph from creation through playing to its destruction.
 */
using Korvane.Engine.Animation;

namespace Korvane.Engine.Tests.Animation;

public class ClipEventTests
{
    /// <summary>
    /// The curve's value equals its time, and its last key sets the clip's length.
    /// </summary>
    private static AnimationClip Clip(string name, WrapMode wrap, float length = 1f)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve("", "Transform", "localPosition.y", new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(length, length, 1, 1)));
        return clip;
    }

    /// <summary>Takes the clips' events: one method with a text, one without a parameter.</summary>
    private sealed class Ear : Behaviour
    {
        public readonly List<string> Heard = new();
        public void OnClipEvent(string text) => Heard.Add(text);
        public void Step() => Heard.Add("step");
    }

    /// <summary>
    /// A step leaves out its start and includes its end: 0.4 to 0.5 passes mid, and 0.5 to 1 does
    /// not pass it again. Consecutive steps therefore fire an event once. Looping from 0.2 to 2.7
    /// passes 0.5, 1, 1.5, 2 and 2.5.
    /// </summary>
    [Theory]
    // wrap, from, to, events passed (times 0.5 "mid" and 1.0 "end" on a one-second clip)
    [InlineData(WrapMode.Once, 0f, 0.4f, "")]
    [InlineData(WrapMode.Once, 0.4f, 0.5f, "mid")]
    [InlineData(WrapMode.Once, 0.5f, 1f, "end")]            // the clip's end fires as it is reached
    [InlineData(WrapMode.Once, 0.9f, 3f, "end")]            // and once, however far past it the step goes
    [InlineData(WrapMode.Once, 1f, 2f, "")]
    [InlineData(WrapMode.Loop, 0.9f, 1.6f, "end,mid")]      // across the loop's seam
    [InlineData(WrapMode.Loop, 1f, 1.2f, "")]               // the end at 1 is not the start of the next lap again
    [InlineData(WrapMode.Loop, 0.2f, 2.7f, "mid,end,mid,end,mid")]
    public void Events_fire_when_playback_passes_them(WrapMode wrap, float from, float to, string expected)
    {
        var clip = Clip("c", wrap);
        // The later event is added first on purpose: the expected lists are in order of time, not
        // in order of adding.
        clip.AddEvent(new AnimationEvent(1f, "OnClipEvent", "end"));
        clip.AddEvent(new AnimationEvent(0.5f, "OnClipEvent", "mid"));
        var passed = new List<AnimationEvent>();
        clip.EventsBetween(from, to, passed);
        Assert.Equal(expected, string.Join(",", passed.Select(e => e.StringParameter)));
    }

    [Fact]
    public void Animators_legacy_clips_and_graphs_send_the_events_to_their_object_by_name()
    {
        using var host = new TestHost();
        var attack = Clip("Hero01_attack", WrapMode.Once);
        attack.AddEvent(new AnimationEvent(1f, "OnClipEvent", "Hero01_attack"));
        // Ear has no method of this name. The event must be dropped quietly, which the check for
        // warnings below confirms.
        attack.AddEvent(new AnimationEvent(0.5f, "NobodyListens", "x"));
        var walk = Clip("walk", WrapMode.Loop);
        walk.AddEvent(new AnimationEvent(0.25f, "Step"));

        var a = new SceneObject("a");
        var ear = a.AddComponent<Ear>();
        a.AddComponent<Animator>().Controller = new AnimatorController().AddClips(attack);

        var b = new SceneObject("b");
        var legacyEar = b.AddComponent<Ear>();
        var legacy = b.AddComponent<LegacyAnimation>();
        legacy.AddClip(walk).Speed = 2f;
        legacy.Play("walk");

        var c = new SceneObject("c");
        var graphEar = c.AddComponent<Ear>();
        var graph = PlayableGraph.Create("g");
        // This animator has no controller. The graph alone drives it, and the events go to the
        // object that carries the animator.
        AnimationPlayableOutput.Create(graph, "Animation", c.AddComponent<Animator>()).SetSourcePlayable(AnimationClipPlayable.Create(graph, attack));
        graph.Play();

        for (int i = 0; i < 12; i++) host.Frame(0.25);       // three seconds

        // The clip lasts one second and plays once, so its end event is heard a single time in
        // three seconds.
        Assert.Equal(["Hero01_attack"], ear.Heard);
        Assert.Equal(Enumerable.Repeat("step", 6), legacyEar.Heard);   // twice a second at speed 2 for 3 s
        Assert.Equal(["Hero01_attack"], graphEar.Heard);
        Assert.DoesNotContain(host.Logged, e => e.Level >= LogLevel.Warning);
        // The state's time keeps counting across laps instead of wrapping to the one-second clip.
        Assert.Equal(6f, legacy["walk"]!.Time, 3);          // speed 2 for 3 s

        graph.Destroy();
        Assert.False(graph.IsValid);
        Assert.Throws<InvalidOperationException>(graph.Play);
    }

    [Fact]
    public void A_graph_poses_its_animator_until_destroyed()
    {
        using var host = new TestHost();
        var obj = new SceneObject("m");
        var graph = PlayableGraph.Create("pose");
        var clip = Clip("rise", WrapMode.Once, length: 2f);
        var playable = AnimationClipPlayable.Create(graph, clip);
        AnimationPlayableOutput.Create(graph, "Animation", obj.AddComponent<Animator>()).SetSourcePlayable(playable);
        // Time spent before Play does not count: the first frame after it shows 0.5, not 1.
        host.Frame(0.5);
        Assert.Equal(0f, obj.Transform.LocalPosition.Y);     // not yet playing
        graph.Play();
        host.Frame(0.5);
        Assert.Equal(0.5f, obj.Transform.LocalPosition.Y, 3);
        graph.Destroy();
        host.Frame(0.5);
        // Destroying the graph leaves the last pose standing, and its playables become invalid
        // with it.
        Assert.Equal(0.5f, obj.Transform.LocalPosition.Y, 3);
        Assert.False(playable.IsValid);
    }
}
