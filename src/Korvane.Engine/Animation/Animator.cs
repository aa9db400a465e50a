namespace Korvane.Engine.Animation;

/// <summary>
/// Plays the states of its controller on its object and the objects below it. The pose is sampled once a
/// frame after the per-frame callbacks and due routines and before the late callbacks, so late callbacks see
/// (and may override) this frame's pose. Several writers may pose one animator's object; they write in a fixed
/// order, the later winning per property: its controller, then the timelines' animation tracks, then the playable
/// graphs in the order they were created.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private AnimatorState? _state, _fromState;
    private ClipBinder? _binder, _fromBinder;
    private float _time, _fromTime, _fadeTime, _fadeDuration;
    // The timeline's poses written on this animator in the frame they were written: re-applied over the
    // controller's pose when it samples later in that frame, so that the timeline wins over the controller.
    private readonly List<(ClipBinder Binder, float Time)> _timelinePoses = new();
    private int _timelineFrame = -1;

    /// <summary>
    /// The states it plays; setting it starts the first state, setting null removes the controller (the pose
    /// stays, and only playable graphs and timelines animate the object from then on).
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _state = _fromState = null;
            _binder = _fromBinder = null;
            _fadeDuration = 0f;
            if (value is { States.Count: > 0 }) Play(value.States[0].Name);
        }
    }

    /// <summary>The rig the animator's clips are made for (its name names the model's clip folder), or null.</summary>
    public Rig? Rig { get; set; }

    /// <summary>A factor on every state's speed (1: as authored; 0: paused).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether the clips' root movement is meant to move the object (cutscenes switch it on for their avatars).</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Whether it runs on real time instead of game time.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>The state playing now (the target of a cross-fade), or null; none once the controller was destroyed.</summary>
    public AnimatorState? CurrentState => _controller is { IsDestroyed: false } ? _state : null;

    /// <summary>The playing state's name, or "".</summary>
    public string CurrentStateName => CurrentState?.Name ?? "";

    /// <summary>Seconds since the state started, at its speed.</summary>
    public float StateTime => _time;

    /// <summary>The clip the playing state plays through the controller (an override's slot clip), or null.</summary>
    public AnimationClip? CurrentClip => CurrentState is { } s ? _controller!.ClipOf(s) : null;

    /// <summary>Time through the state: 0 at its start, 1 at its end, above 1 for later loops.</summary>
    public float NormalizedTime => CurrentClip is { Length: > 0 } c ? _time / c.Length : 0f;

    /// <summary>Whether a cross-fade is under way.</summary>
    public bool IsInTransition => _fromState is not null && _fadeTime < _fadeDuration;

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
    public bool IsPlaying(string state) => CurrentState?.Name == state;

    /// <summary>
    /// Starts a state by name at a normalised time (0: its start); an unknown name logs a warning and keeps the
    /// current state. The pose follows at the next sampling.
    /// </summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (Find(state) is not { } s) return;
        _state = s;
        _fromState = null;
        _fadeDuration = 0f;
        _time = normalizedTime * (_controller!.ClipOf(s)?.Length ?? 0f);
    }

    /// <summary>
    /// Fades from the playing state to another over a share of the new state's length (0.25: a quarter of it),
    /// the new one starting at a normalised time. The old state plays on under the fade until it is over. With
    /// nothing playing, or a fade of no length, the state just plays; a fade to the state already playing (and
    /// not fading) changes nothing. An unknown name logs a warning.
    /// </summary>
    public void CrossFade(string state, float normalizedDuration, float normalizedTime = 0f)
    {
        if (Find(state) is not { } s) return;
        float length = _controller!.ClipOf(s)?.Length ?? 0f;
        if (CurrentState is not { } current || normalizedDuration <= 0f || length <= 0f)
        {
            Play(state, normalizedTime);
            return;
        }
        if (ReferenceEquals(current, s) && !IsInTransition) return;
        _fromState = current;
        _fromTime = _time;
        (_fromBinder, _binder) = (_binder, null);
        _state = s;
        _time = normalizedTime * length;
        _fadeTime = 0f;
        _fadeDuration = normalizedDuration * length;
    }

    private AnimatorState? Find(string state)
    {
        var s = _controller is { IsDestroyed: false } c ? c.FindState(state) : null;
        if (s is null) Engine.Log.Warning($"Animator on '{Name}': there is no state '{state}'.");
        return s;
    }

    /// <summary>Binds the clips to the object tree again (after objects below were added or renamed).</summary>
    public void Rebind() => _binder = _fromBinder = null;

    /// <summary>Advances by a time step, writes the pose and fires the clip's events that playback passed.</summary>
    public void Update(float deltaTime)
    {
        if (CurrentState is { } state)
        {
            var clip = _controller!.ClipOf(state);
            float from = _time;
            _time += deltaTime * Speed * state.Speed;
            float weight = 1f;
            if (_fromState is { } old)
            {
                _fadeTime += deltaTime * Speed;
                _fromTime += deltaTime * Speed * old.Speed;
                if (_fadeTime >= _fadeDuration) { _fromState = null; _fromBinder = null; }
                else
                {
                    weight = _fadeTime / _fadeDuration;
                    if (_controller.ClipOf(old) is { } oldClip) ClipBinder.Ensure(ref _fromBinder, oldClip, Transform).Apply(oldClip.WrapTime(_fromTime));
                }
            }
            if (clip is not null)
            {
                ClipBinder.Ensure(ref _binder, clip, Transform).Apply(clip.WrapTime(_time), weight);
                ClipEvents.Fire(clip, from, _time, SceneObject);
            }
            if (_timelineFrame == Engine.Time.FrameCount)
                foreach (var (binder, t) in _timelinePoses) binder.Apply(t);
        }
    }

    // A timeline's animation track wrote a pose on this animator now.
    internal void NoteTimelinePose(ClipBinder binder, float time)
    {
        int frame = Engine.Time.FrameCount;
        if (_timelineFrame != frame) { _timelinePoses.Clear(); _timelineFrame = frame; }
        // A timeline evaluated again in the same frame (a jump, a manual evaluation) replaces its earlier pose.
        for (int i = 0; i < _timelinePoses.Count; i++)
            if (ReferenceEquals(_timelinePoses[i].Binder, binder)) { _timelinePoses[i] = (binder, time); return; }
        _timelinePoses.Add((binder, time));
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => AnimationSystem.For(Engine).Animators.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => AnimationSystem.For(Engine).Animators.Remove(this);
}
