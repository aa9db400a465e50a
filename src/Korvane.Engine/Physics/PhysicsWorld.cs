using System.Runtime.CompilerServices;

namespace Korvane.Engine.Physics;

/// <summary>
/// The colliders of one engine that are switched on, and the trigger overlaps of the last fixed step. After
/// each fixed step's callbacks it tests the pairs in which at least one collider is a trigger: new overlaps
/// send enter, ended ones exit (also when a collider was switched off or destroyed), each once per pair.
/// </summary>
internal sealed class PhysicsWorld
{
    private static readonly ConditionalWeakTable<GameEngine, PhysicsWorld> s_worlds = new();
    private readonly List<Collider> _colliders = new();
    private HashSet<(Collider, Collider)> _touching = new(), _next = new();
    private readonly List<(Collider, Collider)> _ended = new(), _entered = new();
    private WorldShape[] _shapes = Array.Empty<WorldShape>();
    private readonly List<ITriggerListener> _listeners = new();
    private readonly GameEngine _engine;

    private PhysicsWorld(GameEngine engine) => _engine = engine;

    public static PhysicsWorld For(GameEngine engine) => s_worlds.GetValue(engine, static e => new PhysicsWorld(e));

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>The engine the colliders live in.</summary>
    public GameEngine Engine => _engine;

    /// <summary>Rises when a collider is switched on or off, so the query tree knows to build itself again.</summary>
    public int SetVersion { get; private set; }

    /// <summary>The tree the queries walk (made on the first query).</summary>
    public QueryTree Tree => _tree ??= new QueryTree();

    private QueryTree? _tree;

    /// <summary>Whether queries that say <see cref="QueryTriggers.Default"/> meet trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public void Add(Collider c) { _colliders.Add(c); SetVersion++; }

    public void Remove(Collider c) { if (_colliders.Remove(c)) SetVersion++; }

    /// <summary>Runs the trigger pass of one fixed step (nothing when the engine never had a collider).</summary>
    public static void FixedStep(GameEngine engine)
    {
        if (s_worlds.TryGetValue(engine, out var world)) world.RunTriggers();
    }

    private void RunTriggers()
    {
        // Only pairs with a trigger count: without one (an interface of touchable boxes) the pass costs a scan.
        int triggers = 0;
        foreach (var c in _colliders) if (c.IsTrigger) triggers++;
        if (triggers == 0 && _touching.Count == 0) return;
        _next.Clear();
        if (triggers > 0)
        {
            if (_shapes.Length < _colliders.Count) _shapes = new WorldShape[_colliders.Count * 2];
            var shapes = _shapes;
            for (int i = 0; i < _colliders.Count; i++) shapes[i] = _colliders[i].Shape();
            for (int i = 0; i < _colliders.Count; i++)
            {
                var a = _colliders[i];
                if (!a.IsTrigger) continue;
                var ba = shapes[i].Bounds;
                for (int j = 0; j < _colliders.Count; j++)
                {
                    var b = _colliders[j];
                    // Two triggers meet once, from the one listed first.
                    if (j == i || (b.IsTrigger && j < i) || ReferenceEquals(a.SceneObject, b.SceneObject)) continue;
                    if (!BoundsTouch(ba, shapes[j].Bounds) || !WorldShape.Overlap(shapes[i], shapes[j])) continue;
                    _next.Add(Order(a, b));
                }
            }
        }
        _ended.Clear();
        foreach (var pair in _touching) if (!_next.Contains(pair)) _ended.Add(pair);
        var entered = _entered;
        entered.Clear();
        foreach (var pair in _next) if (!_touching.Contains(pair)) entered.Add(pair);
        (_touching, _next) = (_next, _touching);
        foreach (var (a, b) in _ended) { Send(a, b, enter: false); Send(b, a, enter: false); }
        foreach (var (a, b) in entered) { Send(a, b, enter: true); Send(b, a, enter: true); }
    }

    private static bool BoundsTouch(Rendering.Bounds a, Rendering.Bounds b)
    {
        var d = System.Numerics.Vector3.Abs(a.Center - b.Center);
        var e = a.Extents + b.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    // Pairs are kept in the order the colliders were made, so one pair has one key.
    private static (Collider, Collider) Order(Collider a, Collider b) =>
        a.Serial <= b.Serial ? (a, b) : (b, a);

    private void Send(Collider self, Collider other, bool enter)
    {
        var obj = self.SceneObject;
        if (!obj.IsAlive) return;
        _listeners.Clear();
        obj.GetComponents(_listeners);
        foreach (var l in _listeners)
        {
            if (l is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (enter) l.OnTriggerEnter(other);
                else l.OnTriggerExit(other);
            }
            catch (Exception e) { _engine.Log.Exception(e); }
        }
        _listeners.Clear();
    }
}
