/*
 * Follows the launcher through several steps at once, from BundleRestart to the hand-over, where
 * the other test classes look at single steps. The host enters one step after another, and
 * rig.Flows, Captions, Finishes and the log record the way taken. Further tests replace the step
 * after init, ask for the script server through LoginManager, drive an update from Lua and watch
 * the extract panel. Configuration, managers and the event dispatcher are shared objects, so each
 * test prepares them before it starts a step.
 */
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Tests.Launcher.Older;

public class OlderLauncherRoadTests
{
    /// <summary>
    /// Sets up one check-in address and one type-1 entry with hot update on, which is what the init
    /// step needs to go on to the version step.
    /// </summary>
    private static OlderRig Rig()
    {
        var rig = new OlderRig();
        IpConfigXml.Instance.IpDataList = [new IpConfigXmlData { Id = "1", Url = rig.F.Server.CheckInUrl }];
        BundleConfigXml.Instance.ConfigDataList = [new BundleConfigData { BundleType = "1", IsDown = "1", IsStreaming = "0", IsZip = "0", IsCopy = "1" }];
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { ChannelId = "100", LogEnabled = "1" };
        // a Main that carries the scripts-data object and never starts (its object stays switched off)
        var main = new SceneObject("Main");
        // The object is switched off before the component is added; in the other order Main could
        // start.
        main.SetActive(false);
        main.AddComponent<Main>().ScriptsDataObj = rig.Walker.SceneObject;
        return rig;
    }

    [Fact]
    public void A_first_start_copies_the_packaged_scripts_and_a_second_goes_straight_through()
    {
        using var rig = Rig();
        rig.Host.BundleRestart(null);
        rig.RunUntil(() => rig.Finishes == 1, "the hand-over");

        // BundleRestart enters the init step itself, so rig.Flows begins with the step that init
        // asks for; the init step is put in front here to show the whole way.
        Assert.Equal([BundleFlowEnum.FLOW_BUNDLE_INIT, BundleFlowEnum.FLOW_BUNDLE_VERSION, BundleFlowEnum.FLOW_BUNDLE_LUA_COPY, BundleFlowEnum.FLOW_BUNDLE_UNLOAD],
            [BundleFlowEnum.FLOW_BUNDLE_INIT, .. rig.Flows]);
        Assert.Equal(["[热更新初始化]", "[连接校验服务器]", "[连接资源服务器]", "[检查版本更新]", "[脚本复制]"], rig.Captions());
        Assert.True(File.Exists(Path.Combine(rig.ScriptFolder, "Main.lua")));
        // the panel from the bundles shows the steps; the final step leaves the bar full
        SceneObject panel = rig.F.Engine.Find("BundleHotUpdate")!;
        var extract = panel.GetComponent<UIResourceExtract>()!;
        // The slider runs from 0 to 1, so 1 is a full bar.
        Assert.Equal(1f, extract.ResourceSlider!.Value);
        Assert.Equal("[正在进行数据复制，该过程不消耗流量]", extract.ResourceSliderDesc!.Text);
        Assert.True(rig.Logged("#[BundleLoadMain]# - Hot Update Begin"));

        // Flows keeps growing across restarts, so it is emptied to leave the second run's steps by
        // themselves.
        rig.Flows.Clear();
        rig.Host.BundleRestart(null);
        rig.RunUntil(() => rig.Finishes == 2, "the second hand-over");
        // The scripts are in place from the first run, so the version step goes straight to the
        // unload step and the script copy drops out.
        Assert.Equal([BundleFlowEnum.FLOW_BUNDLE_VERSION, BundleFlowEnum.FLOW_BUNDLE_UNLOAD], rig.Flows);
        Assert.True(rig.Logged("#[BundleLoadVersion]# Enter Game"));
    }

    [Theory]
    [InlineData("apk", BundleFlowEnum.FLOW_BUNDLE_APK, "BundleLoadApk")]
    [InlineData("copy", BundleFlowEnum.FLOW_BUNDLE_COPY, "BundleLoadCopy")]
    [InlineData("hash", BundleFlowEnum.FLOW_BUNDLE_HASH_CHECK, "BundleHashCheck")]
    [InlineData("unzip", BundleFlowEnum.FLOW_BUNDLE_ZIP, "BundleLoadUnZip")]
    public void A_chosen_step_kind_follows_the_init_step_in_place_of_the_version_step_once(string name, BundleFlowEnum kind, string script)
    {
        using var rig = Rig();
        rig.Host.AfterInitStep = BundleLoadMain.StepKindOf(name);
        rig.Host.BundleRestart(null);
        // The host logs the script it enters. The test waits for that line because Flows holds the
        // step asked for, which is still the version step.
        string entered = "#[热更新]# 当前执行脚本【" + script + "】";
        rig.RunUntil(() => rig.Logged(entered), "the chosen step");

        // the init step asked for the version step; the host entered the chosen one instead
        Assert.Equal(BundleFlowEnum.FLOW_BUNDLE_VERSION, rig.Flows[0]);
        Assert.True(rig.Logged("#[BundleLoadMain]# FLOW_BUNDLE_VERSION replaced by the chosen step " + kind));
        // The choice is cleared once used, so a later restart takes the normal way again.
        Assert.Null(rig.Host.AfterInitStep);
        // A name that stands for no step gives null, which leaves the normal order untouched.
        Assert.Null(BundleLoadMain.StepKindOf("login"));
    }

    [Fact]
    public void The_resource_server_version_request_sets_the_script_server_or_reports_success_without_hot_update()
    {
        using var rig = Rig();
        LoginManager login = AppFacade.Instance.GetManager<LoginManager>(ManagerName.Login)!;
        // The Lua function defined next appends to the calls table, and rig.ViewCalls reads the
        // recorded calls back.
        rig.RecordViewCalls();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Lua!.DoString(
            "GlobalManager = { OnVersionCheckSuccess = function() calls[#calls + 1] = 'OnVersionCheckSuccess' end }");
        GameConfig.IsDown = false;
        // Without hot update the success call comes before this method returns, so no waiting is
        // needed, and the script server address stays empty.
        login.OnConnectResServer();
        Assert.Equal(["OnVersionCheckSuccess"], rig.ViewCalls());
        Assert.Equal("", GameConfig.LuaServerUrl);

        GameConfig.IsDown = true;
        login.OnConnectResServer();
        // With hot update on, the address arrives with the server's answer, so the engine has to
        // turn until it is set.
        rig.RunUntil(() => GameConfig.LuaServerUrl.Length > 0, "the version answer");
        Assert.Equal(rig.F.Server.ResourceRootUrl + "/Android/", GameConfig.LuaServerUrl);
    }

    [Fact]
    public void Scripts_create_the_update_and_drive_it_through_the_bindings()
    {
        using var rig = new OlderRig(r => File.WriteAllText(Path.Combine(r, "resVer.txt"), ""));
        rig.RecordViewCalls();
        var answer = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Lua!.DoString("""
            updater = BundleLoadUpdate.New()
            updater:DownloadRes(1.9)
            updater:Execute(nil)
            return updater.GetBundleFlowId
            """);
        // Convert takes the returned Lua number whether it arrives boxed as an integer or as a
        // floating-point value.
        Assert.Equal(50101.0, Convert.ToDouble(answer![0], System.Globalization.CultureInfo.InvariantCulture));
        rig.RunUntil(() => rig.ViewCalls().Contains("UIDownloadResCtrl.SetDownloadState(3)"), "the completion calls");
        // The updater is a Lua global, so a later script can still reach it; it is left through
        // its own Exit after the completion calls have arrived.
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Lua!.DoString("updater:Exit(nil)");
    }

    // The extract panel from the bundles, under the UI camera, as the launcher shows it before its first step.
    private static UIResourceExtract ShowPanel(OlderRig rig)
    {
        // The panel needs a parent that the UI camera covers, so the camera is looked up by the
        // layer that the message box uses.
        SceneObject parent = UiKit.FindCameraForLayer(Layers.NameToLayer(MessageBoxCtrl.UiLayerName))!.SceneObject;
        SceneObject? panel = null;
        Korvane.Client.Assets.ABLoadManager.LoadAsync(BundleLoadMain.HotUpdateTemplate,
            (asset, _, _, _) => panel = UiKit.AddChild(parent, (Korvane.Engine.Data.Template)asset!), null, parent, null);
        // The asset comes through a callback, so panel stays null until the engine has turned far
        // enough to load it and add it to the scene.
        rig.RunUntil(() => panel is not null, "the extract panel");
        return panel!.GetComponent<UIResourceExtract>()!;
    }

    [Theory]
    [InlineData(BundleFlowEnum.FLOW_BUNDLE_HASH_CHECK, "[正在进行资源检查，该过程不消耗流量]", BundleFlowEnum.FLOW_BUNDLE_UPDATE)]
    [InlineData(BundleFlowEnum.FLOW_BUNDLE_COPY, "[正在进行资源复制，该过程不消耗流量]", BundleFlowEnum.FLOW_LUA_COPY)]
    [InlineData(BundleFlowEnum.FLOW_BUNDLE_ZIP, "[正在进行资源解压，该过程不消耗流量]", null)]
    public void The_hash_check_copy_and_unzip_steps_show_their_progress_on_the_extract_panel(BundleFlowEnum kind, string label, BundleFlowEnum? next)
    {
        using var rig = new OlderRig();
        GameConfig.IsDown = true;
        OlderPackage.SetLocalPaths();
        // The inputs for all three kinds are laid out each time: local bundles for the hash check,
        // a package for the copy and a script archive for the unzip.
        OlderPackage.WriteLocal();
        OlderPackage.Write(rig.F.PackageDir + "/");
        // The copy step is skipped when a local manifest exists, and a skipped copy would show no
        // progress.
        if (kind == BundleFlowEnum.FLOW_BUNDLE_COPY) File.Delete(GameConfig.ManifestLocalPath);
        OlderPackage.WriteArchive(Path.Combine(rig.ScriptFolder, "ui", "ui.zip"), [("Panel.lua", System.Text.Encoding.UTF8.GetBytes("return 1"))], GameConfig.ArchivePassword);
        bool handedBack = false;
        rig.Host.UpdateLuaCallBack = () => handedBack = true;
        // The panel must exist before the handler below is added, so that the panel has already
        // handled an event when the handler reads it.
        UIResourceExtract extract = ShowPanel(rig);
        // what the panel shows after each progress event (this handler comes after the panel's)
        var shown = new List<(string Label, float Bar)>();
        // Held in a variable so that the same delegate can be handed to RemoveEvent; the
        // dispatcher is shared and would otherwise go on calling it.
        Action<object[]> look = _ => shown.Add((extract.ResourceSliderDesc!.Text, extract.ResourceSlider!.Value));
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_ResourceExtract, look);
        rig.Host.BundleLoadFlowNext(kind);
        // the unzip step has no server version file here: it ends in the version file's box
        rig.RunUntil(() => next is { } n ? rig.Flows.Contains(n) : handedBack || rig.BoxText is not null, "the step's end");
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Bundle_ResourceExtract, look);
        Assert.Equal(0f, shown[0].Bar);
        // Label and bar are compared as a pair, so a full bar under another step's label does not
        // satisfy the test.
        Assert.Contains((label, 1f), shown);
    }
}
