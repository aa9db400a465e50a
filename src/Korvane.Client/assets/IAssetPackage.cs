namespace Korvane.Client.Assets;

/// <summary>The loader's view of one package (an open bundle, or a folder of built-in resources).</summary>
public interface IAssetPackage
{
    string PackagePath();
    bool PackageLoaded();
    void LoadPackage(string packagePath, bool async, Action<IAssetPackage>? callBack);
    void UnloadPackage();
    void OnPackageLoaded(Action<IAssetPackage>? callBack);
    object? Load(string path);
    object?[]? LoadAll();
    void LoadAsync(string path, Action<object?>? callback);
    void LoadAllAsync(Action<object?[]?>? callback);
    void Unload(string path);
    void Unload(object obj);
    void UnloadAll();
    bool IsLoaded(string path);
    int LoadCount();
    bool Exist(string path);

    /// <summary>Whether an asynchronous open is in flight (callers then wait through <see cref="OnPackageLoaded"/>).</summary>
    bool PackageOpening();
}
