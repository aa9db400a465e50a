using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.UI;

namespace Korvane.Client.Launcher;

/// <summary>
/// The older launcher's application check: a newer first version component sends the player to the package page
/// and out of the game, a newer second one downloads the package in the game (<see cref="BundleDownApkUI"/>);
/// otherwise, or with hot update off, on to the bundle copy step.
/// </summary>
public sealed class BundleLoadApk : BaseBundleLoad
{
    /// <summary>The package download panel, a built-in resource.</summary>
    public const string DownApkTemplate = "Prefabs/Common/BundleDownApk";

    private const string Rule = "----------------------------------------------";

    public override int GetBundleFlowId => 20101;

    public override void Enter(BundleLoadEvent? data)
    {
        DebugPro.LogBundle(Rule);
        DebugPro.LogBundle("#[热更新]# 当前步骤 -->> 步骤2，Apk更新检测");
        DebugPro.LogBundle("#[热更新]# 当前执行脚本【BundleLoadApk】");
        GameConfig.ApkLocalName = GameConfig.VersionServer + ".apk";
        Extract(BundleSliderEnum.SLIDER_BUNDLE_DESC, "[检查版本更新]", 0f);
        if (!GameConfig.IsDown)
        {
            DebugPro.LogBundle("#[热更新]# 热更新关闭，跳过apk检测步骤");
            LocalAssetsDelete(false);
            FlowNext(BundleFlowEnum.FLOW_BUNDLE_COPY);
            return;
        }
        DebugPro.LogBundle("#[热更新]# 步骤2-1 检查第1位游戏版本号，确认是否需要强更");
        if (BundleLoadHelper.IsVersionCheck(BundleVersionCheckEnum.VERSION_CHECK_1))
        {
            DebugPro.LogBundle("#[热更新]# 步骤2-2 游戏需要强更，弹框提示用户");
            MessageBoxCtrl.Instance.BundleNoticeBoxShow("游戏更新", BundleLoadText.PromptText300, "前往更新", GoToStore, null, null, true, false);
            return;
        }
        DebugPro.LogBundle("#[热更新]# 步骤2-2 游戏不需要强更");
        DebugPro.LogBundle("#[热更新]# 步骤2-3 检查第2位游戏版本号，确认是否需要自更新");
        if (!BundleLoadHelper.IsVersionCheck(BundleVersionCheckEnum.VERSION_CHECK_2))
        {
            DebugPro.LogBundle("#[热更新]# 步骤2-4 游戏内不需要自更新");
            FlowNext(BundleFlowEnum.FLOW_BUNDLE_COPY);
            return;
        }
        Directory.CreateDirectory(GameConfig.ApkLocalPath);
        DebugPro.LogBundle("#[热更新]# 步骤2-4 游戏内需要自更新");
        string package = PackagePath;
        if (File.Exists(package))
        {
            DebugPro.LogBundle("#[热更新]# 步骤2-5 apk包存在，检测Md5值");
            if (IsPackageVerified(package))
            {
                DebugPro.LogBundle("#[热更新]# 步骤2-6 本地和服务器获取的Md5值相同，执行安装");
                MessageBoxCtrl.Instance.BundleNoticeBoxShow("游戏更新", BundleLoadText.PromptText301, "安装", FireInstall, null, null, true, false);
                return;
            }
            DebugPro.LogBundle("#[热更新]# 步骤2-6 本地和服务器获取的Md5值不同，重新下载");
        }
        else
        {
            DebugPro.LogBundle("#[热更新]# 步骤2-5 apk包不存在，执行下载操作");
        }
        OpenDownloadPanel();
    }

    /// <summary>The package file: the package folder + the server version + ".apk".</summary>
    public static string PackagePath => GameConfig.ApkLocalPath + GameConfig.ApkLocalName;

    /// <summary>
    /// Whether the file's MD5 equals <see cref="GameConfig.ApkMd5"/> (without regard to case). Nothing sets that
    /// digest, so while it is empty no file matches; a file that cannot be read does not match either.
    /// </summary>
    public static bool IsPackageVerified(string file)
    {
        if (GameConfig.ApkMd5.Length == 0) return false;
        try
        {
            return IsExpectedDigest(Util.md5file(file));
        }
        catch (IOException e)
        {
            DebugPro.LogError("#[BundleLoadApk]# " + e.Message);
            return false;
        }
    }

    /// <summary>Whether a package digest equals <see cref="GameConfig.ApkMd5"/> (without regard to case; never while it is empty).</summary>
    public static bool IsExpectedDigest(string md5) =>
        GameConfig.ApkMd5.Length != 0 && string.Equals(md5, GameConfig.ApkMd5, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Deletes the local bundles, and with <paramref name="isDeleteLua"/> the scripts folder, the script list and
    /// the local version file too.
    /// </summary>
    public static void LocalAssetsDelete(bool isDeleteLua)
    {
        if (Directory.Exists(GameConfig.BundleLocalPath)) ToolsFileOperation.FilesDeleteAll(GameConfig.BundleLocalPath);
        if (!isDeleteLua) return;
        string persistent = PathHelper.PersistentPath;
        if (Directory.Exists(persistent + "/korvane")) ToolsFileOperation.FilesDeleteAll(persistent + "/korvane");
        if (File.Exists(persistent + "/files.txt")) File.Delete(persistent + "/files.txt");
        if (File.Exists(persistent + "/version.xml")) File.Delete(persistent + "/version.xml");
    }

    // "前往更新": everything local goes, the package page opens, the game ends.
    private static void GoToStore()
    {
        LocalAssetsDelete(true);
        if (!string.IsNullOrEmpty(GameConfig.ApkDownUrl)) SystemBrowser.OpenURL(GameConfig.ApkDownUrl);
        BundleLoadHelper.ExitGame();
    }

    private static void FireInstall() => EventDispatcher.FireEvent(GEnum.EventEnum.Event_Bundle_ApkInstall, []);

    private static void OpenDownloadPanel()
    {
        GameEngine engine = GameEngine.Current;
        if (UiKit.FindCameraForLayer(Layers.NameToLayer(MessageBoxCtrl.UiLayerName)) is not { } camera)
        {
            DebugPro.LogError("#[BundleLoadApk]# no camera renders the layer " + MessageBoxCtrl.UiLayerName + "; the package is not downloaded");
            return;
        }
        if (engine.Resources.Load<Template>(DownApkTemplate) is not { } template)
        {
            DebugPro.LogError("#[BundleLoadApk]# the package panel template is missing: " + DownApkTemplate);
            return;
        }
        SceneObject panel = UiKit.AddChild(camera.SceneObject, template);
        panel.Name = panel.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        if (panel.GetComponent<BundleDownApkUI>() is { } ui) ui.DownSubApkBegin();
        else DebugPro.LogError("#[BundleLoadApk]# the package panel template has no BundleDownApkUI: " + DownApkTemplate);
    }
}
