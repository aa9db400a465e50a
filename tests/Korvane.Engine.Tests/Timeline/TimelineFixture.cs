using System.Globalization;
using Korvane.Engine.Timeline;

namespace Korvane.Engine.Tests.Timeline;

/// <summary>A behaviour that writes every callback it gets into a journal, with the weight where there is one.</summary>
public sealed class RecordingBehaviour(string label, List<string> journal) : PlayableBehaviour
{
    public string Label { get; } = label;
    public List<string> Journal { get; } = journal;

    /// <summary>Runs after the named callback is journalled ("play", "prepare", "process", "pause").</summary>
    public Dictionary<string, Action<Playable>> After { get; } = new();

    public object? LastBinding { get; private set; }

    private void Note(string what, Playable p, float? weight = null)
    {
        Journal.Add(weight is { } w ? $"{Label}.{what}({w.ToString("0.##", CultureInfo.InvariantCulture)})" : $"{Label}.{what}");
        if (After.TryGetValue(what, out var then)) then(p);
    }

    public override void OnGraphStart(Playable playable) => Note("start", playable);
    public override void OnGraphStop(Playable playable) => Note("stop", playable);
    public override void OnPlayableCreated(Playable playable) => Note("created", playable);
    public override void OnPlayableDestroyed(Playable playable) => Note("destroyed", playable);
    public override void OnPlay(Playable playable, FrameInfo info) => Note("play", playable, info.Weight);
    public override void OnPause(Playable playable, FrameInfo info) => Note("pause", playable, info.Weight);
    public override void OnPrepareFrame(Playable playable, FrameInfo info) => Note("prepare", playable, info.Weight);

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        LastBinding = binding;
        Note("process", playable, info.Weight);
    }
}

/// <summary>A clip asset whose playable records under the clip's label.</summary>
public sealed class RecordingAsset(string label, List<string> journal) : PlayableAsset
{
    public RecordingBehaviour? Behaviour { get; private set; }

    /// <summary>Set on the behaviour as soon as it is made.</summary>
    public Action<RecordingBehaviour>? Setup { get; init; }

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        Behaviour = new RecordingBehaviour(label, journal);
        Setup?.Invoke(Behaviour);
        return graph.CreatePlayable(Behaviour);
    }
}

/// <summary>A track whose mixer records under the track's name; it can be made to fail while it builds.</summary>
public sealed class RecordingTrack(List<string> journal) : TrackAsset
{
    public bool FailToBuild { get; init; }
    public RecordingBehaviour? Mixer { get; private set; }

    public override Playable CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount)
    {
        if (FailToBuild) throw new InvalidOperationException("the mixer is broken");
        return base.CreateTrackMixer(graph, owner, inputCount);
    }

    protected override PlayableBehaviour? CreateMixerBehaviour() => Mixer = new RecordingBehaviour(Name, journal);
}

/// <summary>A small timeline built in code with a journal of every callback, and a director on a scene object.</summary>
public sealed class TimelineFixture
{
    public List<string> Journal { get; } = new();
    public TimelineAsset Asset { get; } = new("demo");
    public SceneObject Owner { get; }
    public TimelineDirector Director { get; }
    private readonly Dictionary<string, RecordingAsset> _clips = new();

    public TimelineFixture()
    {
        Owner = new SceneObject("Director");
        Director = Owner.AddComponent<TimelineDirector>();
        Director.PlayableAsset = Asset;
    }

    public RecordingTrack Track(string name, bool fail = false, GroupTrack? group = null)
    {
        var track = new RecordingTrack(Journal) { Name = name, FailToBuild = fail };
        return group is null ? Asset.AddTrack(track) : group.AddTrack(track);
    }

    public TimelineClip Clip(TrackAsset track, string label, double start, double duration, Action<RecordingBehaviour>? setup = null)
    {
        var asset = new RecordingAsset(label, Journal) { Setup = setup };
        _clips[label] = asset;
        return track.AddClip(new TimelineClip { Start = start, Duration = duration, DisplayName = label, Asset = asset });
    }

    public RecordingBehaviour Behaviour(string label) => _clips[label].Behaviour!;

    /// <summary>Plays and builds, then forgets what was journalled so far (creation and graph start).</summary>
    public void PlayQuietly()
    {
        Director.Play();
        Journal.Clear();
    }

    /// <summary>The journal from here on, while <paramref name="act"/> runs.</summary>
    public List<string> During(Action act)
    {
        Journal.Clear();
        act();
        return new List<string>(Journal);
    }

    /// <summary>Only the entries of the given kinds ("play", "pause"...).</summary>
    public List<string> Only(params string[] kinds) =>
        Journal.Where(e => kinds.Any(k => e.Contains("." + k, StringComparison.Ordinal))).ToList();
}
