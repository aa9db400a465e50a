/*
 * Times pooled spawning against fresh instantiation, and one batched kit loader against loading
 * asset by asset. In both classes a setup step builds an engine and the input once, and the timed
 * methods share them through fields. Every timed method first makes its engine current, because
 * static calls such as SimplePool.Spawn take no engine argument. The loads finish only while the
 * engine is stepped, so the loading methods step it until a counter or flag set by a callback says
 * that all is done. Every timed method also gives back what it took, so repeated runs start alike.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Korvane.Client.Assets;
using Korvane.Client.Assets.Pellam;
using Korvane.Client.Config;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Bundles;
using Korvane.Engine.Data;
using Korvane.Engine.Spawning;

namespace Korvane.Bench;

/// <summary>
/// 10,000 spawn and despawn cycles of a template of 21 objects through <see cref="SimplePool"/>, against
/// instantiating the template and destroying the instance at once as often. Goal: at most 0.5 times.
/// </summary>
[MemoryDiagnoser]
public class SpawnPoolBench
{
    /// <summary>
    /// Both timed loops use this one count, so their times can be divided directly.
    /// </summary>
    private const int Cycles = 10_000;
    private GameEngine _engine = null!;
    private Template _template = null!;
    private Transform _poolTemplate = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions());
        _engine.Log.Output = TextWriter.Null;
        // a root with four branches of four leaves: 21 objects
        string leaves = string.Join(",", Enumerable.Range(0, 4).Select(i => $$"""{"name":"leaf{{i}}","position":[{{i}},0,0]}"""));
        // In these raw strings a hole needs double braces and a single brace is plain JSON, so i =
        // 2 gives an object named branch2 holding all four leaves.
        string branches = string.Join(",", Enumerable.Range(0, 4).Select(i => $$"""{"name":"branch{{i}}","children":[{{leaves}}]}"""));
        _template = Template.Parse($$"""{"name":"Spark","children":[{{branches}}]}""");
        SceneObject loaded = _template.Instantiate(_engine);
        loaded.SetActive(false);
        // Each spawn is handed this transform, so the loaded object must stay alive for the whole
        // run.
        _poolTemplate = loaded.Transform;
        // Doing one round here keeps that creation out of the timed loop, where again only one
        // instance is out at a time.
        SimplePool.Despawn("bench", SimplePool.Spawn("bench", _poolTemplate)!); // the pool and its first instance
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    [Benchmark(Baseline = true)]
    public int InstantiateAndDestroy()
    {
        _engine.MakeCurrent();
        // Each instance is destroyed before the next is made, so at most one is alive, as in the
        // pooled loop.
        for (int i = 0; i < Cycles; i++) SceneObject.DestroyNow(_template.Instantiate(_engine));
        return Cycles;
    }

    [Benchmark]
    public int SpawnAndDespawn()
    {
        _engine.MakeCurrent();
        for (int i = 0; i < Cycles; i++) SimplePool.Despawn("bench", SimplePool.Spawn("bench", _poolTemplate)!);
        return Cycles;
    }
}

/// <summary>
/// 500 generated bundles, one asset each, loaded asynchronously through one resource-kit loader (at most 10
/// routines at a time) on a headless loop without a frame cap, then recycled and swept; against loading and
/// releasing the same assets through <see cref="ABLoadManager"/>. Goal: at most 2 times.
/// </summary>
[MemoryDiagnoser]
public class KitLoadBench
{
    private const int Bundles = 500;

    private string _root = "";
    private string _packageBefore = "";
    private GameEngine _engine = null!;
    private string[] _paths = [];
    private (string Bundle, string Asset, string Uuid)[] _kit = [];
    private int _answered;
    private Action<object?> _callback = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("korvane-bench-kit-").FullName;
        string dir = Path.Combine(_root, "app", "PackageDir", "AssetBundles", "Android");
        // The fixed seed gives the payloads the same sizes and bytes on every run, so figures of
        // separate runs can be compared.
        var random = new Random(7);
        var bundles = new List<(string Name, BundleWriter Writer)>();
        var rules = new BundleWriter();
        // The rule maps an asset path to its bundle: assets/res/kit/b12/a.bin captures b12 and
        // yields kit/b12, the name that the writer below stores with .asset appended.
        rules.Add("assets/bundle.rule.txt", "bundle.rule", "text", Encoding.UTF8.GetBytes("assets/res/kit/(b[0-9]+)/.*=>kit/{0}\n"));
        bundles.Add(("bundle.rule", rules));
        var records = new List<KitBundleRecord>();
        var paths = new List<string>();
        var kit = new List<(string, string, string)>();
        for (int b = 0; b < Bundles; b++)
        {
            var w = new BundleWriter();
            var payload = new byte[random.Next(2_000, 30_000)];
            random.NextBytes(payload);
            string entry = $"assets/res/kit/b{b}/a.bin";
            w.Add(entry, "a", "bytes", payload);
            bundles.Add(($"kit/b{b}.asset", w));
            paths.Add($"Kit/b{b}/a");
        }
        var files = BenchBundles.Write(dir, bundles);
        for (int b = 0; b < Bundles; b++)
        {
            string name = $"kit/b{b}/a.bundle";
            // The rule bundle was added first and holds files[0], so bundle b is at files[b + 1].
            // The offset is computed from the stored name kit/b{b}.asset, not from the record's
            // own name, and must stay in step with it.
            records.Add(new KitBundleRecord(name, files[b + 1], (long)HDResolver.BundleOffset($"kit/b{b}.asset"), [],
                [new KitAssetRecord("a", $"assets/res/kit/b{b}/a.bin")], false));
            kit.Add((name, "a", name + "a"));
        }
        _paths = paths.ToArray();
        _kit = kit.ToArray();

        // The package directory is a static setting, so the old value is kept for Cleanup to put
        // back.
        _packageBefore = PathHelper.PackageDirPath;
        PathHelper.PackageDirPath = Path.Combine(_root, "app", "PackageDir");
        _engine = new GameEngine(new EngineOptions { DataDirectory = Path.Combine(_root, "data") });
        _engine.Log.Output = TextWriter.Null;
        _ = new DesktopBundlePathResolver(Path.Combine(_root, "app"), Path.Combine(_root, "data"));
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false);
        ResMgr.Instance.UseConfig(new ResDatas(records));
        foreach (string f in files) File.ReadAllBytes(Path.Combine(dir, f)); // warm the file cache
        // both roads must really load every asset, or the figures compare nothing
        int loaded = 0;
        _callback = a => { if (a is not null) loaded++; };
        _answered = 0;
        Action<object?> count = a => { _answered++; if (a is not null) loaded++; };
        _callback = count;
        // This trial run counts answers and non-null assets separately: a failed load still raises
        // _answered and ends the wait, and the comparison after it then throws.
        ThroughTheAssetApi();
        if (loaded != Bundles) throw new InvalidOperationException($"the asset API loaded {loaded} of {Bundles}");
        ResLoader probe = ResLoader.Allocate();
        foreach (var (bundle, asset, uuid) in _kit) probe.Add2Load(bundle, asset, uuid);
        bool done = false;
        probe.LoadAsync(() => done = true);
        while (!done) _engine.Step();
        int ready = probe.ResList.Count(r => r.State == ResState.Ready && r.Asset is not null);
        probe.Recycle2Cache();
        _engine.Step();
        // Each Add2Load is expected to leave two ready entries in the list, so 500 calls must give
        // 1,000.
        if (ready != 2 * Bundles) throw new InvalidOperationException($"the kit loaded {ready} of {2 * Bundles}");
        // The timed runs only need the count of answers, so the closure over the setup's local
        // counter is dropped.
        _callback = _ => _answered++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.MakeCurrent();
        // The static settings are put back before the temporary directory they led to is deleted.
        Asset.Initialize("Assets/Res", LoadType.AssetDatabase, false);
        PathHelper.PackageDirPath = _packageBefore;
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public int ThroughTheAssetApi()
    {
        _engine.MakeCurrent();
        _answered = 0;
        foreach (string path in _paths) ABLoadManager.LoadAsset(path, _callback, true);
        while (_answered < _paths.Length) _engine.Step();
        // One release per load lets the next iteration load the assets anew instead of finding
        // them held.
        foreach (string path in _paths) ABLoadManager.ReleaseRes(path);
        return _answered;
    }

    [Benchmark]
    public int ThroughOneKitLoader()
    {
        _engine.MakeCurrent();
        ResLoader loader = ResLoader.Allocate();
        foreach (var (bundle, asset, uuid) in _kit) loader.Add2Load(bundle, asset, uuid);
        bool done = false;
        loader.LoadAsync(() => done = true);
        while (!done) _engine.Step();
        // The count is read before recycling, since the loader must not be used once it is back in
        // its cache.
        int held = loader.ResList.Count;
        loader.Recycle2Cache();
        _engine.Step(); // the sweep closes every bundle again
        return held;
    }
}
