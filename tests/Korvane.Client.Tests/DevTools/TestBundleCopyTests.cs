/*
 * Runs the bundle copy on small packages written to the fixture's data folder and checks the
 * files, counters and log lines it leaves. Copy builds the component with a platform, a source and
 * a target folder; BundleLoadCopyBegin starts the work, and RunUntil keeps running frames until
 * the state the test waits for is reached, since copies end off the main thread. The platform
 * decides the road: the Windows editor and Android copy bundles, while the other platforms tested
 * stop with an error after the manifest. The last test drives a single copy slot without the
 * component.
 */
using System.Text.RegularExpressions;
using ICSharpCode.SharpZipLib.Zip;
using Korvane.Client.Config;
using Korvane.Client.DevTools.BundleTest;
using Korvane.Client.DevTools.Demo;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Bundles;

namespace Korvane.Client.Tests.DevTools;

/// <summary>The bundle copy test over a fixture package, on the platform roads it is given.</summary>
/// <remarks>
/// Runs alone: beside the rest of the assembly its first-frame slot count once read one slot free before any copy
/// had ended (seen once under load, never alone); until that is understood it does not share the machine's time.
/// </remarks>
[Collection(Frame.ProcessWideCollection.Name)]
public sealed partial class TestBundleCopyTests : IDisposable
{
    private readonly FrameFixture _fx = new();
    private readonly string _content;
    private readonly string _persist;

    public TestBundleCopyTests()
    {
        _content = Path.Combine(_fx.DataDir, "pkg");
        _persist = Path.Combine(_fx.DataDir, "persist");
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// From and To build the same relative path under two roots, so a bundle name taken from the
    /// manifest gives both the source file and the place where its copy must appear.
    /// </summary>
    private string From(string name) => Path.Combine(_content, "AssetBundles", "Android", name);

    private string To(string name) => Path.Combine(_persist, "AssetBundles", "Android", name);

    /// <summary>
    /// The source falls back to the fixture package when content is null, so a test that wants
    /// ContentPath itself to be null has to assign it after this call.
    /// </summary>
    private TestBundleCopy Copy(LauncherPlatform platform, string? content = null) =>
        new SceneObject("BundleCopy").AddComponent<TestBundleCopy>() is var c
            ? Set(c, platform, content ?? _content + "/")
            : throw new InvalidOperationException();

    private TestBundleCopy Set(TestBundleCopy copy, LauncherPlatform platform, string content)
    {
        copy.Platform = platform;
        copy.ContentPath = content;
        copy.PersistentFolder = _persist;
        return copy;
    }

    private static string DebugProLog() => MyDebugger.GetLogCache(DebugPro.ChannelDebugPro)?.GetAllLog() ?? "";

    /// <summary>
    /// Keeps the step, progress and error lines and drops other engine messages, which would
    /// otherwise shift the positions that the tests index into.
    /// </summary>
    private List<string> Lines() => _fx.Log.Select(l => l.Message).Where(m => m.StartsWith("#[", StringComparison.Ordinal) || m.StartsWith("错误", StringComparison.Ordinal)).ToList();

    private void RunUntil(Func<bool> done) => RealTime.RunUntil(_fx, done, () => string.Join(" | ", Lines()));

    [GeneratedRegex(@"^#\[资源复制\]# 当前进度 = (\d+)/45$")]
    private static partial Regex Progress45 { get; }

    [Fact]
    public void In_the_windows_editor_45_bundles_go_through_20_slots_with_one_progress_line_per_change_then_the_finish_lines()
    {
        IReadOnlyList<string> names = BundleTestSample.WriteCopyPackage(_content, 45, 3000);
        // Leaves a file from a pretended earlier run. BundleLoadCopyBegin has to clear it away and
        // put the configuration file in place before it returns, as both are checked with no frame
        // run in between.
        Directory.CreateDirectory(To("stale"));
        File.WriteAllText(To("stale/old.vexpak"), "from an earlier run");
        var copy = Copy(LauncherPlatform.WindowsEditor);
        copy.BundleLoadCopyBegin();
        Assert.False(Directory.Exists(To("stale")));
        Assert.True(File.Exists(To(BundleTestSample.ConfigFileName)));
        RunUntil(() => copy.isCopy);
        // the listed subfolders are made before the copies start, and the first frame takes all 20 slots
        Assert.All(Enumerable.Range(0, 10), i => Assert.True(Directory.Exists(To("copy/part" + i))));
        Assert.Equal(0, copy.copyOwnCount);
        // All 20 slots are taken and nothing is counted yet, so 25 of the 45 bundles are still
        // waiting for a slot to come free.
        Assert.Equal(0, copy.FreeSlots);
        RunUntil(() => !copy.isCopy);

        foreach (string name in names) Assert.Equal(File.ReadAllBytes(From(name)), File.ReadAllBytes(To(name)));
        List<string> lines = Lines();
        Assert.Equal("#[资源复制]# 步骤1 - 把streaming下的【Bin文件】复制到指定目录", lines[0]);
        Assert.Equal("#[资源复制]# 步骤3 - 通过【Manifes文件】获取所有的资源列表", lines[1]);
        Assert.Equal("#[热更新]# 步骤4 - 复制资源总量 = 45", lines[2]);
        // Leaves out the three opening steps and the two finish lines. What remains must be
        // progress lines: on another line the match fails, its group is empty and int.Parse
        // throws.
        List<int> counts = lines.Skip(3).SkipLast(2).Select(l => int.Parse(Progress45.Match(l).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Equality with its own distinct, sorted form means that the counts strictly rise. They
        // may skip numbers, as when several copies end in one frame, but 3, 5, 5 would fail.
        Assert.Equal(counts.Distinct().Order(), counts);
        Assert.Equal(45, counts[^1]);
        Assert.Equal("#[资源复制]# 步骤5 - 资源复制完成", lines[^2]);
        Assert.StartsWith("#[资源复制]# 资源复制结束，用时 = ", lines[^1]);
        Assert.Empty(_fx.Errors);
    }

    [Theory]
    [InlineData(LauncherPlatform.LinuxDesktop)]
    [InlineData(LauncherPlatform.IPhone)]
    [InlineData(LauncherPlatform.WindowsPlayer)]
    public void Elsewhere_the_configuration_and_manifest_are_copied_then_the_error_line_and_the_copy_stays_at_0(LauncherPlatform platform)
    {
        IReadOnlyList<string> names = BundleTestSample.WriteCopyPackage(_content, 5, 100);
        var copy = Copy(platform);
        copy.BundleLoadCopyBegin();
        RunUntil(() => copy.isCopy && _fx.Errors.Any());
        // The extra frames give a repeated error or a late copy the chance to show up before the
        // exact checks below.
        _fx.Frame(5);

        Assert.Equal(["错误++++++，没有实现线程的逻辑方法"], _fx.Errors);
        Assert.True(File.Exists(To("Android")));
        Assert.True(File.Exists(To(BundleTestSample.ConfigFileName)));
        Assert.All(names, n => Assert.False(File.Exists(To(n))));
        Assert.True(copy.isCopy);
        Assert.Equal((0, 5), (copy.copyOwnCount, copy.copyMaxCount));
        Assert.Equal(5, copy.thredAssetPathList.Count);
    }

    [Fact]
    public void The_desktops_own_road_reads_the_package_folder_and_is_the_other_platform_road()
    {
        var copy = new SceneObject("BundleCopy").AddComponent<TestBundleCopy>();
        Assert.Equal(LauncherPlatform.LinuxDesktop, copy.Platform);
        Assert.Equal(Util.AppContentPath(), copy.AppContentPath());
        copy.Platform = LauncherPlatform.Android;
        Assert.StartsWith("jar:file://", copy.AppContentPath());
        // The platform folder is Android on a desktop too, which is why From and To use that name
        // whatever platform a test sets.
        Assert.Equal("Android", TestBundleCopy.GetPlatformValue());
    }

    [Theory]
    [InlineData("phone package", "错误++++++，Bin文件的网络请求返回失败")]
    [InlineData("no manifest", "错误++++++，Manifes文件的网络请求返回失败")]
    public void On_android_a_failed_first_fetch_logs_its_error_and_ends_the_copy(string fault, string error)
    {
        BundleTestSample.WriteCopyPackage(_content, 3, 100);
        if (fault == "no manifest") File.Delete(From("Android"));
        var copy = Copy(LauncherPlatform.Android, fault == "phone package" ? null : _content + "/");
        if (fault == "phone package") copy.ContentPath = null;
        copy.BundleLoadCopyBegin();
        RunUntil(() => _fx.Errors.Any());
        _fx.Frame(10);
        Assert.Equal([error], _fx.Errors);
        Assert.False(copy.isCopy);
        // The configuration is fetched before the manifest, so it has already arrived when the
        // manifest is missing, and is absent when the first fetch fails.
        Assert.Equal(fault == "no manifest", File.Exists(To(BundleTestSample.ConfigFileName)));
    }

    [Fact]
    public void On_android_a_missing_bundle_and_an_escaping_name_are_logged_and_counted_and_the_copy_finishes()
    {
        BundleTestSample.WriteCopyPackage(_content, 4, 100);
        string[] listed = ["copy/part0/bundle0000.vexpak", "missing.vexpak", "../../escaped.vexpak", "copy/part3/bundle0003.vexpak"];
        BundleTestSample.WriteManifest(Path.Combine(_content, "AssetBundles", "Android"), listed.Select(n => new BundleManifest.Item(n, default, [], [])).ToList());
        // Puts a real file where the climbing name leads from the source folder, so that its
        // absence from the target comes from the refusal and not from a missing source.
        File.WriteAllText(Path.Combine(_content, "escaped.vexpak"), "outside the bundle folder");
        var copy = Copy(LauncherPlatform.Android);
        copy.BundleLoadCopyBegin();
        // isCopy is false before the copy starts as well as after it ends, so the total of 4 is
        // needed to tell the two apart.
        RunUntil(() => copy.copyMaxCount == 4 && !copy.isCopy);

        Assert.True(File.Exists(To("copy/part0/bundle0000.vexpak")));
        Assert.True(File.Exists(To("copy/part3/bundle0003.vexpak")));
        Assert.False(File.Exists(Path.GetFullPath(To("../../escaped.vexpak"))));
        Assert.Contains(_fx.Errors, e => e.Contains("refused manifest name \"../../escaped.vexpak\"", StringComparison.Ordinal));
        Assert.Contains("#[错误]# - 文件复制或者下载失败,失败文件 = " + _content + "/AssetBundles/Android/missing.vexpak", DebugProLog());
        // The missing and the refused name count toward the total like the two good copies; if
        // they did not, the count would stop at 2 of 4 and the copy would not finish.
        Assert.Contains("#[资源复制]# 当前进度 = 4/4", Lines());
        Assert.Equal(4, copy.copyOwnCount);
    }

    [Fact]
    public void A_slot_unpacks_with_the_archive_password_into_the_targets_folder_and_writes_nothing_for_a_non_200_answer()
    {
        string zip = Path.Combine(_fx.DataDir, "one.zip");
        // The two using statements close the zip stream first and the file after it, so the
        // archive is complete before the slot reads it.
        using (var file = File.Create(zip))
        using (var output = new ZipOutputStream(file) { Password = GameConfig.ArchivePassword })
        {
            // The password is set before the entry is opened because SharpZipLib decides on
            // encryption when PutNextEntry is called.
            output.PutNextEntry(new ZipEntry("unpacked.vexpak"));
            output.Write("unpacked bytes"u8);
        }
        var slot = new wwwLoadMgr();
        Assert.False(slot.isWWW);
        int done = 0;
        string target = Path.Combine(_persist, "out", "one.zip");
        // The target path names the archive, but its folder is what counts: the entry is written
        // beside it as unpacked.vexpak and no one.zip is left there. The callback raises done,
        // which ends the wait.
        _fx.Engine.StartRoutine(slot.WWWAssetOperationIEnumer(target, zip, () => done++, true));
        RunUntil(() => done == 1);
        Assert.True(slot.isWWW);
        Assert.True(!DebugProLog().Contains("失败文件", StringComparison.Ordinal), DebugProLog());
        Assert.Equal("unpacked bytes", File.ReadAllText(Path.Combine(_persist, "out", "unpacked.vexpak")));
        Assert.False(File.Exists(target));
        Assert.DoesNotContain(_fx.Log, l => l.Message.Contains(GameConfig.ArchivePassword, StringComparison.Ordinal));
    }
}
