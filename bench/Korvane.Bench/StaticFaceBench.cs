using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Bench;

/// <summary>
/// A static face read through the current engine's client state against the plain static read it replaced
/// (the former shape, kept here as the baseline): a single instance (<see cref="SingletonTamplate{T}"/>) and a
/// configuration value (<see cref="GameConfig.IsShowLog"/>). Goal: at most 2 times the static read.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StaticFaceBench
{
    private const int Reads = 1000;

    [GlobalSetup]
    public void Setup()
    {
        _ = new GameEngine(new EngineOptions { BuiltinResourcesRoot = Path.GetTempPath() });
        GameConfig.IsShowLog = 1;
        TodaysShape.IsShowLog = 1;
        _ = BenchSingleton.Instance;
        _ = TodaysSingleton.Instance;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Reads), BenchmarkCategory("single instance")]
    public int SingletonStaticRead()
    {
        int sum = 0;
        for (int i = 0; i < Reads; i++) sum += TodaysSingleton.Instance.Value;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads), BenchmarkCategory("single instance")]
    public int SingletonThroughState()
    {
        int sum = 0;
        for (int i = 0; i < Reads; i++) sum += BenchSingleton.Instance.Value;
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Reads), BenchmarkCategory("config value")]
    public int ConfigValueStaticRead()
    {
        int sum = 0;
        for (int i = 0; i < Reads; i++) sum += TodaysShape.IsShowLog;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads), BenchmarkCategory("config value")]
    public int ConfigValueThroughState()
    {
        int sum = 0;
        for (int i = 0; i < Reads; i++) sum += GameConfig.IsShowLog;
        return sum;
    }

    public sealed class BenchSingleton : SingletonTamplate<BenchSingleton>
    {
        public int Value = 1;
    }

    // The former shapes: one static field behind each face.
    public abstract class TodaysTemplate<T> where T : TodaysTemplate<T>, new()
    {
        private static T? m_instance;

        public static T Instance => m_instance ??= new T();
    }

    public sealed class TodaysSingleton : TodaysTemplate<TodaysSingleton>
    {
        public int Value = 1;
    }

    public static class TodaysShape
    {
        public static int IsShowLog { get; set; }
    }
}
