using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Engine.Timeline;

/// <summary>Whether a director or a playable is running.</summary>
public enum PlayState
{
    Paused,
    Playing,
}

/// <summary>What a callback is told about the frame: the step in seconds and the clip's weight (0 to 1).</summary>
public readonly record struct FrameInfo(float DeltaTime, float Weight);

/// <summary>
/// The code of a playable. The sequencer calls, in this order within a frame: play (entering or resuming), frame
/// preparation, frame processing (with the track's binding), pause (leaving: weight 0; a director pause: the weight
/// it had, and the mixers get theirs with weight 1). Graph start and stop come once per graph, created and destroyed once per playable.
/// </summary>
public abstract class PlayableBehaviour
{
    public virtual void OnGraphStart(Playable playable) { }
    public virtual void OnGraphStop(Playable playable) { }
    public virtual void OnPlayableCreated(Playable playable) { }
    public virtual void OnPlayableDestroyed(Playable playable) { }
    public virtual void OnPlay(Playable playable, FrameInfo info) { }
    public virtual void OnPause(Playable playable, FrameInfo info) { }
    public virtual void OnPrepareFrame(Playable playable, FrameInfo info) { }
    public virtual void OnProcessFrame(Playable playable, FrameInfo info, object? binding) { }

    /// <summary>The callbacks a behaviour class really has: overridden with a body (an empty override does nothing).</summary>
    [Flags]
    internal enum Callbacks
    {
        None = 0,
        GraphStart = 1 << 0,
        GraphStop = 1 << 1,
        Created = 1 << 2,
        Destroyed = 1 << 3,
        Play = 1 << 4,
        Pause = 1 << 5,
        PrepareFrame = 1 << 6,
        ProcessFrame = 1 << 7,
    }

    // Per behaviour class, found once: the graph skips calls that would only reach an empty body.
    private static readonly ConcurrentDictionary<Type, Callbacks> s_callbacks = new();

    internal static Callbacks CallbacksOf(PlayableBehaviour? behaviour) =>
        behaviour is null ? Callbacks.None : s_callbacks.GetOrAdd(behaviour.GetType(), static t => FindCallbacks(t));

    private static Callbacks FindCallbacks(Type type)
    {
        var found = Callbacks.None;
        Check(nameof(OnGraphStart), Callbacks.GraphStart);
        Check(nameof(OnGraphStop), Callbacks.GraphStop);
        Check(nameof(OnPlayableCreated), Callbacks.Created);
        Check(nameof(OnPlayableDestroyed), Callbacks.Destroyed);
        Check(nameof(OnPlay), Callbacks.Play);
        Check(nameof(OnPause), Callbacks.Pause);
        Check(nameof(OnPrepareFrame), Callbacks.PrepareFrame);
        Check(nameof(OnProcessFrame), Callbacks.ProcessFrame);
        return found;

        void Check(string name, Callbacks flag)
        {
            var baseMethod = typeof(PlayableBehaviour).GetMethod(name, BindingFlags.Instance | BindingFlags.Public)!;
            var parameters = Array.ConvertAll(baseMethod.GetParameters(), p => p.ParameterType);
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, parameters);
            if (method is null || method.GetBaseDefinition() != baseMethod) { found |= flag; return; }
            if (method.DeclaringType == typeof(PlayableBehaviour) || IsEmpty(method)) return;
            found |= flag;
        }
    }

    // A body of nothing but no-ops and a return; anything unreadable counts as a real body.
    private static bool IsEmpty(MethodInfo method)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or MemberAccessException) { return false; }
        if (il is null || il.Length == 0 || il[^1] != 0x2A) return false;
        for (int i = 0; i < il.Length - 1; i++)
            if (il[i] != 0x00) return false;
        return true;
    }
}

/// <summary>
/// One node of a graph: a clip's playable (its behaviour, its clip-local time) or a track's mixer (one input per clip,
/// in the track's clip order, each with the clip's weight of the frame).
/// </summary>
public sealed class Playable
{
    private readonly List<Playable> _inputs = new();
    private readonly List<float> _weights = new();

    internal Playable(TimelineGraph graph, PlayableBehaviour? behaviour)
    {
        Graph = graph;
        Behaviour = behaviour;
        Calls = PlayableBehaviour.CallbacksOf(behaviour);
    }

    // What its behaviour really overrides: the graph calls only those.
    internal readonly PlayableBehaviour.Callbacks Calls;

    /// <summary>The graph it belongs to.</summary>
    public TimelineGraph Graph { get; }

    /// <summary>Its code (null: an empty playable).</summary>
    public PlayableBehaviour? Behaviour { get; }

    /// <summary>Its behaviour as a T, or null.</summary>
    public T? GetBehaviour<T>() where T : PlayableBehaviour => Behaviour as T;

    /// <summary>Seconds into its clip at the last evaluation (for a mixer: the director's time).</summary>
    public double Time { get; internal set; }

    /// <summary>Its clip's duration (for a mixer: the timeline's).</summary>
    public double Duration { get; internal set; }

    /// <summary>Whether it is playing now.</summary>
    public PlayState PlayState { get; internal set; }

    /// <summary>False once its graph was destroyed.</summary>
    public bool IsValid => !Graph.IsDestroyed;

    /// <summary>How many inputs it has.</summary>
    public int InputCount => _inputs.Count;

    /// <summary>The input at the index.</summary>
    public Playable GetInput(int index) => _inputs[index];

    /// <summary>The weight of the input at the index in the last evaluation.</summary>
    public float GetInputWeight(int index) => _weights[index];

    internal void AddInput(Playable input)
    {
        _inputs.Add(input);
        _weights.Add(0f);
    }

    internal void SetInputWeight(int index, float weight) => _weights[index] = weight;

    internal void Destroyed()
    {
        if ((Calls & PlayableBehaviour.Callbacks.Destroyed) != 0) Behaviour!.OnPlayableDestroyed(this);
    }
}

/// <summary>What a clip carries: it makes the clip's playable when the graph is built.</summary>
public abstract class PlayableAsset
{
    /// <summary>The natural length of what it plays, seconds (0: none).</summary>
    public virtual double Duration => 0;

    /// <summary>Makes the clip's playable (the base: an empty playable without a behaviour).</summary>
    public virtual Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => graph.CreatePlayable(null);
}

/// <summary>
/// A scene object named in an asset and found at run time through the director's reference table
/// (<see cref="TimelineDirector.SetReferenceValue"/>).
/// </summary>
public struct ExposedReference<T> where T : class
{
    /// <summary>The name it is looked up by.</summary>
    public string? Name { get; set; }

    /// <summary>The director's value for the name as a T, or null.</summary>
    public readonly T? Resolve(TimelineDirector? director) =>
        Name is null || director is null ? null : director.GetReferenceValue(Name) as T;
}
