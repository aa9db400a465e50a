namespace Korvane.Engine.Spawning;

/// <summary>
/// The instances of one template in a <see cref="SpawnPool"/>, with its settings: preloading (amount, spread
/// over frames, after a delay in seconds), an instance cap, and culling of idle instances above a count.
/// Set the settings before the template pool is added to its pool.
/// </summary>
public sealed class TemplatePool
{
    private readonly List<Transform> _spawned = new();
    private readonly List<Transform> _despawned = new();
    private SpawnPool? _pool;
    private int _preloadLeft;
    private double _preloadAt = double.NaN;
    private double _nextCull = double.NaN;

    /// <summary>A template pool for a template object; its name is the object's name without "(Clone)".</summary>
    public TemplatePool(Transform template)
    {
        Template = template ?? throw new ArgumentNullException(nameof(template));
        Name = NameOf(template.SceneObject);
    }

    /// <summary>The template object instances are copied from.</summary>
    public Transform Template { get; }

    /// <summary>The template pool's name.</summary>
    public string Name { get; }

    public int PreloadAmount { get; set; } = 1;
    public bool PreloadTime { get; set; }
    public int PreloadFrames { get; set; } = 2;
    public float PreloadDelay { get; set; }
    public bool LimitInstances { get; set; }
    public int LimitAmount { get; set; } = 100;
    public bool CullDespawned { get; set; }
    public int CullAbove { get; set; } = 50;
    public float CullDelay { get; set; } = 60;
    public int CullMaxPerPass { get; set; } = 5;

    /// <summary>The instances handed out and not yet returned.</summary>
    public IReadOnlyList<Transform> Spawned => _spawned;

    /// <summary>The idle instances.</summary>
    public IReadOnlyList<Transform> Despawned => _despawned;

    /// <summary>All live instances of this template pool.</summary>
    public int TotalCount => _spawned.Count + _despawned.Count;

    /// <summary>Whether preloading has finished.</summary>
    public bool PreloadDone => _preloadLeft == 0;

    /// <summary>The template pool's name for a template object: its name without "(Clone)".</summary>
    public static string NameOf(SceneObject template) => template.Name.Replace(SceneObjectCopy.CloneSuffix, "", StringComparison.Ordinal);

    internal void Attach(SpawnPool pool)
    {
        _pool = pool;
        _preloadLeft = Math.Max(0, LimitInstances ? Math.Min(PreloadAmount, LimitAmount) : PreloadAmount);
        if (_preloadLeft == 0) return;
        double now = pool.Engine.Time.GameTime;
        if (PreloadDelay <= 0 && !PreloadTime)
        {
            while (_preloadLeft > 0) PreloadOne();
            return;
        }
        _preloadAt = now + Math.Max(0, PreloadDelay);
        if (PreloadDelay <= 0) PreloadStep();
    }

    /// <summary>An instance, active under the pool; null at the instance cap (or once the pool is gone).</summary>
    public Transform? Spawn()
    {
        if (_pool.IsMissing() || _pool!.IsDestroyed) return null;
        DropDead();
        Transform instance;
        if (_despawned.Count > 0)
        {
            instance = _despawned[^1];
            _despawned.RemoveAt(_despawned.Count - 1);
        }
        else
        {
            if (LimitInstances && TotalCount >= LimitAmount) return null;
            instance = NewInstance();
        }
        _spawned.Add(instance);
        if (!ReferenceEquals(instance.Parent, _pool.Transform)) instance.SetParent(_pool.Transform, false);
        instance.SceneObject.SetActive(true);
        return instance;
    }

    internal bool Owns(Transform instance, bool spawnedOnly) =>
        _spawned.Contains(instance) || (!spawnedOnly && _despawned.Contains(instance));

    internal bool Despawn(Transform instance)
    {
        int i = _spawned.IndexOf(instance);
        if (i < 0) return false;
        _spawned.RemoveAt(i);
        if (!instance.SceneObject.IsAlive) return true;
        Park(instance);
        _despawned.Add(instance);
        if (CullDespawned && double.IsNaN(_nextCull) && _pool is not null) _nextCull = _pool.Engine.Time.GameTime + CullDelay;
        return true;
    }

    internal void DespawnAll()
    {
        for (int i = _spawned.Count - 1; i >= 0; i--) Despawn(_spawned[i]);
    }

    internal void Tick(double now)
    {
        if (_preloadLeft > 0 && now >= _preloadAt) PreloadStep();
        if (CullDespawned && !double.IsNaN(_nextCull) && now >= _nextCull) Cull(now);
    }

    private void PreloadStep()
    {
        int frames = Math.Max(1, PreloadTime ? PreloadFrames : 1);
        int perFrame = PreloadTime ? (int)Math.Ceiling((double)Math.Max(0, LimitInstances ? Math.Min(PreloadAmount, LimitAmount) : PreloadAmount) / frames) : _preloadLeft;
        for (int n = 0; n < Math.Max(1, perFrame) && _preloadLeft > 0; n++) PreloadOne();
    }

    private void PreloadOne()
    {
        _preloadLeft--;
        Transform instance = NewInstance();
        Park(instance);
        _despawned.Add(instance);
    }

    // Idle instances above the count go, at most so many a pass, oldest first; passes repeat every delay.
    private void Cull(double now)
    {
        DropDead();
        int culled = 0;
        while (_despawned.Count > CullAbove && culled < CullMaxPerPass)
        {
            Transform oldest = _despawned[0];
            _despawned.RemoveAt(0);
            SceneObject.Destroy(oldest.SceneObject);
            culled++;
        }
        _nextCull = _despawned.Count > CullAbove ? now + CullDelay : double.NaN;
    }

    private Transform NewInstance()
    {
        SceneObject copy = SceneObjectCopy.Instantiate(Template.SceneObject, _pool!.Transform);
        return copy.Transform;
    }

    private void Park(Transform instance)
    {
        instance.SceneObject.SetActive(false);
        if (!ReferenceEquals(instance.Parent, _pool!.Transform)) instance.SetParent(_pool.Transform, false);
    }

    private void DropDead()
    {
        _despawned.RemoveAll(static t => !t.SceneObject.IsAlive);
        _spawned.RemoveAll(static t => !t.SceneObject.IsAlive);
    }
}
