using Korvane.Client.Launcher;
using Korvane.Engine.Bundles;
using Korvane.Client.Frame;

namespace Korvane.Client.Assets;

/// <summary>
/// The loader's handle on one bundle: opens the bundle file past its pad, loads assets out of it, caches
/// every asset it handed out under its short name, queues the callers that wait for the bundle or an asset
/// (one engine request per name however many wait), and records the packages that depend on it.
/// The loader decides its lifetime; requests in flight hold the package, and an unload check that met them
/// runs again once they are done. A package closed anyway (the loader's destruction) answers the callers of
/// its requests still in flight with null, and is not recycled before they are done.
/// </summary>
public sealed class BundlePackage : BaseAssetPackage<BundlePackage>
{
    private BundleArchive? m_AssetBundle;
    private readonly Dictionary<string, object> _assetRef = new(StringComparer.Ordinal);
    private readonly HashSet<string> _packageRef = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<Action<object?>?>> asyncCallLists = new(StringComparer.Ordinal);
    private readonly Queue<Action<object?[]?>?> asyncAllCallLists = new();
    private bool isStreamedSceneAssetBundle;
    private bool NULLPACKAGE;

    private BundleOpenRequest? _openRequest;
    private int _assetRequests;
    private bool _closed;
    private bool _recheck;

    // The completion handlers, made once: a method group would be a new delegate for every request.
    private readonly Action<BundleOpenRequest> _bundleLoaded;
    private readonly Action<BundleAssetRequest> _assetLoaded;
    private readonly Action<BundleAssetRequest> _allAssetLoaded;

    public BundlePackage()
    {
        _bundleLoaded = OnAssetBundleLoaded;
        _assetLoaded = OnAssetLoaded;
        _allAssetLoaded = OnAllAssetLoaded;
    }

    /// <summary>The loader's unload policy, run for this package when a deferred check comes due.</summary>
    internal Action<string>? WhenIdle;

    /// <summary>The loader's answer whether an arriving asset is still wanted in the cache (false once released).</summary>
    internal Func<string, bool>? ShouldCache;

    /// <summary>Whether the bundle failed to open (set once for the life of this use).</summary>
    public bool Failed => NULLPACKAGE;

    /// <summary>Whether the package was closed by the loader.</summary>
    public bool Closed => _closed;

    /// <summary>Whether an open or asset request of this package is still in flight.</summary>
    public bool RequestsInFlight => _openRequest is not null || _assetRequests > 0;

    /// <summary>The open bundle, or null.</summary>
    public BundleArchive? Bundle => m_AssetBundle;

    /// <summary>Whether the open bundle holds scenes.</summary>
    public bool IsSceneBundle => isStreamedSceneAssetBundle;

    /// <summary>The short names (or full names for loads of all assets) of the cached assets.</summary>
    public IReadOnlyCollection<string> CachedNames => _assetRef.Keys;

    /// <summary>The logical names of the packages that depend on this one.</summary>
    public IReadOnlyCollection<string> Dependants => _packageRef;

    public override bool PackageLoaded() => !NULLPACKAGE && m_AssetBundle is not null;

    /// <summary>A package of that name that is closed already: every request on it answers null at once. Not taken from the pool.</summary>
    internal static BundlePackage ClosedPackage(string packagePath) => new() { packagePath = packagePath, _closed = true };

    public override bool PackageOpening() => _openRequest is not null && m_AssetBundle is null && !NULLPACKAGE && !_closed;

    // ---------------------------------------------------------------- opening

    public override void LoadPackage(string packagePath, bool async, Action<IAssetPackage>? callBack)
    {
        base.LoadPackage(packagePath, async, callBack);
        _closed = false;
        if (!BundleLoader.bundleHashDic.TryGetValue(packagePath, out string? fileName))
        {
            Fail();
            if (async)
            {
                packageLoadedCalls.Enqueue(callBack);
                DrainPackageLoadedCalls();
            }
            return;
        }
        string file = AssetBundlePathResolver.instance.GetBundleFileRuntime(fileName, false);
        ulong offset = HDResolver.BundleOffset(packagePath);
        if (async)
        {
            var request = BundleArchive.LoadFromFileAsync(file, offset);
            _openRequest = request;
            packageLoadedCalls.Enqueue(callBack);
            request.Completed += _bundleLoaded;
            return;
        }
        Adopt(BundleArchive.LoadFromFile(file, offset));
    }

    public void OnAssetBundleLoaded(BundleOpenRequest op)
    {
        op.Completed -= _bundleLoaded;
        if (ReferenceEquals(_openRequest, op)) _openRequest = null;
        if (_closed)
            op.Bundle?.Unload(true);
        else if (op.Bundle is null)
        {
            if (m_AssetBundle is null) Fail();
        }
        else if (m_AssetBundle is null)
            Adopt(op.Bundle);
        else
            op.Bundle.Unload(true); // a synchronous load finished the open meanwhile
        DrainPackageLoadedCalls();
        CheckIdle();
    }

    /// <summary>Asks for the unload policy to run again once no request of the package is in flight.</summary>
    public void RecheckWhenIdle() => _recheck = true;

    private void CheckIdle()
    {
        if (!_recheck || RequestsInFlight || _closed) return;
        _recheck = false;
        WhenIdle?.Invoke(packagePath);
    }

    private void Adopt(BundleArchive? bundle)
    {
        if (bundle is null)
        {
            Fail();
            return;
        }
        m_AssetBundle = bundle;
        isStreamedSceneAssetBundle = bundle.isStreamedSceneAssetBundle;
    }

    private void Fail()
    {
        ClientLog.Error("Null bundle package:" + packagePath);
        NULLPACKAGE = true;
    }

    // A synchronous request that meets an asynchronous open in flight finishes the open at once; the
    // asynchronous result is closed again when it arrives.
    private void FinishOpenNow()
    {
        if (m_AssetBundle is not null || NULLPACKAGE || _closed || _openRequest is null) return;
        string file = AssetBundlePathResolver.instance.GetBundleFileRuntime(BundleLoader.bundleHashDic.GetValueOrDefault(packagePath, ""), false);
        Adopt(BundleArchive.LoadFromFile(file, HDResolver.BundleOffset(packagePath)));
    }

    private bool Unusable => NULLPACKAGE || _closed || m_AssetBundle is null;

    // The refusals every load shares: a failed or closed package, and a scene bundle (its error names sceneSubject).
    private bool Refused(string sceneSubject)
    {
        if (Unusable)
        {
            ClientLog.Error("AssetBunle Error Null package:" + packagePath);
            return true;
        }
        if (isStreamedSceneAssetBundle)
        {
            ClientLog.Error("AssetBunle isStreamedSceneAssetBundle:" + sceneSubject);
            return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- one asset

    public override object? Load(string path)
    {
        FinishOpenNow();
        if (Refused(path)) return null;
        string name = GetAssetNameByPath(path);
        if (m_AssetBundle!.Contains(name))
        {
            if (_assetRef.TryGetValue(name, out object? cached)) return cached;
            object? asset = m_AssetBundle.LoadAsset(name);
            if (asset is not null) _assetRef[name] = asset;
            return asset;
        }
        ClientLog.Error("AssetBunle Load Error: Not find:" + path);
        return null;
    }

    public override void LoadAsync(string path, Action<object?>? callback)
    {
        if (PackageOpening())
        {
            packageLoadedCalls.Enqueue(p => p.LoadAsync(path, callback));
            return;
        }
        if (Refused(packagePath))
        {
            ClientLog.Call(callback, null);
            return;
        }
        string name = GetAssetNameByPath(path);
        if (!m_AssetBundle!.Contains(name))
        {
            ClientLog.Error("AssetBunle LoadAsync Error: Not find:" + path);
            ClientLog.Call(callback, null);
            return;
        }
        if (_assetRef.TryGetValue(name, out object? cached))
        {
            ClientLog.Call(callback, cached);
            return;
        }
        if (!asyncCallLists.TryGetValue(name, out var queue)) asyncCallLists[name] = queue = new Queue<Action<object?>?>();
        if (queue.Count == 0)
        {
            _assetRequests++;
            var request = m_AssetBundle.LoadAssetAsync(name);
            request.Completed += _assetLoaded;
        }
        queue.Enqueue(callback);
    }

    public void OnAssetLoaded(BundleAssetRequest op)
    {
        op.Completed -= _assetLoaded;
        _assetRequests--;
        // keyed by the requested name, which is the name the callers wait under
        string key = op.Name;
        object? asset = _closed ? null : op.Asset;
        if (asset is not null)
        {
            // an asset released while it was on its way is handed to its callers but not kept
            if (ShouldCache?.Invoke(key) ?? true) _assetRef.TryAdd(key, asset);
            else _recheck = true;
        }
        if (asyncCallLists.TryGetValue(key, out var queue))
            while (queue.Count > 0)
                ClientLog.Call(queue.Dequeue(), asset);
        CheckIdle();
    }

    // ---------------------------------------------------------------- all assets

    public override object?[]? LoadAll()
    {
        FinishOpenNow();
        if (Refused(packagePath)) return null;
        string[] names = m_AssetBundle!.GetAllAssetNames();
        var all = new object?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (!_assetRef.TryGetValue(names[i], out object? asset))
            {
                asset = m_AssetBundle.LoadAsset(names[i]);
                if (asset is not null) _assetRef[names[i]] = asset;
            }
            all[i] = asset;
        }
        return all;
    }

    public override void LoadAllAsync(Action<object?[]?>? callback)
    {
        if (PackageOpening())
        {
            packageLoadedCalls.Enqueue(p => p.LoadAllAsync(callback));
            return;
        }
        if (Refused(packagePath))
        {
            ClientLog.Call(callback, null);
            return;
        }
        if (_assetRef.Count == m_AssetBundle!.Entries.Count)
        {
            ClientLog.Call(callback, _assetRef.Values.ToArray<object?>());
            return;
        }
        if (asyncAllCallLists.Count == 0)
        {
            _assetRequests++;
            var request = m_AssetBundle.LoadAllAssetsAsync();
            request.Completed += _allAssetLoaded;
        }
        asyncAllCallLists.Enqueue(callback);
    }

    public void OnAllAssetLoaded(BundleAssetRequest op)
    {
        op.Completed -= _allAssetLoaded;
        _assetRequests--;
        object?[]? all = _closed ? null : op.AllAssets;
        if (all is not null)
        {
            var entries = op.Bundle.Entries;
            for (int i = 0; i < all.Length; i++)
                if (all[i] is { } asset) _assetRef.TryAdd(entries[i].ObjectName.ToLowerInvariant(), asset);
        }
        while (asyncAllCallLists.Count > 0)
            ClientLog.Call(asyncAllCallLists.Dequeue(), all);
        CheckIdle();
    }

    // ---------------------------------------------------------------- release and close

    public override void Unload(string path) => _assetRef.Remove(GetAssetNameByPath(path));

    public override void Unload(object obj)
    {
        string? name = ObjectNameOf(obj);
        if (name is not null) _assetRef.Remove(name);
    }

    /// <summary>Whether the cache holds this very object (under any name).</summary>
    public bool Holds(object obj)
    {
        foreach (object cached in _assetRef.Values)
            if (ReferenceEquals(cached, obj)) return true;
        return false;
    }

    /// <summary>Drops every cache entry that holds this very object.</summary>
    public void Forget(object obj)
    {
        foreach (var pair in _assetRef.Where(p => ReferenceEquals(p.Value, obj)).ToArray()) _assetRef.Remove(pair.Key);
    }

    public override void UnloadAll() => _assetRef.Clear();

    public override void UnloadPackage()
    {
        base.UnloadPackage();
        m_AssetBundle?.Unload(true);
        _packageRef.Clear();
        _assetRef.Clear();
        m_AssetBundle = null;
        _closed = true;
    }

    public override bool Exist(string path)
    {
        FinishOpenNow();
        return m_AssetBundle is { IsOpen: true } && m_AssetBundle.Contains(GetAssetNameByPath(path));
    }

    /// <summary>The file name of the path without its directory and extension.</summary>
    public static string GetAssetNameByPath(string path) => Path.GetFileNameWithoutExtension(path.Replace('\\', '/'));

    /// <summary>Whether something still holds the package open: a cached asset or a dependant.</summary>
    public bool CheckSelfRef() => _assetRef.Count > 0 || _packageRef.Count > 0;

    public bool AddPackageRef(string package) => _packageRef.Add(package);

    public bool RemovePackageRef(string package) => _packageRef.Remove(package);

    /// <summary>Clears everything a use left behind, so the next use starts fresh.</summary>
    public override void Reset()
    {
        base.Reset();
        m_AssetBundle = null;
        _assetRef.Clear();
        _packageRef.Clear();
        asyncCallLists.Clear();
        asyncAllCallLists.Clear();
        isStreamedSceneAssetBundle = false;
        NULLPACKAGE = false;
        _openRequest = null;
        _assetRequests = 0;
        _closed = false;
        _recheck = false;
        WhenIdle = null;
        ShouldCache = null;
    }

    private static string? ObjectNameOf(object obj) => obj switch
    {
        Engine.Resource r => r.Name,
        Engine.Platform.AudioClip c => c.Name,
        _ => null,
    };
}
