/*
 * Tests the launcher's first step, which asks the check-in server, reads the version file and
 * download pages, fills the server addresses in GameConfig and picks the next step. Rig puts the
 * test server's address and the given entries into the shared configuration objects, so it must
 * run before the step is entered. rig.Flows then records the step asked for next, and an unusable
 * check-in answer ends in a fatal box with no next step. The last test reads download page lists
 * directly, without a rig.
 */
using Korvane.Client.Config;
using Korvane.Client.Launcher;
using Korvane.DevServer.Faults;

namespace Korvane.Client.Tests.Launcher.Older;

public class InitStepTests
{
    /// <summary>
    /// Each entry becomes one bundle configuration row in the given order, which matters because
    /// the last matching row wins. The fault rules go to the test server and can replace its
    /// answers.
    /// </summary>
    private static OlderRig Rig(IEnumerable<(string Type, string IsDown)> entries, params FaultRule[] faults)
    {
        var rig = new OlderRig(null, faults);
        IpConfigXml.Instance.IpDataList = [new IpConfigXmlData { Id = "1", Url = rig.F.Server.CheckInUrl }];
        BundleConfigXml.Instance.ConfigDataList = entries.Select(e => new BundleConfigData { BundleType = e.Type, IsDown = e.IsDown, IsStreaming = "0", IsZip = "0", IsCopy = "1" }).ToList();
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { ChannelId = "101", LogEnabled = "1" };
        return rig;
    }

    [Fact]
    public void The_check_in_version_file_and_download_pages_lead_to_the_version_step()
    {
        using var rig = Rig([("1", "1")]);
        rig.Host.BundleLoadFlowNext(BundleFlowEnum.FLOW_BUNDLE_INIT);
        rig.RunUntil(() => rig.Flows.Count > 0, "the next step");

        Assert.Equal(BundleFlowEnum.FLOW_BUNDLE_VERSION, rig.Flows[0]);
        // Four captions are taken because the version step that follows may already have added its
        // own.
        Assert.Equal(["[热更新初始化]", "[连接校验服务器]", "[连接资源服务器]", "[检查版本更新]"], rig.Captions().Take(4));
        string root = rig.F.Server.ResourceRootUrl; // no trailing "/": one "/" joins it to the platform folder
        Assert.Equal(root + "/Android/version.xml", GameConfig.XmlVersionServerUrl);
        Assert.Equal(root + "/Android/", GameConfig.LuaServerUrl);
        Assert.Equal(root + "/Android/files.txt", GameConfig.LuaFilesTextServerUrl);
        // The manifest lies one folder deeper than the scripts: the platform folder, the bundle
        // folder in it, and the manifest bundle, which bears the same name.
        Assert.Equal(root + "/Android/Android/Android", GameConfig.ManifestServerUrl);
        Assert.Equal("1.0.0.0", GameConfig.VersionServer);
        Assert.Equal(rig.F.Server.BaseUrl + "/verify/google", GameConfig.googleVerifyUrl);
        Assert.Equal(rig.F.Server.BaseUrl + "/apk", DownConfigXml.Instance.GetDownUrl());
        Assert.Contains("Android/version.xml", rig.F.Requests());
    }

    // The bundle configuration's type-1 entries (the last one wins) and the platform's override decide hot update.
    [Theory]
    [InlineData(LauncherPlatform.LinuxDesktop, "0", "0", false)]
    [InlineData(LauncherPlatform.LinuxDesktop, "0", "1", true)]
    [InlineData(LauncherPlatform.LinuxDesktop, "1", "0", false)]
    [InlineData(LauncherPlatform.WindowsPlayer, "1", "1", false)]
    [InlineData(LauncherPlatform.MacEditor, "1", "1", false)]
    [InlineData(LauncherPlatform.Android, "0", "0", true)]
    [InlineData(LauncherPlatform.IPhone, "0", "0", true)]
    public void Hot_update_follows_the_last_configured_entry_and_the_platform(LauncherPlatform platform, string first, string last, bool down)
    {
        // The middle entry has another type and says "1"; in the first data row hot update must
        // stay off in spite of it. LinuxDesktop follows the last type-1 entry, so "1" then "0"
        // gives off. WindowsPlayer and MacEditor stay off even with "1", and Android and IPhone
        // stay on even with "0".
        using var rig = Rig([("1", first), ("0", "1"), ("1", last)]);
        rig.Host.BundleLoadFlowNext(new BundleLoadInit { Platform = platform });
        rig.RunUntil(() => rig.Flows.Count > 0, "the next step");
        Assert.Equal(down, GameConfig.IsDown);
        Assert.Equal(down ? BundleFlowEnum.FLOW_BUNDLE_VERSION : BundleFlowEnum.FLOW_BUNDLE_UNLOAD, rig.Flows[0]);
        // without hot update no resource server is asked
        Assert.Equal(down, rig.F.Requests().Contains("Android/version.xml"));
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"isShowLog\": \"many\"}")]
    [InlineData("not json at all")]
    public void An_unusable_check_in_answer_shows_the_fatal_box(string body)
    {
        // The rule answers the check-in with status 200, so it is the body and not the status that
        // the step must reject.
        using var rig = Rig([("1", "1")], new FaultRule { Action = FaultAction.Status, Method = "POST", Path = "/", StatusCode = 200, Body = body });
        rig.Host.BundleLoadFlowNext(BundleFlowEnum.FLOW_BUNDLE_INIT);
        rig.RunUntil(() => rig.F.Box is not null, "the fatal box");
        Assert.Equal("json数据解析为空", rig.F.Box!.Info);
        Assert.Empty(rig.Flows);
    }

    [Fact]
    public void Download_page_lists_read_a_leading_mark_take_the_first_match_and_answer_minus_one_without_a_page()
    {
        var pages = new DownConfigXml();
        // Init returns null when the text was read and something else when it was not.
        Assert.Null(pages.Init("\uFEFF<objects><d><Id>7</Id><Url>a</Url></d><d><Id>24</Id><Url>first</Url><Url>b</Url></d><d><Id>24</Id><Url>c</Url></d><d><Id>x</Id></d></objects>"));
        Assert.Equal("b", pages.GetDownUrlById(24)); // a later child of the same name overwrites an earlier one
        Assert.Equal("-1", pages.GetDownUrlById(-24));
        // The entry whose Id is "x" is kept in the list too, with an empty Url because it has no
        // such child.
        Assert.Equal(4, pages.DownDataList.Count);
        Assert.Equal("", pages.DownDataList[3].Url);

        // a text that is not XML, or has another root, leaves the list as it was
        Assert.NotNull(pages.Init("<nope/>"));
        Assert.NotNull(pages.Init("x<objects"));
        Assert.Equal(4, pages.DownDataList.Count);

        try
        {
            BaseConfigXml.Instance.ConfigData = new BaseConfigData { ChannelId = "102" };
            // For channel 102 the page looked up is -24, which the first list lacks, so the answer
            // is "-1" until a list with that Id is read.
            Assert.Equal("-1", pages.GetDownUrl());
            pages.Init("<objects><d><Id>-24</Id><Url>ios</Url></d></objects>");
            Assert.Equal("ios", pages.GetDownUrl());
            BaseConfigXml.Instance.ConfigData = new BaseConfigData { ChannelId = "401" };
            Assert.Equal("-1", pages.GetDownUrl());
        }
        finally
        {
            // The configuration object is shared by the whole process; refreshing it, even after a
            // failed assertion, keeps these channel numbers out of other tests.
            BaseConfigXml.RefreshInstance();
        }
    }
}
