using Korvane.Client.Account;
using Korvane.Client.State;

namespace Korvane.Client.Config;

/// <summary>
/// The run-time configuration, held in memory only: every start begins from the initial values and
/// the check-in answer fills it. This part holds the log switches.
/// </summary>
public static partial class GameConfig
{
    private static readonly ClientSlot<Values> s_values = new(() => new Values());

    /// <summary>The current client state's values (each engine starts from the initial ones).</summary>
    private static Values V => s_values.Value;

    /// <summary>The values and first-read caches behind the static members, one set per client state.</summary>
    private sealed class Values
    {
        public string ArchivePassword = "58wolpi3";
        public string RsaRandomKey = "";
        public List<string> UserAgreementUrlList = [];
        public List<string> SysNoticeUrlList = [];
        public List<string> ResServerUrlList = [];
        public string ClientVersion = "";
        public string ResVerrsion = "";
        public List<string> RegisterUrlList = [];
        public List<string> LoginUrlList = [];
        public List<string> LoginVantorUrlList = [];
        public string SdkLogUrl = "";
        public string googleVerifyUrl = "";
        public string appleVerifyUrl = "";
        public string morratVerifyUrl = "";
        public List<string> ServerStatusUrLs = [];
        public List<string> ServerLineUpUrLs = [];
        public List<string> DownUrLs = [];
        public string ApkDownUrl = "";
        public string ApkMd5 = "";
        public string IsStreaming = "";
        public string IsZip = "";
        public string IsCopy = "";
        public string ApkLocalName = "";
        public string VersionServer = "";
        public string XmlVersionServerUrl = "";
        public string BundleServerUrl = "";
        public string ManifestServerUrl = "";
        public string BinServerUrl = "";
        public string LuaServerUrl = "";
        public string LuaFilesTextServerUrl = "";
        public string VersionStreaming = "";
        public string VersionClient = "";
        public string ManifestLocalPath = "";
        public string BinLocalPath = "";
        public string desRandomKey = "";
        public string apkLocalPath = "";
        public string versionXmlStreamingPath = "";
        public string xmlVersionClientPath = "";
        public string assetsUpdateFinishPath = "";
        public string bundleLocalPath = "";
        public string luaLocalPath = "";
        public string luaFilesTextLocalPath = "";
        public int MaxFrameBytes = DefaultMaxFrameBytes;
        public long MaxTextAnswerBytes = DefaultMaxTextAnswerBytes;
        public int IsShowLog;
        public int IsShowGM;
        public bool IsPopOutLog;
        public bool IsShowApm;
        public int ServerStatus;
        public bool IsDown;
        public bool IsSpeed;
        public NetWorkStateEnum? NetWorkStateOverride;
    }

    /// <summary>Log lines are kept only while this is non-zero; the console gestures work only at 1.</summary>
    public static int IsShowLog { get => V.IsShowLog; set => V.IsShowLog = value; }

    /// <summary>The tools and GM gestures of the log console work only at 1.</summary>
    public static int IsShowGM { get => V.IsShowGM; set => V.IsShowGM = value; }

    /// <summary>When set, a line on the "Error" channel opens the console on that channel.</summary>
    public static bool IsPopOutLog { get => V.IsPopOutLog; set => V.IsPopOutLog = value; }
}
