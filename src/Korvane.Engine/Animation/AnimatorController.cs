namespace Korvane.Engine.Animation;

/// <summary>One state of a controller: a name, the clip it plays and the speed it plays it at.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1f);

/// <summary>The states an animator can play, by name (a clip's own name is a state too when added by clip).</summary>
public class AnimatorController : Resource
{
    private readonly List<AnimatorState> _states = new();

    /// <summary>An empty controller.</summary>
    public AnimatorController(string name = "Controller") => Name = name;

    /// <summary>The controller's name.</summary>
    public new string Name { get => base.Name; set => base.Name = value ?? ""; }

    /// <summary>The states in order; the first is the default one.</summary>
    public virtual IReadOnlyList<AnimatorState> States => IsDestroyed ? Array.Empty<AnimatorState>() : _states;

    /// <summary>True once destroyed: an animator holding it plays nothing from then on.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destroys the controller at once.</summary>
    public void Destroy() => IsDestroyed = true;

    /// <summary>Adds a state (replacing one of the same name).</summary>
    public virtual AnimatorController AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new AnimatorState(name, clip, speed));
        return this;
    }

    /// <summary>Adds a state named after each clip.</summary>
    public AnimatorController AddClips(params AnimationClip[] clips)
    {
        foreach (var c in clips) AddState(c.Name, c);
        return this;
    }

    /// <summary>The state of that name, or null.</summary>
    public AnimatorState? FindState(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    /// <summary>The clip a state plays through this controller (an override controller puts its own in place).</summary>
    public virtual AnimationClip? ClipOf(AnimatorState state) => IsDestroyed ? null : state.Clip;

    /// <summary>The clips of every state, as this controller plays them.</summary>
    public IEnumerable<AnimationClip> AnimationClips
    {
        get
        {
            foreach (var s in States)
                if (ClipOf(s) is { } clip) yield return clip;
        }
    }
}

/// <summary>
/// A controller over another one: the same states, with clips put in place of the base's clips by the base
/// clip's name (its slots). Changing a slot changes what an animator playing through it plays from the next
/// sampling on. An override of a destroyed base has no states.
/// </summary>
public sealed class AnimatorOverrideController : AnimatorController
{
    private readonly Dictionary<string, AnimationClip?> _overrides = new(StringComparer.Ordinal);

    /// <summary>An override controller over a base controller (none: no states until one is set).</summary>
    public AnimatorOverrideController(AnimatorController? baseController, string name = "OverrideController") : base(name) =>
        BaseController = baseController;

    /// <summary>The controller whose states it plays.</summary>
    public AnimatorController? BaseController { get; set; }

    /// <inheritdoc />
    public override IReadOnlyList<AnimatorState> States =>
        IsDestroyed || BaseController is not { IsDestroyed: false } b ? Array.Empty<AnimatorState>() : b.States;

    /// <summary>An override controller has the states of its base: adding one is refused.</summary>
    public override AnimatorController AddState(string name, AnimationClip? clip, float speed = 1f) =>
        throw new InvalidOperationException($"The override controller '{Name}' takes its states from its base controller.");

    /// <summary>The clip in the slot of a base clip's name, or the base's own clip when the slot is empty; setting null empties it.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => _overrides.TryGetValue(originalClipName, out var c) && c is not null ? c : FindBaseClip(originalClipName);
        set
        {
            if (value is null) _overrides.Remove(originalClipName);
            else _overrides[originalClipName] = value;
        }
    }

    /// <summary>The slots: every base clip's name with the clip put in its place (null where none is).</summary>
    public IEnumerable<KeyValuePair<string, AnimationClip?>> Overrides
    {
        get
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in States)
            {
                if (BaseController?.ClipOf(s) is not { } original || !seen.Add(original.Name)) continue;
                yield return new(original.Name, _overrides.TryGetValue(original.Name, out var c) ? c : null);
            }
        }
    }

    /// <inheritdoc />
    public override AnimationClip? ClipOf(AnimatorState state)
    {
        if (IsDestroyed || BaseController is not { IsDestroyed: false } b) return null;
        var original = b.ClipOf(state);
        if (original is null) return null;
        return _overrides.TryGetValue(original.Name, out var c) && c is not null ? c : original;
    }

    private AnimationClip? FindBaseClip(string name)
    {
        if (BaseController is not { IsDestroyed: false } b) return null;
        foreach (var s in b.States)
            if (b.ClipOf(s) is { } c && c.Name == name) return c;
        return null;
    }
}
