/*
 * Drives BundleLoadCopy, the step that brings a packaged set of bundles into the local bundle
 * folder, against a package written to disk for each test. Rig writes that package and sets the
 * shared GameConfig values; Run enters the step and turns the engine until the script copy is
 * asked for. The platform decides the road: LinuxDesktop reads the package from a folder, Android
 * fetches it from the test server. The results are then read from the local files, the step's
 * counters, the recorded progress events and the log.
 */
using System.Globalization;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;

namespace Korvane.Client.Tests.Launcher.Older;

public class BundleCopyTests
{
    // The package is written twice: as files for the file road and served under "/res/pkg/" for the web road.
    private static OlderRig Rig(Action<string> write)
    {
        // The web copy of the package goes into a "pkg" folder beneath the directory taken from
        // the path the rig passes in; PackageRootOf later reaches it as "/pkg/" under the server's
        // resource root.
        var rig = new OlderRig(android => write(Path.Combine(Path.GetDirectoryName(android)!, "pkg") + "/"));
        write(PackageFolder(rig));
        GameConfig.IsDown = true;
        // The local paths are built from the running engine's storage, so this has to come after
        // the rig has been created.
        OlderPackage.SetLocalPaths();
        return rig;
    }

    private static string PackageFolder(OlderRig rig) => Path.Combine(rig.F.Root, "oldpkg") + "/";

    /// <summary>
    /// Both roots end in "/". A platform other than LinuxDesktop gets the server address, so a new
    /// platform in the test data takes the web road unless it is added here.
    /// </summary>
    private static string PackageRootOf(OlderRig rig, LauncherPlatform platform) =>
        platform == LauncherPlatform.LinuxDesktop ? PackageFolder(rig) : rig.F.Server.ResourceRootUrl + "/pkg/";

    /// <summary>
    /// Works for a skipped copy too, because the step then also asks for FLOW_LUA_COPY. It can't
    /// serve a step that stops at a message box, as that flow is not reached.
    /// </summary>
    private static BundleLoadCopy Run(OlderRig rig, LauncherPlatform platform)
    {
        var step = new BundleLoadCopy { Platform = platform, PackageRoot = PackageRootOf(rig, platform) };
        rig.Host.BundleLoadFlowNext(step);
        rig.RunUntil(() => rig.Flows.Contains(BundleFlowEnum.FLOW_LUA_COPY), "the first-run script copy");
        return step;
    }

    /// <summary>
    /// In a progress event, argument 0 is the slider kind and argument 2 the bar value. Filtering
    /// by kind keeps the events of the script copy that follows out of the list, and the order of
    /// raising is kept.
    /// </summary>
    private static List<float> Bars(OlderRig rig) => rig.Extracts
        .Where(e => (BundleSliderEnum)Convert.ToInt32(e[0], CultureInfo.InvariantCulture) == BundleSliderEnum.SLIDER_BUNDLE_COPY)
        .Select(e => Convert.ToSingle(e[2], CultureInfo.InvariantCulture)).ToList();

    [Theory]
    [InlineData(LauncherPlatform.LinuxDesktop, "")]  // file operations on 20 worker threads
    [InlineData(LauncherPlatform.LinuxDesktop, "1")] // the same, unpacking the packaged archives
    [InlineData(LauncherPlatform.Android, "")]       // web requests on 20 download slots
    [InlineData(LauncherPlatform.Android, "1")]
    public void Bin_manifest_and_every_listed_bundle_reach_the_bundle_folder(LauncherPlatform platform, string isZip)
    {
        using var rig = Rig(root => OlderPackage.Write(root));
        GameConfig.IsZip = isZip;
        BundleLoadCopy step = Run(rig, platform);

        // The comparison covers the whole file, pad included, so the archive road must end with
        // the same bytes as the plain copy.
        foreach (string name in OlderPackage.Names)
            Assert.Equal(OlderPackage.Bundle(name).File, File.ReadAllBytes(Path.Combine(OlderPackage.LocalBundles, name)));
        Assert.Equal(OlderPackage.BinBytes, File.ReadAllBytes(GameConfig.BinLocalPath));
        Assert.Equal(OlderPackage.ManifestBundle(OlderPackage.Names), File.ReadAllBytes(GameConfig.ManifestLocalPath));
        // archives are unpacked, never copied
        Assert.Empty(Directory.GetFiles(OlderPackage.LocalBundles, "*.zip", SearchOption.AllDirectories));
        // Four listed bundles give a maximum of 4: the bin file and the manifest are copied as
        // well but are not part of this count.
        Assert.Equal(OlderPackage.Names.Length, step.CopyMaxCount);
        Assert.True(step.CopyOwnCount >= step.CopyMaxCount);
        Assert.Equal(100f, Bars(rig)[^1]);
        Assert.Equal("[资源复制]", rig.Captions()[0]);
        Assert.True(rig.Logged("#[热更新]# 步骤3-5 复制资源总量 = 4"));
        // The copy's own workers are gone (the script copy that follows may already have started its own).
        Assert.DoesNotContain(AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!.ThreadTasks, t => t.threadCallBack?.Target == step);
    }

    [Theory]
    [InlineData(LauncherPlatform.LinuxDesktop)]
    [InlineData(LauncherPlatform.Android)]
    public void With_the_copy_turned_off_only_the_bin_file_and_the_manifest_are_copied(LauncherPlatform platform)
    {
        using var rig = Rig(root => OlderPackage.Write(root));
        // Switching the copy off drops the listed bundles alone. The bin file and the manifest are
        // still written, and the script copy still follows, which is what Run waits for.
        GameConfig.IsCopy = "0";
        Run(rig, platform);
        Assert.True(rig.Logged("#[热更新]# 步骤3-4 配置文件关闭了资源复制功能，跳过资源复制步骤"));
        Assert.True(File.Exists(GameConfig.BinLocalPath));
        Assert.True(File.Exists(GameConfig.ManifestLocalPath));
        Assert.All(OlderPackage.Names, n => Assert.False(File.Exists(Path.Combine(OlderPackage.LocalBundles, n))));
    }

    [Fact]
    public void A_present_local_manifest_skips_the_copy()
    {
        using var rig = Rig(root => OlderPackage.Write(root));
        Directory.CreateDirectory(OlderPackage.LocalBundles);
        // This manifest lists a name the package does not have, so its bytes differ from the
        // packaged manifest and the last assertion would notice an overwrite.
        File.WriteAllBytes(GameConfig.ManifestLocalPath, OlderPackage.ManifestBundle(["old.vexpak"]));
        Run(rig, LauncherPlatform.LinuxDesktop);
        Assert.True(rig.Logged("#[热更新]# 步骤3-1 本地【Manifest文件】存在，跳过资源复制步骤"));
        Assert.False(File.Exists(GameConfig.BinLocalPath));
        Assert.Equal(OlderPackage.ManifestBundle(["old.vexpak"]), File.ReadAllBytes(GameConfig.ManifestLocalPath));
    }

    [Theory]
    [InlineData(LauncherPlatform.LinuxDesktop, "")]
    [InlineData(LauncherPlatform.LinuxDesktop, "1")]
    [InlineData(LauncherPlatform.Android, "1")]
    public void A_missing_bundle_is_logged_and_counted_and_a_name_leaving_the_folder_is_refused(LauncherPlatform platform, string isZip)
    {
        // the manifest lists one bundle the package lacks and one whose name climbs out of the bundle folder
        string[] listed = [.. OlderPackage.Names, "missing.vexpak", "../../escaped.vexpak"];
        // The package holds files for the four names while its manifest lists six, so two entries
        // have nothing to copy from.
        using var rig = Rig(root => OlderPackage.Write(root, OlderPackage.Names, listed));
        GameConfig.IsZip = isZip;
        BundleLoadCopy step = Run(rig, platform);

        // The refused name is dropped before counting and the missing one is kept: 6 listed - 1
        // refused = 5.
        Assert.Equal(OlderPackage.Names.Length + 1, step.CopyMaxCount);
        Assert.All(OlderPackage.Names, n => Assert.True(File.Exists(Path.Combine(OlderPackage.LocalBundles, n)), n));
        Assert.True(rig.Logged("refused manifest name \"../../escaped.vexpak\": it leaves the bundle folder"));
        // Both endings are checked, because with archives switched on the step works with the
        // ".zip" form of a listed name.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(OlderPackage.LocalBundles, "../../escaped.vexpak"))));
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(OlderPackage.LocalBundles, "../../escaped.zip"))));
        string missing = isZip == "1" ? "missing.zip" : "missing.vexpak";
        // On the file road the failure line may arrive after the next step was asked for, so the
        // test keeps the engine turning until it shows. On the web road the line is already
        // expected when Run returns.
        if (platform == LauncherPlatform.LinuxDesktop)
            rig.RunUntil(() => rig.Logged("a bundle copy failed and counts as copied: \"/" + missing + "\""), "the failed copy in the log");
        else
            Assert.True(rig.Logged("#[WwwLoadMgr]# /" + missing + " failed"));
    }

    [Fact]
    public void An_unloadable_manifest_is_removed_again_behind_its_box()
    {
        // The manifest is overwritten after the package is written, so the file exists and copies
        // normally but three bytes do not load as a bundle.
        using var rig = Rig(root =>
        {
            OlderPackage.Write(root);
            File.WriteAllBytes(Path.Combine(root, "AssetBundles", "Android", "Android"), [1, 2, 3]);
        });
        rig.Host.BundleLoadFlowNext(new BundleLoadCopy { PackageRoot = PackageFolder(rig) });
        // The step ends at its box here and does not ask for the script copy, so the test waits
        // for the box and not through Run.
        rig.RunUntil(() => rig.BoxText is not null, "the manifest box");
        Assert.Contains("40010", rig.BoxText);
        // A manifest left behind would make the next start skip the copy, as a present local
        // manifest does, and the bundles would stay missing.
        Assert.False(File.Exists(GameConfig.ManifestLocalPath));
        Assert.DoesNotContain(BundleFlowEnum.FLOW_LUA_COPY, rig.Flows);
    }
}
