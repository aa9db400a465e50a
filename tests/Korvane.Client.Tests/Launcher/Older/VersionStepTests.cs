/*
 * Checks how the version step turns the server's, the packaged and the local version into the next
 * flow step or a message box. SetVersions puts the three where the step reads them: the server's
 * in GameConfig, the other two in XML files. It runs after the rig is made and before the step is
 * handed to BundleLoadFlowNext. The rig records the steps asked for in Flows, and F.Box holds the
 * open box, which may take some frames to appear.
 */
using Korvane.Client.Config;
using Korvane.Client.Launcher;

namespace Korvane.Client.Tests.Launcher.Older;

public class VersionStepTests
{
    private static void SetVersions(OlderRig rig, string server, string packaged, string? local)
    {
        GameConfig.VersionServer = server;
        File.WriteAllText(GameConfig.VersionXmlStreamingPath, $"<objects version=\"{packaged}\"/>");
        if (local is null)
        {
            // A null local version has to mean that no file exists, so one already there is
            // deleted rather than emptied.
            if (File.Exists(GameConfig.XmlVersionClientPath)) File.Delete(GameConfig.XmlVersionClientPath);
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(GameConfig.XmlVersionClientPath)!);
        File.WriteAllText(GameConfig.XmlVersionClientPath, $"<objects version=\"{local}\"/>");
    }

    // S, P, L (null: no local file), the step asked for, or the box that shows instead.
    [Theory]
    [InlineData("1.2.3.10", "1.2.3.12", null, BundleFlowEnum.FLOW_BUNDLE_LUA_COPY, null)]
    [InlineData("1.2.3.10", "1.2.3.8", null, BundleFlowEnum.FLOW_BUNDLE_UPDATE, null)]
    [InlineData("1.3.0.0", "1.2.9.9", null, null, BundleLoadVersion.OutdatedText)]
    [InlineData("1.2.4.0", "1.2.3.0", null, null, BundleLoadVersion.RestartText)]
    [InlineData("1.2.3.10", "1.2.3.8", "1.2.3.10", BundleFlowEnum.FLOW_BUNDLE_UNLOAD, null)]
    [InlineData("1.2.3.10", "1.2.3.8", "1.2.3.11", null, BundleLoadVersion.RestartText)]
    [InlineData("1.2.3.10", "1.2.3.8", "1.2.3.9", BundleFlowEnum.FLOW_BUNDLE_UPDATE, null)]
    [InlineData("1.2.3.10", "1.2.3.12", "1.2.3.12", BundleFlowEnum.FLOW_BUNDLE_UNLOAD, null)]
    [InlineData("1.2.3.10", "1.2.3.12", "1.2.3.11", BundleFlowEnum.FLOW_BUNDLE_LUA_COPY, null)]
    [InlineData("1.2.3.10", "1.2.3.12", "1.2.3.13", null, BundleLoadVersion.RestartText)]
    [InlineData("1.2.3", "1.2.3.12", null, null, "版本号解析失败")]
    public void The_version_table_decides_the_next_step_or_the_box(string s, string p, string? l, BundleFlowEnum? next, string? box)
    {
        // The rows follow one pattern. A different second component gives the outdated box, and a
        // different third the restart box. With equal first three, the higher fourth of server and
        // packaged is the goal: a local version equal to it unloads, one ahead of it restarts, and
        // one behind it, or none, updates if the server is higher or copies if the package is. For
        // server 10 and packaged 12, local 12 unloads, 11 copies and 13 restarts. A version of
        // three components cannot be parsed.
        using var rig = new OlderRig();
        SetVersions(rig, s, p, l);
        rig.Host.CopyLuaCallBack = null;
        rig.Host.BundleLoadFlowNext(new BundleLoadVersion());
        if (next is { } kind)
        {
            // The first step is asked for within the call, so no frames are run here. Only the
            // first entry is compared, as the flow may ask for more steps by itself.
            Assert.Equal(kind, rig.Flows[0]);
            Assert.Null(rig.F.Box);
        }
        else
        {
            rig.RunUntil(() => rig.F.Box is not null, "the box");
            // Only the start is compared, because the restart text can carry a suffix that tells
            // which path led to it.
            Assert.StartsWith(box!, rig.F.Box!.Info, StringComparison.Ordinal);
            Assert.Empty(rig.Flows);
        }
        Assert.Equal("[检查版本更新]", rig.Captions()[0]);
    }

    [Fact]
    public void A_copy_that_leaves_the_versions_equal_enters_the_game_and_otherwise_asks_for_a_restart()
    {
        using var rig = new OlderRig();
        SetVersions(rig, "1.0.0.0", "1.0.0.0", null);
        rig.Host.BundleLoadFlowNext(new BundleLoadVersion());
        // the machine went on to the re-copy (file operations over the demo package), whose end runs the stored callback
        rig.RunUntil(() => rig.Finishes == 1, "the final step");
        Assert.Equal([BundleFlowEnum.FLOW_BUNDLE_LUA_COPY, BundleFlowEnum.FLOW_BUNDLE_UNLOAD], rig.Flows);
        Assert.True(rig.Logged("#[BundleLoadVersion]# Lua Copy Finish"));

        // OnLuaCopy can be called on a new instance, since the versions it compares come from
        // GameConfig and the disk and not from an earlier run.
        var version = new BundleLoadVersion();
        GameConfig.VersionServer = "1.0.0.1"; // the local 1.0.0.0 is now behind: restart, with the copy's code
        version.OnLuaCopy();
        rig.RunUntil(() => rig.F.Box is not null, "the restart box");
        Assert.Equal(BundleLoadVersion.RestartText + BundleLoadVersion.CopySuffix, rig.F.Box!.Info);
        Assert.Equal(BundleLoadVersion.RestartButton, rig.F.Box.RightCaption);
    }

    [Fact]
    public void Equal_fourth_components_with_another_third_restore_the_packaged_version_file()
    {
        using var rig = new OlderRig();
        // The local file equals the server's version, yet the packaged third component is 4 and
        // not 3. The step goes on to unload without a box, and the local file takes the packaged
        // text.
        SetVersions(rig, "1.2.3.10", "1.2.4.10", "1.2.3.10");
        rig.Host.BundleLoadFlowNext(new BundleLoadVersion());
        Assert.Equal([BundleFlowEnum.FLOW_BUNDLE_UNLOAD], rig.Flows);
        Assert.Contains("1.2.4.10", File.ReadAllText(GameConfig.XmlVersionClientPath));
    }

    [Theory]
    [InlineData("101", true)]
    [InlineData("401", false)]
    public void The_outdated_box_offers_the_channels_download_page_and_stays(string channel, bool hasPage)
    {
        using var rig = new OlderRig();
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { ChannelId = channel, LogEnabled = "1" };
        // The page list has a single entry. Channel 101 finds it and channel 401 does not, which
        // hides the right button.
        DownConfigXml.Instance.Init("<objects><d><Id>24</Id><Url>http://127.0.0.1/page</Url></d></objects>");
        SetVersions(rig, "1.3.0.0", "1.2.9.9", null);
        rig.Host.BundleLoadFlowNext(new BundleLoadVersion());
        rig.RunUntil(() => rig.F.Box is not null, "the outdated box");
        Assert.Equal(BundleLoadVersion.OutdatedTitle, rig.F.Box!.Title);
        Assert.Equal(hasPage, rig.F.Box.RightBtnObj!.ActiveSelf);
        Assert.False(rig.F.Box.LeftBtnObj!.ActiveSelf);
        if (!hasPage) return;
        rig.F.Press(rig.F.Box.RightBtnObj);
        // The second press shows that the first one left the box open and its button working,
        // hence the same page twice in the opened list.
        rig.F.Press(rig.F.Box!.RightBtnObj!);
        Assert.Equal(["http://127.0.0.1/page", "http://127.0.0.1/page"], rig.F.Opened);
        Assert.NotNull(rig.F.Box);
    }
}
