namespace Korvane.Engine.Spawning;

/// <summary>
/// A named pool of reusable scene objects: one <see cref="TemplatePool"/> per template, instances kept under
/// this object's transform. The pool registers under its object's name when it is created.
/// </summary>
public sealed class SpawnPool : Behaviour
{
    private readonly Dictionary<string, TemplatePool> _templatePools = new(StringComparer.Ordinal);
    private readonly List<TemplatePool> _ordered = new();

    /// <summary>The pool's name (its object's name when it was created).</summary>
    public string PoolName { get; private set; } = "";

    /// <summary>Whether <see cref="DestroyPool"/> has run (the object goes at the end of the frame).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The template pools in the order they were added.</summary>
    public IReadOnlyList<TemplatePool> TemplatePools => _ordered;

    protected internal override void OnCreate()
    {
        PoolName = SceneObject.Name;
        SpawnPoolRegistry.Of(Engine).Add(this);
    }

    protected internal override void OnDestroy() => SpawnPoolRegistry.Of(Engine).Remove(this);

    /// <summary>Marks the pool's object to survive scene changes.</summary>
    public void SurviveSceneChanges() => SceneObject.SurviveSceneChanges();

    /// <summary>Whether a template pool of that name exists.</summary>
    public bool HasTemplatePool(string name) => _templatePools.ContainsKey(name);

    /// <summary>The template pool of that name, or null.</summary>
    public TemplatePool? GetTemplatePool(string name) => _templatePools.GetValueOrDefault(name);

    /// <summary>Adds a template pool and preloads as its settings say; false (nothing changes) when one of its name exists.</summary>
    public bool AddTemplatePool(TemplatePool templatePool)
    {
        ArgumentNullException.ThrowIfNull(templatePool);
        if (_templatePools.ContainsKey(templatePool.Name)) return false;
        _templatePools.Add(templatePool.Name, templatePool);
        _ordered.Add(templatePool);
        templatePool.Attach(this);
        return true;
    }

    /// <summary>An instance from the template pool of that name, active under the pool; null without such a pool or at its cap.</summary>
    public Transform? Spawn(string templateName) =>
        _templatePools.TryGetValue(templateName, out TemplatePool? tp) ? tp.Spawn() : null;

    /// <summary>An instance of <paramref name="template"/>, adding a template pool with default settings on first use.</summary>
    public Transform? Spawn(Transform template)
    {
        ArgumentNullException.ThrowIfNull(template);
        string name = TemplatePool.NameOf(template.SceneObject);
        if (!_templatePools.TryGetValue(name, out TemplatePool? tp))
        {
            tp = new TemplatePool(template);
            AddTemplatePool(tp);
        }
        return tp.Spawn();
    }

    /// <summary>Whether the instance was spawned by this pool and not yet returned.</summary>
    public bool IsSpawned(Transform instance)
    {
        foreach (TemplatePool tp in _ordered)
            if (tp.Owns(instance, spawnedOnly: true)) return true;
        return false;
    }

    /// <summary>Returns an instance to its template pool: inactive, under this pool. False for an object the pool did not spawn.</summary>
    public bool Despawn(Transform instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        foreach (TemplatePool tp in _ordered)
            if (tp.Despawn(instance)) return true;
        Engine.Log.Warning("SpawnPool '" + PoolName + "': '" + instance.SceneObject.Name + "' was not spawned by this pool");
        return false;
    }

    /// <summary>Returns every spawned instance.</summary>
    public void DespawnAll()
    {
        foreach (TemplatePool tp in _ordered) tp.DespawnAll();
    }

    /// <summary>Leaves the registry at once and destroys the pool's object with every instance at the end of the frame.</summary>
    public void DestroyPool()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        SpawnPoolRegistry.Of(Engine).Remove(this);
        SceneObject.Destroy(SceneObject);
    }

    protected internal override void OnFrame()
    {
        for (int i = 0; i < _ordered.Count; i++) _ordered[i].Tick(Time.GameTime);
    }
}
