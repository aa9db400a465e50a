using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Korvane.Client.Assets;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Bundles;

namespace Korvane.Bench;

/// <summary>
/// 500 bundles of stored raw and text assets (5,000 assets), loaded asynchronously through the asset API
/// on a headless loop without a frame cap and a warm file cache, from the first request to the last
/// callback. The baseline reads the same bundle bytes into one reused buffer per thread (no array per file), on as
/// many threads as the asset side's worker pool runs at once; the older baseline (sequential reads, one new array
/// per file, mostly a measure of the collector) stays as a line for history. Goal: at most 2 times the baseline.
/// </summary>
[MemoryDiagnoser]
public class AssetLoadBench
{
    private const int Bundles = 500;
    private const int AssetsPerBundle = 10;

    private string _root = "";
    private string[] _files = Array.Empty<string>();
    private string[] _paths = Array.Empty<string>();
    private GameEngine _engine = null!;
    private int _answered;
    private Action<object?> _callback = null!;
    private readonly ThreadLocal<byte[]> _buffer = new(() => new byte[1 << 20]); // one per reader thread, kept across runs

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("korvane-bench-assets-").FullName;
        string dir = Path.Combine(_root, "data", "AssetBundles", "Android");
        Directory.CreateDirectory(dir);
        var random = new Random(42);
        var bundles = new List<(string Name, BundleWriter Writer)>();
        var paths = new List<string>();

        var rules = new BundleWriter();
        rules.Add("assets/bundle.rule.txt", "bundle.rule", "text", Encoding.UTF8.GetBytes("assets/res/bench/(b[0-9]+)/.*=>bench/{0}\n"));
        bundles.Add(("bundle.rule", rules));
        for (int b = 0; b < Bundles; b++)
        {
            var w = new BundleWriter();
            for (int a = 0; a < AssetsPerBundle; a++)
            {
                var payload = new byte[random.Next(2_000, 30_000)];
                random.NextBytes(payload);
                bool text = a % 2 == 0;
                if (text) for (int i = 0; i < payload.Length; i++) payload[i] = (byte)('a' + payload[i] % 26);
                w.Add($"assets/res/bench/b{b}/a{a}.{(text ? "txt" : "bin")}", "a" + a, text ? "text" : "bytes", payload);
                paths.Add($"Bench/b{b}/a{a}");
            }
            bundles.Add(($"bench/b{b}.asset", w));
        }
        _files = BenchBundles.Write(dir, bundles).Skip(1).Select(f => Path.Combine(dir, f)).ToArray();
        _paths = paths.ToArray();

        _engine = new GameEngine(new EngineOptions { DataDirectory = Path.Combine(_root, "data") });
        _engine.Log.Output = TextWriter.Null;
        _ = new DesktopBundlePathResolver(Path.Combine(_root, "app"), Path.Combine(_root, "data"));
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        _callback = _ => _answered++;
        foreach (string f in _files) File.ReadAllBytes(f); // warm the file cache
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.MakeCurrent();
        Asset.Initialize("Assets/Res", LoadType.AssetDatabase, false);
        Directory.Delete(_root, true);
        _buffer.Dispose();
    }

    /// <summary>Threads the asset side reads on: the worker pool's minimum, which the runtime sets to the core count.</summary>
    public static int ReaderThreads
    {
        get
        {
            ThreadPool.GetMinThreads(out int workers, out _);
            return workers;
        }
    }

    [Benchmark(Baseline = true)]
    public long ReusedBufferReads()
    {
        long total = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = ReaderThreads };
        Parallel.For(0, _files.Length, options, i =>
        {
            byte[] buffer = _buffer.Value!;
            using var file = File.OpenHandle(_files[i]);
            long at = 0;
            for (int n; (n = RandomAccess.Read(file, buffer, at)) > 0;) at += n;
            Interlocked.Add(ref total, at);
        });
        return total;
    }

    /// <summary>The older baseline, for history: one thread, one new array per file.</summary>
    [Benchmark]
    public long SequentialReads()
    {
        long total = 0;
        foreach (string f in _files) total += File.ReadAllBytes(f).Length;
        return total;
    }

    [Benchmark]
    public int AsyncLoadsThroughTheAssetApi()
    {
        _engine.MakeCurrent();
        _answered = 0;
        foreach (string path in _paths) ABLoadManager.LoadAsset(path, _callback, true);
        while (_answered < _paths.Length) _engine.Step();
        foreach (string path in _paths) ABLoadManager.ReleaseRes(path); // every bundle closes again
        return _answered;
    }
}

/// <summary>A repeated lookup of an already lower-case path is answered from the cache and allocates nothing.</summary>
[MemoryDiagnoser]
public class PathLookupBench
{
    private string _root = "";
    private GameEngine _engine = null!;
    private BundleLoader _loader = null!;
    private readonly string _path = "ui/login/loginpanel";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("korvane-bench-path-").FullName;
        string dir = Path.Combine(_root, "data", "AssetBundles", "Android");
        Directory.CreateDirectory(dir);
        var rules = new BundleWriter();
        rules.Add("assets/bundle.rule.txt", "bundle.rule", "text", Encoding.UTF8.GetBytes(
            string.Join("\n", Enumerable.Range(0, 40).Select(i => $"assets/res/other{i}/([a-z]+)/.*=>o{i}/{{0}}")) + "\nassets/res/ui/([a-z]+)/.*=>ui/{0}\n"));
        byte[] archive = rules.ToArray();
        var hash = BundleHash.FromBytes(MD5.HashData(archive));
        int pad = (int)HDResolver.BundleOffset("bundle.rule");
        var bytes = new byte[pad + archive.Length];
        archive.CopyTo(bytes, pad);
        File.WriteAllBytes(Path.Combine(dir, AssetBundlePathResolver.GetBundleUniqueHashName("bundle.rule", hash.ToString())), bytes);
        var manifest = new BundleWriter();
        manifest.Add(BundleManifest.AssetName, BundleManifest.ObjectName, BundleManifest.Kind,
            BundleManifest.Create(new[] { new BundleManifest.Item("bundle.rule", hash, Array.Empty<string>(), Array.Empty<string>()) }).Serialize());
        File.WriteAllBytes(Path.Combine(dir, "Android"), manifest.ToArray());

        _engine = new GameEngine(new EngineOptions { DataDirectory = Path.Combine(_root, "data") });
        _engine.Log.Output = TextWriter.Null;
        _ = new DesktopBundlePathResolver(Path.Combine(_root, "app"), Path.Combine(_root, "data"));
        _loader = new BundleLoader();
        _loader.Initialize("assets/res");
        _loader.Path2Package(_path, out _);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    /// <summary>What the cache saves: the walk over the rules that an uncached lookup makes.</summary>
    [Benchmark(Baseline = true)]
    public bool RuleWalk() => AssetBundleBuildConfig.MatchFirst(_loader.Rules, "assets/res/" + _path) is not null;

    [Benchmark]
    public bool RepeatedLookup() => _loader.Path2Package(_path, out _);
}
