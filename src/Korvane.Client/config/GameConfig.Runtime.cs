using Korvane.Client.Frame;

namespace Korvane.Client.Config;

/// <summary>
/// The values learnt at run time: the check-in answer's switches and address lists, versions,
/// the bundle-configuration copy, the package download and the local paths built on first use.
/// An absent text is "", an absent list is empty.
/// </summary>
public static partial class GameConfig
{
    private static string desRandomKey = "";

    /// <summary>The password of the launcher's zip archives: a launcher setting. Never log it.</summary>
    public static string ArchivePassword { get; set; } = "58wolpi3";

    public static string RsaRandomKey { get; set; } = "";

    /// <summary>A random code of 8 capitals and digits, made on the first read.</summary>
    public static string DesRandomKey => BuildOnce(ref desRandomKey, () => ToolsDESPassword.GenerateCheckCode(8));

    public static bool IsShowApm { get; set; }
    public static int ServerStatus { get; set; }
    public static List<string> UserAgreementUrlList { get; set; } = [];
    public static List<string> SysNoticeUrlList { get; set; } = [];
    public static List<string> ResServerUrlList { get; set; } = [];
    public static string ClientVersion { get; set; } = "";
    public static string ResVerrsion { get; set; } = "";
    public static List<string> RegisterUrlList { get; set; } = [];
    public static List<string> LoginUrlList { get; set; } = [];
    public static List<string> LoginVantorUrlList { get; set; } = [];
    public static string SdkLogUrl { get; set; } = "";
    public static string googleVerifyUrl { get; set; } = "";
    public static string appleVerifyUrl { get; set; } = "";
    public static string morratVerifyUrl { get; set; } = "";
    public static List<string> ServerStatusUrLs { get; set; } = [];
    public static List<string> ServerLineUpUrLs { get; set; } = [];
    public static List<string> DownUrLs { get; set; } = [];
    public static string ApkDownUrl { get; set; } = "";
    public static string ApkMd5 { get; set; } = "";
    public static bool IsDown { get; set; }
    public static string IsStreaming { get; set; } = "";
    public static string IsZip { get; set; } = "";
    public static string IsCopy { get; set; } = "";
    public static string ApkLocalName { get; set; } = "";

    /// <summary>Persistent storage + "/DownApkAssets/".</summary>
    public static string ApkLocalPath => PerEngine("apkLocalPath", () => PathHelper.PersistentPath + "/DownApkAssets/");

    public static string VersionServer { get; set; } = "";
    public static string XmlVersionServerUrl { get; set; } = "";
    public static string BundleServerUrl { get; set; } = "";
    public static string ManifestServerUrl { get; set; } = "";
    public static string BinServerUrl { get; set; } = "";
    public static string LuaServerUrl { get; set; } = "";
    public static string LuaFilesTextServerUrl { get; set; } = "";
    public static string VersionStreaming { get; set; } = "";

    /// <summary>The packaged asset folder + "/GameRes/version.xml".</summary>
    public static string VersionXmlStreamingPath => PerEngine("versionXmlStreamingPath", () => PathHelper.PackageDirPath + "/GameRes/version.xml");

    public static string VersionClient { get; set; } = "";

    /// <summary>Persistent storage + "/GameRes/version.xml".</summary>
    public static string XmlVersionClientPath => PerEngine("xmlVersionClientPath", () => PathHelper.PersistentPath + "/GameRes/version.xml");

    /// <summary>Persistent storage + "/AssetBundles/updateFinish.txt".</summary>
    public static string AssetsUpdateFinishPath => PerEngine("assetsUpdateFinishPath", () => PathHelper.PersistentPath + "/AssetBundles/updateFinish.txt");

    /// <summary>Persistent storage + "/AssetBundles".</summary>
    public static string BundleLocalPath => PerEngine("bundleLocalPath", () => PathHelper.PersistentPath + "/AssetBundles");

    public static string ManifestLocalPath { get; set; } = "";
    public static string BinLocalPath { get; set; } = "";

    /// <summary>The writable script folder.</summary>
    public static string LuaLocalPath => PerEngine("luaLocalPath", () => Util.DataPath);

    /// <summary>Persistent storage + "/GameRes/files.txt".</summary>
    public static string LuaFilesTextLocalPath => PerEngine("luaFilesTextLocalPath", () => PathHelper.PersistentPath + "/GameRes/files.txt");

    /// <summary>While true, cutscene dialogs do not pause the cutscene at their ends.</summary>
    public static bool IsSpeed { get; set; }

    /// <summary>Clears the older launcher's download state; everything else stays.</summary>
    public static void BundleDataClear()
    {
        IsDown = false;
        VersionServer = "";
        XmlVersionServerUrl = "";
        BundleServerUrl = "";
        ManifestServerUrl = "";
        BinServerUrl = "";
        LuaServerUrl = "";
        LuaFilesTextServerUrl = "";
        VersionClient = "";
    }

    // The local paths name the engine's own folders: built once per engine, so that a new engine (a new
    // persistent folder, as every test has) gets its own.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Korvane.Engine.GameEngine,
        System.Collections.Concurrent.ConcurrentDictionary<string, string>> perEngine = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> noEngine = new();

    private static string PerEngine(string key, Func<string> build)
    {
        var engine = Korvane.Engine.GameEngine.CurrentOrNull;
        var paths = engine is null ? noEngine : perEngine.GetValue(engine, static _ => new());
        return paths.GetOrAdd(key, _ => build());
    }

    // Two threads building the same text at once compute the same value, so no lock is needed.
    private static string BuildOnce(ref string field, Func<string> build)
    {
        if (field.Length == 0)
            field = build();
        return field;
    }
}
