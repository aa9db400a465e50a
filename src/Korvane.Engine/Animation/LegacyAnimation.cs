namespace Korvane.Engine.Animation;

/// <summary>One clip of a <see cref="LegacyAnimation"/>, by name, with its own speed and play time.</summary>
public sealed class LegacyAnimationState
{
    private readonly LegacyAnimation _owner;
    private bool _enabled;

    internal LegacyAnimationState(LegacyAnimation owner, string name, AnimationClip clip)
    {
        _owner = owner;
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

    /// <summary>Whether it is playing; switched on from outside at weight 0, it plays at full weight over the others.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value && !_enabled)
            {
                if (Weight <= 0f) Weight = 1f;
                _owner.Touch(this);
            }
            _enabled = value;
        }
    }

    /// <summary>The clip's length.</summary>
    public float Length => Clip.Length;

    /// <summary>How much its pose counts over the states written before it (0 to 1).</summary>
    public float Weight { get; set; }

    internal ClipBinder? Binder;
    // A fade under way: the weight moves toward the target at the rate (per second); at 0 the state stops.
    internal float TargetWeight, FadeRate;
}

/// <summary>
/// Plays clips by state name without a controller: each clip added is a state with its own speed, time and
/// weight. Playing a state stops the others; a cross-fade fades one in and the others out; a blend fades one
/// toward a weight and leaves the others. States are written in the order they were last started, each over the
/// earlier by its weight. Sampled with the animators, once a frame; its clips' events fire as with them.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    private readonly List<LegacyAnimationState> _states = new();
    // The states in the order they were last played, faded or blended: the later is written over the earlier.
    private readonly List<LegacyAnimationState> _order = new();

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

    /// <summary>Whether it has a state of that name.</summary>
    public bool HasState(string name) => this[name] is not null;

    /// <summary>The number of states.</summary>
    public int ClipCount => _states.Count;

    /// <summary>Adds a clip as a state of its own name (or of the given one), replacing a state of that name.</summary>
    public LegacyAnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        _states.RemoveAll(s => s.Name == name);
        _order.RemoveAll(s => s.Name == name);
        var state = new LegacyAnimationState(this, name, clip);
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

    /// <summary>Plays a state from its start at full weight, stopping the others; false (and a warning) for an unknown name.</summary>
    public bool Play(string name)
    {
        if (Find(name) is not { } state) return false;
        foreach (var s in _states) { s.Enabled = false; s.Weight = 0f; s.FadeRate = 0f; }
        Start(state, 1f);
        state.Weight = 1f;
        return true;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => Clip is not null && Play(StateOf(Clip)?.Name ?? AddClip(Clip).Name);

    /// <summary>
    /// Fades a state in to full weight over the seconds and every other playing state out, stopping each as it
    /// reaches 0; a state not playing starts from its beginning. False (and a warning) for an unknown name.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (Find(name) is not { } state) return false;
        foreach (var s in _states)
            if (!ReferenceEquals(s, state) && s.Enabled) FadeTo(s, 0f, fadeLength);
        if (!state.Enabled) Start(state, 0f);
        else Touch(state);
        FadeTo(state, 1f, fadeLength);
        return true;
    }

    /// <summary>
    /// Fades one state toward a weight over the seconds, leaving the others as they are; a state not playing starts
    /// from its beginning at weight 0, and one faded to 0 stops. False (and a warning) for an unknown name.
    /// </summary>
    public bool Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        if (Find(name) is not { } state) return false;
        if (!state.Enabled) Start(state, 0f);
        FadeTo(state, Math.Clamp(targetWeight, 0f, 1f), fadeLength);
        return true;
    }

    /// <summary>Stops every state (the pose stays).</summary>
    public void Stop()
    {
        foreach (var s in _states) { s.Enabled = false; s.Weight = 0f; s.FadeRate = 0f; }
    }

    private LegacyAnimationState? Find(string name)
    {
        var state = this[name];
        if (state is null) Engine.Log.Warning($"The animation on '{Name}' has no state '{name}'.");
        return state;
    }

    private void Start(LegacyAnimationState state, float weight)
    {
        state.Enabled = true;
        state.Time = 0;
        state.Weight = weight;
        state.FadeRate = 0f;
        Touch(state);
    }

    internal void Touch(LegacyAnimationState state)
    {
        _order.Remove(state);
        _order.Add(state);
    }

    private static void FadeTo(LegacyAnimationState state, float target, float fadeLength)
    {
        state.TargetWeight = target;
        if (fadeLength <= 0f || state.Weight == target) { state.Weight = target; state.FadeRate = 0f; if (target <= 0f) state.Enabled = false; return; }
        state.FadeRate = MathF.Abs(target - state.Weight) / fadeLength;
    }

    private LegacyAnimationState? StateOf(AnimationClip clip)
    {
        foreach (var s in _states) if (ReferenceEquals(s.Clip, clip)) return s;
        return null;
    }

    /// <summary>Advances the playing states by a time step, moves their fades, writes their poses and fires their events.</summary>
    public void Update(float deltaTime)
    {
        for (int i = 0; i < _order.Count; i++)
        {
            var s = _order[i];
            if (!s.Enabled) continue;
            if (s.FadeRate > 0f)
            {
                float step = s.FadeRate * deltaTime;
                s.Weight = s.Weight < s.TargetWeight ? MathF.Min(s.TargetWeight, s.Weight + step) : MathF.Max(s.TargetWeight, s.Weight - step);
                if (s.Weight == s.TargetWeight) s.FadeRate = 0f;
                if (s.Weight <= 0f) { s.Enabled = false; continue; }
            }
            float from = s.Time;
            s.Time += deltaTime * s.Speed;
            ClipBinder.Ensure(ref s.Binder, s.Clip, Transform).Apply(s.Clip.WrapTime(s.Time), s.Weight);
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
