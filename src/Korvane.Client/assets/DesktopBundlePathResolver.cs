using Korvane.Client.Frame;
using Korvane.Client.Config;

namespace Korvane.Client.Assets;

/// <summary>
/// The desktop build's resolver: there is no package file to address with "!assets/", so the package
/// column is the program's package folder (<see cref="Util.AppContentPath"/>), whose "AssetBundles/Android"
/// holds the bundles the package ships. Made without roots, it follows the program's package folder and the
/// running engine's persistent storage at every call.
/// </summary>
public class DesktopBundlePathResolver : AssetBundlePathResolver
{
    private readonly bool _live;

    /// <summary>A resolver over the program's current package folder and persistent storage.</summary>
    public DesktopBundlePathResolver()
        : base(AppContext.BaseDirectory, ".")
    {
        _live = true;
    }

    /// <summary>A resolver over fixed roots: the program's folder (whose "PackageDir" is the package folder) and persistent storage.</summary>
    public DesktopBundlePathResolver(string applicationDataPath, string persistentDataPath)
        : base(applicationDataPath, persistentDataPath)
    {
    }

    protected override string PersistentDataPath => _live
        ? Normalise(PathHelper.PersistentPath)
        : base.PersistentDataPath;

    /// <summary>The package folder, ending in '/'.</summary>
    public string PackageDirPath => _live ? Util.AppContentPath() : ApplicationDataPath + "/PackageDir/";

    public override string GetBundleSourceFile(string path, bool asUrl)
    {
        string file = $"{PackageDirPath}{BundleSaveDirName}/{GetBundlePlatformRuntime()}/{path}";
        return asUrl ? "file://" + file : file;
    }

    internal static AssetBundlePathResolver CreateDefault() => new DesktopBundlePathResolver();
}
