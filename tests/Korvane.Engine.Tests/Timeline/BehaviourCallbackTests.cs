using Korvane.Engine.Timeline;

namespace Korvane.Engine.Tests.Timeline;

/// <summary>
/// The graph calls only the callbacks a behaviour class really has: these pin that what is overridden further down
/// a class chain, or only in a middle class, is still called in the usual order.
/// </summary>
public sealed class BehaviourCallbackTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A base that spells out every callback with an empty body, as the game's command base does.</summary>
    public class QuietBase : PlayableBehaviour
    {
        public List<string> Journal { get; } = new();
        public override void OnGraphStart(Playable playable) { }
        public override void OnGraphStop(Playable playable) { }
        public override void OnPlayableCreated(Playable playable) { }
        public override void OnPlayableDestroyed(Playable playable) { }
        public override void OnPlay(Playable playable, FrameInfo info) { }
        public override void OnPause(Playable playable, FrameInfo info) { }
        public override void OnPrepareFrame(Playable playable, FrameInfo info) { }
        public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding) { }
    }

    /// <summary>A middle class with bodies for play and pause.</summary>
    public class Middle : QuietBase
    {
        public override void OnPlay(Playable playable, FrameInfo info) => Journal.Add("play");
        public override void OnPause(Playable playable, FrameInfo info) => Journal.Add("pause");
    }

    /// <summary>The leaf adds processing and the graph stop, and calls its base's play first.</summary>
    public sealed class Leaf : Middle
    {
        public override void OnPlay(Playable playable, FrameInfo info)
        {
            base.OnPlay(playable, info);
            Journal.Add("leaf play");
        }

        public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding) => Journal.Add("process");
        public override void OnGraphStop(Playable playable) => Journal.Add("stop");
    }

    /// <summary>A behaviour that overrides nothing.</summary>
    public sealed class Bare : PlayableBehaviour;

    private sealed class PlainTrack : TrackAsset;

    private sealed class Asset(PlayableBehaviour behaviour) : PlayableAsset
    {
        public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => graph.CreatePlayable(behaviour);
    }

    [Fact]
    public void Bodies_anywhere_in_the_class_chain_are_called_and_empty_ones_change_nothing()
    {
        var middle = new Middle();
        var leaf = new Leaf();
        var asset = new TimelineAsset("chain");
        var track = asset.AddTrack(new PlainTrack { Name = "T" });
        track.AddClip(new TimelineClip { Start = 0, Duration = 1, Asset = new Asset(middle) });
        var second = asset.AddTrack(new PlainTrack { Name = "U" });
        second.AddClip(new TimelineClip { Start = 0, Duration = 1, Asset = new Asset(leaf) });
        second.AddClip(new TimelineClip { Start = 1, Duration = 1, Asset = new Asset(new Bare()) });
        var director = new SceneObject("Director").AddComponent<TimelineDirector>();
        director.PlayableAsset = asset;

        director.Play();
        director.Advance(0.5f);
        director.Advance(0.2f);
        director.Advance(0.5f);
        director.Stop();

        Assert.Equal(new[] { "play", "pause" }, middle.Journal);
        Assert.Equal(new[] { "play", "leaf play", "process", "process", "pause", "stop" }, leaf.Journal);
    }

    [Fact]
    public void Clips_left_out_of_play_for_many_frames_still_enter_leave_and_hold_where_they_are_now()
    {
        var f = new TimelineFixture();
        var track = f.Track("T");
        f.Clip(track, "a", 0, 0.2);
        var b = f.Clip(track, "b", 5, 1);
        f.Clip(track, "c", 3, 0.5).PostExtrapolation = ClipExtrapolation.Hold;
        f.PlayQuietly();
        for (int i = 0; i < 10; i++) f.Director.Advance(0.1f);
        b.Start = 1.5; // moved after the graph was built
        var entered = f.During(() => { for (int i = 0; i < 10; i++) f.Director.Advance(0.1f); });
        Assert.Equal(new[] { "b.play(1)" }, entered.Where(e => e.Contains(".play", StringComparison.Ordinal)));
        f.Director.Time = 4;
        var held = f.During(() => f.Director.Advance(0.1f));
        Assert.Contains("b.pause(0)", held);
        Assert.Contains("c.process(1)", held);
    }
}
