using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;

namespace Korvane.Bench.Scene;

/// <summary>
/// One frame of particle simulation for 10 looping effects of 200 live particles each (200 a second living 1 s):
/// the engine's particle systems against a plain loop integrating the same 2,000 particles in flat arrays (age,
/// death check, respawn at the origin with a velocity from a table, position by velocity) on the same thread.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    public const int Effects = 10, PerEffect = 200;
    private const float Step = 1f / 60f;

    private GameEngine _engine = null!;
    private FakeClock _clock = null!;

    private float[] _px = null!, _py = null!, _pz = null!, _vx = null!, _vy = null!, _vz = null!, _age = null!, _life = null!;
    private float[] _tableX = null!, _tableY = null!, _tableZ = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new FakeClock();
        _engine = new GameEngine(new EngineOptions { Clock = _clock, Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = null;
        for (int i = 0; i < Effects; i++)
        {
            var p = new SceneObject("fx" + i).AddComponent<ParticleSystem>();
            p.Loop = true;
            p.StartLifetime = 1f;
            p.RateOverTime = PerEffect;
            p.StartSpeed = 2f;
        }
        for (int f = 0; f < 120; f++) { _clock.Advance(Step); _engine.Step(); }

        int n = Effects * PerEffect;
        _px = new float[n]; _py = new float[n]; _pz = new float[n];
        _vx = new float[n]; _vy = new float[n]; _vz = new float[n];
        _age = new float[n]; _life = new float[n];
        _tableX = new float[n]; _tableY = new float[n]; _tableZ = new float[n];
        var rng = new Random(1);
        for (int i = 0; i < n; i++)
        {
            _tableX[i] = (float)rng.NextDouble() - 0.5f; _tableY[i] = 2f; _tableZ[i] = (float)rng.NextDouble() - 0.5f;
            _age[i] = (i % PerEffect) / (float)PerEffect;
            _life[i] = 1f;
            _vx[i] = _tableX[i]; _vy[i] = _tableY[i]; _vz[i] = _tableZ[i];
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    /// <summary>The reference: the same particles integrated in flat arrays.</summary>
    [Benchmark(Baseline = true)]
    public float FlatArrays()
    {
        var px = _px; var py = _py; var pz = _pz; var vx = _vx; var vy = _vy; var vz = _vz; var age = _age; var life = _life;
        for (int i = 0; i < px.Length; i++)
        {
            float a = age[i] + Step;
            if (a >= life[i])
            {
                int k = _next++ % px.Length;
                a = 0; px[i] = 0; py[i] = 0; pz[i] = 0;
                vx[i] = _tableX[k]; vy[i] = _tableY[k]; vz[i] = _tableZ[k];
            }
            age[i] = a;
            px[i] += vx[i] * Step; py[i] += vy[i] * Step; pz[i] += vz[i] * Step;
        }
        return py[0];
    }

    /// <summary>The engine's frame step of every playing particle system.</summary>
    [Benchmark]
    public int EngineSimulation()
    {
        ParticleWorld.Step(_engine);
        return ParticleWorld.For(_engine).Systems.Count;
    }
}
