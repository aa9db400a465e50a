using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Engine.Headless;

namespace Korvane.Bench;

/// <summary>
/// The per-frame callback phase of one headless frame with 10,000 active behaviours whose per-frame callback is
/// empty, against a plain loop that calls the same virtual method on the same objects held in a list.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    public const int Count = 10_000;

    /// <summary>A behaviour whose per-frame callback is empty.</summary>
    public class Empty : Behaviour
    {
        protected internal override void OnFrame() { }
    }

    private GameEngine _engine = null!;
    private FakeClock _clock = null!;
    private List<Behaviour> _list = null!;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new FakeClock();
        _engine = new GameEngine(new EngineOptions { Clock = _clock, Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = null;
        _list = new List<Behaviour>(Count);
        for (int i = 0; i < Count; i++) _list.Add(new SceneObject("b" + i).AddComponent<Empty>());
        _clock.Advance(0.016);
        _engine.Step(); // start them all
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    /// <summary>The reference: the same virtual method called on each object of a list.</summary>
    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        var list = _list;
        for (int i = 0; i < list.Count; i++) list[i].OnFrame();
    }

    /// <summary>The engine's per-frame callback phase alone.</summary>
    [Benchmark]
    public void FramePhase() => _engine.RunFrameCallbacks();

    /// <summary>A whole headless frame (all phases, empty scene otherwise), for scale.</summary>
    [Benchmark]
    public void WholeFrame()
    {
        _clock.Advance(0.016);
        _engine.Step();
    }
}
