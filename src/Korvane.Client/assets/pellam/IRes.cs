using Korvane.Engine;

namespace Korvane.Client.Assets.Pellam;

/// <summary>One resource of the kit, one per resource name, owned by <see cref="ResMgr"/>; counted per owner.</summary>
public interface IRes
{
    string AssetName { get; }
    string OwnerBundleName { get; }
    ResState State { get; }
    object? Asset { get; }
    float Progress { get; }
    void RegisteResListener(Action<bool, IRes> listener);
    void UnRegisteResListener(Action<bool, IRes> listener);
    bool UnloadImage(bool flag);
    bool LoadSync();
    void LoadAsync();
    string[] GetDependResList();
    bool IsDependResLoadFinish();
    bool ReleaseRes();
    void AcceptLoaderStrategySync(ResLoader loader, IResLoaderStrategy strategy);
    void AcceptLoaderStrategyAsync(ResLoader loader, IResLoaderStrategy strategy);

    /// <summary>Holders of the resource.</summary>
    int RefCount { get; }
    void Retain(object? owner = null);
    void Release(object? owner = null);
}

/// <summary>What a loader does when one of its resources has loaded.</summary>
public interface IResLoaderStrategy
{
    void OnSyncLoadFinish(ResLoader loader, IRes res);
    void OnAsyncLoadFinish(ResLoader loader, IRes res);
    void OnAllTaskFinish(ResLoader loader);
}

/// <summary>The shared strategy when none is given: nothing beyond the loader's own bookkeeping.</summary>
public sealed class DefaultLoaderStrategy : IResLoaderStrategy
{
    public static readonly DefaultLoaderStrategy Instance = new();

    public void OnSyncLoadFinish(ResLoader loader, IRes res) { }
    public void OnAsyncLoadFinish(ResLoader loader, IRes res) { }
    public void OnAllTaskFinish(ResLoader loader) { }
}
