/*
 * Wraps one bundle archive as a kit resource, opened at the file path and byte offset its record
 * gives. BaseRes drives the loading and owns the state; this class only supplies the opening, the
 * progress and the closing.
 */
using System.Collections;
using Korvane.Engine;
using Korvane.Engine.Bundles;

namespace Korvane.Client.Assets.Pellam;

/// <summary>A bundle (or a scene bundle) of the kit's configuration, opened from the downloaded or the packaged file.</summary>
public sealed class AssetBundleRes : BaseRes
{
    private readonly KitBundleRecord _record;
    private float _progress;

    public AssetBundleRes(KitBundleRecord record) : base(record.Name) => _record = record;

    /// <summary>The open archive, or null.</summary>
    public BundleArchive? Bundle => Asset as BundleArchive;

    public KitBundleRecord Record => _record;

    /// <summary>
    /// Reads 0 before the open request, 0.5 while it is pending, and 1 once the base state is
    /// Ready.
    /// </summary>
    public override float Progress => State == ResState.Ready ? 1f : _progress;

    public override string[] GetDependResList() => _record.Dependencies.ToArray();

    protected override bool LoadNow()
    {
        Asset = BundleArchive.LoadFromFile(FrameworkSettingData.AssetBundleName2Url(_record.File), (ulong)_record.Offset);
        return Asset is not null;
    }

    protected override IEnumerator LoadRoutine(Action<bool> done)
    {
        BundleOpenRequest request = BundleArchive.LoadFromFileAsync(FrameworkSettingData.AssetBundleName2Url(_record.File), (ulong)_record.Offset);
        _progress = 0.5f;
        yield return request;
        Asset = request.Bundle;
        done(Asset is not null);
    }

    protected override void OnRelease()
    {
        // ReleaseRes clears Asset only after this call, so Bundle still finds the archive here; it
        // is null if none was opened.
        Bundle?.Unload(false);
        _progress = 0;
    }
}
