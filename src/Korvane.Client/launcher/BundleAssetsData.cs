namespace Korvane.Client.Launcher;

/// <summary>One entry of an update list: a file known from a list, where it goes, where it comes from and how far it got.</summary>
public sealed class BundleAssetsData
{
    public string AssetName = "";
    public string AssetLocalPath = "";
    public string AssetServerUrl = "";
    public BundleUpdateTypeEnum AssetUpdateType = BundleUpdateTypeEnum.UPDATE_NOSTART;
    public string AssetHash = "";

    /// <summary>Kilobytes.</summary>
    public float AssetSize;

    /// <summary>Kilobytes received so far.</summary>
    public float AssetUpdateSize;

    public bool IsNeedDown;
    public bool IsFinishDown;

    /// <summary>Sets the received size from a progress fraction when the name is this entry's (exact, case-sensitive).</summary>
    public void SetAssetUpdateSize(string assetName, float progress)
    {
        if (string.Equals(assetName, AssetName, StringComparison.Ordinal))
            AssetUpdateSize = AssetSize * progress;
    }
}
