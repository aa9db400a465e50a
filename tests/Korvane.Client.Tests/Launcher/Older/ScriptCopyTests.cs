/*
 * Checks the two steps that bring packaged Lua scripts into the local script folder,
 * BundleLoadLuaCopy and LuaLoadCopy, by reading that folder back afterwards. Each test builds an
 * OlderRig, hands a step to rig.Host.BundleLoadFlowNext and, where the work spans frames, pumps
 * with RunUntil until a callback, flow event or box appears. The copying tests run once per
 * platform, with the package read from disk for LinuxDesktop and through the dev server for
 * Android. Local files must be in place before the step starts, because a list already in the
 * script folder changes what either step does.
 */
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;

namespace Korvane.Client.Tests.Launcher.Older;

public class ScriptCopyTests
{
    // The demo package's "GameRes/" tree, served under "/res/pkg/" for the web-request road.
    private static OlderRig PackageServed() => new(android => CopyTree(
        Path.Combine(DemoTrees.Package, "GameRes"), Path.Combine(Path.GetDirectoryName(android)!, "pkg", "GameRes")));

    private static void CopyTree(string from, string to) => DemoTrees.CopyTree(from, to);

    /// <summary>
    /// The web root ends in "/pkg/" because the served tree lies in pkg/GameRes, beside the Android
    /// folder that the rig hands to its callback.
    /// </summary>
    private static string PackageRootOf(OlderRig rig, LauncherPlatform platform) =>
        platform == LauncherPlatform.LinuxDesktop ? Util.AppContentPath() : rig.F.Server.ResourceRootUrl + "/pkg/";

    [Theory]
    [InlineData(LauncherPlatform.LinuxDesktop)] // file operations on 20 worker threads
    [InlineData(LauncherPlatform.Android)]      // web requests on 20 download slots
    public void The_re_copy_brings_every_packaged_script_and_the_list_and_version_files(LauncherPlatform platform)
    {
        using var rig = PackageServed();
        // a local list means the old scripts and version file go first
        rig.Local("files.txt", "Old.lua|x|1\n");
        rig.Local("Old.lua", "return 'old'");
        Directory.CreateDirectory(Path.GetDirectoryName(GameConfig.XmlVersionClientPath)!);
        File.WriteAllText(GameConfig.XmlVersionClientPath, "<objects version=\"0.0.0.1\"/>");
        int copied = 0;
        // Set before the step starts, and counted rather than flagged: the wait below ends only
        // while the count is exactly one.
        rig.Host.CopyLuaCallBack = () => copied++;

        var step = new BundleLoadLuaCopy { Platform = platform, PackageRoot = PackageRootOf(rig, platform) };
        rig.Host.BundleLoadFlowNext(step);
        rig.RunUntil(() => copied == 1, "the copy callback");

        string[] lines = File.ReadAllLines(Path.Combine(DemoTrees.Package, "GameRes", "files.txt"));
        // Without this an empty list would let the loop below pass with nothing compared.
        Assert.NotEmpty(lines);
        foreach (string line in lines)
        {
            // A list line reads path|digest|size. A line without a bar would make IndexOf answer
            // -1 and the slice throw, so this loop relies on the demo list having no blank line.
            string path = line[..line.IndexOf('|')];
            // This step takes the scripts from GameRes/lua, while LuaLoadCopy in the next test
            // finds them directly in GameRes, beside the list.
            Assert.Equal(File.ReadAllBytes(Path.Combine(DemoTrees.Package, "GameRes", "lua", path)), File.ReadAllBytes(Path.Combine(rig.ScriptFolder, path)));
        }
        Assert.False(File.Exists(Path.Combine(rig.ScriptFolder, "Old.lua")));
        Assert.Equal(File.ReadAllText(Path.Combine(DemoTrees.Package, "GameRes", "files.txt")), File.ReadAllText(GameConfig.LuaFilesTextLocalPath));
        Assert.Contains("1.0.0.0", File.ReadAllText(GameConfig.XmlVersionClientPath));
        Assert.Equal(lines.Length, step.CopyLuaMaxCount);
        Assert.Contains(rig.Extracts, e => (BundleSliderEnum)e[0] == BundleSliderEnum.SLIDER_LUA_COPY && (float)e[2] == 100f);
        Assert.Equal("[脚本复制]", rig.Captions()[0]);
        // A finished copy leaves no task behind in the thread manager's list, on either platform.
        Assert.Empty(AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!.ThreadTasks);
    }

    // A package whose list has a blank line, a sub-folder and a name that leaves the script folder.
    private static void WriteFirstRunPackage(string gameRes)
    {
        Directory.CreateDirectory(Path.Combine(gameRes, "sub"));
        File.WriteAllText(Path.Combine(gameRes, "A.lua"), "return 'a'");
        File.WriteAllText(Path.Combine(gameRes, "sub", "B.lua"), "return 'b'");
        File.WriteAllText(Path.Combine(gameRes, "files.txt"), "A.lua|1|1\n\nsub/B.lua|2|1\n../../../../escaped.lua|3|1\n");
    }

    [Theory]
    [InlineData(LauncherPlatform.LinuxDesktop)]
    [InlineData(LauncherPlatform.Android)]
    public void The_first_run_copy_counts_every_line_and_goes_on_to_the_script_update(LauncherPlatform platform)
    {
        using var rig = new OlderRig(android => WriteFirstRunPackage(Path.Combine(Path.GetDirectoryName(android)!, "pkg", "GameRes")));
        // The package is written twice: the constructor callback fills the served tree for the
        // Android case, and this fills the package folder on disk for the desktop case, which is
        // known only once the rig exists.
        WriteFirstRunPackage(Path.Combine(rig.F.PackageDir, "GameRes"));
        var step = new LuaLoadCopy { Platform = platform, PackageRoot = PackageRootOf(rig, platform) };
        rig.Host.BundleLoadFlowNext(step);
        rig.RunUntil(() => rig.Flows.Contains(BundleFlowEnum.FLOW_BUNDLE_UPDATE), "the script update");

        Assert.Equal("return 'a'", File.ReadAllText(Path.Combine(rig.ScriptFolder, "A.lua")));
        Assert.Equal("return 'b'", File.ReadAllText(Path.Combine(rig.ScriptFolder, "sub", "B.lua")));
        Assert.Equal(4, step.CopyLuaMaxCount); // the blank line is an entry too
        // Only two of the four entries become files, so reaching 4 shows that the blank and the
        // refused entry are counted as done too; otherwise the step would wait for them forever.
        Assert.True(step.CopyLuaOwnCount >= 4);
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(rig.ScriptFolder, "../../../../escaped.lua"))));
        // The step hands over without waiting for the log line or the list copy, so both are
        // waited for instead of asserted at once.
        rig.RunUntil(() => rig.Logged("escaped.lua"), "the refusal in the log");
        rig.RunUntil(() => File.Exists(GameConfig.LuaFilesTextLocalPath), "the list copy");
        Assert.False(File.Exists(PathHelper.PersistentPath + "/files.txt"));
    }

    [Fact]
    public void The_first_run_copy_is_skipped_when_the_script_folder_has_a_list()
    {
        using var rig = new OlderRig();
        rig.Local("files.txt", "Kept.lua|1|1\n");
        rig.Local("Kept.lua", "return 'kept'");
        rig.Host.BundleLoadFlowNext(new LuaLoadCopy());
        // No frame is pumped before this, so the skip and the switch to the update happen inside
        // the BundleLoadFlowNext call itself.
        Assert.Equal(BundleFlowEnum.FLOW_BUNDLE_UPDATE, rig.Flows[0]);
        Assert.True(rig.Logged("步骤4-1 本地【files.txt文件】存在，跳过Lua脚本复制步骤"));
        Assert.Equal("return 'kept'", File.ReadAllText(Path.Combine(rig.ScriptFolder, "Kept.lua")));
    }

    [Fact]
    public void A_missing_packaged_list_shows_the_fatal_box_22020()
    {
        using var rig = new OlderRig();
        rig.Host.BundleLoadFlowNext(new BundleLoadLuaCopy { PackageRoot = Path.Combine(rig.F.Root, "nowhere") + "/" });
        rig.RunUntil(() => rig.F.Box is not null, "the fatal box");
        Assert.Equal(BundleLoadText.PromptText220, rig.F.Box!.Info);
    }
}
