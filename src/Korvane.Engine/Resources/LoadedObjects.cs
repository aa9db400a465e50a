using System.Runtime.CompilerServices;

namespace Korvane.Engine;

/// <summary>
/// Every asset object an engine has made and not yet lost: textures, render textures, meshes, materials,
/// animation clips and audio clips, whether a scene uses them or not. They are held weakly, so an asset nothing
/// references drops out once the runtime collects it (<see cref="UnloadUnused"/>). Inspectors list them by exact
/// type (<see cref="All"/>); objects are registered when made while an engine is current, from any thread.
/// </summary>
public sealed class LoadedObjects
{
    private static readonly ConditionalWeakTable<GameEngine, LoadedObjects> s_registries = new();
    private readonly List<WeakReference<object>> _objects = new();
    private readonly object _lock = new();
    private int _liveAtLastSweep = 64;

    private LoadedObjects() { }

    /// <summary>The registry of an engine, made on first use.</summary>
    public static LoadedObjects For(GameEngine engine) => s_registries.GetValue(engine ?? throw new ArgumentNullException(nameof(engine)), static _ => new LoadedObjects());

    /// <summary>Registers an object just made with the current engine's registry (nothing when no engine is current).</summary>
    public static void Register(object made)
    {
        if (GameEngine.CurrentOrNull is { } engine) For(engine).Add(made);
    }

    /// <summary>Adds an object to this registry.</summary>
    public void Add(object made)
    {
        ArgumentNullException.ThrowIfNull(made);
        lock (_lock)
        {
            _objects.Add(new WeakReference<object>(made));
            // Lost objects leave their slots behind: sweep them once the list has doubled since the last sweep.
            if (_objects.Count > 2 * _liveAtLastSweep) Sweep();
        }
    }

    /// <summary>The live objects whose type is exactly <paramref name="type"/> (not derived types), in the order they were made.</summary>
    public List<object> All(Type type) => Live(type ?? throw new ArgumentNullException(nameof(type)));

    /// <summary>The live objects of exactly type <typeparamref name="T"/>, in the order they were made.</summary>
    public List<T> All<T>() where T : class => All(typeof(T)).ConvertAll(o => (T)o);

    /// <summary>Every live object, in the order they were made.</summary>
    public List<object> Everything() => Live(null);

    // The live objects, of exactly one type when one is given.
    private List<object> Live(Type? exact)
    {
        var found = new List<object>();
        lock (_lock)
        {
            foreach (var weak in _objects)
                if (weak.TryGetTarget(out var o) && (exact is null || o.GetType() == exact)) found.Add(o);
        }
        return found;
    }

    /// <summary>
    /// Unloads the assets nothing references: a full collection of the runtime, then the lost objects leave the
    /// registry. Answers how many left.
    /// </summary>
    public int UnloadUnused()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        lock (_lock)
        {
            int before = _objects.Count;
            Sweep();
            return before - _objects.Count;
        }
    }

    private void Sweep()
    {
        _objects.RemoveAll(w => !w.TryGetTarget(out _));
        _liveAtLastSweep = Math.Max(64, _objects.Count);
    }
}
