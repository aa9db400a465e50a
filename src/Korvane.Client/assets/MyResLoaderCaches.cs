using System.Diagnostics;
using Korvane.Client.Assets.Pellam;
using Korvane.Client.Frame;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Bundles;

namespace Korvane.Client.Assets;

/// <summary>Kit loaders kept per bundle with a holder count, and the loader of the assets that are never unloaded.</summary>
public static class MyResLoaderCaches
{
    private const string Channel = ResMgr.LogChannel;

    /// <summary>Bundle name → its counted loader.</summary>
    public static Dictionary<string, ResLoaderCount> myResLoaders => s_records.Value;

    private static readonly ClientSlot<Dictionary<string, ResLoaderCount>> s_records = new(() => new(StringComparer.Ordinal));
    private static readonly ClientSlot<ResLoader> s_globle = new(() => ResLoader.Allocate());
    private static readonly ClientSlot<ResLoader> s_battleRole = new(() => ResLoader.Allocate());

    /// <summary>The loader of the never-unloaded assets, taken from the pool on first use.</summary>
    public static ResLoader globleAssetsResLoader => s_globle.Value;

    /// <summary>Taken from the pool on first use; nothing loads with it.</summary>
    public static ResLoader battleRoleResLoader => s_battleRole.Value;

    /// <summary>The bundle's record with one more holder and state 0; a new one (count 1) when there is none.</summary>
    public static ResLoaderCount GetResLoader(string assetName)
    {
        if (myResLoaders.TryGetValue(assetName, out ResLoaderCount? record))
        {
            record.count++;
            record.state = 0;
            return record;
        }
        record = new ResLoaderCount(ResLoader.Allocate()) { count = 1, state = 0 };
        myResLoaders[assetName] = record;
        return record;
    }

    public static bool IsResLoaderExist(string assetName) => myResLoaders.ContainsKey(assetName);

    /// <summary>Drops one holder; true when the loader went back to the pool (only once its load has finished).</summary>
    public static bool DeleteResLoader(string assetName)
    {
        MyDebugger.AddLog(Channel, "MyResLoaderCaches.DeleteResLoader()+++:" + assetName, false, false);
        if (!myResLoaders.TryGetValue(assetName, out ResLoaderCount? record)) return false;
        record.count = Math.Max(0, record.count - 1);
        if (record.count != 0 || record.state != 1) return false;
        record.resLoader.Recycle2Cache();
        myResLoaders.Remove(assetName);
        return true;
    }

    public static void DeleteAllResLoader()
    {
        MyDebugger.AddLog(Channel, "MyResLoaderCaches.DeleteAllResLoader()+++", false, false);
        foreach (ResLoaderCount record in myResLoaders.Values)
        {
            record.count = 0;
            record.resLoader.Recycle2Cache();
        }
        myResLoaders.Clear();
    }

    /// <summary>Loads the never-unloaded assets, then the shader variants, warms them up and calls the listener.</summary>
    public static void LoadGlobleAssets(Action? listener)
    {
        ResLoader loader = globleAssetsResLoader;
        foreach (string path in BundleNoUnLoadList.BNoUnLoadList) loader.Add2Load(ABLoadManager.GetAssetBundleName(path), null, true);
        foreach (string entry in BundleNoUnLoadList.BNoUnLoadListPrefab)
        {
            string[] parts = entry.ToLowerInvariant().Split('#');
            if (parts.Length == 2) loader.Add2Load(parts[0], parts[1], parts[0] + parts[1], null, true);
        }
        loader.LoadAsync(() =>
        {
            MyDebugger.AddLog(Channel, "MyResLoaderCaches@LoadGlobleAssets@全局资源缓存完毕!!!", false, false);
            ResLoader shaders = ResLoader.Allocate();
            string bundle = "shadervariants" + AppConst.ExtName;
            shaders.Add2Load(bundle, (ok, res) =>
            {
                if (!ok)
                {
                    MyDebugger.AddLog(Channel, "ShaderVariantCollection加载失败...", false, false);
                    return;
                }
                var watch = Stopwatch.StartNew();
                if (ShaderVariants((res as AssetBundleRes)?.Bundle) is { } collection) collection.WarmUp();
                MyDebugger.AddLog(Channel, "shader预热时间：" + watch.ElapsedMilliseconds + "毫秒", false, false);
                listener?.Invoke();
            }, true);
            // A bundle the configuration does not know makes no resource, so its listener would never hear.
            if (shaders.ResList.Count == 0) MyDebugger.AddLog(Channel, "ShaderVariantCollection加载失败...", false, false);
            shaders.LoadAsync();
        });
    }

    // The collection "ShaderVariants" of the bundle (its object name in any case).
    private static ShaderVariantCollection? ShaderVariants(BundleArchive? bundle)
    {
        if (bundle is null) return null;
        foreach (BundleEntry entry in bundle.Entries)
            if (entry.ObjectName.Equals("ShaderVariants", StringComparison.OrdinalIgnoreCase) && bundle.LoadAsset(entry.Name) is ShaderVariantCollection c)
                return c;
        return null;
    }
}
