using System.Globalization;
using Korvane.Engine;

namespace Korvane.Client.Assets.FramePools;

/// <summary>A fixed set of instances of one template, made when the pool is built; it never grows.</summary>
public class GameObjectPool
{
    private readonly int maxSize;
    private readonly int poolSize;
    private readonly string poolName;
    private readonly Transform poolRoot;
    private readonly SceneObject poolObjectPrefab;
    private readonly Stack<SceneObject> availableObjStack = new();

    /// <summary>Stores the values and makes <paramref name="initCount"/> idle instances under <paramref name="poolRoot"/>.</summary>
    public GameObjectPool(string poolName, SceneObject poolObjectPrefab, int initCount, int maxSize, Transform poolRoot)
    {
        this.poolName = poolName;
        this.poolSize = initCount;
        this.maxSize = maxSize;
        this.poolRoot = poolRoot;
        this.poolObjectPrefab = poolObjectPrefab;
        for (int i = 0; i < initCount; i++) AddObjectToPool(NewObjectInstance());
    }

    public string PoolName => poolName;
    public int MaxSize => maxSize;
    public int PoolSize => poolSize;

    /// <summary>The number of idle instances.</summary>
    public int AvailableCount => availableObjStack.Count;

    /// <summary>Deactivates the object, keeps it and puts it under the pool root (local placement kept).</summary>
    public void AddObjectToPool(SceneObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        go.Transform.SetParent(poolRoot, false);
    }

    public SceneObject NewObjectInstance() => SceneObjectCopy.Instantiate(poolObjectPrefab);

    /// <summary>An idle instance, activated; null with a warning when none is idle.</summary>
    public SceneObject? NextAvailableObject()
    {
        if (availableObjStack.Count > 0)
        {
            SceneObject go = availableObjStack.Pop();
            go.SetActive(true);
            return go;
        }
        poolRoot.Engine.Log.Warning("No object available & cannot grow pool: " + poolName);
        return null;
    }

    /// <summary>Takes <paramref name="po"/> back when <paramref name="pool"/> is this pool's name; otherwise an error and it is not taken.</summary>
    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        if (poolName.Equals(pool, StringComparison.Ordinal)) AddObjectToPool(po);
        else poolRoot.Engine.Log.Error(string.Format(CultureInfo.InvariantCulture, "Trying to add object to incorrect pool {0} ", poolName));
    }
}
