/*
 * Turns a requested name into a resource object for ResMgr, which registers what it gets. One
 * overload handles built-in, image and bundle names, the other an asset inside a configured
 * bundle. Neither starts a load, and a failed lookup is logged and gives null, which ResMgr
 * returns without registering.
 */
using System.Globalization;
using Korvane.Client.Frame;

namespace Korvane.Client.Assets.Pellam;

/// <summary>Makes a kit resource from its name: the prefix picks the kind, other names come from the configuration.</summary>
public static class ResFactory
{
    public static IRes? Create(string name, ResDatas? data)
    {
        // Prefixes are tested before the configuration, so these names work even when data is
        // null.
        if (name.StartsWith(BuiltinRes.Prefix, StringComparison.Ordinal)) return new BuiltinRes(name);
        if (name.StartsWith(ImageRes.NetPrefix, StringComparison.Ordinal) || name.StartsWith(ImageRes.LocalPrefix, StringComparison.Ordinal))
            return new ImageRes(name);
        KitBundleRecord? record = data?.GetBundle(name);
        if (record is null)
        {
            MyDebugger.AddLog(ResMgr.LogChannel, "ResFactory@Create333@data==null:" + name, false, false);
            return null;
        }
        return new AssetBundleRes(record);
    }

    public static IRes? Create(string ownerBundle, string assetName, string uuid, ResDatas? data)
    {
        // A null data or a bundle hidden by the selected language ends here as null, so data! is
        // reached only when data exists.
        KitAssetRecord? asset = data?.GetBundle(ownerBundle) is null ? null : data!.GetAsset(ownerBundle, assetName);
        if (asset is null)
        {
            MyDebugger.AddLog(ResMgr.LogChannel, string.Format(CultureInfo.InvariantCulture, "ResFactory@Create111@data==null:{0}@{1}", ownerBundle, uuid), false, false);
            return null;
        }
        return new AssetRes(ownerBundle, asset, uuid);
    }
}
