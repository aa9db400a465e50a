using Korvane.Client.Frame;

namespace Korvane.Client.Config;

/// <summary>
/// The values learnt at run time: the check-in answer's switches and address lists, versions,
/// the bundle-configuration copy, the package download and the local paths built on first use.
/// An absent text is "", an absent list is empty.
/// </summary>
public static partial class GameConfig
{

    /// <summary>The password of the launcher's zip archives: a launcher setting. Never log it.</summary>
    public static string ArchivePassword { get => V.ArchivePassword; set => V.ArchivePassword = value; }

    public static string RsaRandomKey { get => V.RsaRandomKey; set => V.RsaRandomKey = value; }

    /// <summary>A random code of 8 capitals and digits, made on the first read.</summary>
    public static string DesRandomKey => BuildOnce(ref V.desRandomKey, () => ToolsDESPassword.GenerateCheckCode(8));

    public static bool IsShowApm { get => V.IsShowApm; set => V.IsShowApm = value; }
    public static int ServerStatus { get => V.ServerStatus; set => V.ServerStatus = value; }
    public static List<string> UserAgreementUrlList { get => V.UserAgreementUrlList; set => V.UserAgreementUrlList = value; }
    public static List<string> SysNoticeUrlList { get => V.SysNoticeUrlList; set => V.SysNoticeUrlList = value; }
    public static List<string> ResServerUrlList { get => V.ResServerUrlList; set => V.ResServerUrlList = value; }
    public static string ClientVersion { get => V.ClientVersion; set => V.ClientVersion = value; }
    public static string ResVerrsion { get => V.ResVerrsion; set => V.ResVerrsion = value; }
    public static List<string> RegisterUrlList { get => V.RegisterUrlList; set => V.RegisterUrlList = value; }
    public static List<string> LoginUrlList { get => V.LoginUrlList; set => V.LoginUrlList = value; }
    public static List<string> LoginVantorUrlList { get => V.LoginVantorUrlList; set => V.LoginVantorUrlList = value; }
    public static string SdkLogUrl { get => V.SdkLogUrl; set => V.SdkLogUrl = value; }
    public static string googleVerifyUrl { get => V.googleVerifyUrl; set => V.googleVerifyUrl = value; }
    public static string appleVerifyUrl { get => V.appleVerifyUrl; set => V.appleVerifyUrl = value; }
    public static string morratVerifyUrl { get => V.morratVerifyUrl; set => V.morratVerifyUrl = value; }
    public static List<string> ServerStatusUrLs { get => V.ServerStatusUrLs; set => V.ServerStatusUrLs = value; }
    public static List<string> ServerLineUpUrLs { get => V.ServerLineUpUrLs; set => V.ServerLineUpUrLs = value; }
    public static List<string> DownUrLs { get => V.DownUrLs; set => V.DownUrLs = value; }
    public static string ApkDownUrl { get => V.ApkDownUrl; set => V.ApkDownUrl = value; }
    public static string ApkMd5 { get => V.ApkMd5; set => V.ApkMd5 = value; }
    public static bool IsDown { get => V.IsDown; set => V.IsDown = value; }
    public static string IsStreaming { get => V.IsStreaming; set => V.IsStreaming = value; }
    public static string IsZip { get => V.IsZip; set => V.IsZip = value; }
    public static string IsCopy { get => V.IsCopy; set => V.IsCopy = value; }
    public static string ApkLocalName { get => V.ApkLocalName; set => V.ApkLocalName = value; }

    /// <summary>Persistent storage + "/DownApkAssets/".</summary>
    public static string ApkLocalPath => BuildOnce(ref V.apkLocalPath, () => PathHelper.PersistentPath + "/DownApkAssets/");

    public static string VersionServer { get => V.VersionServer; set => V.VersionServer = value; }
    public static string XmlVersionServerUrl { get => V.XmlVersionServerUrl; set => V.XmlVersionServerUrl = value; }
    public static string BundleServerUrl { get => V.BundleServerUrl; set => V.BundleServerUrl = value; }
    public static string ManifestServerUrl { get => V.ManifestServerUrl; set => V.ManifestServerUrl = value; }
    public static string BinServerUrl { get => V.BinServerUrl; set => V.BinServerUrl = value; }
    public static string LuaServerUrl { get => V.LuaServerUrl; set => V.LuaServerUrl = value; }
    public static string LuaFilesTextServerUrl { get => V.LuaFilesTextServerUrl; set => V.LuaFilesTextServerUrl = value; }
    public static string VersionStreaming { get => V.VersionStreaming; set => V.VersionStreaming = value; }

    /// <summary>The packaged asset folder + "/GameRes/version.xml".</summary>
    public static string VersionXmlStreamingPath => BuildOnce(ref V.versionXmlStreamingPath, () => PathHelper.PackageDirPath + "/GameRes/version.xml");

    public static string VersionClient { get => V.VersionClient; set => V.VersionClient = value; }

    /// <summary>Persistent storage + "/GameRes/version.xml".</summary>
    public static string XmlVersionClientPath => BuildOnce(ref V.xmlVersionClientPath, () => PathHelper.PersistentPath + "/GameRes/version.xml");

    /// <summary>Persistent storage + "/AssetBundles/updateFinish.txt".</summary>
    public static string AssetsUpdateFinishPath => BuildOnce(ref V.assetsUpdateFinishPath, () => PathHelper.PersistentPath + "/AssetBundles/updateFinish.txt");

    /// <summary>Persistent storage + "/AssetBundles".</summary>
    public static string BundleLocalPath => BuildOnce(ref V.bundleLocalPath, () => PathHelper.PersistentPath + "/AssetBundles");

    public static string ManifestLocalPath { get => V.ManifestLocalPath; set => V.ManifestLocalPath = value; }
    public static string BinLocalPath { get => V.BinLocalPath; set => V.BinLocalPath = value; }

    /// <summary>The writable script folder.</summary>
    public static string LuaLocalPath => BuildOnce(ref V.luaLocalPath, () => Util.DataPath);

    /// <summary>Persistent storage + "/GameRes/files.txt".</summary>
    public static string LuaFilesTextLocalPath => BuildOnce(ref V.luaFilesTextLocalPath, () => PathHelper.PersistentPath + "/GameRes/files.txt");

    /// <summary>While true, cutscene dialogs do not pause the cutscene at their ends.</summary>
    public static bool IsSpeed { get => V.IsSpeed; set => V.IsSpeed = value; }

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

    // The local paths name the engine's own folders: built once per client state, so that a new engine (a new
    // persistent folder, as every test has) gets its own. Two threads building the same text at once compute the
    // same value, so no lock is needed.
    private static string BuildOnce(ref string field, Func<string> build)
    {
        if (field.Length == 0)
            field = build();
        return field;
    }
}
