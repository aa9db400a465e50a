namespace Korvane.Engine.Animation;

/// <summary>
/// A named graph that plays clip playables into animators through animation outputs, without a controller.
/// While playing it is evaluated once a frame with the animators (after them, so its pose wins); destroyed,
/// it and its playables and outputs are no longer valid.
/// </summary>
public sealed class PlayableGraph
{
    private readonly List<AnimationPlayableOutput> _outputs = new();
    private readonly List<AnimationClipPlayable> _playables = new();
    private readonly GameEngine _engine;
    private bool _destroyed, _playing;

    private PlayableGraph(GameEngine engine, string name)
    {
        _engine = engine;
        Name = name ?? "";
    }

    /// <summary>Makes a stopped graph in the current engine.</summary>
    public static PlayableGraph Create(string name = "") => new(GameEngine.Current, name);

    /// <summary>The graph's name.</summary>
    public string Name { get; }

    /// <summary>False once destroyed.</summary>
    public bool IsValid => !_destroyed;

    /// <summary>Whether it is playing.</summary>
    public bool IsPlaying => _playing && !_destroyed;

    /// <summary>The outputs in the order they were made.</summary>
    public IReadOnlyList<AnimationPlayableOutput> Outputs => _outputs;

    /// <summary>Starts evaluating every frame.</summary>
    public void Play()
    {
        if (_destroyed) throw new InvalidOperationException($"The playable graph '{Name}' was destroyed.");
        if (_playing) return;
        _playing = true;
        AnimationSystem.For(_engine).Graphs.Add(this);
    }

    /// <summary>Stops evaluating (the poses stay).</summary>
    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        AnimationSystem.For(_engine).Graphs.Remove(this);
    }

    /// <summary>Stops and frees the graph with its playables and outputs.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        Stop();
        _destroyed = true;
        foreach (var p in _playables) p.Invalidate();
        _playables.Clear();
        _outputs.Clear();
    }

    internal void Add(AnimationPlayableOutput output) => _outputs.Add(CheckValid(output));
    internal void Add(AnimationClipPlayable playable) => _playables.Add(CheckValid(playable));

    private T CheckValid<T>(T item)
    {
        if (_destroyed) throw new InvalidOperationException($"The playable graph '{Name}' was destroyed.");
        return item;
    }

    /// <summary>Advances every output's source by a time step and writes its pose on the output's animator.</summary>
    internal void Evaluate(float deltaTime)
    {
        foreach (var o in _outputs)
        {
            if (o.Source is not { IsValid: true } p || o.Target is not { IsAlive: true } animator) continue;
            p.Advance(deltaTime * animator.Speed, animator);
        }
    }
}

/// <summary>An output of a graph that writes its source playable's pose on an animator's object.</summary>
public sealed class AnimationPlayableOutput
{
    private AnimationPlayableOutput(PlayableGraph graph, string name, Animator target)
    {
        Graph = graph;
        Name = name ?? "";
        Target = target;
    }

    /// <summary>Adds an animation output to a graph.</summary>
    public static AnimationPlayableOutput Create(PlayableGraph graph, string name, Animator target)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(target);
        var output = new AnimationPlayableOutput(graph, name, target);
        graph.Add(output);
        return output;
    }

    /// <summary>The graph it belongs to.</summary>
    public PlayableGraph Graph { get; }

    /// <summary>The output's name.</summary>
    public string Name { get; }

    /// <summary>The animator whose object it poses.</summary>
    public Animator Target { get; }

    /// <summary>The playable it takes the pose from, or null.</summary>
    public AnimationClipPlayable? Source { get; private set; }

    /// <summary>Sets the playable it takes the pose from.</summary>
    public void SetSourcePlayable(AnimationClipPlayable playable) => Source = playable;
}

/// <summary>A playable of a graph that plays one clip at its speed.</summary>
public sealed class AnimationClipPlayable
{
    private ClipBinder? _binder;
    private Transform? _boundTo;
    private bool _valid = true;

    private AnimationClipPlayable(AnimationClip clip) => Clip = clip;

    /// <summary>Adds a clip playable to a graph.</summary>
    public static AnimationClipPlayable Create(PlayableGraph graph, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(clip);
        var p = new AnimationClipPlayable(clip);
        graph.Add(p);
        return p;
    }

    /// <summary>The clip it plays.</summary>
    public AnimationClip Clip { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>Its playback speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>False once its graph was destroyed.</summary>
    public bool IsValid => _valid;

    internal void Invalidate() => _valid = false;

    internal void Advance(float deltaTime, Animator animator)
    {
        float from = Time;
        Time += deltaTime * Speed;
        if (!ReferenceEquals(_boundTo, animator.Transform)) { _binder = ClipBinder.Bind(Clip, animator.Transform); _boundTo = animator.Transform; }
        _binder!.Apply(Clip.WrapTime(Time));
        ClipEvents.Fire(Clip, from, Time, animator.SceneObject);
    }
}
