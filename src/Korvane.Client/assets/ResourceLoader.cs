/*
 * Turns asset requests into calls on one package per folder: the folder part of a path picks the
 * package, which does the loading and caching. Loads go through the base loader's LoadPackage,
 * while unloads look only in packMapping, and unloading a single asset also drops its package once
 * the load count reaches zero. Package objects are drawn from a shared pool and go back to it.
 */
namespace Korvane.Client.Assets;

/// <summary>The built-in resources back end: request paths are served from the engine's built-in resources, one package per folder.</summary>
public sealed class ResourceLoader : BaseAssetLoader
{
    /// <summary>
    /// Cuts at the last slash, so "ui/icons/coin" gives the package "ui/icons"; a path without a
    /// slash gives the empty name, and no path is refused.
    /// </summary>
    public override bool Path2Package(string path, out string packageName)
    {
        int slash = path.LastIndexOf('/');
        packageName = slash < 0 ? "" : path[..slash];
        return true;
    }

    public override object? Load(string path)
    {
        Path2Package(path, out string package);
        return LoadPackage(package)?.Load(path);
    }

    public override void LoadAsync(string path, Action<object?>? callback)
    {
        Path2Package(path, out string package);
        LoadPackageAsync(package, p => p.LoadAsync(path, callback));
    }

    public override object?[]? LoadAll(string packagePath) => LoadPackage(packagePath)?.LoadAll();

    public override void LoadAllAsync(string packagePath, Action<object?[]?>? callback) =>
        LoadPackageAsync(packagePath, p => p.LoadAllAsync(callback));

    public override void Unload(string path)
    {
        Path2Package(path, out string package);
        if (packMapping is null || !packMapping.TryGetValue(package, out IAssetPackage? p)) return;
        p.Unload(path);
        if (p.LoadCount() == 0) UnloadPackage(package);
    }

    /// <summary>
    /// Only the object is known here, so its name is joined to each package's folder and checked
    /// against what that package has loaded; an object that is not an engine resource matches
    /// nothing. Unloading waits for the loop to end, so packMapping is not altered while it is
    /// enumerated.
    /// </summary>
    public override void Unload(object obj)
    {
        if (packMapping is null) return;
        string? name = (obj as Engine.Resource)?.Name;
        KeyValuePair<string, IAssetPackage>? found = null;
        foreach (var pair in packMapping)
            if (pair.Value is ResourcePackage rp && (name is not null && rp.IsLoaded(rp.GetAssetPath(name))))
                found = pair;
        if (found is not { } hit) return;
        hit.Value.Unload(obj);
        if (hit.Value.LoadCount() == 0) UnloadPackage(hit.Key);
    }

    public override void UnloadAll(string packagePath)
    {
        if (packMapping is null || !packMapping.TryGetValue(packagePath, out IAssetPackage? p)) return;
        p.UnloadAll();
        UnloadPackage(packagePath);
    }

    protected override IAssetPackage CreatePackage() => ObjectPool<ResourcePackage>.CreateObject();

    protected override void DestoryPackage(IAssetPackage package)
    {
        if (package is ResourcePackage p) ObjectPool<ResourcePackage>.ReclaimObject(p);
    }
}
