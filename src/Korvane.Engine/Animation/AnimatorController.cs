namespace Korvane.Engine.Animation;

/// <summary>One state of a controller: a name, the clip it plays and the speed it plays it at.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1f);

/// <summary>The states an animator can play, by name (a clip's own name is a state too when added by clip).</summary>
public sealed class AnimatorController : Resource
{
    private readonly List<AnimatorState> _states = new();

    /// <summary>An empty controller.</summary>
    public AnimatorController(string name = "Controller") => Name = name;

    /// <summary>The states in order; the first is the default one.</summary>
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Adds a state (replacing one of the same name).</summary>
    public AnimatorController AddState(string name, AnimationClip? clip, float speed = 1f)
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
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>The clips of every state.</summary>
    public IEnumerable<AnimationClip> AnimationClips => _states.Where(s => s.Clip is not null).Select(s => s.Clip!);
}
