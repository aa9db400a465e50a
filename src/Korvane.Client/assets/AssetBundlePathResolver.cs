using System.Security.Cryptography;
using System.Text;
using Korvane.Client.State;

namespace Korvane.Client.Assets;

/// <summary>
/// Where bundle files are: folder names, the choice between persistent storage and the package for each
/// file, and the file-name rule. Every bundle path the system builds goes through the virtual members, so a
/// subclass can move the package column (the desktop build does, <see cref="DesktopBundlePathResolver"/>).
/// </summary>
public class AssetBundlePathResolver
{
    private static readonly ClientSlot<AssetBundlePathResolver> s_instance = new(DesktopBundlePathResolver.CreateDefault);
    private DirectoryInfo? cacheDir;

    /// <summary>
    /// The client state's resolver: the last one made, or on first use the desktop resolver over the program's
    /// current roots.
    /// </summary>
    public static AssetBundlePathResolver instance => s_instance.Value;

    private readonly string _applicationDataPath;
    private readonly string _persistentDataPath;

    /// <summary>The application data path: the package file on a phone, the program's folder on the desktop.</summary>
    protected virtual string ApplicationDataPath => _applicationDataPath;

    /// <summary>The root of persistent storage.</summary>
    protected virtual string PersistentDataPath => _persistentDataPath;

    /// <summary>Creates a resolver over the two roots and makes it the client state's resolver.</summary>
    public AssetBundlePathResolver(string applicationDataPath, string persistentDataPath)
    {
        _applicationDataPath = Normalise(applicationDataPath);
        _persistentDataPath = Normalise(persistentDataPath);
        s_instance.Value = this;
    }

    public virtual string BundleSaveDirName => "AssetBundles";

    public virtual string BundleSuffix => ".ab";

    public virtual string BundleBillName => "bundlebill.cfg";

    /// <summary>The file (or URL) of <paramref name="path"/> inside the package's bundle folder.</summary>
    public virtual string GetBundleSourceFile(string path, bool asUrl) => asUrl
        ? $"jar:file://{ApplicationDataPath}!/assets/{BundleSaveDirName}/{GetBundlePlatformRuntime()}/{path}"
        : $"{ApplicationDataPath}!assets/{BundleSaveDirName}/{GetBundlePlatformRuntime()}/{path}";

    /// <summary>The file (or URL) of <paramref name="path"/> in the persistent bundle folder.</summary>
    public virtual string GetBundlePersistentFile(string path, bool asUrl) => asUrl
        ? $"file://{PersistentDataPath}/{BundleSaveDirName}/{GetBundlePlatformRuntime()}/{path}"
        : $"{PersistentDataPath}/{BundleSaveDirName}/{GetBundlePlatformRuntime()}/{path}";

    /// <summary>The persistent copy when it exists (tested on its plain path at every call), else the package's.</summary>
    public virtual string GetBundleFileRuntime(string path, bool asUrl) =>
        File.Exists(GetBundlePersistentFile(path, false)) ? GetBundlePersistentFile(path, asUrl) : GetBundleSourceFile(path, asUrl);

    /// <summary>The platform folder name, which is also the manifest bundle's name.</summary>
    public virtual string GetBundlePlatformRuntime() => "Android";

    /// <summary>The persistent platform folder, created the first time it is asked for.</summary>
    public virtual string BundleCacheDir
    {
        get
        {
            if (cacheDir is null)
            {
                cacheDir = new DirectoryInfo($"{PersistentDataPath}/{BundleSaveDirName}/{GetBundlePlatformRuntime()}");
                if (!cacheDir.Exists) cacheDir.Create();
            }
            return cacheDir.FullName;
        }
    }

    /// <summary>The package-relative form "AssetBundles/Android/path", used to ask whether a file ships in the package.</summary>
    public string GetPackageDirFilePath(string path) =>
        $"{BundleSaveDirName}/{GetBundlePlatformRuntime()}/{path}";

    /// <summary>
    /// A bundle's file name: MD5 of its logical name, then the manifest's hash text, then the extension of
    /// the logical name's last segment (empty when that segment has no '.').
    /// </summary>
    public static string GetBundleUniqueHashName(string bundle, string assetBundleHash)
    {
        int slash = bundle.LastIndexOf('/');
        string last = slash < 0 ? bundle : bundle[(slash + 1)..];
        int dot = last.LastIndexOf('.');
        string extension = dot < 0 ? "" : last[dot..];
        return GetMD5(bundle) + assetBundleHash + extension;
    }

    /// <summary>Lower-case hexadecimal MD5 of the UTF-8 bytes of the text.</summary>
    public static string GetMD5(string sDataIn) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(sDataIn)));

    protected static string Normalise(string path) => path.Replace('\\', '/').TrimEnd('/');
}
