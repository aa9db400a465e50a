using System.Runtime.CompilerServices;

namespace Korvane.Engine.Spawning;

/// <summary>The spawn pools of one engine by name: a pool component registers under its object's name.</summary>
public sealed class SpawnPoolRegistry
{
    private static readonly ConditionalWeakTable<GameEngine, SpawnPoolRegistry> s_registries = new();

    private readonly Dictionary<string, SpawnPool> _pools = new(StringComparer.Ordinal);
    private readonly GameEngine _engine;

    private SpawnPoolRegistry(GameEngine engine) => _engine = engine;

    /// <summary>The registry of an engine.</summary>
    public static SpawnPoolRegistry Of(GameEngine engine) => s_registries.GetValue(engine, static e => new SpawnPoolRegistry(e));

    /// <summary>The registry of the current engine.</summary>
    public static SpawnPoolRegistry Current => Of(GameEngine.Current);

    /// <summary>The number of pools.</summary>
    public int Count => _pools.Count;

    /// <summary>The pools, in no particular order (a copy: destroying while walking it is safe).</summary>
    public IReadOnlyList<SpawnPool> Pools => _pools.Values.ToList();

    /// <summary>Whether a live pool of that name exists.</summary>
    public bool Contains(string name) => TryGet(name, out _);

    /// <summary>The live pool of that name.</summary>
    public bool TryGet(string name, out SpawnPool pool)
    {
        if (_pools.TryGetValue(name, out SpawnPool? found) && found.IsAlive && !found.IsDestroyed)
        {
            pool = found;
            return true;
        }
        pool = null!;
        return false;
    }

    /// <summary>Makes a new scene object of that name with a pool component; it survives scene changes on request.</summary>
    public SpawnPool Create(string name, bool surviveSceneChanges = false)
    {
        var obj = new SceneObject(_engine, name, null);
        if (surviveSceneChanges) obj.SurviveSceneChanges();
        return obj.AddComponent<SpawnPool>();
    }

    /// <summary>Destroys the pool of that name (its object and every instance); false when there is none.</summary>
    public bool DestroyPool(string name)
    {
        if (!TryGet(name, out SpawnPool pool)) return false;
        pool.DestroyPool();
        return true;
    }

    /// <summary>Destroys every pool.</summary>
    public void DestroyAll()
    {
        foreach (SpawnPool pool in Pools) pool.DestroyPool();
        _pools.Clear();
    }

    internal void Add(SpawnPool pool)
    {
        if (_pools.TryGetValue(pool.PoolName, out SpawnPool? earlier) && !ReferenceEquals(earlier, pool) && earlier.IsAlive && !earlier.IsDestroyed)
            _engine.Log.Warning("SpawnPool: a second pool named '" + pool.PoolName + "' replaces the first in the registry");
        _pools[pool.PoolName] = pool;
    }

    internal void Remove(SpawnPool pool)
    {
        if (_pools.TryGetValue(pool.PoolName, out SpawnPool? current) && ReferenceEquals(current, pool)) _pools.Remove(pool.PoolName);
    }
}
