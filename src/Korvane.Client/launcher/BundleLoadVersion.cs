using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Launcher;

/// <summary>
/// The version step: from the server's (S), the packaged (P) and the local (L) four-part versions it decides
/// whether the game starts unchanged, the packaged scripts are copied, scripts are downloaded, the client is
/// outdated or the player must restart. Every refusal ends in a box.
/// </summary>
public sealed class BundleLoadVersion : BaseBundleLoad
{
    private const string Rule = "----------------------------------------------";
    public const string RestartTitle = "游戏更新";
    public const string RestartText = "游戏版本有更新，请重启游戏";
    public const string RestartButton = "关闭游戏";
    public const string OutdatedTitle = "版本过时";
    public const string OutdatedText = "当前客户端版本已过时，请下载最新客户端";
    public const string OutdatedButton = "前往下载";
    public const string CopySuffix = ",[错误代码：oxsjdhnfx1201]";
    public const string UpdateSuffix = ",[错误代码：unzipedfailed1201]";

    public override int GetBundleFlowId => 20201;

    public override void Enter(BundleLoadEvent? data)
    {
        DebugPro.LogBundle(Rule);
        DebugPro.LogBundle("#[BundleLoadVersion]# Enter");
        Extract(BundleSliderEnum.SLIDER_BUNDLE_DESC, "[检查版本更新]", 0f);
        BundleLoadVersionToStreaming();
    }

    /// <summary>Reads P; an empty packaged version stops the step silently.</summary>
    public void BundleLoadVersionToStreaming() => BundleLoadHelper.GetVersionByStreaming(p =>
    {
        if (string.IsNullOrEmpty(p)) return;
        DebugPro.LogBundle("#[BundleLoadVersion]# Streaming Version = " + p);
        BundleLoadVersionInit();
    });

    /// <summary>Reads L, then decides.</summary>
    public void BundleLoadVersionInit()
    {
        BundleLoadVersionToLocal();
        BundleLoadVersionContrast();
    }

    /// <summary>L: the local version file's, or whatever <see cref="GameConfig.VersionClient"/> held without one.</summary>
    public static void BundleLoadVersionToLocal()
    {
        if (File.Exists(GameConfig.XmlVersionClientPath))
        {
            BundleLoadHelper.XmlDataLoad(XmlLoadEnum.XML_LOAD_CLIENT, "");
            DebugPro.LogBundle("#[BundleLoadVersion]# GameConfig.VersionClient = " + GameConfig.VersionClient);
        }
        else
        {
            DebugPro.LogBundle("#[BundleLoadVersion]# No VersionClient");
        }
    }

    /// <summary>The decision on S against P.</summary>
    public void BundleLoadVersionContrast()
    {
        switch (BundleLoadVersionCheck(true))
        {
            case BundleVersionEnum.VERSION_CHECK04_LOCALDATA:
                BundleLoadVersionLuaDelete();
                BundleLoadMain.Instance.CopyLuaCallBack = OnLuaCopy;
                FlowNext(BundleFlowEnum.FLOW_BUNDLE_LUA_COPY);
                break;
            case BundleVersionEnum.VERSION_CHECK04_UPDATA:
                BundleLoadVersionLuaDelete();
                FlowNext(BundleFlowEnum.FLOW_BUNDLE_UPDATE);
                BundleLoadMain.Instance.UpdateLuaCallBack = OnLuaUpdataFinished;
                break;
            case BundleVersionEnum.VERSION_CHECK04_EQUAL:
                BundleLoadVersionToLocal();
                List<int> p = BundleLoadHelper.GetVersionToArray(GameConfig.VersionStreaming);
                List<int> l = BundleLoadHelper.GetVersionToArray(GameConfig.VersionClient);
                if (p.Count < 4 || l.Count < 4 || p[2] != l[2])
                {
                    DebugPro.LogBundle("#[BundleLoadVersion]# StreamingVersionXmlToLocal");
                    StreamingVersionXmlToLocal();
                }
                else
                {
                    EnterGame();
                }
                break;
        }
    }

    /// <summary>S against P (<paramref name="isStreaming"/>) or L: components 1 and 2, then 3, then the fourth-component table.</summary>
    public BundleVersionEnum BundleLoadVersionCheck(bool isStreaming)
    {
        List<int> a = BundleLoadHelper.GetVersionToArray(GameConfig.VersionServer);
        List<int> b = BundleLoadHelper.GetVersionToArray(isStreaming ? GameConfig.VersionStreaming : GameConfig.VersionClient);
        if (a.Count < 4 || b.Count < 4)
        {
            // a version without four components cannot be compared: the box the other version checks show
            BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText102);
            return BundleVersionEnum.VERSION_CHECK04_ERROR;
        }
        if (a[0] != b[0] || a[1] != b[1])
        {
            BundleLoadVersionErrorBox();
            return BundleVersionEnum.VERSION_CHECK01_ERROR;
        }
        if (a[2] > b[2])
        {
            BundleLoadVersionRestartBox("");
            return BundleVersionEnum.VERSION_CHECK03_ERROR;
        }
        return BundleLoadVersionUpDataCheck() switch
        {
            1 => BundleVersionEnum.VERSION_CHECK04_LOCALDATA,
            2 => BundleVersionEnum.VERSION_CHECK04_UPDATA,
            3 => BundleVersionEnum.VERSION_CHECK04_ERROR,
            _ => BundleVersionEnum.VERSION_CHECK04_EQUAL,
        };
    }

    /// <summary>The fourth components of S, P and L: 1 copy, 2 download, 0 nothing to do, 3 restart (box shown).</summary>
    public int BundleLoadVersionUpDataCheck()
    {
        int s4 = Fourth(GameConfig.VersionServer);
        int p4 = Fourth(GameConfig.VersionStreaming);
        if (!File.Exists(GameConfig.XmlVersionClientPath)) return p4 >= s4 ? 1 : 2;
        List<int> l = BundleLoadHelper.GetVersionToArray(GameConfig.VersionClient);
        if (l.Count < 4)
        {
            BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText102);
            return 3;
        }
        int l4 = l[3];
        int answer = p4 < s4 ? (l4 < s4 ? 2 : l4 == s4 ? 0 : -1) : (p4 > l4 ? 1 : p4 == l4 ? 0 : -1);
        if (answer >= 0) return answer;
        BundleLoadVersionRestartBox("");
        return 3;
    }

    private static int Fourth(string version)
    {
        List<int> v = BundleLoadHelper.GetVersionToArray(version);
        return v.Count >= 4 ? v[3] : 0;
    }

    /// <summary>Deletes the local scripts and the local version file, never inside the installation folder.</summary>
    public static void BundleLoadVersionLuaDelete()
    {
        string folder = GameConfig.LuaLocalPath;
        if (Directory.Exists(folder))
        {
            if (PackageFiles.IsInInstallFolder(folder)) GameEngine.CurrentOrNull?.Log.Error("#【Error】# BundleLoadVersion，PathError[1]");
            else ToolsFileOperation.FilesDeleteAll(folder);
        }
        string version = GameConfig.XmlVersionClientPath;
        if (File.Exists(version))
        {
            if (PackageFiles.IsInInstallFolder(version)) GameEngine.CurrentOrNull?.Log.Error("#【Error】# BundleLoadVersion，PathError[2]");
            else File.Delete(version);
        }
    }

    /// <summary>Runs when the script copy has finished.</summary>
    public void OnLuaCopy() => OnLuaFinished(CopySuffix);

    /// <summary>Runs when the script update chain has finished.</summary>
    public void OnLuaUpdataFinished() => OnLuaFinished(UpdateSuffix);

    /// <summary>Also the download road's name for the same check.</summary>
    public void OnLuaDownload() => OnLuaFinished(UpdateSuffix);

    private void OnLuaFinished(string suffix)
    {
        DebugPro.LogBundle("#[BundleLoadVersion]# Lua Copy Finish");
        // the copy or update has just written the local version file: that is the version to check
        BundleLoadVersionToLocal();
        if (BundleLoadVersionCheck(false) == BundleVersionEnum.VERSION_CHECK04_EQUAL) EnterGame();
        else BundleLoadVersionRestartBox(suffix);
    }

    private static void EnterGame()
    {
        DebugPro.LogBundle("#[BundleLoadVersion]# Enter Game");
        FlowNext(BundleFlowEnum.FLOW_BUNDLE_UNLOAD);
    }

    /// <summary>Stores the packaged version file as the local one, then the final step.</summary>
    public void StreamingVersionXmlToLocal() => PackageFiles.Read(Util.AppContentPath() + "GameRes/version.xml", bytes =>
    {
        if (bytes is null || PackageFiles.ReplaceFile(GameConfig.XmlVersionClientPath, bytes) is not null)
        {
            BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText222);
            return;
        }
        GameEngine.CurrentOrNull?.Log.Error("#【Error】# BundleLoadVersion，version Copy Finish，Enter Game");
        FlowNext(BundleFlowEnum.FLOW_BUNDLE_UNLOAD);
    });

    /// <summary>The restart box: its one button leaves the game.</summary>
    public static void BundleLoadVersionRestartBox(string suffix) =>
        MessageBoxCtrl.Instance.BundleNoticeBoxShow(RestartTitle, RestartText + suffix, RestartButton, () =>
        {
            GameEngine.CurrentOrNull?.Log.Info("重启游戏");
            BundleLoadHelper.ExitGame();
        }, null, null, true, false);

    /// <summary>The outdated box: with the channel's download page a button that opens it (the box stays), else no button.</summary>
    public static void BundleLoadVersionErrorBox()
    {
        string page = DownConfigXml.Instance.GetDownUrl();
        if (page == DownConfigXml.NoPage)
            MessageBoxCtrl.Instance.BundleNoticeBoxShow(OutdatedTitle, OutdatedText, null, null, null, null, true, true);
        else
            MessageBoxCtrl.Instance.BundleNoticeBoxShow(OutdatedTitle, OutdatedText, OutdatedButton, () => SystemBrowser.OpenURL(page),
                null, null, false, true);
    }
}
