namespace Korvane.Client.Assets;

/// <summary>An asset back end as the asset system core drives it. Paths reach it lower-cased.</summary>
public interface IAssetLoader
{
    void Initialize(string root);
    void Destory();
    object? Load(string path);
    object?[]? LoadAll(string packagePath);
    void LoadAsync(string path, Action<object?>? callback);
    void LoadAllAsync(string path, Action<object?[]?>? callback);
    bool LoadAllRefPackage(string packagePath);
    void LoadAllRefPackageAsync(string packagePath, Action<bool>? callback);
    void Unload(string path);
    void Unload(object obj);
    void UnloadAll(string packagePath);
    bool Path2Package(string path, out string packageName);
    bool ExistAsset(string path);
    void OnAssetsUpdate();
}
