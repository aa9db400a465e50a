using Korvane.Client.Config;

namespace Korvane.Client.Assets.Pellam;

/// <summary>Where the kit finds its configuration and its bundle files.</summary>
public static class FrameworkSettingData
{
    public const string EXPORT_ASSETBUNDLE_CONFIG_FILENAME = "asset_bindle_config.bin";

    public static string RELATIVE_AB_ROOT_FOLDER => "/AssetBundles/" + PlatformUtil.GetPlatformName() + "/";

    /// <summary>The configuration file relative to the packaged asset folder.</summary>
    public static string ConfigPath() => "AssetBundles/" + PlatformUtil.GetPlatformName() + "/" + EXPORT_ASSETBUNDLE_CONFIG_FILENAME;

    public static string GetFinalPackageDirPath() => FilePath.PackageDirPath + "AssetBundles/" + PlatformUtil.GetPlatformName() + "/";

    public static string GetFinalPersistentDataPath() => FilePath.PersistentDataPath + "AssetBundles/" + PlatformUtil.GetPlatformName() + "/";

    /// <summary>The downloaded file when downloads are on and it exists, else the packaged one.</summary>
    public static string AssetBundleName2Url(string name)
    {
        if (GameConfig.IsDown)
        {
            string persistent = GetFinalPersistentDataPath() + name;
            if (File.Exists(persistent)) return persistent;
        }
        return GetFinalPackageDirPath() + name;
    }

    /// <summary>The bundle name of a location: both folder prefixes removed.</summary>
    public static string AssetBundleUrl2Name(string url) =>
        url.Replace(GetFinalPackageDirPath(), "", StringComparison.Ordinal).Replace(GetFinalPersistentDataPath(), "", StringComparison.Ordinal);
}
