namespace Korvane.Engine.Animation;

/// <summary>
/// A named graph that plays clip playables (alone or through layer mixers) into animators through animation
/// outputs, without a controller. While playing it is evaluated once a frame after the animators and the
/// timelines, graphs in the order they were created, so a later graph's pose wins per property; destroyed, it and
/// its playables and outputs are no longer valid.
/// </summary>
public sealed class PlayableGraph
{
    private readonly List<AnimationPlayableOutput> _outputs = new();
    private readonly List<AnimationPlayable> _playables = new();
    private readonly GameEngine _engine;
    private bool _destroyed, _playing;

    private PlayableGraph(GameEngine engine, string name)
    {
        _engine = engine;
        Name = name ?? "";
        Serial = AnimationSystem.For(engine).NextGraphSerial();
    }

    /// <summary>Makes a stopped graph in the current engine.</summary>
    public static PlayableGraph Create(string name = "") => new(GameEngine.Current, name);

    /// <summary>The graph's name.</summary>
    public string Name { get; }

    // The graph's place in creation order among the engine's graphs.
    internal long Serial { get; }

    /// <summary>False once destroyed.</summary>
    public bool IsValid => !_destroyed;

    /// <summary>Whether it is playing.</summary>
    public bool IsPlaying => _playing && !_destroyed;

    /// <summary>The outputs in the order they were made.</summary>
    public IReadOnlyList<AnimationPlayableOutput> Outputs => _outputs;

    /// <summary>The playables made in it and not destroyed, in the order they were made.</summary>
    public IReadOnlyList<AnimationPlayable> Playables => _playables;

    /// <summary>Starts evaluating every frame.</summary>
    public void Play()
    {
        if (_destroyed) throw new InvalidOperationException($"The playable graph '{Name}' was destroyed.");
        if (_playing) return;
        _playing = true;
        AnimationSystem.For(_engine).AddGraph(this);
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
    internal void Add(AnimationPlayable playable) => _playables.Add(CheckValid(playable));
    internal void Remove(AnimationPlayable playable) => _playables.Remove(playable);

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
            p.Process(deltaTime * animator.Speed, o.Weight, animator);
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

    /// <summary>How much its pose counts over what earlier writers left (1: wholly).</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>The playable it takes the pose from, or null.</summary>
    public AnimationPlayable? Source { get; private set; }

    /// <summary>Sets the playable it takes the pose from (null: none; the output then writes nothing).</summary>
    public void SetSourcePlayable(AnimationPlayable? playable) => Source = playable;
}

/// <summary>A playable of an animation graph: it advances in time and writes a pose at a weight.</summary>
public abstract class AnimationPlayable
{
    private bool _valid = true;

    private protected AnimationPlayable(PlayableGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        Graph = graph;
    }

    /// <summary>The graph it was made in.</summary>
    public PlayableGraph Graph { get; }

    /// <summary>False once destroyed (itself, or with its graph).</summary>
    public bool IsValid => _valid;

    /// <summary>Seconds into the playable.</summary>
    public float Time { get; set; }

    /// <summary>Its playback speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Destroys this playable at once: it leaves its graph, and mixers that held it hold nothing there.</summary>
    public void Destroy()
    {
        if (!_valid) return;
        Invalidate();
        Graph.Remove(this);
    }

    internal virtual void Invalidate() => _valid = false;

    /// <summary>Advances by a time step and writes its pose at the weight (0: advances only).</summary>
    internal abstract void Process(float deltaTime, float weight, Animator animator);
}

/// <summary>A playable of a graph that plays one clip at its speed.</summary>
public sealed class AnimationClipPlayable : AnimationPlayable
{
    private ClipBinder? _binder;

    private AnimationClipPlayable(PlayableGraph graph, AnimationClip clip) : base(graph) => Clip = clip;

    /// <summary>Adds a clip playable to a graph.</summary>
    public static AnimationClipPlayable Create(PlayableGraph graph, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(clip);
        var p = new AnimationClipPlayable(graph, clip);
        graph.Add(p);
        return p;
    }

    /// <summary>The clip it plays.</summary>
    public AnimationClip Clip { get; }

    internal override void Process(float deltaTime, float weight, Animator animator)
    {
        float from = Time;
        Time += deltaTime * Speed;
        if (weight <= 0f) return;
        ClipBinder.Ensure(ref _binder, Clip, animator.Transform).Apply(Clip.WrapTime(Time), weight);
        ClipEvents.Fire(Clip, from, Time, animator.SceneObject);
    }
}

/// <summary>
/// A playable that layers its inputs: input 0 first, each later input over the result by its weight. An input
/// with weight 0 or nothing connected writes nothing (and what earlier writers left shows through).
/// </summary>
public sealed class AnimationLayerMixerPlayable : AnimationPlayable
{
    private AnimationPlayable?[] _inputs;
    private float[] _weights;

    private AnimationLayerMixerPlayable(PlayableGraph graph, int inputCount) : base(graph)
    {
        _inputs = new AnimationPlayable?[inputCount];
        _weights = new float[inputCount];
    }

    /// <summary>Adds a layer mixer with that many (empty) inputs to a graph.</summary>
    public static AnimationLayerMixerPlayable Create(PlayableGraph graph, int inputCount = 0)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentOutOfRangeException.ThrowIfNegative(inputCount);
        var p = new AnimationLayerMixerPlayable(graph, inputCount);
        graph.Add(p);
        return p;
    }

    /// <summary>The number of inputs.</summary>
    public int InputCount
    {
        get => _inputs.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Array.Resize(ref _inputs, value);
            Array.Resize(ref _weights, value);
        }
    }

    /// <summary>The playable connected at an input, or null (also once it was destroyed).</summary>
    public AnimationPlayable? GetInput(int index) => _inputs[index] is { IsValid: true } p ? p : null;

    /// <summary>The weight of an input.</summary>
    public float GetInputWeight(int index) => _weights[index];

    /// <summary>Sets the weight of an input (0 to 1).</summary>
    public void SetInputWeight(int index, float weight) => _weights[index] = Math.Clamp(weight, 0f, 1f);

    /// <summary>Connects a playable of the same graph at an input with a weight, replacing what was there.</summary>
    public void ConnectInput(int index, AnimationPlayable source, float weight)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!source.IsValid || !IsValid) throw new InvalidOperationException("A destroyed playable cannot be connected.");
        if (!ReferenceEquals(source.Graph, Graph)) throw new InvalidOperationException("Playables of two graphs cannot be connected.");
        if (ReferenceEquals(source, this)) throw new InvalidOperationException("A mixer cannot be its own input.");
        _inputs[index] = source;
        SetInputWeight(index, weight);
    }

    /// <summary>Disconnects an input and answers what was connected there (not destroyed), or null.</summary>
    public AnimationPlayable? DisconnectInput(int index)
    {
        var was = GetInput(index);
        _inputs[index] = null;
        return was;
    }

    internal override void Process(float deltaTime, float weight, Animator animator)
    {
        Time += deltaTime * Speed;
        float step = deltaTime * Speed;
        for (int i = 0; i < _inputs.Length; i++)
        {
            if (_inputs[i] is not { IsValid: true } input) continue;
            input.Process(step, weight * _weights[i], animator);
        }
    }
}
