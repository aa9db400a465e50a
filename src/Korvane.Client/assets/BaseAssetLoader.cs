using Korvane.Client.Frame;
namespace Korvane.Client.Assets;

/// <summary>The shared base of the bundle and built-in resource back ends: the root and the table of held packages.</summary>
public abstract class BaseAssetLoader : IAssetLoader
{
    /// <summary>The asset root, lower case.</summary>
    protected string? root;

    /// <summary>Every package the loader holds (opening, open or failed), by name.</summary>
    protected Dictionary<string, IAssetPackage>? packMapping;

    /// <summary>The held packages, by name (empty after <see cref="Destory"/>).</summary>
    public IReadOnlyDictionary<string, IAssetPackage> Packages =>
        (IReadOnlyDictionary<string, IAssetPackage>?)packMapping ?? new Dictionary<string, IAssetPackage>();

    public virtual void Initialize(string root)
    {
        this.root = root;
        packMapping = new Dictionary<string, IAssetPackage>(256, StringComparer.Ordinal);
    }

    public virtual void Destory()
    {
        if (packMapping is not null)
        {
            foreach (string name in packMapping.Keys.ToArray()) UnloadPackage(name);
            packMapping.Clear();
        }
        root = null;
        packMapping = null;
    }

    public abstract object? Load(string path);
    public abstract object?[]? LoadAll(string path);
    public abstract void LoadAsync(string path, Action<object?>? callback);
    public abstract void LoadAllAsync(string path, Action<object?[]?>? callback);
    public abstract void Unload(string path);
    public abstract void Unload(object obj);
    public abstract void UnloadAll(string packagePath);

    public virtual bool LoadAllRefPackage(string packagePath) => LoadPackage(packagePath) is not null;

    public virtual void LoadAllRefPackageAsync(string packagePath, Action<bool>? callback) =>
        LoadPackageAsync(packagePath, package => ClientLog.Call(callback, package is not null));

    protected abstract IAssetPackage CreatePackage();
    protected abstract void DestoryPackage(IAssetPackage package);
    public abstract bool Path2Package(string path, out string packageName);

    public virtual bool ExistAsset(string path) =>
        Path2Package(path, out string bundle) && LoadPackage(bundle) is { } package && package.Exist(path);

    public virtual void OnAssetsUpdate()
    {
    }

    /// <summary>The package of that name, created and opened synchronously when it is not held yet.</summary>
    public IAssetPackage? LoadPackage(string packagePath)
    {
        if (packMapping is null) return null;
        if (!packMapping.TryGetValue(packagePath, out IAssetPackage? package))
        {
            package = CreatePackage();
            packMapping[packagePath] = package;
            package.LoadPackage(packagePath, false, null);
        }
        return package;
    }

    /// <summary>
    /// The package of that name, created and opened asynchronously when it is not held yet; the call gets
    /// it once it is open or failed (at once when it is already).
    /// </summary>
    public void LoadPackageAsync(string packagePath, Action<IAssetPackage> call)
    {
        if (packMapping is null) return;
        if (!packMapping.TryGetValue(packagePath, out IAssetPackage? package))
        {
            package = CreatePackage();
            packMapping[packagePath] = package;
            package.LoadPackage(packagePath, true, null);
        }
        if (package.PackageOpening()) package.OnPackageLoaded(call);
        else ClientLog.Call(call, package);
    }

    /// <summary>Closes and gives back the package of that name when it is held.</summary>
    public void UnloadPackage(string packagePath)
    {
        if (packMapping is null || !packMapping.Remove(packagePath, out IAssetPackage? package)) return;
        package.UnloadPackage();
        DestoryPackage(package);
    }
}
