using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Korvane.Engine.Data;
using Microsoft.Win32.SafeHandles;

namespace Korvane.Engine.Bundles;

/// <summary>
/// An open bundle: a bundle file read from a byte offset (past its pad). Assets are loaded by name
/// (the full name, the file name, the file name without extension or the object name, in any letter case), synchronously
/// or asynchronously, and each asset is loaded once while the bundle stays open. A file that is not a
/// well-formed bundle does not open: the loaders answer null and the reason goes to the engine's log.
/// Everything but the file reads of asynchronous requests runs on the main thread.
/// </summary>
public sealed class BundleArchive
{
    // The open bundles of each engine (in the program, of the one engine); bundles opened with no engine running
    // are listed together.
    private static readonly ConditionalWeakTable<GameEngine, List<BundleArchive>> s_openByEngine = new();
    private static readonly List<BundleArchive> s_openDetached = new();
    private List<BundleArchive>? _openList;
    private static readonly ConditionalWeakTable<GameEngine, object> s_sceneSourceAdded = new();

    private readonly BundleToc _toc;
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly object?[] _loaded;
    private SafeFileHandle? _file;
    private readonly object _batchLock = new();
    private List<(int Index, BundleAssetRequest Request)>? _batch;

    private BundleArchive(string path, long offset, SafeFileHandle file, BundleToc toc)
    {
        FilePath = path;
        Offset = offset;
        _file = file;
        _toc = toc;
        _loaded = new object?[toc.Entries.Count];
        // full names first, then file names, short names and object names: a more exact key is never shadowed
        for (int i = 0; i < toc.Entries.Count; i++) _byName.TryAdd(toc.Entries[i].Name.ToLowerInvariant(), i);
        for (int i = 0; i < toc.Entries.Count; i++) _byName.TryAdd(toc.Entries[i].FileName, i);
        for (int i = 0; i < toc.Entries.Count; i++) _byName.TryAdd(toc.Entries[i].ShortName, i);
        for (int i = 0; i < toc.Entries.Count; i++) _byName.TryAdd(toc.Entries[i].ObjectName.ToLowerInvariant(), i);
    }

    /// <summary>The file the bundle was opened from.</summary>
    public string FilePath { get; }

    /// <summary>The byte offset of the archive in the file (the pad length).</summary>
    public long Offset { get; }

    /// <summary>Whether the bundle is still open.</summary>
    public bool IsOpen => _file is not null;

    /// <summary>Whether the bundle holds scenes, which are opened by name instead of loaded.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The asset road asks bundles by this name.")]
    public bool isStreamedSceneAssetBundle => _toc.IsSceneBundle;

    /// <summary>The table of contents.</summary>
    public IReadOnlyList<BundleEntry> Entries => _toc.Entries;

    /// <summary>The bundles open right now, in the order they were opened.</summary>
    public static IReadOnlyList<BundleArchive> GetAllLoadedBundles()
    {
        List<BundleArchive> open = OpenList();
        lock (open) return open.ToArray();
    }

    private static List<BundleArchive> OpenList() =>
        GameEngine.CurrentOrNull is { } engine ? s_openByEngine.GetValue(engine, static _ => new List<BundleArchive>()) : s_openDetached;

    // ---------------------------------------------------------------- opening

    /// <summary>Opens a bundle file now; null when it cannot be read or is not a well-formed bundle (logged).</summary>
    public static BundleArchive? LoadFromFile(string path, ulong offset = 0)
    {
        BundleArchive? bundle = Open(path, offset, out string? error);
        if (bundle is null) LogError($"The bundle file '{path}' (offset {offset}) cannot be opened: {error}");
        else bundle.Register();
        return bundle;
    }

    /// <summary>Opens a bundle file on a worker thread; the request completes on the main thread.</summary>
    public static BundleOpenRequest LoadFromFileAsync(string path, ulong offset = 0)
    {
        var request = new BundleOpenRequest(path, (long)Math.Min(offset, long.MaxValue));
        RunAsync(() =>
        {
            BundleArchive? bundle = Open(path, offset, out string? error);
            return () =>
            {
                if (bundle is null) LogError($"The bundle file '{path}' (offset {offset}) cannot be opened: {error}");
                else bundle.Register();
                request.Bundle = bundle;
                request.Finish();
            };
        });
        return request;
    }

    private static BundleArchive? Open(string path, ulong offset, out string? error)
    {
        if (offset > long.MaxValue)
        {
            error = "offset out of range";
            return null;
        }
        SafeFileHandle file;
        try
        {
#pragma warning disable CA2000 // closed below on every road that does not hand it to the archive
            file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
#pragma warning restore CA2000
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
        try
        {
            BundleToc? toc = BundleToc.Read(file, (long)offset, out error);
            if (toc is null)
            {
                file.Dispose();
                return null;
            }
            return new BundleArchive(path, (long)offset, file, toc);
        }
        catch (Exception e)
        {
            file.Dispose();
            error = e.Message;
            return null;
        }
    }

    private void Register()
    {
        List<BundleArchive> open = _openList = OpenList();
        lock (open) open.Add(this);
        if (isStreamedSceneAssetBundle && GameEngine.CurrentOrNull is { } engine && !s_sceneSourceAdded.TryGetValue(engine, out _))
        {
            s_sceneSourceAdded.Add(engine, this);
            engine.SceneSources.Add(FindSceneInOpenBundles);
        }
    }

    // ---------------------------------------------------------------- contents

    /// <summary>Whether the bundle lists an asset of that name (full name, file name, file name without extension or object name).</summary>
    public bool Contains(string name) => IsOpen && Find(name) >= 0;

    /// <summary>The full names of every asset, in the bundle's order.</summary>
    public string[] GetAllAssetNames() => _toc.Entries.Select(e => e.Name).ToArray();

    /// <summary>The full names of the scenes of a scene bundle (empty for other bundles).</summary>
    public string[] GetAllScenePaths() => isStreamedSceneAssetBundle ? GetAllAssetNames() : Array.Empty<string>();

    /// <summary>The asset's entry, or null.</summary>
    public BundleEntry? GetEntry(string name)
    {
        int i = Find(name);
        return i < 0 ? null : _toc.Entries[i];
    }

    private int Find(string name) => _byName.TryGetValue(name.ToLowerInvariant(), out int i) ? i : -1;

    // ---------------------------------------------------------------- loading

    /// <summary>Loads an asset now; null when the bundle does not list it, it cannot be read, or the bundle is closed.</summary>
    public object? LoadAsset(string name)
    {
        int i = Find(name);
        return i < 0 ? null : LoadEntry(i);
    }

    /// <summary>Loads an asset now as a T; null when it is missing or of another type.</summary>
    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name) as T;

    /// <summary>Loads every asset now, in the bundle's order (an unreadable one is null).</summary>
    public object?[] LoadAllAssets()
    {
        var all = new object?[_toc.Entries.Count];
        for (int i = 0; i < all.Length; i++) all[i] = LoadEntry(i);
        return all;
    }

    /// <summary>Loads an asset on a worker thread; the request completes on the main thread (with null when it is missing).</summary>
    public BundleAssetRequest LoadAssetAsync(string name)
    {
        var request = new BundleAssetRequest(this, name);
        int i = Find(name);
        if (i < 0 || !IsOpen || _loaded[i] is not null)
        {
            object? cached = i < 0 || !IsOpen ? null : _loaded[i];
            Post(() =>
            {
                request.Asset = cached;
                request.Finish();
            });
            return request;
        }
        if (GameEngine.CurrentOrNull is not { } engine)
        {
            request.Asset = LoadEntry(i);
            request.Finish();
            return request;
        }
        // Requests made before a worker takes the waiting ones share its read and its one completion post.
        bool first;
        lock (_batchLock)
        {
            first = _batch is null;
            (_batch ??= new List<(int, BundleAssetRequest)>()).Add((i, request));
        }
        if (first) ThreadPool.UnsafeQueueUserWorkItem(static s => s.Archive.RunBatch(s.Engine), (Archive: this, Engine: engine), preferLocal: false);
        return request;
    }

    // Worker thread: reads and decodes the waiting requests, then completes them on the main thread in the order they were made.
    private void RunBatch(GameEngine engine)
    {
        List<(int Index, BundleAssetRequest Request)> batch;
        lock (_batchLock)
        {
            batch = _batch!;
            _batch = null;
        }
        var assets = new object?[batch.Count];
        var errors = new string?[batch.Count];
        for (int k = 0; k < batch.Count; k++) assets[k] = Decode(batch[k].Index, out errors[k]);
        engine.MainThread.Post(() =>
        {
            for (int k = 0; k < batch.Count; k++)
            {
                var (i, request) = batch[k];
                try
                {
                    request.Asset = Adopt(i, assets[k], errors[k]);
                    request.Finish();
                }
                catch (Exception e)
                {
                    engine.Log.Exception(e); // one failing handler leaves the other requests' answers standing
                }
            }
        });
    }

    /// <summary>Loads every asset on a worker thread; the request completes on the main thread.</summary>
    public BundleAssetRequest LoadAllAssetsAsync()
    {
        var request = new BundleAssetRequest(this, "");
        int n = _toc.Entries.Count;
        RunAsync(() =>
        {
            var decoded = new object?[n];
            var errors = new string?[n];
            for (int i = 0; i < n; i++)
                if (_loaded[i] is null) decoded[i] = Decode(i, out errors[i]);
            return () =>
            {
                var all = new object?[n];
                for (int i = 0; i < n; i++) all[i] = _loaded[i] ?? Adopt(i, decoded[i], errors[i]);
                request.AllAssets = all;
                request.Asset = n > 0 ? all[0] : null;
                request.Finish();
            };
        });
        return request;
    }

    private object? LoadEntry(int i)
    {
        if (!IsOpen) return null;
        if (_loaded[i] is { } cached) return cached;
        object? asset = Decode(i, out string? error);
        return Adopt(i, asset, error);
    }

    // Main thread: keeps the first object loaded for an entry; a late or duplicate result is released.
    private object? Adopt(int i, object? asset, string? error)
    {
        BundleEntry entry = _toc.Entries[i];
        if (!IsOpen)
        {
            if (asset is not null) BundleDecoders.Release(entry, asset);
            return null;
        }
        if (_loaded[i] is { } first)
        {
            if (asset is not null && !ReferenceEquals(asset, first)) BundleDecoders.Release(entry, asset);
            return first;
        }
        if (asset is null)
        {
            LogError($"The asset '{entry.Name}' of the bundle '{FilePath}' cannot be loaded: {error ?? "its data is not a " + entry.Kind}");
            return null;
        }
        _loaded[i] = asset;
        return asset;
    }

    // Any thread: reads and decodes one payload.
    private object? Decode(int i, out string? error)
    {
        BundleEntry entry = _toc.Entries[i];
        SafeFileHandle? file = _file;
        error = null;
        if (file is null)
        {
            error = "the bundle is closed";
            return null;
        }
        try
        {
            // An asset that keeps its payload lives until its release, often across many collections: on the pinned
            // heap it is never copied from generation to generation. A payload a decoder reads once and drops stays on
            // the ordinary heap, where a young collection frees it. The read below fills every byte or the payload is dropped.
            var payload = GC.AllocateUninitializedArray<byte>(checked((int)entry.Length), pinned: BundleDecoders.KeepsPayload(entry.Kind));
            if (!BundleToc.ReadExactly(file, payload, _toc.PayloadStart + entry.Offset))
            {
                error = "the file ends inside the asset's data";
                return null;
            }
            return BundleDecoders.Decode(entry, payload);
        }
        catch (ObjectDisposedException)
        {
            error = "the bundle is closed";
            return null;
        }
        catch (Exception e)
        {
            error = e.GetType().Name + ": " + e.Message;
            return null;
        }
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>The scene of that name (its short name, any letter case) in this scene bundle, or null.</summary>
    public SceneData? GetScene(string name)
    {
        if (!isStreamedSceneAssetBundle) return null;
        string key = name.ToLowerInvariant();
        for (int i = 0; i < _toc.Entries.Count; i++)
            if (_toc.Entries[i].ShortName == key || _toc.Entries[i].Name == key)
                return LoadEntry(i) as SceneData;
        return null;
    }

    private static SceneData? FindSceneInOpenBundles(string name)
    {
        foreach (BundleArchive b in GetAllLoadedBundles())
            if (b.GetScene(name) is { } scene) return scene;
        return null;
    }

    // ---------------------------------------------------------------- closing

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects loaded from it are freed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        SafeFileHandle? file = Interlocked.Exchange(ref _file, null);
        if (file is null) return;
        file.Dispose();
        if (_openList is { } open)
            lock (open) open.Remove(this);
        for (int i = 0; i < _loaded.Length; i++)
        {
            if (_loaded[i] is { } asset && unloadAllLoadedObjects) BundleDecoders.Release(_toc.Entries[i], asset);
            _loaded[i] = null;
        }
    }

    public override string ToString() => $"{Path.GetFileName(FilePath)} ({_toc.Entries.Count} assets{(IsOpen ? "" : ", closed")})";

    // ---------------------------------------------------------------- threads

    // Runs work on a worker thread and its continuation on the main thread of the current engine;
    // without an engine (tools) both run at once on the calling thread.
    private static void RunAsync(Func<Action> work)
    {
        GameEngine? engine = GameEngine.CurrentOrNull;
        if (engine is null)
        {
            work()();
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            var (engine, work) = state;
            Action done;
            try
            {
                done = work();
            }
            catch (Exception e)
            {
                done = () => throw new InvalidOperationException("Bundle request failed", e);
            }
            engine.MainThread.Post(done);
        }, (engine, work), preferLocal: false);
    }

    private static void Post(Action action)
    {
        if (GameEngine.CurrentOrNull is { } engine) engine.MainThread.Post(action);
        else action();
    }

    private static void LogError(string message)
    {
        EngineLog.Current.Error(message); // the running engine's log, else the terminal
    }
}
