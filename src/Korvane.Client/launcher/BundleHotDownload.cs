using System.Globalization;
using Korvane.Client.Account;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Client.State;

namespace Korvane.Client.Launcher;

/// <summary>
/// The live launcher: the road from the end of the start screen to the hand-over to the scripts. It shows
/// the download panel, checks in, fills the run-time configuration from the answer, runs the hot-update
/// machine with the game's version policy and turns its events into panel texts and progress, preloads the
/// global assets, starts the scripts and enters the scene "login". It has no loop of its own: every step
/// continues from a callback on the main thread.
/// </summary>
public static class BundleHotDownload
{
    private const string Rule = "----------------------------------------------";
    private const string AppVersionLabel = "BottomLeft/appVersion";
    private const string ResVersionLabel = "BottomLeft/resVersion";

    private static readonly ClientField<SceneObject> hotUpdatePanelField = new();
    private static SceneObject? hotUpdatePanel { get => hotUpdatePanelField.Value; set => hotUpdatePanelField.Value = value; }

    /// <summary>The download panel, kept from its creation on (destroyed by event 3003).</summary>
    public static SceneObject? HotUpdatePanel => hotUpdatePanel is { IsAlive: true } ? hotUpdatePanel : null;

    /// <summary>The entry, once the start screen's logo has finished: the panel, the requesters, then <see cref="Init"/>.</summary>
    public static void BundleLoadBegin()
    {
        MessageBoxCtrl.Instance.DownResPanelShow(panel =>
        {
            hotUpdatePanel = panel;
            panel.Name = panel.Name.Replace("(Clone)", "", StringComparison.Ordinal);
            DebugPro.LogBundle("#[热更新]# - 热更新开始");
            if (Main.Instance is not { ScriptsDataObj: { IsAlive: true } data } main)
            {
                ClientLog.Error("#[热更新]# the launcher needs Main and its scripts-data object; nothing is started");
                return;
            }
            main.ScriptsDataSet<HttpTangentLinePoll>(data);
            main.ScriptsDataSet<HttpLoginServerStatePoll>(data);
            main.ScriptsDataSet<HttpLoginNoticePoll>(data);
            main.ScriptsDataSet<HttpLoginLineUpPoll>(data);
            SetVersionLabels(panel, null, null);
            Init();
        });
    }

    /// <summary>Wires the machine's four events (each once, however often this runs) and starts the check-in.</summary>
    public static void Init()
    {
        DebugPro.LogBundle(Rule);
        DebugPro.LogBundle("#[热更新]# 当前步骤 -->> 步骤1，初始化");
        DebugPro.LogBundle("#[热更新]# 当前执行脚本【BundleLoadInit】");
        PanelText(TextsHintXml.GetTextHintDesc(10003));
        PanelValue(0f);
        AssetDownload machine = AssetDownload.instance;
        machine.DownloadEvent -= DonwloadEvent;
        machine.DownloadEvent += DonwloadEvent;
        machine.HotDownloadOverEvent -= HotDownLoadOver;
        machine.HotDownloadOverEvent += HotDownLoadOver;
        machine.ProcessEvent -= ProcessEvent;
        machine.ProcessEvent += ProcessEvent;
        machine.ErrorEvent -= ErrorEvent;
        machine.ErrorEvent += ErrorEvent;
        IpConfigXmlInit(false);
    }

    /// <summary>The check-in over the configured server list, in file order; also the retry of the error box.</summary>
    public static void IpConfigXmlInit(bool verifyFiles)
    {
        PanelText(TextsHintXml.GetTextHintDesc(10003));
        PanelValue(0f);
        DebugPro.LogBundle("#[热更新]# 步骤1-1 获取配置文件中的checkIn地址列表");
        List<string> urls = IpConfigXml.Instance.IpDataList.Select(e => e.Url).ToList();
        // the walk ends in the network prompt all the same; the log says it is the package's list
        if (IpConfigXml.Instance.Unusable() is { } why) ClientLog.Error("#[热更新]# the check-in cannot be tried: " + why);
        DebugPro.LogBundle("#[热更新]# 步骤1-2 连接CheckIn校验服务器");
        HttpTangentLinePoll? walker = HttpTangentLinePoll.Instance;
        if (walker is null)
        {
            ClientLog.Error("#[热更新]# the check-in requester is missing from the scripts-data object");
            return;
        }
        walker.HttpCallOnCheck(BundleHttpEnum.BUNDLE_HTTP_CHECKIN, urls, (type, text, _) =>
        {
            if (type != GEnum.HttpCallOnTypeEnum.HttpCallOn_Type_CheckIn) return;
            DebugPro.LogBundle("#[热更新]# [切线][CheckIn]成功！！！");
            CheckInCallOnSuccessCallBack(text, verifyFiles);
        }, null);
    }

    /// <summary>Reads the check-in answer into the run-time configuration; an unusable answer ends in the fatal box.</summary>
    public static void CheckInCallOnSuccessCallBack(string jsonStr, bool verifyFiles)
    {
        DebugPro.LogBundle("#[热更新]# 步骤1-3 CheckIn访问成功回调，解析json串获取资源服务器的地址");
        string? problem = CheckInAnswer.ApplyLive(jsonStr);
        if (problem is not null)
        {
            ClientLog.Error("#[热更新]# the check-in answer is unusable: " + problem);
            BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText100);
            return;
        }
        BundleConfigXmlInit(verifyFiles);
    }

    /// <summary>Applies the bundle configuration and starts the hot-update machine on the first resource server.</summary>
    public static void BundleConfigXmlInit(bool verifyFiles)
    {
        SdkManager.Instance?.SDK_Report("1_1");
        SdkManager.Instance?.SDK_SetVerifyUrl();
        string firstCheckIn = IpConfigXml.Instance.IpDataList.Count > 0 ? IpConfigXml.Instance.IpDataList[0].Url : "";
        LoginManager? login = BundleLoadHelper.LoginMgr;
        DebugPro.LogBundle("#[CheckIn]# 客户端连接的CheckIn地址 = " + firstCheckIn);
        DebugPro.LogBundle("#[CheckIn]# 设置的渠道id，ChannelId = " + login?.GetChannelId());
        DebugPro.LogBundle("#[CheckIn]# 设置的分布id，DistributeId = " + login?.GetDistributeId());
        DebugPro.LogBundle("#[CheckIn]# 设备唯一id，DeviceUniqueIdentifier = " + GameDeviceConfig.DeviceUniqueIdentifier);
        DebugPro.LogBundle(Rule);
        DebugPro.LogBundle("#[热更新]# 步骤1-4 解析BundleConfigXml配置文件");
        foreach (BundleConfigData entry in BundleConfigXml.Instance.ConfigDataList)
        {
            if (entry.BundleType != "1") continue;
            GameConfig.IsStreaming = entry.IsStreaming;
            GameConfig.IsZip = entry.IsZip;
            GameConfig.IsCopy = entry.IsCopy;
        }
        // On this road the hot update always runs, whatever the configuration says; the login road reads it later.
        GameConfig.IsDown = true;
        string url = GameConfig.ResServerUrlList[0];
        DebugPro.LogBundle("#[热更新]# 热更地址:" + url);
        AssetDownload.ResourceUpdateOnRemote(url, new CustomHotDownload(), verifyFiles);
        AssetDownload.instance.downloader?.GetLocalVersion(version =>
        {
            if (HotUpdatePanel is { } panel) SetVersionLabels(panel, Util.AppVersion, version);
        });
    }

    /// <summary>A step of the machine started: its panel text, an empty bar.</summary>
    public static void DonwloadEvent(EHotDownloadProgress progress)
    {
        PanelText(StepHint(progress) is int hint ? TextsHintXml.GetTextHintDesc(hint) : "");
        PanelValue(0f);
        if (progress == EHotDownloadProgress.DownloadVerifyList)
            EventDispatcher.FireEvent(GEnum.EventEnum.Event_DownRes_TimelineShow, []);
        DebugPro.LogBundle("切换更新步骤：" + progress);
    }

    /// <summary>The hint id of a step's panel text, or null for the steps that show none.</summary>
    public static int? StepHint(EHotDownloadProgress progress) => progress switch
    {
        EHotDownloadProgress.CheckPersistentResource or EHotDownloadProgress.ClearPersistentResource => 10003,
        EHotDownloadProgress.CheckRemoteVersion => 10002,
        EHotDownloadProgress.DownloadAssets or EHotDownloadProgress.DownloadManifest => 10007,
        EHotDownloadProgress.FinishDownload => 10008,
        EHotDownloadProgress.UnzipBinary or EHotDownloadProgress.FirstRunUnzipBinary => 10004,
        EHotDownloadProgress.Over => 10009,
        EHotDownloadProgress.DownloadVerifyList => 10010,
        EHotDownloadProgress.VerifyAllAssets => 10011,
        EHotDownloadProgress.DownLoadErrorAssets => 10012,
        _ => null,
    };

    /// <summary>Bundle download progress: bytes so far (capped at the total), the total, the speed.</summary>
    public static void ProcessEvent(long currtSize, long maxSize, long speed)
    {
        long current = Math.Min(currtSize, maxSize);
        // A total of 0 or below has no meaningful quotient: the bar and the percentage stay at 0.
        float fraction = maxSize > 0 ? current / (float)maxSize : 0f;
        PanelText(Format(TextsHintXml.GetTextHintDesc(10013),
            SpeedLinerString(current), SpeedLinerString(maxSize), Math.Max(fraction * 100f, 0f), SpeedLinerString(speed)));
        PanelValue(Math.Max(fraction, 0f));
    }

    /// <summary>The machine stopped with an error: quit, or retry from the check-in.</summary>
    public static void ErrorEvent(string error)
    {
        DebugPro.LogBundle("#[热更新]# 错误:" + error);
        ClientLog.Error("#[热更新]# 错误:" + error);
        MessageBoxCtrl.Instance.BundleNoticeBoxShow(TextsHintXml.GetTextHintDesc(90005), TextsHintXml.GetTextHintDesc(200101),
            TextsHintXml.GetTextHintDesc(90003), () =>
            {
                SdkManager.Instance?.SDK_Report("4_0");
                SdkManager.Instance?.SystemExit();
            },
            TextsHintXml.GetTextHintDesc(90004), () =>
            {
                SdkManager.Instance?.SDK_Report("4_1");
                IpConfigXmlInit(false);
            },
            true, true);
    }

    /// <summary>The machine is over (manifest and rules already reread): the global preload, then the scripts and the login scene.</summary>
    public static void HotDownLoadOver() => AssetPreload.LoadGlobleAssets(OnPreloaded, p =>
    {
        PanelText(TextsHintXml.GetTextHintDesc(10005));
        PanelValue(p);
    });

    private static void OnPreloaded()
    {
        if (!HandOver()) return;
        if (Main.Instance?.isStoryEditor == true)
        {
            GameEngine.CurrentOrNull?.Log.Error("注意！注意！编辑剧情模式下，如果您正处于该模式下请忽略！！！");
            EventDispatcher.FireEvent(GEnum.EventEnum.Event_DownRes_Close, []);
            return;
        }
        DebugPro.LogBundle("#[热更新]# - 切换登陆场景");
        BundleLoadHelper.SceneMgrN?.SceneChange("login");
        DebugPro.LogBundle("#[热更新]# - 热更新结束");
        DebugPro.LogBundle(Rule);
    }

    // Starts the scripts. A script that does not load or run leaves the error box (quit, or retry from the
    // check-in) and the verify mark, so that the next run checks every file against the server's list first.
    private static bool HandOver()
    {
        try
        {
            BundleLoadHelper.GameMgr?.OnResourceInited();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ClientLog.Error("#[热更新]# the scripts did not start: " + e.Message);
            AssetDownload.MarkForVerification("the scripts did not start: " + e.Message);
            ErrorEvent("the scripts did not start");
            return false;
        }
    }

    /// <summary>A byte count for display: megabytes above 1 MiB, else kilobytes, two decimals; negative counts read 0.</summary>
    public static string SpeedLinerString(long num)
    {
        double x = Math.Max(num, 0);
        return x / 1048576.0 > 1
            ? string.Format(CultureInfo.InvariantCulture, "{0:f2} MB", x / 1048576.0)
            : string.Format(CultureInfo.InvariantCulture, "{0:f2} KB", x / 1024.0);
    }

    /// <summary>Runs the launcher again from its start (nothing in the game calls it).</summary>
    public static void CheckAndRepairFiles()
    {
        DebugPro.LogBundle("重启游戏 ---------------------！！");
        Init();
    }

    private static void PanelText(string text) => EventDispatcher.FireEvent(GEnum.EventEnum.Event_DownRes_SliderDesc, [text]);

    private static void PanelValue(float value) => EventDispatcher.FireEvent(GEnum.EventEnum.Event_DownRes_SliderValue, [value]);

    // Null hides the label; a text shows it with that text.
    private static void SetVersionLabels(SceneObject panel, string? appVersion, string? resVersion)
    {
        SetLabel(panel, AppVersionLabel, appVersion is null ? null : "app:" + appVersion);
        SetLabel(panel, ResVersionLabel, resVersion is null ? null : "res:" + resVersion);
    }

    private static void SetLabel(SceneObject panel, string path, string? text)
    {
        SceneObject? child = panel.Transform.Find(path)?.SceneObject;
        if (child is null) return;
        child.SetActive(text is not null);
        if (text is not null && child.GetComponent<LabelWidget>() is { } label) label.Text = text;
    }

    private static string Format(string format, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            ClientLog.Error("#[热更新]# the progress text does not take four values: " + format);
            return format;
        }
    }
}
