using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Assets.FramePools;

/// <summary>
/// The manager registered as "ObjectPoolManager": named pools of template instances and, per element type,
/// pools of plain objects. The frame registers it; nothing fills it yet and scripts cannot reach it.
/// </summary>
public class ObjectPoolManager : Manager
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, object> m_ObjectPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new(StringComparer.Ordinal);

    /// <summary>The parent of every pooled instance: "ObjectPool" under the manager's object, made on first use.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject is null || !m_PoolRootObject.SceneObject.IsAlive)
            {
                var root = new SceneObject("ObjectPool", Transform);
                root.Transform.LocalScale = Vector3.One;
                root.Transform.LocalPosition = Vector3.Zero;
                m_PoolRootObject = root.Transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>A new pool under <see cref="PoolRootObject"/>, replacing an earlier one of the name.</summary>
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, SceneObject prefab)
    {
        var pool = new GameObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName) => m_GameObjectPools.GetValueOrDefault(poolName);

    /// <summary>The pool's next idle instance, or null (unknown name: an error; none idle: a warning).</summary>
    public SceneObject? Get(string poolName)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out GameObjectPool? pool))
        {
            Engine.Log.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        SceneObject? result = pool.NextAvailableObject();
        if (result is null) Engine.Log.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return result;
    }

    public void Release(string poolName, SceneObject go)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out GameObjectPool? pool)) pool.ReturnObjectToPool(poolName, go);
        else Engine.Log.Warning("No pool available with name: " + poolName);
    }

    /// <summary>A new pool of plain objects stored under the element type's name, replacing an earlier one.</summary>
    public ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease) where T : class
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        m_ObjectPools[typeof(T).Name] = pool;
        return pool;
    }

    public ObjectPool<T>? GetPool<T>() where T : class => m_ObjectPools.GetValueOrDefault(typeof(T).Name) as ObjectPool<T>;

    public T? Get<T>() where T : class => GetPool<T>()?.Get();

    public void Release<T>(T obj) where T : class => GetPool<T>()?.Release(obj);
}
