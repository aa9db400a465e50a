namespace Korvane.Engine.Animation;

/// <summary>One clip of a <see cref="LegacyAnimation"/>, by name, with its own speed and play time.</summary>
public sealed class LegacyAnimationState
{
    internal LegacyAnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    /// <summary>The state's name (the clip's own unless it was added under another).</summary>
    public string Name { get; }

    /// <summary>The clip it plays.</summary>
    public AnimationClip Clip { get; }

    /// <summary>Its playback speed (1: as authored; 0: held).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds into the clip, at its speed.</summary>
    public float Time { get; set; }

    /// <summary>Whether it is playing.</summary>
    public bool Enabled { get; set; }

    /// <summary>The clip's length.</summary>
    public float Length => Clip.Length;

    internal ClipBinder? Binder;
}

/// <summary>
/// Plays clips by state name without a controller: each clip added is a state with its own speed and time; one
/// state plays at a time. Sampled with the animators, once a frame; its clips' events fire as with them.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    private readonly List<LegacyAnimationState> _states = new();

    /// <summary>The clip played on enable when <see cref="PlayAutomatically"/> is set.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Whether the default clip starts by itself.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The states in the order they were added.</summary>
    public IReadOnlyList<LegacyAnimationState> States => _states;

    /// <summary>The state of that name, or null.</summary>
    public LegacyAnimationState? this[string name]
    {
        get
        {
            foreach (var s in _states) if (s.Name == name) return s;
            return null;
        }
    }

    /// <summary>The number of states.</summary>
    public int ClipCount => _states.Count;

    /// <summary>Adds a clip as a state of its own name (or of the given one), replacing a state of that name.</summary>
    public LegacyAnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        _states.RemoveAll(s => s.Name == name);
        var state = new LegacyAnimationState(name, clip);
        _states.Add(state);
        Clip ??= clip;
        return state;
    }

    /// <summary>Whether a state of that name is playing.</summary>
    public bool IsPlaying(string name) => this[name] is { Enabled: true };

    /// <summary>Whether any state is playing.</summary>
    public bool IsAnyPlaying
    {
        get
        {
            foreach (var s in _states) if (s.Enabled) return true;
            return false;
        }
    }

    /// <summary>Plays a state from its start, stopping the others; false (and a warning) for an unknown name.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Engine.Log.Warning($"The animation on '{Name}' has no state '{name}'.");
            return false;
        }
        foreach (var s in _states) s.Enabled = false;
        state.Enabled = true;
        state.Time = 0;
        return true;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => Clip is not null && Play(StateOf(Clip)?.Name ?? AddClip(Clip).Name);

    /// <summary>Stops every state (the pose stays).</summary>
    public void Stop()
    {
        foreach (var s in _states) s.Enabled = false;
    }

    private LegacyAnimationState? StateOf(AnimationClip clip)
    {
        foreach (var s in _states) if (ReferenceEquals(s.Clip, clip)) return s;
        return null;
    }

    /// <summary>Advances the playing states by a time step, writes their poses and fires their events.</summary>
    public void Update(float deltaTime)
    {
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            float from = s.Time;
            s.Time += deltaTime * s.Speed;
            s.Binder ??= ClipBinder.Bind(s.Clip, Transform);
            s.Binder.Apply(s.Clip.WrapTime(s.Time));
            ClipEvents.Fire(s.Clip, from, s.Time, SceneObject);
            if (!s.Clip.IsLooping && s.Time >= s.Clip.Length) s.Enabled = false;
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        AnimationSystem.For(Engine).Legacy.Add(this);
        if (PlayAutomatically && Clip is not null && !IsAnyPlaying) Play();
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => AnimationSystem.For(Engine).Legacy.Remove(this);
}
