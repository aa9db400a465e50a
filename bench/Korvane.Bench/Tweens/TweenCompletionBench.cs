using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Tweens;

namespace Korvane.Bench.Tweens;

/// <summary>
/// 2,000 tweens started and ended in one step, each reporting its end to a component of its object: by method
/// name (the message "Done" with the text "end") against a direct delegate to the same method. The pure
/// dispatch, 2,000 messages by name against 2,000 delegate calls, is measured beside them.
/// </summary>
[MemoryDiagnoser]
public class TweenCompletionBench
{
    public const int Count = 2_000;

    /// <summary>The component that takes the ends.</summary>
    public sealed class Receiver : Behaviour
    {
        public int Ends;
        public void Done(string text) => Ends += text.Length;
    }

    private GameEngine _engine = null!;
    private SceneObject[] _objects = null!;
    private Receiver[] _receivers = null!;
    private TweenSettings[] _byName = null!, _byDelegate = null!;
    private Action<string>[] _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Clock = new FakeClock(), Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = null;
        _objects = new SceneObject[Count];
        _receivers = new Receiver[Count];
        _byName = new TweenSettings[Count];
        _byDelegate = new TweenSettings[Count];
        _direct = new Action<string>[Count];
        for (int i = 0; i < Count; i++)
        {
            var obj = _objects[i] = new SceneObject("c" + i);
            var receiver = _receivers[i] = obj.AddComponent<Receiver>();
            _direct[i] = receiver.Done;
            _byName[i] = new TweenSettings { CompleteTarget = obj, CompleteMessage = "Done", CompleteParameter = "end" };
            _byDelegate[i] = new TweenSettings { OnComplete = () => receiver.Done("end") };
        }
        ByName();
        ByDelegate();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    /// <summary>The reference: 2,000 tweens reporting their ends through a delegate.</summary>
    [Benchmark(Baseline = true)]
    public void ByDelegate()
    {
        for (int i = 0; i < Count; i++) Tween.ScaleTo(_objects[i], System.Numerics.Vector3.One, _byDelegate[i]);
        TweenSystem.Step(_engine);
    }

    /// <summary>2,000 tweens reporting their ends by method name.</summary>
    [Benchmark]
    public void ByName()
    {
        for (int i = 0; i < Count; i++) Tween.ScaleTo(_objects[i], System.Numerics.Vector3.One, _byName[i]);
        TweenSystem.Step(_engine);
    }

    /// <summary>The dispatch alone: 2,000 direct delegate calls.</summary>
    [Benchmark]
    public void DirectCalls()
    {
        for (int i = 0; i < Count; i++) _direct[i]("end");
    }

    /// <summary>The dispatch alone: 2,000 messages by name.</summary>
    [Benchmark]
    public void MessagesByName()
    {
        for (int i = 0; i < Count; i++) _objects[i].SendMessage("Done", "end");
    }
}
