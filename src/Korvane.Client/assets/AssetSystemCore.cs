using System.Text.RegularExpressions;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Client.State;
using Korvane.Client.Frame;

namespace Korvane.Client.Assets;

/// <summary>
/// The single owner of the active asset back end: chooses it by load type, lower-cases every path before
/// handing it on, maps scene paths to bundles and scene names, and has the loader read manifest and rules
/// again when the hot update ends. Without a back end, loads answer null (callbacks get null) and log a warning.
/// </summary>
public sealed partial class AssetSystemCore : Behaviour
{
    private static readonly ClientField<AssetSystemCore> _instanceField = new();
    private static AssetSystemCore? _instance { get => _instanceField.Value; set => _instanceField.Value = value; }
    [GeneratedRegex(".+/", RegexOptions.None, matchTimeoutMilliseconds: 1000)]
    private static partial Regex SceneFolder { get; }

    private IAssetLoader? m_Loader;
    private LoadType m_loadType;
    private bool m_simulateIODelay;

    /// <summary>The core; created on its own persistent scene object "_AssetSystem" when none exists.</summary>
    public static AssetSystemCore Instance
    {
        get
        {
            if (_instance is { IsAlive: true } core && ReferenceEquals(core.Engine, GameEngine.CurrentOrNull)) return core;
            _instance = null;
            new SceneObject("_AssetSystem").AddComponent<AssetSystemCore>();
            return _instance!;
        }
    }

    /// <summary>The active back end, or null.</summary>
    public IAssetLoader? Loader => m_Loader;

    public LoadType loadType => m_loadType;

    public bool SimulateIODelay => m_simulateIODelay;

    protected override void OnCreate()
    {
        if (_instance is { IsAlive: true } other && ReferenceEquals(other.Engine, Engine))
        {
            SceneObject.DestroyNow(this);
            return;
        }
        _instance = this;
        SceneObject.SurviveSceneChanges();
        AssetDownload.instance.HotDownloadOverEvent += OnHotDownloadOver;
    }

    /// <summary>Replaces the back end: the old one closes every package first.</summary>
    public void Initialize(string root, LoadType _loadType, bool simulateIODelay)
    {
        if (m_Loader is not null)
        {
            m_Loader.Destory();
            m_Loader = null;
        }
        m_loadType = _loadType;
        m_simulateIODelay = simulateIODelay;
        m_Loader = _loadType switch
        {
            LoadType.Resource => new ResourceLoader(),
            LoadType.AssetBundle => new BundleLoader(),
            _ => null,
        };
        m_Loader?.Initialize(Lower(root));
    }

    // ---------------------------------------------------------------- loads

    public object? Load(string path) => Backend("Load", path)?.Load(Lower(path));

    public T? Load<T>(string path) where T : class => Load(path) as T;

    public object?[]? LoadAll(string path) => Backend("LoadAll", path)?.LoadAll(Lower(path));

    public T?[]? LoadAll<T>(string path) where T : class => LoadAll(path)?.Select(o => o as T).ToArray();

    public void LoadAsync(string path, Action<object?>? callback)
    {
        IAssetLoader? loader = Backend("LoadAsync", path);
        if (loader is null) ClientLog.Call(callback, null);
        // a delegate of its own per request: a back end that keeps its waiting callers in a set (the built-in
        // resources) still answers two requests made with the same callback twice
        else loader.LoadAsync(Lower(path), callback is null ? null : asset => callback(asset));
    }

    public void LoadAsync<T>(string path, Action<T?>? callback) where T : class =>
        LoadAsync(path, callback is null ? null : asset => callback(asset as T));

    public void LoadAllAsync(string path, Action<object?[]?>? callback)
    {
        IAssetLoader? loader = Backend("LoadAllAsync", path);
        if (loader is null) ClientLog.Call(callback, null);
        else loader.LoadAllAsync(Lower(path), callback is null ? null : all => callback(all));
    }

    public void LoadAllAsync<T>(string path, Action<T?[]?>? callback) where T : class =>
        LoadAllAsync(path, callback is null ? null : all => callback(all?.Select(o => o as T).ToArray()));

    public bool LoadPackage(string packagePath) => Backend("LoadPackage", packagePath)?.LoadAllRefPackage(Lower(packagePath)) ?? false;

    public void LoadPackageAsync(string packagePath, Action<bool>? callback)
    {
        IAssetLoader? loader = Backend("LoadPackageAsync", packagePath);
        if (loader is null) ClientLog.Call(callback, false);
        else loader.LoadAllRefPackageAsync(Lower(packagePath), callback);
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Opens the scene's bundle and its dependencies now; answers the lower-case scene name, or "".</summary>
    public string LoadScene(string scenePath)
    {
        string p = Lower(scenePath);
        IAssetLoader? loader = Backend("LoadScene", scenePath);
        if (loader is null) return "";
        if (!loader.Path2Package(p, out string bundle))
        {
            ClientLog.Error("AssetSystem  Assetpath to Package Error:" + p);
            return "";
        }
        loader.LoadAllRefPackage(bundle);
        return GetSceneNameByPath(p);
    }

    /// <summary>Opens the scene's bundle and its dependencies asynchronously; the callback gets the scene name ("" when unmapped).</summary>
    public void LoadSceneAsync(string scenePath, Action<string>? callback)
    {
        string p = Lower(scenePath);
        IAssetLoader? loader = Backend("LoadSceneAsync", scenePath);
        if (loader is null)
        {
            ClientLog.Call(callback, "");
            return;
        }
        if (!loader.Path2Package(p, out string bundle))
        {
            ClientLog.Error("AssetSystem  Assetpath to Package Error:" + p);
            ClientLog.Call(callback, "");
            return;
        }
        loader.LoadAllRefPackageAsync(bundle, ok =>
        {
            ClientLog.Call(callback, GetSceneNameByPath(p));
            if (!ok) ClientLog.Error("Not find Scene name:" + p);
        });
    }

    public void UnloadScene(string scenePath)
    {
        if (m_Loader is null) return;
        string p = Lower(scenePath);
        if (!m_Loader.Path2Package(p, out string bundle))
        {
            ClientLog.Error("AssetSystem  Assetpath to Package Error:" + p);
            return;
        }
        m_Loader.UnloadAll(bundle);
    }

    /// <summary>The path without everything up to and including its last '/'.</summary>
    public static string GetSceneNameByPath(string scenePath) => SceneFolder.Replace(scenePath, "");

    // ---------------------------------------------------------------- the rest

    public bool ExistAsset(string path) => m_Loader is not null && m_Loader.ExistAsset(Lower(path));

    public void Unload(string path) => m_Loader?.Unload(Lower(path));

    public void Unload(object obj) => m_Loader?.Unload(obj);

    public void UnloadAll(string path) => m_Loader?.UnloadAll(Lower(path));

    /// <summary>The hot update ended (or persistent data was cleared): the loader reads manifest and rules again.</summary>
    public void OnHotDownloadOver() => m_Loader?.OnAssetsUpdate();

    public void OnDestory()
    {
        m_Loader?.Destory();
        m_Loader = null;
        AssetDownload.instance.HotDownloadOverEvent -= OnHotDownloadOver;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private IAssetLoader? Backend(string operation, string path)
    {
        if (m_Loader is null) ClientLog.Warning("AssetSystem " + operation + " without an asset back end: " + path);
        return m_Loader;
    }

    /// <summary>The text with its letters lower-cased.</summary>
    public static string Lower(string text) => text.ToLowerInvariant();
}
