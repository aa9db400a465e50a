using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Physics;

namespace Korvane.Bench.Physics;

/// <summary>
/// A sphere of radius 0.1 swept 8 units into a 10-slot buffer among static colliders (boxes, spheres and
/// capsules scattered over a 60 x 60 yard), as the camera's wall scan does, against a plain loop that runs the
/// same exact sweep test over the same shapes held in flat arrays. Each operation is one sweep of a cycle of 64.
/// </summary>
[MemoryDiagnoser]
public class SphereSweepBench
{
    [Params(10, 1_000)]
    public int Colliders;

    private const float Radius = 0.1f, Reach = 8f;
    private GameEngine _engine = null!;
    private readonly RayHit[] _hits = new RayHit[10];
    private Ray[] _rays = null!;
    private int _next;

    // The flat reference: each collider's world shape, made once, and its collider for the hit record.
    private WorldShape[] _shapes = null!;
    private Collider[] _owners = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Clock = new FakeClock(), Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = null;
        var random = new Random(5);
        // Ten colliders stand in a courtyard of 12 x 12; a thousand fill a yard of 60 x 60.
        float yard = Colliders <= 10 ? 12 : 60;
        _owners = new Collider[Colliders];
        _shapes = new WorldShape[Colliders];
        for (int i = 0; i < Colliders; i++)
        {
            var obj = new SceneObject("c" + i);
            obj.Transform.Position = new Vector3((random.NextSingle() - 0.5f) * yard, random.NextSingle() * 3, (random.NextSingle() - 0.5f) * yard);
            obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6.28f, 0, 0);
            Collider c = (i % 3) switch
            {
                0 => obj.AddComponent<BoxCollider>().Also(b => b.Size = new Vector3(1 + random.NextSingle() * 2, 2, 0.4f)),
                1 => obj.AddComponent<SphereCollider>().Also(s => s.Radius = 0.3f + random.NextSingle() * 0.5f),
                _ => obj.AddComponent<CapsuleCollider>().Also(s => { s.Radius = 0.3f; s.Height = 1.8f; }),
            };
            _owners[i] = c;
            _shapes[i] = c.Shape();
        }
        _rays = new Ray[64];
        for (int i = 0; i < _rays.Length; i++)
        {
            var from = new Vector3((random.NextSingle() - 0.5f) * yard, 1.6f, (random.NextSingle() - 0.5f) * yard);
            _rays[i] = new Ray(from, new Vector3(random.NextSingle() - 0.5f, -0.2f, random.NextSingle() - 0.5f));
        }
        SceneQueries.SphereCast(_rays[0], Radius, _hits, Reach);   // the first query builds the tree
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    [Benchmark]
    public int SceneQuerySweep()
    {
        var ray = _rays[_next++ & 63];
        return SceneQueries.SphereCast(ray, Radius, _hits, Reach);
    }

    [Benchmark(Baseline = true)]
    public int FlatArrayLoop()
    {
        var ray = _rays[_next++ & 63];
        int written = 0;
        var shapes = _shapes;
        for (int i = 0; i < shapes.Length && written < _hits.Length; i++)
        {
            if (!shapes[i].Sweep(ray.Origin, ray.Direction, Radius, Reach, out float t, out var n)) continue;
            _hits[written++] = new RayHit(_owners[i], ray.GetPoint(t) - n * Radius, n, t);
        }
        return written;
    }
}

internal static class BenchAlso
{
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
