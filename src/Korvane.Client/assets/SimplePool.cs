using Korvane.Client.Frame;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Spawning;
using Korvane.Lua;

namespace Korvane.Client.Assets;

/// <summary>
/// The scripts' named pools of reusable scene objects over the spawn-pool layer: options from a script table
/// with defaults, pools made on first use, templates loaded by asset path through <see cref="ABLoadManager"/>,
/// and a record of the paths each pool loaded so that destroying the pool releases each of them once.
/// </summary>
public static class SimplePool
{
    private static readonly ClientSlot<Dictionary<string, List<string>>> s_poolResSlot = new(() => new(StringComparer.Ordinal));

    private static Dictionary<string, List<string>> s_poolRes => s_poolResSlot.Value;

    /// <summary>The option keys a script table may carry, in the order they are read.</summary>
    public static readonly string[] OptionKeys =
    [
        "poolName", "instance", "resPath", "dontDestroyOnLoad", "preloadAmount", "preloadTime", "preloadFrames", "preloadDelay",
        "limitInstances", "limitAmount", "cullDespawned", "cullAbove", "cullDelay", "cullMaxPerPass", "init",
    ];

    /// <summary>Pool name → the asset paths loaded for its templates, each once; entries are never removed.</summary>
    public static Dictionary<string, List<string>> poolRes => s_poolRes;

    private static SpawnPoolRegistry Pools => SpawnPoolRegistry.Current;

    /// <summary>Copies the known keys of a script table that have a value and initialises with them.</summary>
    public static void InitPool(LuaTable args, LuaFunction? initCallBack)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (string key in OptionKeys)
            if (args[key] is { } value) options[key] = value;
        InitPool(options, initCallBack is null ? null : template => initCallBack.Invoke(template));
    }

    /// <summary>Creates the pool when needed and adds a template pool from an existing object or an asset path.</summary>
    public static void InitPool(IReadOnlyDictionary<string, object?> options, Action<SceneObject>? initCallBack)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (Option(options, "poolName") is not string poolName)
        {
            ClientLog.Error("InitPool 错误，poolName 是必传入参数");
            return;
        }
        Transform? instance = Option(options, "instance") switch
        {
            Transform t => t,
            SceneObject o => o.Transform,
            null => null,
            var other => throw new InvalidCastException("InitPool: \"instance\" must be a transform, not " + other.GetType().Name),
        };
        string? resPath = Option(options, "resPath") is { } p ? Text(p, "resPath") : null;
        if (instance is null && resPath is null)
        {
            ClientLog.Error("InitPool 错误，instance 或者 resPath 必须传入一个参数");
            return;
        }
        var settings = PoolSettings.From(options);
        if (!Pools.TryGet(poolName, out SpawnPool pool)) pool = Pools.Create(poolName, settings.DontDestroyOnLoad);

        if (instance is not null)
        {
            instance.SceneObject.Name = StripClone(instance.SceneObject.Name);
            CreatePrefabPool(pool, instance, settings);
            initCallBack?.Invoke(instance.SceneObject);
            return;
        }

        string path = resPath!;
        ABLoadManager.LoadAsset(path, asset =>
        {
            if (pool.IsMissing() || pool.IsDestroyed || asset is null) return;
            SceneObject? copy = asset switch
            {
                Template template => template.Instantiate(pool.Engine, pool.Transform),
                SceneObject obj when obj.IsAlive => SceneObjectCopy.Instantiate(obj, pool.Transform),
                _ => null,
            };
            if (copy is null) return;
            copy.Name = StripClone(copy.Name);
            copy.SetActive(false);
            if (path.Length > 0)
            {
                if (!s_poolRes.TryGetValue(poolName, out List<string>? paths)) s_poolRes[poolName] = paths = new List<string>();
                if (!paths.Contains(path)) paths.Add(path);
            }
            CreatePrefabPool(pool, copy.Transform, settings);
            initCallBack?.Invoke(copy);
        }, true);
    }

    /// <summary>Spawns an instance of the template loaded from <paramref name="resPath"/>, initialising the pool first when needed.</summary>
    public static void Spawn(string poolName, string resPath, LuaFunction? callBack) =>
        Spawn(poolName, resPath, callBack is null ? null : obj => callBack.Invoke(obj));

    /// <summary>As the script form, with a native callback.</summary>
    public static void Spawn(string poolName, string resPath, Action<SceneObject>? callBack)
    {
        string name = GetResName(resPath);
        if (CheckInitPool(poolName, name, out SpawnPool? pool))
        {
            SpawnReady(pool!, poolName, name, callBack);
            return;
        }
        var options = new Dictionary<string, object?> { ["poolName"] = poolName, ["resPath"] = resPath };
        InitPool(options, template =>
        {
            // A template named otherwise than the path's last segment never gives a template pool of that name:
            // trying again would load and initialise without end.
            if (!CheckInitPool(poolName, name, out SpawnPool? ready))
            {
                ClientLog.Error("SimplePool.Spawn: the template loaded from '" + resPath + "' is named '" + template.Name +
                    "', not '" + name + "'; nothing is spawned from pool '" + poolName + "'");
                return;
            }
            SpawnReady(ready!, poolName, name, callBack);
        });
    }

    private static void SpawnReady(SpawnPool pool, string poolName, string name, Action<SceneObject>? callBack)
    {
        Transform? instance = pool.Spawn(name);
        if (instance is null)
        {
            ClientLog.Warning("SimplePool.Spawn: pool '" + poolName + "' holds its most instances of '" + name + "'; nothing is spawned");
            return;
        }
        if (callBack is null) return;
        instance.SceneObject.SetActive(true);
        callBack(instance.SceneObject);
    }

    /// <summary>Spawns an instance of a template object, making the pool when needed; null at the instance cap.</summary>
    public static SceneObject? Spawn(string poolName, SceneObject template) => Spawn(poolName, template.Transform)?.SceneObject;

    /// <summary>Spawns an instance of a template object, making the pool when needed; null at the instance cap.</summary>
    public static Transform? Spawn(string poolName, Transform template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!Pools.TryGet(poolName, out SpawnPool pool)) pool = Pools.Create(poolName);
        template.SceneObject.Name = StripClone(template.SceneObject.Name);
        Transform? instance = pool.Spawn(template);
        if (instance is null) ClientLog.Warning("SimplePool.Spawn: pool '" + poolName + "' holds its most instances of '" + template.SceneObject.Name + "'");
        return instance;
    }

    public static void Despawn(string poolName, SceneObject go) => Despawn(poolName, go.Transform);

    /// <summary>Returns an instance to its pool, under the pool's own object.</summary>
    public static void Despawn(string poolName, Transform instance)
    {
        if (!Pools.TryGet(poolName, out SpawnPool pool))
        {
            ClientLog.Error("回收错误，无法找到对应的池子");
            return;
        }
        pool.Despawn(instance);
    }

    public static void DespawnAll(string poolName)
    {
        if (!Pools.TryGet(poolName, out SpawnPool pool))
        {
            ClientLog.Error("回收错误，无法找到对应的池子");
            return;
        }
        pool.DespawnAll();
    }

    /// <summary>Destroys the pool, then releases each path recorded for it once, in the order recorded.</summary>
    public static void DestroyPool(string poolName)
    {
        Pools.DestroyPool(poolName);
        ReleaseRecorded(poolName);
    }

    /// <summary>Releases the recorded paths of every pool, then destroys every pool.</summary>
    public static void DestroyAllPool()
    {
        foreach (SpawnPool pool in Pools.Pools)
            if (pool.IsAlive && !pool.IsDestroyed) ReleaseRecorded(pool.PoolName);
        Pools.DestroyAll();
    }

    public static bool CheckPoolsIsHave(string poolName) => Pools.Contains(poolName);

    public static string GetResName(string resPath)
    {
        int slash = resPath.LastIndexOf('/');
        return slash < 0 ? resPath : resPath[(slash + 1)..];
    }

    /// <summary>Whether the pool exists (it goes to <paramref name="pool"/>) and has a template pool named <paramref name="resName"/>.</summary>
    public static bool CheckInitPool(string poolName, string resName, out SpawnPool? pool)
    {
        pool = Pools.TryGet(poolName, out SpawnPool found) ? found : null;
        return pool is not null && pool.HasTemplatePool(resName);
    }

    /// <summary>Adds a template pool with the settings unless the pool has one of the template's name.</summary>
    public static void CreatePrefabPool(SpawnPool pool, Transform template, int preloadAmount, bool preloadTime, int preloadFrames,
        float preloadDelay, bool limitInstances, int limitAmount, bool cullDespawned, int cullAbove, float cullDelay, int cullMaxPerPass)
    {
        ArgumentNullException.ThrowIfNull(pool);
        if (pool.HasTemplatePool(TemplatePool.NameOf(template.SceneObject))) return;
        pool.AddTemplatePool(new TemplatePool(template)
        {
            PreloadAmount = preloadAmount,
            PreloadTime = preloadTime,
            PreloadFrames = preloadFrames,
            PreloadDelay = preloadDelay,
            LimitInstances = limitInstances,
            LimitAmount = limitAmount,
            CullDespawned = cullDespawned,
            CullAbove = cullAbove,
            CullDelay = cullDelay,
            CullMaxPerPass = cullMaxPerPass,
        });
    }

    private static void CreatePrefabPool(SpawnPool pool, Transform template, PoolSettings s) =>
        CreatePrefabPool(pool, template, s.PreloadAmount, s.PreloadTime, s.PreloadFrames, s.PreloadDelay, s.LimitInstances,
            s.LimitAmount, s.CullDespawned, s.CullAbove, s.CullDelay, s.CullMaxPerPass);

    private static void ReleaseRecorded(string poolName)
    {
        if (!s_poolRes.TryGetValue(poolName, out List<string>? paths)) return;
        foreach (string path in paths)
        {
            ClientLog.Info("SimplePool: pool '" + poolName + "' releases " + path);
            ABLoadManager.ReleaseRes(path);
        }
    }

    private static string StripClone(string name) => name.Replace(SceneObjectCopy.CloneSuffix, "", StringComparison.Ordinal);

    private static object? Option(IReadOnlyDictionary<string, object?> options, string key) => options.GetValueOrDefault(key);

    private static string Text(object value, string key) =>
        value as string ?? throw new InvalidCastException("InitPool: \"" + key + "\" must be text, not " + value.GetType().Name);

    /// <summary>The ten template-pool settings and the survive flag, read with their defaults.</summary>
    private readonly record struct PoolSettings(bool DontDestroyOnLoad, int PreloadAmount, bool PreloadTime, int PreloadFrames,
        float PreloadDelay, bool LimitInstances, int LimitAmount, bool CullDespawned, int CullAbove, float CullDelay, int CullMaxPerPass)
    {
        public static PoolSettings From(IReadOnlyDictionary<string, object?> o) => new(
            Flag(o, "dontDestroyOnLoad", false), Number(o, "preloadAmount", 1), Flag(o, "preloadTime", false), Number(o, "preloadFrames", 2),
            Number(o, "preloadDelay", 0), Flag(o, "limitInstances", false), Number(o, "limitAmount", 100), Flag(o, "cullDespawned", false),
            Number(o, "cullAbove", 50), Number(o, "cullDelay", 50), Number(o, "cullMaxPerPass", 5));

        private static bool Flag(IReadOnlyDictionary<string, object?> o, string key, bool fallback) => o.GetValueOrDefault(key) switch
        {
            null => fallback,
            bool b => b,
            var other => throw new InvalidCastException("InitPool: \"" + key + "\" must be a flag, not " + other.GetType().Name),
        };

        // Script numbers are doubles; the template pool takes them truncated to integers.
        private static int Number(IReadOnlyDictionary<string, object?> o, string key, int fallback) => o.GetValueOrDefault(key) switch
        {
            null => fallback,
            double d => (int)d,
            float f => (int)f,
            int i => i,
            long l => (int)l,
            var other => throw new InvalidCastException("InitPool: \"" + key + "\" must be a number, not " + other.GetType().Name),
        };
    }
}
