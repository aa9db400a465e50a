/*
 * Exercises the asynchronous bundle calls. Each call returns a request at once, and the request
 * becomes done, raising Completed, only while GameEngine.Step runs. StepUntil therefore drives
 * every test: it steps the engine until the awaited requests are done. The tests cover opening and
 * loading, requests that find nothing, a bundle closed under a pending request, and a handler that
 * throws.
 */
using Korvane.Engine.Bundles;

namespace Korvane.Engine.Tests.Bundles;

/// <summary>Asynchronous requests complete on the main thread, at the start of a later frame.</summary>
[Collection("bundles")]
public sealed class BundleAsyncTests : IDisposable
{
    private readonly BundleFixture _files = new();
    private readonly GameEngine _engine = new();

    public void Dispose() => _files.Dispose();

    private void StepUntil(Func<bool> done)
    {
        // bounded by real time: the worker threads of the requests can lag on a loaded machine
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The limit turns a request that never completes into a failed assertion instead of a
        // hanging test run.
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            _engine.Step();
            // The short sleep gives the worker threads time to run, and is skipped once the
            // condition holds.
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "the request did not complete");
    }

    [Fact]
    public void Open_and_load_complete_on_later_frames()
    {
        string path = _files.Write("a.asset", BundleFixture.SampleArchive(), 11);
        // The handler below must run on the thread that calls Step, which is this one, and not on
        // a worker.
        int thread = Environment.CurrentManagedThreadId;
        var open = BundleArchive.LoadFromFileAsync(path, 11);
        int completions = 0;
        open.Completed += r =>
        {
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            completions++;
        };
        // No frame has been stepped yet, so the request cannot be done, however fast a worker has
        // read the file.
        Assert.False(open.IsDone);
        StepUntil(() => open.IsDone);
        Assert.Equal(1, completions);
        BundleArchive bundle = open.Bundle!;

        var load = bundle.LoadAssetAsync("hello");
        // The second request is made while the first is still pending and uses another form of the
        // name. Both must end with one shared object.
        var again = bundle.LoadAssetAsync("HELLO.txt");
        Assert.False(load.IsDone);
        StepUntil(() => load.IsDone && again.IsDone);
        Assert.Same(load.Asset, again.Asset);
        Assert.Equal("你好, bundle", ((TextResource)load.Asset!).Text);

        var cached = bundle.LoadAssetAsync("hello");
        Assert.False(cached.IsDone); // even a loaded asset answers on a later frame
        StepUntil(() => cached.IsDone);
        Assert.Same(load.Asset, cached.Asset);

        var all = bundle.LoadAllAssetsAsync();
        StepUntil(() => all.IsDone);
        Assert.Equal(3, all.AllAssets!.Length);
        Assert.Same(load.Asset, all.AllAssets[0]);

        bool late = false;
        all.Completed += _ => late = true; // a handler added after completion runs at once
        Assert.True(late);
    }

    [Fact]
    public void Failures_still_complete()
    {
        var missingFile = BundleArchive.LoadFromFileAsync(Path.Combine(_files.Dir, "none"), 0);
        string path = _files.Write("b.asset", BundleFixture.SampleArchive(), 0);
        BundleArchive bundle = BundleArchive.LoadFromFile(path)!;
        var missingAsset = bundle.LoadAssetAsync("nothing");
        var closing = bundle.LoadAssetAsync("musicwavlist");
        // The bundle closes before the first Step. The template does exist in it, but its request
        // still completes, with a null asset.
        bundle.Unload(true);
        StepUntil(() => missingFile.IsDone && missingAsset.IsDone && closing.IsDone);
        Assert.Null(missingFile.Bundle);
        Assert.Null(missingAsset.Asset);
        Assert.Null(closing.Asset);
    }

    [Fact]
    public void Requests_made_together_all_answer_when_one_handler_throws()
    {
        string path = _files.Write("c.asset", BundleFixture.SampleArchive(), 0);
        BundleArchive bundle = BundleArchive.LoadFromFile(path)!;
        var logged = new List<string>();
        _engine.Log.Output = null;
        // Messages reach this event even with Output set to null, so the fault can be checked
        // without being printed.
        _engine.Log.MessageLogged += e => logged.Add(e.Message);
        string[] names = ["hello", "musicwavlist", "blob", "nothing"];
        var requests = names.Select(bundle.LoadAssetAsync).ToArray();
        // The exception is caught and logged inside Step. If it escaped, StepUntil would throw and
        // the three other requests would stay open.
        requests[0].Completed += _ => throw new InvalidOperationException("handler fault");
        StepUntil(() => requests.All(r => r.IsDone));
        Assert.Equal(new[] { true, true, true, false }, requests.Select(r => r.Asset is not null));
        Assert.Contains(logged, m => m.Contains("handler fault", StringComparison.Ordinal));
    }
}
