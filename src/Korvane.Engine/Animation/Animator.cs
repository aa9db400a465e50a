namespace Korvane.Engine.Animation;

/// <summary>
/// Plays the states of its controller on its object and the objects below it. The pose is sampled once a
/// frame after the per-frame callbacks and due routines and before the late callbacks, so late callbacks see
/// (and may override) this frame's pose.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private ClipBinder? _binder;
    private float _time;

    /// <summary>The states it plays; setting it starts the first state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _state = null;
            _binder = null;
            if (value is { States.Count: > 0 }) Play(value.States[0].Name);
        }
    }

    /// <summary>A factor on every state's speed (1: as authored; 0: paused).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether the clips' root movement is meant to move the object (cutscenes switch it on for their avatars).</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Whether it runs on real time instead of game time.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>The state playing now, or null.</summary>
    public AnimatorState? CurrentState => _state;

    /// <summary>The playing state's name, or "".</summary>
    public string CurrentStateName => _state?.Name ?? "";

    /// <summary>Seconds since the state started, at its speed.</summary>
    public float StateTime => _time;

    /// <summary>Time through the state: 0 at its start, 1 at its end, above 1 for later loops.</summary>
    public float NormalizedTime => _state?.Clip is { Length: > 0 } c ? _time / c.Length : 0f;

    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    /// <summary>Sets a trigger parameter; it stays set until reset.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);

    /// <summary>Clears a trigger parameter.</summary>
    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Whether a trigger parameter is set.</summary>
    public bool GetTrigger(string name) => _triggers.Contains(name);

    /// <summary>The names of the trigger parameters set now.</summary>
    public IReadOnlyCollection<string> SetTriggers => _triggers;

    /// <summary>Whether the state of that name is playing.</summary>
    public bool IsPlaying(string state) => _state?.Name == state;

    /// <summary>
    /// Starts a state by name at a normalised time (0: its start); an unknown name logs a warning and keeps the
    /// current state. The pose follows at the next sampling.
    /// </summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(state);
        if (s is null)
        {
            Engine.Log.Warning($"Animator on '{Name}': there is no state '{state}'.");
            return;
        }
        _state = s;
        _binder = null;
        _time = normalizedTime * (s.Clip?.Length ?? 0f);
    }

    /// <summary>Binds the clips to the object tree again (after objects below were added or renamed).</summary>
    public void Rebind() => _binder = null;

    /// <summary>Advances by a time step, writes the pose and fires the clip's events that playback passed.</summary>
    public void Update(float deltaTime)
    {
        if (_state?.Clip is not { } clip) return;
        float from = _time;
        _time += deltaTime * Speed * _state.Speed;
        _binder ??= ClipBinder.Bind(clip, Transform);
        _binder.Apply(clip.WrapTime(_time));
        ClipEvents.Fire(clip, from, _time, SceneObject);
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => AnimationSystem.For(Engine).Animators.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => AnimationSystem.For(Engine).Animators.Remove(this);
}
