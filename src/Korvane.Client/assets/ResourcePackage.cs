/*
 * Serves the assets of one folder from the engine's built-in resources and remembers each answer
 * in assetMapping, misses included. Synchronous loads fill that map at once; asynchronous ones
 * queue their callbacks per path, post a single load to the main thread and are answered together
 * when it completes. Reset empties the queues so that a pooled object does not carry old callbacks
 * to its next folder.
 */
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Client.Frame;

namespace Korvane.Client.Assets;

/// <summary>The built-in resources back end's package: the assets of one resource folder, always ready.</summary>
public sealed class ResourcePackage : BaseAssetPackage<ResourcePackage>
{
    private readonly HashSet<string> asyncLoading = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<object?>>> singleCallBackDic = new(StringComparer.Ordinal);

    private static BuiltinResources Resources => GameEngine.Current.Resources;

    public override bool PackageLoaded() => true;

    public override void LoadPackage(string packagePath, bool async, Action<IAssetPackage>? callBack)
    {
        base.LoadPackage(packagePath, async, callBack);
        ClientLog.Info("[Asset Package] LoadPackage:" + packagePath);
        callBack?.Invoke(this);
    }

    public string GetAssetPath(string name) => $"{packagePath}/{name}";

    public override object? Load(string path)
    {
        // A stored null counts as a hit too, so a path that was missing once keeps answering null
        // until its entry is removed.
        if (assetMapping.TryGetValue(path, out object? cached)) return cached;
        object? asset = LoadBuiltin(path);
        assetMapping[path] = asset;
        return asset;
    }

    public override object?[]? LoadAll()
    {
        var all = new List<object?>();
        foreach (Resource r in Resources.LoadAll<Template>(packagePath).Cast<Resource>().Concat(Resources.LoadAll<TextResource>(packagePath)))
        {
            string key = GetAssetPath(r.Name);
            // An asset already in the map wins over the one just read, so callers keep getting the
            // same object. If a template and a text are both named "a" and neither is cached, the
            // template takes the key and the text adds nothing.
            if (assetMapping.TryAdd(key, r)) all.Add(r);
            else if (!all.Contains(assetMapping[key])) all.Add(assetMapping[key]);
        }
        return all.ToArray();
    }

    public override void LoadAllAsync(Action<object?[]?>? callback)
    {
        if (callback is not null) ClientLog.Call(callback, LoadAll());
    }

    public override void LoadAsync(string path, Action<object?>? callback)
    {
        if (assetMapping.TryGetValue(path, out object? cached))
        {
            ClientLog.Call(callback, cached);
            return;
        }
        if (!singleCallBackDic.TryGetValue(path, out var callbacks)) singleCallBackDic[path] = callbacks = new List<Action<object?>>();
        if (callback is not null && !callbacks.Contains(callback)) callbacks.Add(callback);
        // A path already in flight stops here: its callback is queued above, and the load posted
        // earlier will answer it.
        if (!asyncLoading.Add(path)) return;
        GameEngine.Current.MainThread.Post(() => OnLoadCompleted(path, LoadBuiltin(path)));
    }

    // Keyed by the requested path: a resource that does not exist still answers its callers, with null.
    private void OnLoadCompleted(string path, object? asset)
    {
        ClientLog.Info(path);
        assetMapping[path] = asset;
        asyncLoading.Remove(path);
        if (!singleCallBackDic.TryGetValue(path, out var callbacks)) return;
        // Copied and emptied before the calls, so a callback can request the same path again
        // without disturbing this loop; assetMapping is already filled and answers it directly.
        var waiting = callbacks.ToArray();
        callbacks.Clear();
        foreach (var call in waiting) ClientLog.Call(call, asset);
    }

    public override void Unload(string path)
    {
        if (!assetMapping.Remove(path, out object? asset)) return;
        if (asset is not null) Unload(asset);
    }

    public override void Unload(object obj)
    {
        // Removes the object under each key that holds it, working on a snapshot because the map
        // shrinks meanwhile.
        foreach (var pair in assetMapping.Where(p => ReferenceEquals(p.Value, obj)).ToArray()) assetMapping.Remove(pair.Key);
        if (obj is Resource r && r.Path.Length > 0) Resources.Unload(r.Path);
    }

    public override void UnloadAll()
    {
        assetMapping.Clear();
        Resources.UnloadAll();
    }

    /// <summary>
    /// Checks by loading, so the asset, or null for a miss, stays cached afterwards.
    /// </summary>
    public override bool Exist(string path) => Load(path) is not null;

    public override void Reset()
    {
        base.Reset();
        asyncLoading.Clear();
        singleCallBackDic.Clear();
    }

    /// <summary>
    /// Tries template, animation clip and text in that order; the first type found wins, and null
    /// means none exists.
    /// </summary>
    private static object? LoadBuiltin(string path) =>
        (object?)Resources.Load<Template>(path) ?? (object?)Resources.Load<Korvane.Engine.Animation.AnimationClip>(path) ?? Resources.Load<TextResource>(path);
}
