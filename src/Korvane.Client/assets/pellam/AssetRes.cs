using System.Collections;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Bundles;

namespace Korvane.Client.Assets.Pellam;

/// <summary>An asset inside a kit bundle, identified by its uuid; it depends on its bundle.</summary>
public sealed class AssetRes : BaseRes
{
    /// <summary>Entries up to this size load within the routine's first step.</summary>
    public const int SmallEntryBytes = 64 * 1024;

    private readonly KitAssetRecord _record;

    public AssetRes(string ownerBundleName, KitAssetRecord record, string uuid) : base(uuid, ownerBundleName) => _record = record;

    /// <summary>The asset's short name inside its bundle.</summary>
    public string ShortName => _record.Name;

    public override string[] GetDependResList() => [OwnerBundleName];

    protected override bool LoadNow()
    {
        BundleArchive? bundle = OwnerBundle();
        Asset = bundle?.LoadAsset(_record.Entry);
        return Asset is not null;
    }

    protected override IEnumerator LoadRoutine(Action<bool> done)
    {
        BundleArchive? bundle = OwnerBundle();
        if (bundle is null)
        {
            done(false);
            yield break;
        }
        // A small entry of an open bundle is read at once: a worker round trip would cost more than the read.
        if (bundle.GetEntry(_record.Entry) is { Length: <= SmallEntryBytes })
        {
            done(LoadNow());
            yield break;
        }
        BundleAssetRequest request = bundle.LoadAssetAsync(_record.Entry);
        yield return request;
        Asset = request.Asset;
        done(Asset is not null);
    }

    private BundleArchive? OwnerBundle()
    {
        if (ResMgr.Instance.GetRes(OwnerBundleName) is AssetBundleRes { State: ResState.Ready, Bundle: { } bundle }) return bundle;
        ClientLog.Error("AssetRes: the bundle " + OwnerBundleName + " of " + AssetName + " is not loaded");
        return null;
    }
}
