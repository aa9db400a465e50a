using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Engine.Headless;

namespace Korvane.Bench.Scene;

/// <summary>
/// 10,000 objects in 10 trees (each node's parent a node made before it in the same tree, four children
/// a node): the roots move, then every object's world position and matrix are read. Against a plain loop
/// composing the same matrices from flat arrays of local values, parents first.
/// </summary>
[MemoryDiagnoser]
public class SceneGraphBench
{
    public const int Trees = 10, PerTree = 1_000;

    private GameEngine _engine = null!;
    private Transform[] _all = null!;
    private Transform[] _roots = null!;
    private int _tick;

    // The flat reference: parent index (-1 for a root), local placement, world matrices.
    private int[] _parent = null!;
    private Vector3[] _pos = null!, _scale = null!;
    private Quaternion[] _rot = null!;
    private Matrix4x4[] _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Clock = new FakeClock(), Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = null;
        int n = Trees * PerTree;
        _all = new Transform[n];
        _roots = new Transform[Trees];
        _parent = new int[n];
        _pos = new Vector3[n];
        _scale = new Vector3[n];
        _rot = new Quaternion[n];
        _world = new Matrix4x4[n];
        var random = new Random(3);
        for (int t = 0; t < Trees; t++)
            for (int i = 0; i < PerTree; i++)
            {
                int k = t * PerTree + i;
                int parent = i == 0 ? -1 : t * PerTree + (i - 1) / 4;
                var obj = parent < 0 ? new SceneObject("root" + t) : new SceneObject("n" + k, _all[parent]);
                var tr = obj.Transform;
                tr.LocalPosition = _pos[k] = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
                tr.LocalRotation = _rot[k] = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(random.NextSingle(), random.NextSingle(), 0));
                tr.LocalScale = _scale[k] = Vector3.One * (0.9f + 0.2f * random.NextSingle());
                _parent[k] = parent;
                _all[k] = tr;
                if (parent < 0) _roots[t] = tr;
            }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    /// <summary>The reference: the roots move, then each world matrix is composed from flat arrays, parents first.</summary>
    [Benchmark(Baseline = true)]
    public float FlatArrays()
    {
        _tick++;
        for (int t = 0; t < Trees; t++) _pos[t * PerTree] = new Vector3(_tick * 0.001f, t, 0);
        float sum = 0;
        for (int k = 0; k < _world.Length; k++)
        {
            var local = Matrix4x4.CreateScale(_scale[k]) * Matrix4x4.CreateFromQuaternion(_rot[k]) * Matrix4x4.CreateTranslation(_pos[k]);
            var m = _parent[k] < 0 ? local : local * _world[_parent[k]];
            _world[k] = m;
            sum += m.M41 + m.M42 + m.M43 + m.M11;
        }
        return sum;
    }

    /// <summary>The scene graph: the roots move, then every transform's world position and matrix are read.</summary>
    [Benchmark]
    public float Transforms()
    {
        _tick++;
        for (int t = 0; t < Trees; t++) _roots[t].LocalPosition = new Vector3(_tick * 0.001f, t, 0);
        float sum = 0;
        var all = _all;
        for (int k = 0; k < all.Length; k++)
        {
            var p = all[k].Position;
            var m = all[k].LocalToWorld;
            sum += p.X + p.Y + p.Z + m.M11;
        }
        return sum;
    }
}
