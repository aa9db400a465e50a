/*
 * Exercises the launcher's static helpers: prompt texts, version parsing and comparison, message
 * boxes, the manifest loader, the resume log and local bundle paths. They work on static
 * configuration, so a test that changes GameConfig or BaseConfigXml puts it back in a finally
 * block. Boxes and the manifest are awaited over engine frames: HotUpdateFixture supplies the
 * engine, RunUntil steps it until the awaited thing is there, and Press clicks a button. An
 * assertion on a box therefore belongs after such a wait.
 */
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Bundles;

namespace Korvane.Client.Tests.Launcher;

/// <summary>The launcher helpers: prompt wordings, version files and their comparison, the boxes, the manifest loader.</summary>
// Runs with no engine of its own, on the state kept while none runs: with nothing else running.
[Collection(Korvane.Client.Tests.Frame.ProcessWideCollection.Name)]
public sealed class BundleLoadHelperTests
{
    private static string Hint(int id) => TextsHintXml.GetTextHintDesc(id);

    /// <summary>
    /// Of these settings just "0" selects the player wording; "1" and an empty one both give the
    /// developer text. Prompt 102 reads the same in each case.
    /// </summary>
    [Theory]
    [InlineData("0", "网络不给力，请尝试切换网络，重新登录[20010]")]
    [InlineData("1", "循环访问ipConfig配置表的地址\n均访问失败[20010]")]
    [InlineData("", "循环访问ipConfig配置表的地址\n均访问失败[20010]")]
    public void Coded_prompts_have_a_developer_and_a_player_wording(string isLoginTest, string expected)
    {
        BaseConfigXml.RefreshInstance();
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { IsLoginTest = isLoginTest };
        try
        {
            Assert.Equal(expected, BundleLoadText.PromptText200);
            Assert.Equal("版本号解析失败", BundleLoadText.PromptText102);
        }
        finally
        {
            BaseConfigXml.RefreshInstance();
        }
    }

    /// <summary>
    /// A component that is empty or no number becomes 0 and keeps its place, so "1..3" gives 1, 0,
    /// 3 and later positions do not shift. Null or empty text gives an empty array, not a single 0.
    /// </summary>
    [Theory]
    [InlineData(null, new int[0])]
    [InlineData("", new int[0])]
    [InlineData(" 2.0.1.7 ", new[] { 2, 0, 1, 7 })]
    [InlineData("1.2.x.4", new[] { 1, 2, 0, 4 })]
    [InlineData("1..3", new[] { 1, 0, 3 })]
    public void Version_texts_become_their_components(string? text, int[] expected) =>
        Assert.Equal(expected, BundleLoadHelper.GetVersionToArray(text));

    [Fact]
    public void Version_files_fill_the_configuration_and_the_fourth_component_is_compared()
    {
        using var f = new HotUpdateFixture();
        string local = GameConfig.XmlVersionClientPath;
        try
        {
            BundleLoadHelper.XmlDataLoad(XmlLoadEnum.XML_LOAD_SERVER, """<objects version=" 1.0.3.13 "><x/></objects>""");
            Assert.Equal("1.0.3.13", GameConfig.VersionServer);
            // The server-setting kind goes through the same method but must leave VersionServer
            // alone.
            BundleLoadHelper.XmlDataLoad(XmlLoadEnum.XML_LOAD_SERVER_SETTING, """<objects version="9.9.9.9"/>""");
            Assert.Equal("1.0.3.13", GameConfig.VersionServer);
            // Malformed server text throws to the caller, unlike the malformed local file at the
            // end of this test, which is logged and swallowed.
            Assert.ThrowsAny<System.Xml.XmlException>(() => BundleLoadHelper.XmlDataLoad(XmlLoadEnum.XML_LOAD_SERVER, "not xml"));

            // without a local file the application's version (1.0.0.0) stands in
            if (File.Exists(local)) File.Delete(local);
            Assert.True(BundleLoadHelper.IsVersionCheck(BundleVersionCheckEnum.VERSION_CHECK_4));
            Assert.Equal(Util.AppVersion, GameConfig.VersionClient);
            // a version without four components cannot be compared: the fatal box
            GameConfig.VersionServer = "1.0.3";
            Assert.False(BundleLoadHelper.IsVersionCheck(BundleVersionCheckEnum.VERSION_CHECK_4));
            f.RunUntil(() => f.Box is not null, "the fatal box");
            Assert.Equal("版本号解析失败", f.Box!.Info);
            // An open box makes later prompts give way, so it is closed before the test goes on.
            BundleLoadHelper.BundleErrorPromptClose();
            GameConfig.VersionServer = "1.0.3.13";

            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            File.WriteAllText(local, """<?xml version="1.0"?><!-- local --><objects version="1.0.3.12"/>""");
            // The fourth components 12 and 13 differ while the third ones, 3 and 3, agree, hence
            // true and then false for the same pair of versions.
            Assert.True(BundleLoadHelper.IsVersionCheck(BundleVersionCheckEnum.VERSION_CHECK_4));
            Assert.False(BundleLoadHelper.IsVersionCheck(BundleVersionCheckEnum.VERSION_CHECK_3));
            Assert.Equal("1.0.3.12", GameConfig.VersionClient);
            Assert.Equal("1.0.3.12", BundleLoadHelper.GetGameDeviceData().Version);

            // The client kind reads the local file, not the text passed in. The cut-off file costs
            // a log entry, while the version read before stays in place.
            File.WriteAllText(local, "<objects");
            BundleLoadHelper.XmlDataLoad(XmlLoadEnum.XML_LOAD_CLIENT, "");
            Assert.Equal("1.0.3.12", GameConfig.VersionClient);
            Assert.Contains("#[Error]# BundleLoadHelper.XmlDataLoad - Local Xml Error", MyDebugger.GetLogCache(DebugPro.ChannelDebugPro)!.GetAllLog());
        }
        finally
        {
            if (File.Exists(local)) File.Delete(local);
            GameConfig.BundleDataClear();
        }
    }

    [Fact]
    public void The_fatal_box_has_one_centred_quit_button_and_gives_way_to_an_open_box()
    {
        using var f = new HotUpdateFixture();
        var shown = new List<string>();
        BundleLoadHelper.ErrorPromptShown += shown.Add;
        try
        {
            BundleLoadHelper.BundleErrorPrompt("broken");
            f.RunUntil(() => f.Box is not null, "the fatal box");
            BundleNoticeUI box = f.Box!;
            Assert.Equal((Hint(90005), "broken", Hint(90003)), (box.Title, box.Info, box.RightCaption));
            Assert.False(box.LeftBtnObj!.ActiveSelf);
            Assert.Equal(0f, box.RightBtnObj!.Transform.LocalPosition.X);
            Assert.Equal(BundleNoticeUI.ButtonRowY, box.RightBtnObj.Transform.LocalPosition.Y);

            // While a box is open a second prompt is dropped: the event does not fire again and
            // the box is not replaced.
            BundleLoadHelper.BundleErrorPrompt("second");
            f.Frame();
            Assert.Equal(["broken"], shown);
            Assert.Same(box, f.Box);

            f.Press(box.RightBtnObj!);
            Assert.Null(f.Box);
            Assert.True(f.Engine.QuitRequested);
        }
        finally
        {
            BundleLoadHelper.ErrorPromptShown -= shown.Add;
        }
    }

    /// <summary>
    /// Sizes come in kilobytes: 10240 / 1024 reads 10.00M and 12800 / 1024 reads 12.50M. On mobile
    /// data the download button opens a second box first, so the counter stays at the 1 from the
    /// Wi-Fi round.
    /// </summary>
    [Fact]
    public void The_size_box_downloads_at_once_on_wifi_and_warns_first_on_mobile_data()
    {
        using var f = new HotUpdateFixture();
        _ = new SceneObject(ManagerName.Game);
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        GameConfig.VersionClient = "1.0.3.12";
        int downloads = 0;
        try
        {
            GameConfig.NetWorkStateOverride = NetWorkStateEnum.NetWork_State_Wifi;
            BundleLoadHelper.BundleUpdateMessageBoxHint(10240f, () => downloads++);
            f.RunUntil(() => f.Box is not null, "the size box");
            BundleNoticeUI box = f.Box!;
            Assert.Equal(("资源下载", "下载", "退出"), (box.Title, box.RightCaption, box.LeftCaption));
            Assert.Equal("有新资源发布，需要进行下载客\n资源大小：10.00M\n建议在WIFI环境下更新\n[9cade8]当前版本：1.0.3.12[-]", box.Info);
            f.Press(box.RightBtnObj!);
            Assert.Equal(1, downloads);
            Assert.Null(f.Box);

            GameConfig.NetWorkStateOverride = NetWorkStateEnum.NetWork_State_Data;
            BundleLoadHelper.BundleUpdateMessageBoxHintNoExit(12800f, () => downloads++);
            f.RunUntil(() => f.Box is not null, "the size box");
            Assert.Contains("12.50M", f.Box!.Info);
            f.Press(f.Box.RightBtnObj!);
            f.RunUntil(() => f.Box is not null, "the mobile-data box");
            Assert.Equal("当前处于非WIFI环境，可能会产生流量费用，是否继续下载？", f.Box!.Info);
            Assert.Equal(1, downloads);
            // the box without exit only closes
            f.Press(f.Box.LeftBtnObj!);
            Assert.Null(f.Box);
            Assert.False(f.Engine.QuitRequested);
        }
        finally
        {
            GameConfig.NetWorkStateOverride = null;
            GameConfig.VersionClient = "";
        }
    }

    [Fact]
    public void The_manifest_loader_answers_the_manifest_or_null()
    {
        using var f = new HotUpdateFixture();
        var host = new SceneObject("host").AddComponent<Host>();
        BundleManifest? manifest = null;
        // Null is a valid answer, so arrival needs its own flag; waiting for a non-null manifest
        // would end the second wait at once on the first result.
        bool answered = false;
        string file = f.Resolver.GetBundleSourceFile("Android", false);
        host.StartRoutine(BundleLoadHelper.BundleManifestLoadAsyncIEnumerator(file, m =>
        {
            manifest = m;
            answered = true;
        }));
        f.RunUntil(() => answered, "the manifest");
        Assert.Contains("lua.asset", manifest!.GetAllAssetBundles());
        // The loader has to unload the archive it opened: the manifest object stays usable while
        // its file no longer counts as loaded.
        Assert.DoesNotContain(BundleArchive.GetAllLoadedBundles(), b => b.FilePath == file);

        answered = false;
        // The manifest variable still holds the first result here, so the null asserted below
        // proves that the callback delivered it.
        host.StartRoutine(BundleLoadHelper.BundleManifestLoadAsyncIEnumerator(f.Resolver.GetBundleSourceFile("version.txt", false), m =>
        {
            manifest = m;
            answered = true;
        }));
        f.RunUntil(() => answered, "the answer for a file that is no bundle");
        Assert.Null(manifest);
        Assert.False(BundleLoadHelper.BundleLocalNeedUpdateCheck("lua.asset", "x", null));
    }

    [Fact]
    public void The_resume_log_maps_names_to_hashes()
    {
        using var f = new HotUpdateFixture();
        string path = GameConfig.AssetsUpdateFinishPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The second field after splitting at # is the hash, and later fields are ignored. A line
        // without # is skipped, and a repeated name takes the last hash: a.ab ends as 333, not
        // 111.
        File.WriteAllLines(path, ["a.ab#111", "b.ab#222#tail", "no hash", "a.ab#333"]);
        try
        {
            BundleLoadHelper.BundleUpdateFinishTxtCheck();
            Assert.Equal(new Dictionary<string, string> { ["a.ab"] = "333", ["b.ab"] = "222" }, BundleLoadHelper.AssetsUpdateFinishDic);
            // A missing log must empty the dictionary, or the entries of the earlier read would
            // still count.
            File.Delete(path);
            BundleLoadHelper.BundleUpdateFinishTxtCheck();
            Assert.Empty(BundleLoadHelper.AssetsUpdateFinishDic);
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }

    [Fact]
    public void Local_bundle_paths_follow_the_streaming_switch()
    {
        using var f = new HotUpdateFixture();
        // With "0" the path starts in the local bundle folder, with "1" in the application's
        // content path. The second argument decides the suffix: 0 appends .vexpak, 1 leaves the
        // name as it is.
        GameConfig.IsStreaming = "0";
        try
        {
            Assert.Equal(GameConfig.BundleLocalPath + "/Android/ui/login.vexpak", BundleLoadHelper.GetLocalFilePath("ui/login", 0));
            Assert.Equal(GameConfig.BundleLocalPath + "/Android/ui/login", BundleLoadHelper.GetLocalFilePath("ui/login", 1));
            GameConfig.IsStreaming = "1";
            Assert.Equal(Util.AppContentPath() + "AssetBundles/Android/ui/login.vexpak", BundleLoadHelper.GetLocalFilePath("ui/login", 0));
        }
        finally
        {
            GameConfig.IsStreaming = "";
        }
    }

    /// <summary>
    /// Empty because the test needs it just as the behaviour on which StartRoutine runs the loader.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }
}
