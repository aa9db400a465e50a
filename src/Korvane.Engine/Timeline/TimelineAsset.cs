namespace Korvane.Engine.Timeline;

/// <summary>How a clip behaves outside its span: nothing, or holding its first or last moment.</summary>
public enum ClipExtrapolation
{
    None,
    Hold,
}

/// <summary>What a clip kind supports.</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    Looping = 1,
    Extrapolation = 2,
    ClipIn = 4,
    SpeedMultiplier = 8,
    Blending = 16,
    All = Looping | Extrapolation | ClipIn | SpeedMultiplier | Blending,
}

/// <summary>A span on a track carrying an asset.</summary>
public sealed class TimelineClip
{
    private double _start, _duration;
    private ClipExtrapolation _pre, _post;

    /// <summary>Where it starts on the timeline, seconds.</summary>
    public double Start { get => _start; set => Changed(ref _start, value); }

    /// <summary>How long it lasts, seconds.</summary>
    public double Duration { get => _duration; set => Changed(ref _duration, value); }

    /// <summary>Where it ends.</summary>
    public double End => Start + Duration;

    /// <summary>The name shown for it.</summary>
    public string DisplayName { get; set; } = "";

    /// <summary>What it plays.</summary>
    public PlayableAsset? Asset { get; set; }

    /// <summary>Seconds over which its weight rises linearly from 0 at its start.</summary>
    public double EaseInDuration { get; set; }

    /// <summary>Seconds over which its weight falls linearly to 0 at its end.</summary>
    public double EaseOutDuration { get; set; }

    /// <summary>Before its start (until the clip before it on the track ends): nothing, or its first moment held.</summary>
    public ClipExtrapolation PreExtrapolation { get => _pre; set => Changed(ref _pre, value); }

    /// <summary>After its end (until the next clip on the track starts): nothing, or its last moment held.</summary>
    public ClipExtrapolation PostExtrapolation { get => _post; set => Changed(ref _post, value); }

    /// <summary>What its kind supports.</summary>
    public ClipCaps Caps { get; set; } = ClipCaps.None;

    /// <summary>The track it lies on.</summary>
    public TrackAsset? Track { get; internal set; }

    // A graph keeps its track's clips ordered by start: a change of when a clip plays tells the track.
    private void Changed<T>(ref T field, T value)
    {
        field = value;
        if (Track is { } track) track.TimingVersion++;
    }
}

/// <summary>
/// A track: an ordered list of clips and the mixer it builds over them. Kinds derive and may build their own mixer;
/// a group track only holds tracks.
/// </summary>
public abstract class TrackAsset
{
    private readonly List<TimelineClip> _clips = new();
    private readonly List<TrackAsset> _children = new();

    /// <summary>The track's name.</summary>
    public string Name { get; set; } = "";

    /// <summary>A muted track builds no output.</summary>
    public bool Muted { get; set; }

    /// <summary>Its clips in order.</summary>
    public IReadOnlyList<TimelineClip> Clips => _clips;

    /// <summary>The tracks it holds (group tracks).</summary>
    public IReadOnlyList<TrackAsset> Children => _children;

    /// <summary>The group it lies in, or null.</summary>
    public TrackAsset? Parent { get; private set; }

    // Bumped whenever one of its clips changes its start, length or extrapolation.
    internal int TimingVersion { get; set; }

    /// <summary>Adds a clip at the end of the list.</summary>
    public TimelineClip AddClip(TimelineClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clip.Track = this;
        _clips.Add(clip);
        return clip;
    }

    /// <summary>Adds a track inside this one.</summary>
    public T AddTrack<T>(T track) where T : TrackAsset
    {
        ArgumentNullException.ThrowIfNull(track);
        track.Parent = this;
        _children.Add(track);
        return track;
    }

    /// <summary>The component its binding is on its object (null: the scene object itself).</summary>
    public virtual Type? BindingType => null;

    /// <summary>Whether it makes an output of its own (group tracks do not).</summary>
    public virtual bool HasOutput => true;

    /// <summary>
    /// Builds the track's mixer with one input per clip to come (the clips' playables are made after it). The base
    /// makes a mixer with <see cref="CreateMixerBehaviour"/>'s behaviour.
    /// </summary>
    public virtual Playable CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount) =>
        graph.CreatePlayable(CreateMixerBehaviour());

    /// <summary>The mixer's behaviour (null: an empty mixer).</summary>
    protected virtual PlayableBehaviour? CreateMixerBehaviour() => null;

    /// <summary>The track's own output end: the latest end of its clips.</summary>
    public double Duration
    {
        get
        {
            double end = 0;
            foreach (var c in _clips) end = Math.Max(end, c.End);
            return end;
        }
    }
}

/// <summary>A track that only holds other tracks.</summary>
public sealed class GroupTrack : TrackAsset
{
    /// <inheritdoc />
    public override bool HasOutput => false;
}

/// <summary>A timeline: its tracks (groups with their tracks inside) and its length.</summary>
public sealed class TimelineAsset : Resource
{
    private readonly List<TrackAsset> _tracks = new();

    /// <summary>An empty timeline with the name its errors are reported under.</summary>
    public TimelineAsset(string name = "") => Name = name;

    /// <summary>The top-level tracks in order.</summary>
    public IReadOnlyList<TrackAsset> RootTracks => _tracks;

    /// <summary>A length set by hand (null: the latest clip end).</summary>
    public double? FixedDuration { get; set; }

    /// <summary>Its length in seconds.</summary>
    public double Duration
    {
        get
        {
            if (FixedDuration is { } d) return d;
            double end = 0;
            foreach (var t in OutputTracks()) end = Math.Max(end, t.Duration);
            return end;
        }
    }

    /// <summary>Adds a top-level track.</summary>
    public T AddTrack<T>(T track) where T : TrackAsset
    {
        ArgumentNullException.ThrowIfNull(track);
        _tracks.Add(track);
        return track;
    }

    /// <summary>The tracks that make outputs, in output order (depth first through the groups).</summary>
    public IEnumerable<TrackAsset> OutputTracks()
    {
        foreach (var t in _tracks)
            foreach (var o in Walk(t)) yield return o;
    }

    /// <summary>Every track, groups included, depth first.</summary>
    public IEnumerable<TrackAsset> AllTracks()
    {
        foreach (var t in _tracks)
            foreach (var o in WalkAll(t)) yield return o;
    }

    private static IEnumerable<TrackAsset> Walk(TrackAsset track)
    {
        if (track.HasOutput) yield return track;
        foreach (var c in track.Children)
            foreach (var o in Walk(c)) yield return o;
    }

    private static IEnumerable<TrackAsset> WalkAll(TrackAsset track)
    {
        yield return track;
        foreach (var c in track.Children)
            foreach (var o in WalkAll(c)) yield return o;
    }
}
