using System.Numerics;

namespace Korvane.Engine.Physics;

/// <summary>
/// A bounding-box tree over the switched-on colliders, for the queries. Before each query it checks the cached
/// world shapes of the colliders that moved since the last check (the engine notes them; after very many, or a
/// changed set, it checks every one): a changed set builds the tree again, a few moved shapes refit only the
/// boxes above their leaves, many moved ones refit every box (children after their parents, so one backward
/// pass). A query walks the boxes its ray or sweep meets.
/// </summary>
internal sealed class QueryTree
{
    private const int LeafSize = 2;

    private Collider[] _colliders = Array.Empty<Collider>();
    private WorldShape[] _shapes = Array.Empty<WorldShape>();
    private Vector3[] _min = Array.Empty<Vector3>(), _max = Array.Empty<Vector3>();
    private int[] _serials = Array.Empty<int>();
    private int[] _order = Array.Empty<int>();
    private int _count, _builtSet = -1;
    private readonly List<Collider> _onObject = new();
    private int[] _leafOf = Array.Empty<int>(), _parentOf = Array.Empty<int>();
    private readonly List<int> _moved = new();

    // Nodes: box, then either two children (left, right) or a leaf's run of _order (start, count).
    private Vector3[] _nodeMin = Array.Empty<Vector3>(), _nodeMax = Array.Empty<Vector3>();
    private int[] _left = Array.Empty<int>(), _right = Array.Empty<int>(), _start = Array.Empty<int>(), _run = Array.Empty<int>();
    private int _nodes;

    public int Count => _count;

    public Collider ColliderAt(int index) => _colliders[index];

    public ref readonly WorldShape ShapeAt(int index) => ref _shapes[index];

    /// <summary>Brings the tree up to the world's colliders.</summary>
    public void Update(PhysicsWorld world)
    {
        var list = world.Colliders;
        bool rebuild = world.SetVersion != _builtSet || list.Count != _count;
        var engine = world.Engine;
        var journal = engine.MovedColliders;
        bool all = rebuild || engine.MovedCollidersOverflow;
        // Nothing moved and no shape changed since the last check: every cached shape still holds.
        if (!all && journal.Count == 0) return;
        if (rebuild)
        {
            _count = list.Count;
            if (_colliders.Length < _count)
            {
                int n = Math.Max(_count, _colliders.Length * 2);
                Array.Resize(ref _colliders, n);
                Array.Resize(ref _shapes, n);
                Array.Resize(ref _min, n);
                Array.Resize(ref _max, n);
                Array.Resize(ref _serials, n);
                Array.Resize(ref _order, n);
                Array.Resize(ref _leafOf, n);
            }
            for (int i = 0; i < _count; i++) { _colliders[i] = list[i]; list[i].TreeIndex = i; }
            Array.Clear(_colliders, _count, _colliders.Length - _count);
        }
        _moved.Clear();
        if (all)
        {
            for (int i = 0; i < _count; i++) Look(i, rebuild);
        }
        else
        {
            foreach (var t in journal)
            {
                if (!t.IsAlive) continue;
                t.SceneObject.GetComponents(_onObject);
                foreach (var c in _onObject)
                {
                    int i = c.TreeIndex;
                    if ((uint)i < (uint)_count && ReferenceEquals(_colliders[i], c)) Look(i, false);
                }
                _onObject.Clear();
            }
        }
        journal.Clear();
        engine.MovedCollidersOverflow = false;
        if (rebuild) Build(world.SetVersion);
        else if (_moved.Count > _count / 8) Refit();
        else foreach (int i in _moved) RefitAbove(_leafOf[i]);
        _moved.Clear();
    }

    // One collider's cached shape: taken again when it changed (or on a rebuild), and noted as moved.
    private void Look(int i, bool rebuild)
    {
        var c = _colliders[i];
        ref readonly var shape = ref c.CachedShape();
        if (!rebuild && c.CacheSerial == _serials[i]) return;
        _shapes[i] = shape;
        var b = shape.Bounds;
        _min[i] = b.Min;
        _max[i] = b.Max;
        _serials[i] = c.CacheSerial;
        if (!rebuild) _moved.Add(i);
    }

    // A leaf's box again, then each box on the way up to the root.
    private void RefitAbove(int leaf)
    {
        FitLeaf(leaf);
        for (int node = _parentOf[leaf]; node >= 0; node = _parentOf[node])
        {
            _nodeMin[node] = Vector3.Min(_nodeMin[_left[node]], _nodeMin[_right[node]]);
            _nodeMax[node] = Vector3.Max(_nodeMax[_left[node]], _nodeMax[_right[node]]);
        }
    }

    private void Build(int set)
    {
        _builtSet = set;
        _nodes = 0;
        for (int i = 0; i < _count; i++) _order[i] = i;
        int most = Math.Max(1, 2 * _count);
        if (_nodeMin.Length < most)
        {
            Array.Resize(ref _nodeMin, most);
            Array.Resize(ref _nodeMax, most);
            Array.Resize(ref _left, most);
            Array.Resize(ref _right, most);
            Array.Resize(ref _start, most);
            Array.Resize(ref _run, most);
            Array.Resize(ref _parentOf, most);
        }
        if (_count > 0)
        {
            BuildNode(0, _count);
            _parentOf[0] = -1;
        }
    }

    private int BuildNode(int start, int count)
    {
        int node = _nodes++;
        _left[node] = -1;
        _start[node] = start;
        _run[node] = count;
        if (count <= LeafSize)
        {
            for (int i = start; i < start + count; i++) _leafOf[_order[i]] = node;
            FitLeaf(node);
            return node;
        }
        // Split at the median of the centres along the widest axis of the centres.
        Vector3 cmin = new(float.PositiveInfinity), cmax = new(float.NegativeInfinity);
        for (int i = start; i < start + count; i++)
        {
            var c = (_min[_order[i]] + _max[_order[i]]) / 2;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        var span = cmax - cmin;
        int axis = span.X >= span.Y && span.X >= span.Z ? 0 : span.Y >= span.Z ? 1 : 2;
        var keys = _min;
        var highs = _max;
        Array.Sort(_order, start, count, Comparer<int>.Create((a, b) => (keys[a][axis] + highs[a][axis]).CompareTo(keys[b][axis] + highs[b][axis])));
        int half = count / 2;
        int left = BuildNode(start, half);
        int right = BuildNode(start + half, count - half);
        _left[node] = left;
        _right[node] = right;
        _parentOf[left] = _parentOf[right] = node;
        _nodeMin[node] = Vector3.Min(_nodeMin[left], _nodeMin[right]);
        _nodeMax[node] = Vector3.Max(_nodeMax[left], _nodeMax[right]);
        return node;
    }

    private void FitLeaf(int node)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = _start[node]; i < _start[node] + _run[node]; i++)
        {
            min = Vector3.Min(min, _min[_order[i]]);
            max = Vector3.Max(max, _max[_order[i]]);
        }
        _nodeMin[node] = min;
        _nodeMax[node] = max;
    }

    private void Refit()
    {
        for (int node = _nodes - 1; node >= 0; node--)
        {
            if (_left[node] < 0) { FitLeaf(node); continue; }
            _nodeMin[node] = Vector3.Min(_nodeMin[_left[node]], _nodeMin[_right[node]]);
            _nodeMax[node] = Vector3.Max(_nodeMax[_left[node]], _nodeMax[_right[node]]);
        }
    }

    /// <summary>
    /// Walks the tree along a sweep (radius 0: a ray) and hands each met candidate to the visitor, which answers
    /// the new search distance (shorter for a nearest-hit search) or a negative number to stop.
    /// </summary>
    public void Walk<TVisitor>(Vector3 origin, Vector3 dir, float radius, float max, ref TVisitor visitor) where TVisitor : struct, ITreeVisitor
    {
        if (_count == 0) return;
        // A zero component becomes a tiny one, so the slab products stay finite (no 0 x infinity).
        var inv = new Vector3(1 / NonZero(dir.X), 1 / NonZero(dir.Y), 1 / NonZero(dir.Z));
        var grow = new Vector3(radius);
        // A median split keeps the depth near log2 of the count, far below the stack's size.
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int node = stack[--top];
            if (!Meets(origin, inv, _nodeMin[node] - grow, _nodeMax[node] + grow, max)) continue;
            if (_left[node] >= 0)
            {
                stack[top++] = _right[node];
                stack[top++] = _left[node];
                continue;
            }
            for (int i = _start[node]; i < _start[node] + _run[node]; i++)
            {
                int index = _order[i];
                if (!Meets(origin, inv, _min[index] - grow, _max[index] + grow, max)) continue;
                max = visitor.Visit(index, max);
                if (max < 0) return;
            }
        }
    }

    private static float NonZero(float v) => v == 0 ? 1e-30f : v;

    // A ray against a box within the distance (the slab test on the inverse direction; infinities compare right).
    private static bool Meets(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float dist)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, dist));
        return enter <= exit;
    }
}

/// <summary>What a query does with each candidate the tree meets.</summary>
internal interface ITreeVisitor
{
    /// <summary>Tests the candidate; answers the distance to search on, or a negative number to stop.</summary>
    float Visit(int index, float max);
}
