namespace Korvane.Engine.Timeline;

/// <summary>What a director does at the end of its timeline.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stops (and raises <see cref="TimelineDirector.Stopped"/>).</summary>
    None,
    /// <summary>Stays on the last moment, playing.</summary>
    Hold,
    /// <summary>Starts again from 0 (its clips are left and entered again).</summary>
    Loop,
}

/// <summary>
/// Plays one timeline: builds its graph, advances its time on scaled game time each frame while playing and
/// evaluates the graph. The rules the behaviours can rely on:
/// <list type="bullet">
/// <item>graph start and stop are raised once per graph (start at the first play, stop when the graph goes: stop,
/// rebuild, destroy);</item>
/// <item>a clip's play is raised when the time enters it and on every resume inside it; its pause with weight 0 when
/// the time leaves it and with its current weight when the director pauses (a clip paused so and found outside its
/// span when the director plays again gets its pause with weight 0 then);</item>
/// <item>within a frame, the tracks in output order, and in each the clips (in clip order) before their mixer;</item>
/// <item>a time written in a callback counts at once for what is evaluated after it, without sub-steps: clips jumped
/// over never play;</item>
/// <item>a pause or stop from a callback ends that frame's evaluation;</item>
/// <item><see cref="Evaluate"/> raises the frame callbacks only, no play or pause;</item>
/// <item>ease ramps are linear.</item>
/// </list>
/// </summary>
public sealed class TimelineDirector : Behaviour
{
    private readonly Dictionary<TrackAsset, object?> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, object?> _references = new(StringComparer.Ordinal);
    private TimelineAsset? _asset;
    private TimelineGraph? _graph;
    private double _time;

    /// <summary>The timeline it plays; a new one drops the graph built for the old (as a stop, without the stopped event).</summary>
    public TimelineAsset? PlayableAsset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value)) return;
            DropGraph();
            _asset = value;
        }
    }

    /// <summary>Where it is on the timeline, seconds; writing moves it there (see the rules above).</summary>
    public new double Time
    {
        get => _time;
        set => _time = double.IsFinite(value) ? Math.Max(0, value) : 0;
    }

    /// <summary>Playing or paused.</summary>
    public PlayState State { get; private set; } = PlayState.Paused;

    /// <summary>What it does at the end.</summary>
    public DirectorWrapMode WrapMode { get; set; } = DirectorWrapMode.None;

    /// <summary>The timeline's length.</summary>
    public double Duration => _graph?.Duration ?? _asset?.Duration ?? 0;

    /// <summary>The graph it built (null before its first play or evaluation and after a stop).</summary>
    public TimelineGraph? Graph => _graph;

    /// <summary>Raised when it stops: by <see cref="Stop"/> or at the end of a timeline that does not wrap.</summary>
    public event Action<TimelineDirector>? Stopped;

    // Bumped by every pause, stop and rebuild: an evaluation that sees it change ends.
    internal long Generation { get; private set; }

    /// <summary>Starts playing (building the graph when there is none).</summary>
    public void Play()
    {
        if (_asset is null) return;
        _graph ??= TimelineGraph.Build(this, _asset, SceneObject, Engine.Log);
        _graph.Start();
        if (State == PlayState.Playing) return;
        State = PlayState.Playing;
        Generation++;
    }

    /// <summary>Pauses: every playing clip is told with its current weight.</summary>
    public void Pause()
    {
        if (State != PlayState.Playing) return;
        State = PlayState.Paused;
        Generation++;
        _graph?.PauseAll();
    }

    /// <summary>Plays on from where it paused (the clips it is inside get their play again).</summary>
    public void Resume() => Play();

    /// <summary>Stops: pauses, drops the graph (its stop and destroyed callbacks), goes back to 0 and raises <see cref="Stopped"/>.</summary>
    public void Stop()
    {
        bool had = _graph is not null || State == PlayState.Playing;
        DropGraph();
        _time = 0;
        if (had) Stopped?.Invoke(this);
    }

    /// <summary>Evaluates the graph at the current time now (building it when there is none), without plays or pauses.</summary>
    public void Evaluate()
    {
        if (_asset is null) return;
        _graph ??= TimelineGraph.Build(this, _asset, SceneObject, Engine.Log);
        _graph.Evaluate(0f, transitions: false);
    }

    /// <summary>Builds the graph again from the timeline (a playing director goes on playing the new graph).</summary>
    public void RebuildGraph()
    {
        if (_asset is null) return;
        bool playing = State == PlayState.Playing;
        if (_graph is not null)
        {
            _graph.PauseAll();
            _graph.Destroy();
        }
        Generation++;
        _graph = TimelineGraph.Build(this, _asset, SceneObject, Engine.Log);
        if (playing) _graph.Start();
    }

    /// <summary>Binds a track to what it drives (a scene object, an animator, an audio source...).</summary>
    public void SetGenericBinding(TrackAsset track, object? value)
    {
        ArgumentNullException.ThrowIfNull(track);
        _bindings[track] = value;
    }

    /// <summary>What the track is bound to, or null.</summary>
    public object? GetGenericBinding(TrackAsset track) => track is not null && _bindings.TryGetValue(track, out var v) ? v : null;

    /// <summary>Sets the value that exposed references of that name resolve to.</summary>
    public void SetReferenceValue(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _references[name] = value;
    }

    /// <summary>The value exposed references of that name resolve to, or null.</summary>
    public object? GetReferenceValue(string name) => name is not null && _references.TryGetValue(name, out var v) ? v : null;

    /// <summary>Forgets the value of that name.</summary>
    public void ClearReferenceValue(string name) => _references.Remove(name);

    /// <summary>Advances by the frame's scaled game time and evaluates.</summary>
    protected internal override void OnFrame() => Advance(base.Time.Delta);

    /// <summary>Advances by <paramref name="seconds"/> and evaluates (what the frame loop does while it plays).</summary>
    public void Advance(float seconds)
    {
        if (State != PlayState.Playing || _graph is null || !(seconds >= 0)) return;
        double next = _time + seconds;
        double duration = Duration;
        if (next >= duration)
        {
            switch (WrapMode)
            {
                case DirectorWrapMode.Loop when duration > 0:
                    // Going back to the start leaves every clip in play, so that each is entered again.
                    if (!_graph.PauseAll(leaving: true)) return;
                    next %= duration;
                    break;
                case DirectorWrapMode.Loop:
                case DirectorWrapMode.Hold:
                    next = duration;
                    break;
                default:
                    _time = duration;
                    // A callback that paused it or moved its time back keeps it from stopping.
                    if (_graph.Evaluate(seconds, transitions: true) && State == PlayState.Playing && _time >= duration) Stop();
                    return;
            }
        }
        _time = next;
        _graph.Evaluate(seconds, transitions: true);
    }

    /// <inheritdoc />
    protected internal override void OnDestroy() => DropGraph();

    private void DropGraph()
    {
        Generation++;
        if (_graph is not null)
        {
            if (State == PlayState.Playing) _graph.PauseAll();
            _graph.Destroy();
            _graph = null;
        }
        State = PlayState.Paused;
    }
}
