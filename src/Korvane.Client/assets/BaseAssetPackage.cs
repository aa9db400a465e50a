using Korvane.Client.Frame;
namespace Korvane.Client.Assets;

/// <summary>The shared base of the bundle and built-in resource packages.</summary>
public abstract class BaseAssetPackage<T> : ObjectPool<T>, IAssetPackage where T : BaseAssetPackage<T>, new()
{
    /// <summary>The package's name: a bundle's logical name, or a resource folder.</summary>
    protected string packagePath = "";

    /// <summary>The resource back end's asset table; a bundle package never fills it.</summary>
    protected readonly Dictionary<string, object?> assetMapping = new(StringComparer.Ordinal);

    /// <summary>Callers waiting for the package to open; an empty entry is skipped.</summary>
    protected readonly Queue<Action<IAssetPackage>?> packageLoadedCalls = new();

    public abstract bool PackageLoaded();
    public abstract object? Load(string path);
    public abstract object?[]? LoadAll();
    public abstract void LoadAsync(string path, Action<object?>? callback);
    public abstract void LoadAllAsync(Action<object?[]?>? callback);

    public virtual void LoadPackage(string packagePath, bool async, Action<IAssetPackage>? callBack) => this.packagePath = packagePath;

    public abstract void Unload(string path);
    public abstract void Unload(object obj);
    public abstract void UnloadAll();

    public virtual void UnloadPackage() => UnloadAll();

    public abstract bool Exist(string path);

    public virtual bool PackageOpening() => false;

    public string PackagePath() => packagePath;

    public void OnPackageLoaded(Action<IAssetPackage>? callBack) => packageLoadedCalls.Enqueue(callBack);

    public bool IsLoaded(string path) => assetMapping.ContainsKey(path);

    public int LoadCount() => assetMapping.Count;

    /// <summary>Answers every queued caller front to back, also those queued while the answers run.</summary>
    protected void DrainPackageLoadedCalls()
    {
        while (packageLoadedCalls.Count > 0)
            ClientLog.Call(packageLoadedCalls.Dequeue(), (IAssetPackage)this);
    }

    public override void Reset()
    {
        packagePath = "";
        assetMapping.Clear();
        packageLoadedCalls.Clear();
    }
}
