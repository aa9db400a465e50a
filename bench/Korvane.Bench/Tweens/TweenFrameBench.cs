using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;
using Korvane.Engine.Tweens;

namespace Korvane.Bench.Tweens;

/// <summary>
/// One frame of 2,000 running tweens on 2,000 objects, a third each moving, scaling and fading, each with a
/// duration of its own (ping-pong, so they never end): the tween system's step against a plain loop over the same
/// transforms and materials that keeps each one's clock in flat arrays, works out its share of the way and
/// writes the same values.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBench
{
    public const int Count = 2_000;
    private const float Dt = 1f / 60;

    private GameEngine _engine = null!;
    private FakeClock _clock = null!;
    private Transform[] _transforms = null!;
    private Material[] _materials = null!;
    private Vector3[] _from = null!, _to = null!;
    private float[] _alphaFrom = null!, _elapsed = null!, _duration = null!;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new FakeClock();
        _engine = new GameEngine(new EngineOptions { Clock = _clock, Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = null;
        var shader = ShaderLibrary.For(_engine).Find(BuiltinShaders.Unlit)!;
        _transforms = new Transform[Count];
        _materials = new Material[Count];
        _from = new Vector3[Count];
        _to = new Vector3[Count];
        _alphaFrom = new float[Count];
        _elapsed = new float[Count];
        _duration = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            _duration[i] = 1f + (i % 7) * 0.25f;
            var settings = new TweenSettings { Duration = _duration[i], Loop = TweenLoop.PingPong };
            var obj = new SceneObject("t" + i);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material(shader);
            _transforms[i] = obj.Transform;
            _materials[i] = renderer.Material!;
            _alphaFrom[i] = 1f;
            switch (i % 3)
            {
                case 0:
                    _from[i] = Vector3.Zero;
                    _to[i] = new Vector3(i, 1, 2);
                    Tween.MoveTo(obj, _to[i], settings);
                    break;
                case 1:
                    _from[i] = Vector3.One;
                    _to[i] = new Vector3(2);
                    Tween.ScaleTo(obj, _to[i], settings);
                    break;
                default:
                    Tween.FadeTo(obj, 0f, settings);
                    break;
            }
        }
        for (int i = 0; i < 3; i++) Frame(); // every tween has taken its start values
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    private void Frame()
    {
        _clock.Advance(Dt);
        _engine.Step();
    }

    /// <summary>The reference: each object's share of the way worked out and written in a plain loop.</summary>
    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var transforms = _transforms;
        for (int i = 0; i < transforms.Length; i++)
        {
            float d = _duration[i], e = _elapsed[i] + Dt;
            if (e >= 2 * d) e -= 2 * d;
            _elapsed[i] = e;
            float t = e <= d ? e / d : 2f - e / d;
            switch (i % 3)
            {
                case 0: transforms[i].Position = Vector3.Lerp(_from[i], _to[i], t); break;
                case 1: transforms[i].LocalScale = Vector3.Lerp(_from[i], _to[i], t); break;
                default:
                    var m = _materials[i];
                    m.Color = m.Color with { A = _alphaFrom[i] * (1f - t) };
                    break;
            }
        }
    }

    /// <summary>The tween system's step of the same tweens.</summary>
    [Benchmark]
    public void TweenStep() => TweenSystem.Step(_engine);
}
