using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Navigation;

namespace Korvane.Bench.Navigation;

/// <summary>
/// Paths: 1,000 random queries on a 200 x 200-cell surface with 15 % of its cells blocked, the surface's query
/// (A* and the corners pulled tight) against a plain grid A* over the same cells (eight directions, no cutting
/// past a blocked side, octile estimate, the built-in priority queue, generation stamps instead of clearing).
/// Steering: one step of 50 agents walking long corner lists on a headless engine, against a plain loop moving
/// 50 points along the same lists at the same speed, each point's heading turned toward its leg at the same
/// angular speed (and, for history, the same loop without the heading).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class NavigationBench
{
    public const int Side = 200, Queries = 1_000, Agents = 50;
    private const float Speed = 3.5f, AngularSpeed = 360f, Dt = 1f / 60;

    private NavGrid _grid = null!;
    private bool[] _open = null!;
    private (Vector3 From, Vector3 To)[] _pairs = null!;
    private readonly List<Vector3> _corners = new();
    private PlainAStar _plain = null!;

    private GameEngine _engine = null!;
    private NavAgent[] _agents = null!;
    private NavPath[] _paths = null!;
    private Vector3[][] _lists = null!;
    private Vector3[] _points = null!;
    private int[] _next = null!, _walkNext = null!;
    private Vector3[] _walkPoints = null!;
    private float[] _yaw = null!, _aim = null!;
    private bool[] _turning = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        _grid = new NavGrid(Vector2.Zero, 1f, Side, Side);
        _open = new bool[Side * Side];
        for (int z = 0; z < Side; z++)
            for (int x = 0; x < Side; x++)
            {
                bool open = random.NextDouble() >= 0.15;
                _open[z * Side + x] = open;
                _grid.Set(x, z, open);
            }
        _plain = new PlainAStar(_open, Side, Side);
        _pairs = new (Vector3, Vector3)[Queries];
        for (int i = 0; i < Queries; i++) _pairs[i] = (OpenPoint(random), OpenPoint(random));

        // Long walks for the agents: several queries joined end to end, so that a step seldom ends a lap.
        _engine = new GameEngine(new EngineOptions { Clock = new FakeClock(), Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = null;
        _agents = new NavAgent[Agents];
        _paths = new NavPath[Agents];
        _lists = new Vector3[Agents][];
        _points = new Vector3[Agents];
        _next = new int[Agents];
        _walkPoints = new Vector3[Agents];
        _walkNext = new int[Agents];
        _yaw = new float[Agents];
        _aim = new float[Agents];
        _turning = new bool[Agents];
        for (int a = 0; a < Agents; a++)
        {
            var list = new List<Vector3>();
            Vector3 at = OpenPoint(random);
            while (list.Count < 60)
            {
                Vector3 to = OpenPoint(random);
                if (!_grid.FindPath(at, to, _corners)) continue;
                list.AddRange(list.Count == 0 ? _corners : _corners.Skip(1));
                at = to;
            }
            _lists[a] = list.ToArray();
            var path = new NavPath();
            path.Points.AddRange(list);
            path.Status = NavPathStatus.Complete;
            _paths[a] = path;
            var obj = new SceneObject("agent" + a);
            obj.Transform.Position = list[0];
            var agent = obj.AddComponent<NavAgent>();
            agent.Speed = Speed;
            agent.AngularSpeed = AngularSpeed;
            agent.SetPath(path);
            _agents[a] = agent;
            _points[a] = _walkPoints[a] = list[0];
            _next[a] = _walkNext[a] = 1;
            Aim(a, list[1] - list[0]);
        }
    }

    private Vector3 OpenPoint(Random random)
    {
        while (true)
        {
            int x = random.Next(Side), z = random.Next(Side);
            if (_open[z * Side + x]) return new Vector3(x + 0.5f, 0, z + 0.5f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    [Benchmark, BenchmarkCategory("paths")]
    public int SurfacePaths()
    {
        int corners = 0;
        foreach (var (from, to) in _pairs)
            if (_grid.FindPath(from, to, _corners)) corners += _corners.Count;
        return corners;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("paths")]
    public int PlainAStarPaths()
    {
        int cells = 0;
        foreach (var (from, to) in _pairs)
            cells += _plain.Find((int)from.Z * Side + (int)from.X, (int)to.Z * Side + (int)to.X);
        return cells;
    }

    [Benchmark, BenchmarkCategory("steering")]
    public void AgentSteering()
    {
        var agents = _agents;
        for (int a = 0; a < agents.Length; a++)
        {
            var agent = agents[a];
            if (!agent.HasPath)
            {
                agent.Warp(_lists[a][0]);
                agent.SetPath(_paths[a]);
            }
            agent.Step(Dt);
        }
    }

    // The point loop does the agent's work the plain way: the walk, and a heading per point turned toward its
    // leg by at most the same angular speed (one arc tangent when a leg starts, a clamp a step).
    [Benchmark(Baseline = true), BenchmarkCategory("steering")]
    public void PlainPointLoop()
    {
        const float turnStep = AngularSpeed * (MathF.PI / 180f) * Dt;
        var points = _points;
        for (int a = 0; a < points.Length; a++)
        {
            var list = _lists[a];
            if (Walk(list, ref points[a], ref _next[a], Speed * Dt)) Aim(a, list[_next[a]] - points[a]);
            if (!_turning[a]) continue;
            float delta = _aim[a] - _yaw[a];
            if (delta > MathF.PI) delta -= 2 * MathF.PI;
            else if (delta < -MathF.PI) delta += 2 * MathF.PI;
            if (MathF.Abs(delta) <= turnStep) { _yaw[a] = _aim[a]; _turning[a] = false; }
            else _yaw[a] += delta > 0 ? turnStep : -turnStep;
        }
    }

    private void Aim(int a, Vector3 leg)
    {
        if (leg.X * leg.X + leg.Z * leg.Z < 1e-12f) return;
        _aim[a] = MathF.Atan2(leg.X, leg.Z);
        _turning[a] = true;
    }

    // The walk alone, without the heading: the figure the goal was first read against.
    [Benchmark, BenchmarkCategory("steering")]
    public void PlainWalkLoop()
    {
        var points = _walkPoints;
        for (int a = 0; a < points.Length; a++) Walk(_lists[a], ref points[a], ref _walkNext[a], Speed * Dt);
    }

    // One step along the list (back to its start after its end): true when a new leg started.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Walk(Vector3[] list, ref Vector3 point, ref int corner, float budget)
    {
        Vector3 p = point;
        int next = corner;
        bool turned = false;
        while (true)
        {
            Vector3 d = list[next] - p;
            float len = d.Length();
            if (len > budget) { p += d * (budget / len); break; }
            budget -= len;
            p = list[next];
            turned = true;
            if (++next == list.Length) { p = list[0]; next = 1; break; }
        }
        point = p;
        corner = next;
        return turned;
    }

    /// <summary>The textbook grid A*: the path's cell count, or 0 when there is none.</summary>
    private sealed class PlainAStar(bool[] open, int width, int depth)
    {
        private readonly float[] _g = new float[width * depth];
        private readonly int[] _parent = new int[width * depth];
        private readonly int[] _seen = new int[width * depth], _closed = new int[width * depth];
        private readonly PriorityQueue<int, float> _queue = new();
        private int _gen;

        private float H(int a, int b)
        {
            int dx = Math.Abs(a % width - b % width), dz = Math.Abs(a / width - b / width);
            return Math.Max(dx, dz) - Math.Min(dx, dz) + 1.41421356f * Math.Min(dx, dz);
        }

        private bool Open(int x, int z) => (uint)x < (uint)width && (uint)z < (uint)depth && open[z * width + x];

        public int Find(int start, int goal)
        {
            int gen = ++_gen;
            _queue.Clear();
            _g[start] = 0;
            _parent[start] = -1;
            _seen[start] = gen;
            _queue.Enqueue(start, H(start, goal));
            while (_queue.TryDequeue(out int cur, out _))
            {
                if (_closed[cur] == gen) continue;
                if (cur == goal)
                {
                    int n = 0;
                    for (int c = goal; c >= 0; c = _parent[c]) n++;
                    return n;
                }
                _closed[cur] = gen;
                int cx = cur % width, cz = cur / width;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if ((dx == 0 && dz == 0) || !Open(cx + dx, cz + dz)) continue;
                        if (dx != 0 && dz != 0 && (!Open(cx + dx, cz) || !Open(cx, cz + dz))) continue;
                        int next = (cz + dz) * width + cx + dx;
                        if (_closed[next] == gen) continue;
                        float g = _g[cur] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                        if (_seen[next] == gen && g >= _g[next]) continue;
                        _seen[next] = gen;
                        _g[next] = g;
                        _parent[next] = cur;
                        _queue.Enqueue(next, g + H(next, goal));
                    }
            }
            return 0;
        }
    }
}
