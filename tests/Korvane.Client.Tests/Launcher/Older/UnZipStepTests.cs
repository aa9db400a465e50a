/*
 * Runs the unzip step of the older launcher flow against a local resource server and checks what
 * it leaves on disk, in the log and in the progress reports. The rig is built first, because the
 * server address and the script folder come from it. A test then sets the static GameConfig
 * values, puts archives in place where it needs them, stores UpdateLuaCallBack and only then hands
 * the step to BundleLoadFlowNext. RunUntil drives the rig until that callback has run or a box
 * shows, and the disk is read after that.
 */
using System.Globalization;
using System.Text;
using Korvane.Client.Config;
using Korvane.Client.Launcher;

namespace Korvane.Client.Tests.Launcher.Older;

public class UnZipStepTests
{
    private const string ServedVersion = "<objects version=\"1.0.0.2\"/>";

    // The server's version file under "/res/unzip/version.xml".
    private static OlderRig Rig()
    {
        var rig = new OlderRig(android =>
        {
            // The folder goes beside the Android folder, not into it, since the parent of the
            // Android folder is what the server offers under "/res".
            string dir = Path.Combine(Path.GetDirectoryName(android)!, "unzip");
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "version.xml"), ServedVersion);
        });
        GameConfig.XmlVersionServerUrl = rig.F.Server.ResourceRootUrl + "/unzip/version.xml";
        return rig;
    }

    private static byte[] Script(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Picks the unzip bar's values out of the recorded reports, in the order they came: item 0
    /// holds the bar kind and item 2 the value. Convert is used because the items are boxed, and a
    /// plain cast would demand their exact type.
    /// </summary>
    private static List<float> Bars(OlderRig rig) => rig.Extracts
        .Where(e => (BundleSliderEnum)Convert.ToInt32(e[0], CultureInfo.InvariantCulture) == BundleSliderEnum.SLIDER_BUNDLE_UNZIP)
        .Select(e => Convert.ToSingle(e[2], CultureInfo.InvariantCulture)).ToList();

    [Fact]
    public void Archives_unpack_into_their_own_folders_and_go_then_the_server_version_becomes_the_local_one()
    {
        using var rig = Rig();
        // With IsDown off the step skips the unpacking, so the archives below would stay where
        // they are.
        GameConfig.IsDown = true;
        string scripts = rig.ScriptFolder;
        OlderPackage.WriteArchive(Path.Combine(scripts, "top.zip"), [("Top.lua", Script("return 'top'"))], GameConfig.ArchivePassword);
        // The second archive lies one folder deeper and has an entry in a subfolder, so unpacking
        // into the script root instead of the archive's own folder would show.
        OlderPackage.WriteArchive(Path.Combine(scripts, "ui", "ui.zip"),
            [("Panel.lua", Script("return 'panel'")), ("widgets/Button.lua", Script("return 'button'"))], GameConfig.ArchivePassword);
        Directory.CreateDirectory(Path.GetDirectoryName(GameConfig.AssetsUpdateFinishPath)!);
        // A log left by an earlier download, which the step has to remove by its end.
        File.WriteAllText(GameConfig.AssetsUpdateFinishPath, "resume log");
        int called = 0;
        rig.Host.UpdateLuaCallBack = () => called++;

        var step = new BundleLoadUnZip();
        rig.Host.BundleLoadFlowNext(step);
        rig.RunUntil(() => called == 1, "the update callback");

        Assert.Equal("return 'top'", File.ReadAllText(Path.Combine(scripts, "Top.lua")));
        Assert.Equal("return 'panel'", File.ReadAllText(Path.Combine(scripts, "ui", "Panel.lua")));
        Assert.Equal("return 'button'", File.ReadAllText(Path.Combine(scripts, "ui", "widgets", "Button.lua")));
        Assert.Empty(Directory.GetFiles(scripts, "*.zip", SearchOption.AllDirectories));
        Assert.Equal(ServedVersion, File.ReadAllText(GameConfig.XmlVersionClientPath));
        Assert.False(File.Exists(GameConfig.AssetsUpdateFinishPath));
        Assert.Equal(2, step.ZipMaxCount);
        Assert.Empty(step.FailedArchives);
        // Two archives give 0/2 = 0 and 1/2 = 0.5, while the closing report is 100 and not 1.
        // Distinct drops repeated reports, so only new values and their order count.
        Assert.Equal([0f, 0.5f, 100f], Bars(rig).Distinct());
        Assert.Equal(["[资源解压]", "[正在验证本地压缩文件]"], rig.Captions());
        Assert.True(rig.Logged("#[热更新]# [同步文件-8] 资源服务器上的【version】文件下载成功！！！"));
    }

    [Theory]
    [InlineData(false, "#[热更新]# 热更新关闭，跳过资源解压步骤")]
    [InlineData(true, "#[热更新]# 步骤6-3 当前没有需要解压的资源")]
    public void Without_archives_the_version_file_is_still_fetched_and_stored(bool isDown, string line)
    {
        using var rig = Rig();
        GameConfig.IsDown = isDown;
        int called = 0;
        rig.Host.UpdateLuaCallBack = () => called++;
        rig.Host.BundleLoadFlowNext(new BundleLoadUnZip());
        // Both cases end in the same callback and the same stored version; only the logged reason
        // for unpacking nothing differs.
        rig.RunUntil(() => called == 1, "the update callback");
        Assert.True(rig.Logged(line));
        Assert.Equal(ServedVersion, File.ReadAllText(GameConfig.XmlVersionClientPath));
    }

    [Fact]
    public void Failed_archives_are_kept_and_counted_the_loop_goes_on_and_the_version_step_asks_for_a_restart()
    {
        using var rig = Rig();
        GameConfig.IsDown = true;
        string scripts = rig.ScriptFolder;
        // in turn: a wrong password, an entry that leaves the folder, a file that is no archive, a good one
        OlderPackage.WriteArchive(Path.Combine(scripts, "a", "wrong.zip"), [("Wrong.lua", Script("return 'wrong'"))], "not-the-password");
        OlderPackage.WriteArchive(Path.Combine(scripts, "b", "evil.zip"),
            [("Fine.lua", Script("return 'fine'")), ("../../escaped.lua", Script("return 'escaped'"))], GameConfig.ArchivePassword);
        Directory.CreateDirectory(Path.Combine(scripts, "c"));
        File.WriteAllText(Path.Combine(scripts, "c", "broken.zip"), "PK no archive at all");
        OlderPackage.WriteArchive(Path.Combine(scripts, "d", "good.zip"), [("Good.lua", Script("return 'good'"))], GameConfig.ArchivePassword);
        // the local version is older than the server's: the check after the callback cannot be equal
        GameConfig.VersionServer = "1.0.0.2";
        GameConfig.VersionStreaming = "1.0.0.0";
        Directory.CreateDirectory(Path.GetDirectoryName(GameConfig.XmlVersionClientPath)!);
        File.WriteAllText(GameConfig.XmlVersionClientPath, "<objects version=\"1.0.0.1\"/>");
        // The callback is the real check of the version step, so this test covers the way from a
        // failed archive to the box the player sees.
        rig.Host.UpdateLuaCallBack = new BundleLoadVersion().OnLuaUpdataFinished;

        var step = new BundleLoadUnZip();
        rig.Host.BundleLoadFlowNext(step);
        rig.RunUntil(() => rig.BoxText is not null, "the restart box");

        // The count of handled archives includes the failed ones: 4 in all, of which 3 failed and
        // 1 unpacked.
        Assert.Equal(4, step.ZipOwnCount);
        Assert.Equal(3, step.FailedArchives.Count);
        foreach (string kept in new[] { "a/wrong.zip", "b/evil.zip", "c/broken.zip" })
        {
            Assert.True(File.Exists(Path.Combine(scripts, kept)), kept);
            // The log names the archive by its full path with forward slashes, so the expected
            // text is brought into that form on any platform.
            Assert.True(rig.Logged("#[热更新]# the archive " + Path.GetFullPath(Path.Combine(scripts, kept)).Replace('\\', '/') + " did not unpack and is kept"), kept);
        }
        Assert.False(File.Exists(Path.Combine(scripts, "a", "Wrong.lua")));
        // From scripts/b the entry's two steps up lead to the parent of the script folder, so that
        // is where an escaped file would lie.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(scripts, "b", "../../escaped.lua"))));
        Assert.Equal("return 'good'", File.ReadAllText(Path.Combine(scripts, "d", "Good.lua")));
        Assert.False(File.Exists(Path.Combine(scripts, "d", "good.zip")));
        Assert.Contains("1.0.0.1", File.ReadAllText(GameConfig.XmlVersionClientPath));
        Assert.Contains(BundleLoadVersion.UpdateSuffix, rig.BoxText);
        // The bar is still brought to its end value when archives have failed.
        Assert.Equal(100f, Bars(rig)[^1]);
    }
}
