using Korvane.Engine;

namespace Korvane.Client.Assets;

/// <summary>
/// The desktop build's resolver: there is no package file to address with "!assets/", so the package
/// column is the program's package folder (the application data path + "/PackageDir/"), whose
/// "AssetBundles/Android" holds the bundles the package ships.
/// </summary>
public class DesktopBundlePathResolver : AssetBundlePathResolver
{
    public DesktopBundlePathResolver(string applicationDataPath, string persistentDataPath)
        : base(applicationDataPath, persistentDataPath)
    {
    }

    /// <summary>The package folder, ending in '/'.</summary>
    public string PackageDirPath => ApplicationDataPath + "/PackageDir/";

    public override string GetBundleSourceFile(string path, bool asUrl)
    {
        string file = string.Format("{0}{1}/{2}/{3}", PackageDirPath, BundleSaveDirName, GetBundlePlatformRuntime(), path);
        return asUrl ? "file://" + file : file;
    }

    /// <summary>
    /// The resolver over the program's folder and the running engine's persistent storage folder
    /// (or, without an engine, the folder the launch options would pick).
    /// </summary>
    internal static AssetBundlePathResolver CreateDefault() => new DesktopBundlePathResolver(
        AppContext.BaseDirectory,
        GameEngine.CurrentOrNull?.DataDirectory ?? new LaunchOptions().ResolveDataDirectory());
}
