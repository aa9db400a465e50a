/*
 * Drives the application update step by entering FLOW_BUNDLE_APK on an OlderRig and watching which
 * box, event or next flow comes out. The server version decides the path: a newer first component
 * forces the player to the package page, a newer second one starts the download inside the game,
 * and otherwise the copy step follows. The download fetches five ranges into part files, joins
 * them and lets the digest decide between installing and failing. The last two tests call the
 * worker and the layout directly. GameConfig is static, so Rig sets its values for each test and
 * tests that set a digest clear it again.
 */
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.DevServer.Faults;

namespace Korvane.Client.Tests.Launcher.Older;

/// <summary>The application update step: hot update off, forced update, the in-game package download and its digest check.</summary>
public class ApkStepTests
{
    /// <summary>
    /// 1048579 bytes do not divide by 5: four parts get 209715 bytes and the last one 209719, so a
    /// lost remainder would show up.
    /// </summary>
    private const int PackageSize = (1 << 20) + 3;

    /// <summary>
    /// The version, the switch and the digest are static and would otherwise carry over from an
    /// earlier test. They are set after the rig has been built.
    /// </summary>
    private static OlderRig Rig(string serverVersion, bool isDown = true, params FaultRule[] faults)
    {
        var rig = new OlderRig(null, faults);
        GameConfig.VersionServer = serverVersion;
        GameConfig.IsDown = isDown;
        GameConfig.ApkMd5 = "";
        return rig;
    }

    // Serves a package from the package page; answers its bytes.
    private static byte[] ServePackage(OlderRig rig)
    {
        // The fixed seed gives the same bytes on each run, and their varied content makes parts
        // joined in the wrong order differ from the served file.
        var bytes = new byte[PackageSize];
        new Random(7).NextBytes(bytes);
        string file = Path.Combine(rig.F.Root, "served.apk");
        File.WriteAllBytes(file, bytes);
        rig.F.Server.Settings.ApkPackageFile = file;
        return bytes;
    }

    /// <summary>
    /// Null when the scene has no such object or the object lacks the component.
    /// </summary>
    private static BundleDownApkUI? Panel() =>
        Korvane.Engine.SceneObject.Find("BundleDownApk")?.GetComponent<BundleDownApkUI>();

    [Fact]
    public void With_hot_update_off_the_bundles_go_the_scripts_stay_and_the_copy_step_follows()
    {
        using var rig = Rig("1.0.0.0", isDown: false);
        Directory.CreateDirectory(Path.Combine(GameConfig.BundleLocalPath, "Android"));
        File.WriteAllText(Path.Combine(GameConfig.BundleLocalPath, "Android", "a.vexpak"), "x");
        string scripts = PathHelper.PersistentPath + "/korvane";
        Directory.CreateDirectory(scripts);
        rig.Host.BundleLoadFlowNext(BundleFlowEnum.FLOW_BUNDLE_APK);

        // the copy step is skipped too with hot update off, and hands on in turn
        Assert.Equal(BundleFlowEnum.FLOW_BUNDLE_COPY, rig.Flows[0]);
        // Only the bundle file is cleared away; the korvane folder beside it in persistent storage
        // must survive, unlike in the forced update below.
        Assert.False(File.Exists(Path.Combine(GameConfig.BundleLocalPath, "Android", "a.vexpak")));
        Assert.True(Directory.Exists(scripts));
        Assert.Equal("1.0.0.0.apk", GameConfig.ApkLocalName);
        Assert.Equal("[检查版本更新]", rig.Captions()[0]);
    }

    [Fact]
    public void A_newer_first_component_forces_the_update_through_the_package_page()
    {
        using var rig = Rig("2.0.0.0");
        string scripts = PathHelper.PersistentPath + "/korvane";
        Directory.CreateDirectory(scripts);
        File.WriteAllText(PathHelper.PersistentPath + "/version.xml", "<objects/>");
        rig.Host.BundleLoadFlowNext(BundleFlowEnum.FLOW_BUNDLE_APK);
        rig.RunUntil(() => rig.F.Box is not null, "the forced-update box");

        Assert.Equal(("游戏更新", BundleLoadText.PromptText300, "前往更新"), (rig.F.Box!.Title, rig.F.Box.Info, rig.F.Box.RightCaption));
        // The click does everything at once: it opens the page, deletes the scripts and
        // version.xml, and asks the engine to quit. Without the deletion, old scripts would remain
        // for the new package.
        rig.F.Box.OnRightBtnClick(null);
        Assert.Equal([GameConfig.ApkDownUrl], rig.F.Opened);
        Assert.False(Directory.Exists(scripts));
        Assert.False(File.Exists(PathHelper.PersistentPath + "/version.xml"));
        Assert.True(rig.F.Engine.QuitRequested);
        // No further flow may start, or the player could go on with the outdated application.
        Assert.Empty(rig.Flows);
    }

    [Fact]
    public void Without_a_newer_second_component_the_copy_step_follows()
    {
        // The third and fourth components are higher here, yet they do not lead to a package
        // download; only the first two count for this step.
        using var rig = Rig("1.0.9.9");
        rig.Host.BundleLoadFlowNext(BundleFlowEnum.FLOW_BUNDLE_APK);
        Assert.Equal([BundleFlowEnum.FLOW_BUNDLE_COPY], rig.Flows);
        Assert.True(rig.Logged("#[热更新]# 步骤2-4 游戏内不需要自更新"));
    }

    [Theory]
    [InlineData(true, "下载完成，点击确认执行安装")]
    [InlineData(false, "下载失败，请尝试切换网络，稍后重试")]
    public void The_package_comes_as_five_ranges_into_parts_beside_it_and_its_digest_decides_the_box(bool matching, string text)
    {
        using var rig = Rig("1.1.0.0");
        byte[] bytes = ServePackage(rig);
        // The digest is given in upper case to show that the comparison does not depend on case.
        if (matching) GameConfig.ApkMd5 = OlderRig.Md5(bytes).ToUpperInvariant();
        int installs = 0;
        // Kept in a variable because RemoveEvent needs the same delegate that AddEvent was given.
        Action<object[]> onInstall = _ => installs++;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_ApkInstall, onInstall);
        try
        {
            rig.Host.BundleLoadFlowNext(BundleFlowEnum.FLOW_BUNDLE_APK);
            rig.RunUntil(() => rig.F.Box is not null, "the digest box");

            Assert.Equal(("提示", text, "确定"), (rig.F.Box!.Title, rig.F.Box.Info, rig.F.Box.RightCaption));
            Assert.Equal(bytes, File.ReadAllBytes(BundleLoadApk.PackagePath));
            Assert.Equal(GameConfig.ApkLocalPath + "1.1.0.0.apk", BundleLoadApk.PackagePath);
            // The part files stay on disk after they have been joined into the package.
            Assert.All(Enumerable.Range(0, 5), i => Assert.True(File.Exists(GameConfig.ApkLocalPath + i + ".dat")));
            long part = PackageSize / 5;
            // The workers run side by side, so their requests arrive in no fixed order and both
            // lists are sorted as text. The filter on Range drops requests that ask for no range.
            var ranges = rig.F.Server.Recorded().Where(r => r.Path == "/apk" && r.Range is not null).Select(r => r.Range).Order().ToList();
            // Range ends are inclusive. Part 0 asks for bytes=0-209714 and part 4 for
            // bytes=838860-1048578, which takes in the 4 bytes left over by the division.
            Assert.Equal(Enumerable.Range(0, 5).Select(i => $"bytes={i * part}-{(i == 4 ? PackageSize - 1 : (i + 1) * part - 1)}").Order(), ranges);
            BundleDownApkUI panel = Panel()!;
            Assert.Equal(PackageSize, panel.FileReadSize);
            Assert.Equal(PackageSize, panel.FileAllSize);

            rig.F.Box.OnRightBtnClick(null);
            rig.F.Frame();
            // A good digest raises the install event once, hides the panel and keeps the package.
            // A bad one deletes the package, so the next start cannot offer it, and quits.
            if (matching)
            {
                Assert.Equal(1, installs);
                Assert.False(panel.SceneObject.ActiveSelf);
                Assert.True(File.Exists(BundleLoadApk.PackagePath));
            }
            else
            {
                Assert.Equal(0, installs);
                Assert.False(File.Exists(BundleLoadApk.PackagePath));
                Assert.True(rig.F.Engine.QuitRequested);
            }
        }
        finally
        {
            EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Bundle_ApkInstall, onInstall);
            GameConfig.ApkMd5 = "";
        }
    }

    [Fact]
    public void A_part_dropped_mid_body_still_counts_as_done_and_the_digest_check_fails()
    {
        // The third GET for the package breaks off after 1000 bytes. Which part that hits depends
        // on the order of the workers, so the checks below do not name one.
        using var rig = Rig("1.1.0.0", true, new FaultRule { Action = FaultAction.DropAfter, Method = "GET", Path = "/apk", Nth = 3, Bytes = 1000 });
        byte[] bytes = ServePackage(rig);
        GameConfig.ApkMd5 = OlderRig.Md5(bytes);
        try
        {
            rig.Host.BundleLoadFlowNext(BundleFlowEnum.FLOW_BUNDLE_APK);
            rig.RunUntil(() => rig.F.Box is not null, "the digest box");

            Assert.Equal(BundleLoadText.PromptText303, rig.F.Box!.Info);
            // The parts are joined although one is short, so the package is smaller than the
            // served file.
            Assert.True(new FileInfo(BundleLoadApk.PackagePath).Length < PackageSize);
            Assert.True(rig.Logged("#[ HttpMultiThreadDownload ]# 异常 = "));
            // A worker marks its part as done even after an exception. The flags therefore do not
            // prove that the bytes are complete; only the digest check does.
            Assert.All(Panel()!.ThreadStatus, Assert.True);
        }
        finally
        {
            GameConfig.ApkMd5 = "";
        }
    }

    [Fact]
    public void A_failed_length_request_starts_no_worker_and_shows_the_failure_box()
    {
        using var rig = Rig("1.1.0.0", true, new FaultRule { Action = FaultAction.Status, Path = "/apk", StatusCode = 503 });
        ServePackage(rig);
        rig.Host.BundleLoadFlowNext(BundleFlowEnum.FLOW_BUNDLE_APK);
        rig.RunUntil(() => rig.F.Box is not null, "the failure box");

        Assert.Equal(BundleLoadText.PromptText303, rig.F.Box!.Info);
        // One request in total: the failed length request is not repeated and no range request
        // follows it.
        Assert.Single(rig.F.Server.Recorded(), r => r.Path == "/apk");
        Assert.False(File.Exists(GameConfig.ApkLocalPath + "0.dat"));
    }

    [Fact]
    public void A_present_package_with_the_expected_digest_is_offered_for_installing_without_a_download()
    {
        using var rig = Rig("1.1.0.0");
        // Has to be set before PackagePath is used, since the path is made from ApkLocalPath and
        // this name. The step itself sets the name only once it runs, which is too late for
        // placing the file.
        GameConfig.ApkLocalName = "1.1.0.0.apk";
        Directory.CreateDirectory(GameConfig.ApkLocalPath);
        File.WriteAllText(BundleLoadApk.PackagePath, "package");
        GameConfig.ApkMd5 = OlderRig.Md5("package");
        int installs = 0;
        Action<object[]> onInstall = _ => installs++;
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_ApkInstall, onInstall);
        try
        {
            rig.Host.BundleLoadFlowNext(BundleFlowEnum.FLOW_BUNDLE_APK);
            rig.RunUntil(() => rig.F.Box is not null, "the install box");
            Assert.Equal((BundleLoadText.PromptText301, "安装"), (rig.F.Box!.Info, rig.F.Box.RightCaption));
            rig.F.Box.OnRightBtnClick(null);
            Assert.Equal(1, installs);
            // No request for the package at all, not even for its length: the digest of the local
            // file is enough.
            Assert.DoesNotContain(rig.F.Server.Recorded(), r => r.Path == "/apk");
        }
        finally
        {
            EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Bundle_ApkInstall, onInstall);
            GameConfig.ApkMd5 = "";
        }
    }

    /// <summary>
    /// The cases are an empty part file, one broken off after 1000 bytes, and a whole part of
    /// 209715 bytes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(PackageSize / 5)]
    public void The_resuming_worker_keeps_a_parts_present_bytes_and_asks_only_for_the_rest(int present)
    {
        using var rig = Rig("1.1.0.0");
        byte[] bytes = ServePackage(rig);
        var ui = new Korvane.Engine.SceneObject("p").AddComponent<BundleDownApkUI>();
        ui.ApkUrl = GameConfig.ApkDownUrl;
        ui.ThreadNum = 5;
        ui.ThreadFileInit(bytes.Length);
        Directory.CreateDirectory(GameConfig.ApkLocalPath);
        // ThreadFileSize holds the offset of a part's last byte, not its length, hence the + 1.
        // Part 2 starts at 419430 and stores 209714, which makes 209715 bytes.
        long from = ui.ThreadStartPos[2], length = ui.ThreadFileSize[2] + 1;
        File.WriteAllBytes(ui.PartPath(2), bytes.AsSpan((int)from, present).ToArray());

        // Called directly on the test's own thread, so the part is finished when the call returns
        // and nothing has to be awaited.
        new HttpMultiThreadDownload(ui, 2).ThreadReceiveDataGoOn();

        Assert.True(ui.IsPartDone(2));
        Assert.Equal(bytes.AsSpan((int)from, (int)length).ToArray(), File.ReadAllBytes(ui.PartPath(2)));
        // Bytes already on disk count as read too, otherwise the progress would never reach the
        // full size after a resume.
        Assert.Equal(length, ui.FileReadSize);
        string?[] asked = rig.F.Server.Recorded().Where(r => r.Path == "/apk").Select(r => r.Range).ToArray();
        // a whole part asks for nothing
        Assert.Equal(present == length ? [] : [$"bytes={from + present}-{from + length - 1}"], asked);
    }

    /// <summary>
    /// For 23 bytes the part size is 23 / 5 = 4, so the stored last offsets are 3, and the last
    /// part covers 16 to 22 with offset 6. The second size is beyond the range of int and shows
    /// that the positions are worked out in long.
    /// </summary>
    [Theory]
    [InlineData(23L, new long[] { 0, 4, 8, 12, 16 }, new long[] { 3, 3, 3, 3, 6 })]
    [InlineData(5_000_000_003L, new long[] { 0, 1_000_000_000, 2_000_000_000, 3_000_000_000, 4_000_000_000 }, new long[] { 999_999_999, 999_999_999, 999_999_999, 999_999_999, 1_000_000_002 })]
    public void The_layout_splits_the_package_in_five_with_the_rest_on_the_last_part(long size, long[] starts, long[] lasts)
    {
        using var fx = new Frame.FrameFixture();
        var ui = new Korvane.Engine.SceneObject("p").AddComponent<BundleDownApkUI>();
        ui.ThreadNum = 5;
        ui.ThreadFileInit(size);
        Assert.Equal(starts, ui.ThreadStartPos);
        Assert.Equal(lasts, ui.ThreadFileSize);
        Assert.Equal(["0.dat", "1.dat", "2.dat", "3.dat", "4.dat"], ui.ThreadFileNames);
        Assert.All(ui.ThreadStatus, Assert.False);
        // 1048576 / 1024 gives 1024.0 and 2097664 / 1024 gives 2048.5; the label stays in KB even
        // above one megabyte.
        Assert.Equal("1024.0KB/2048.5KB", BundleDownApkUI.SizeLabel(1024 * 1024, 2048 * 1024 + 512));
    }
}
