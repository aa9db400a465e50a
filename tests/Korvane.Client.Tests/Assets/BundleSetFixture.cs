using System.Security.Cryptography;
using System.Text;
using Korvane.Client.Assets;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Bundles;

namespace Korvane.Client.Tests.Assets;

/// <summary>
/// A headless engine over temporary folders, and a writer of bundle sets (manifest, rule bundle, bundles
/// with their pads and hashed names) into the persistent or the package bundle folder.
/// </summary>
internal sealed class BundleSetFixture : IDisposable
{
    public const string CountedKind = "counted";

    /// <summary>How many payloads of the kind <see cref="CountedKind"/> were decoded: one per engine asset request.</summary>
    public static int Decodes;

    static BundleSetFixture() => BundleDecoders.Register(CountedKind, (_, b) =>
    {
        Interlocked.Increment(ref Decodes);
        return new TextResource(b);
    });

    public string Root { get; } = Directory.CreateTempSubdirectory("korvane-assets-").FullName;
    public GameEngine Engine { get; }
    public List<LogEntry> Log { get; } = new();
    public DesktopBundlePathResolver Resolver { get; }

    public string AppDir => Path.Combine(Root, "app");
    public string PersistentDir => Path.Combine(Root, "data");
    public string PersistentBundles => Path.Combine(PersistentDir, "AssetBundles", "Android");
    public string PackageBundles => Path.Combine(AppDir, "PackageDir", "AssetBundles", "Android");

    public BundleSetFixture()
    {
        // A new engine starts with no bundle open (each engine keeps its own list).
        Engine = new GameEngine(new EngineOptions { DataDirectory = PersistentDir });
        Engine.Log.Output = TextWriter.Null;
        Engine.Log.MessageLogged += e => { lock (Log) Log.Add(e); };
        Resolver = new DesktopBundlePathResolver(AppDir, PersistentDir);
        AssetRef.Clear();
        ABLoadManager.addtiveScene.Clear();
    }

    public void Dispose()
    {
        foreach (BundleArchive b in BundleArchive.GetAllLoadedBundles()) b.Unload(true);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    public bool Logged(string text)
    {
        lock (Log) return Log.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    }

    public int LoggedCount(string text)
    {
        lock (Log) return Log.Count(e => e.Message.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Steps frames until the condition holds (bounded).</summary>
    public void StepUntil(Func<bool> done)
    {
        // bounded by real time: the worker threads of the requests can lag on a loaded machine
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Engine.Step();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "the asset request did not complete");
    }

    /// <summary>A counted asynchronous load through the asset API, stepped until it has answered.</summary>
    public object? LoadAsyncAndWait(string path)
    {
        object? result = null;
        bool done = false;
        ABLoadManager.LoadAsset(path, a => { result = a; done = true; }, true);
        StepUntil(() => done);
        return result;
    }

    /// <summary>Steps a few frames so that every request in flight completes.</summary>
    public void Settle(int frames = 30)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>One bundle of a set: its assets (full name, kind, data) and its full dependency list.</summary>
    public sealed record Bundle(string Name, (string Asset, string Kind, string Data)[] Assets, string[]? Dependencies = null, bool Scenes = false);

    /// <summary>Writes a bundle set; answers the file name of each bundle.</summary>
    public Dictionary<string, string> Write(string rules, IEnumerable<Bundle> bundles, bool persistent = true)
    {
        string dir = persistent ? PersistentBundles : PackageBundles;
        Directory.CreateDirectory(dir);
        var all = bundles.ToList();
        all.Insert(0, new Bundle(BundleLoader.RuleBundleName, new[] { ("assets/bundle.rule.txt", "text", rules) }));
        var items = new List<BundleManifest.Item>();
        var names = new Dictionary<string, string>();
        foreach (Bundle b in all)
        {
            var w = new BundleWriter { IsSceneBundle = b.Scenes };
            foreach (var (asset, kind, data) in b.Assets)
                w.Add(asset, Path.GetFileNameWithoutExtension(asset), kind, Encoding.UTF8.GetBytes(data));
            byte[] archive = w.ToArray();
            var hash = BundleHash.FromBytes(MD5.HashData(archive));
            string file = AssetBundlePathResolver.GetBundleUniqueHashName(b.Name, hash.ToString());
            int pad = (int)HDResolver.BundleOffset(b.Name);
            var bytes = new byte[pad + archive.Length];
            archive.CopyTo(bytes, pad);
            File.WriteAllBytes(Path.Combine(dir, file), bytes);
            names[b.Name] = file;
            string[] deps = b.Dependencies ?? Array.Empty<string>();
            items.Add(new BundleManifest.Item(b.Name, hash, deps, deps));
        }
        var mw = new BundleWriter();
        mw.Add(BundleManifest.AssetName, BundleManifest.ObjectName, BundleManifest.Kind, BundleManifest.Create(items).Serialize());
        File.WriteAllBytes(Path.Combine(dir, BundleLoader.ManifestBundleName), mw.ToArray());
        return names;
    }

    /// <summary>The held package of a bundle, or null.</summary>
    public static BundlePackage? Held(string bundle) =>
        (AssetSystemCore.Instance.Loader as BundleLoader)?.Packages.GetValueOrDefault(bundle) as BundlePackage;

    /// <summary>The names of the held bundles, sorted.</summary>
    public static string[] HeldBundles() =>
        (AssetSystemCore.Instance.Loader as BundleLoader)?.Packages.Keys.Order(StringComparer.Ordinal).ToArray() ?? Array.Empty<string>();
}
