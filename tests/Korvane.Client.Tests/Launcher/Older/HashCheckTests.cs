/*
 * Runs BundleLoadHashCheck over a local bundle folder and checks which files it reports, what it
 * counts and that the update step follows in each case tried. OlderPackage.WriteLocal lays down
 * intact bundles with a matching manifest, and the tests then damage chosen files before entering
 * the step. Results come from the step's counters, the log and the recorded progress events.
 * GameConfig.IsDown is shared state and must be set before the step is entered.
 */
using System.Globalization;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;

namespace Korvane.Client.Tests.Launcher.Older;

public class HashCheckTests
{
    /// <summary>
    /// Keeps the bar values (argument 2) of the hash check's own events, in the order they were
    /// raised.
    /// </summary>
    private static List<float> Bars(OlderRig rig) => rig.Extracts
        .Where(e => (BundleSliderEnum)Convert.ToInt32(e[0], CultureInfo.InvariantCulture) == BundleSliderEnum.SLIDER_BUNDLE_HASH_CHECK)
        .Select(e => Convert.ToSingle(e[2], CultureInfo.InvariantCulture)).ToList();

    [Fact]
    public void Only_damaged_unreadable_and_unlisted_files_are_reported_and_the_update_step_follows()
    {
        using var rig = new OlderRig();
        GameConfig.IsDown = true;
        OlderPackage.WriteLocal();
        string local = OlderPackage.LocalBundles;
        // a changed byte after the pad, a file cut inside its pad, a file the manifest does not list;
        // the pad's own bytes are no part of the hash
        byte[] damaged = File.ReadAllBytes(Path.Combine(local, "ui/common.vexpak"));
        // The third byte from the end lies in the archive behind the pad, and an XOR with a
        // non-zero value is certain to change it, so the hash must differ.
        damaged[^3] ^= 0x55;
        File.WriteAllBytes(Path.Combine(local, "ui/common.vexpak"), damaged);
        File.WriteAllBytes(Path.Combine(local, "lua.vexpak"), [1]);
        File.WriteAllBytes(Path.Combine(local, "extra.vexpak"), OlderPackage.Bundle("extra.vexpak").File);
        byte[] repadded = File.ReadAllBytes(Path.Combine(local, "scene/town.vexpak"));
        // A changed pad byte leaves the hash alone, since the hash covers the archive behind the
        // pad; this file must still pass.
        repadded[0] ^= 0xff;
        File.WriteAllBytes(Path.Combine(local, "scene/town.vexpak"), repadded);
        File.WriteAllText(Path.Combine(local, "note.txt"), "not a bundle file");

        var step = new BundleLoadHashCheck();
        rig.Host.BundleLoadFlowNext(step);
        rig.RunUntil(() => rig.Flows.Contains(BundleFlowEnum.FLOW_BUNDLE_UPDATE), "the update step");

        // Four written bundles plus extra.vexpak make 5; note.txt and the manifest file are not
        // counted.
        Assert.Equal(5, step.HashCheckMaxCount);
        // The three are the changed file, the cut one and the unlisted one. The unlisted bundle is
        // intact in itself and fails because the manifest holds no hash for it.
        Assert.Equal(3, step.FailedCount);
        Assert.Equal(3, rig.LoggedCount("该资源未通过校验,资源名= "));
        foreach (string bad in new[] { "ui/common.vexpak", "lua.vexpak", "extra.vexpak" })
            Assert.True(rig.Logged("该资源未通过校验,资源名= " + Path.GetFullPath(Path.Combine(local, bad)).Replace('\\', '/')), bad);
        Assert.False(rig.Logged("town.vexpak"));
        Assert.False(rig.Logged("set.vexpak"));
        Assert.True(rig.Logged("#[热更新]# 步骤x-3 检查资源总量 = 5"));
        Assert.True(rig.Logged("#[热更新]# 资源检查步骤用时 = "));
        List<float> bars = Bars(rig);
        Assert.Equal(100f, bars[^1]);
        // The last checked file brings the bar to 1, and the step then closes with one more event
        // that carries 100.
        Assert.Equal(1f, bars[^2]);
        Assert.Equal("[资源检查]", rig.Captions()[0]);
        Assert.Empty(AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!.ThreadTasks);
    }

    public enum Start { HotUpdateOff, NoBundleFile, ManifestUnreadable }

    [Theory]
    [InlineData(Start.HotUpdateOff, "#[热更新]# 热更新关闭，跳过资源检查步骤")]
    [InlineData(Start.NoBundleFile, "#[热更新]# 步骤x-4 当前没有需要检查的资源")]
    [InlineData(Start.ManifestUnreadable, "the local manifest could not be loaded")]
    public void Without_files_to_check_the_update_step_still_follows(Start start, string line)
    {
        using var rig = new OlderRig();
        GameConfig.IsDown = start != Start.HotUpdateOff;
        // An empty list writes a manifest and no bundles, which is the NoBundleFile case as it
        // stands.
        OlderPackage.WriteLocal([]);
        if (start == Start.ManifestUnreadable)
        {
            // Bundles are written first so that there are files to check; the step then finds that
            // it has no readable manifest to check them against.
            OlderPackage.WriteLocal();
            File.WriteAllBytes(Path.Combine(OlderPackage.LocalBundles, OlderPackage.Platform), [1, 2, 3]);
        }
        rig.Host.BundleLoadFlowNext(new BundleLoadHashCheck());
        rig.RunUntil(() => rig.Flows.Contains(BundleFlowEnum.FLOW_BUNDLE_UPDATE), "the update step");
        Assert.True(rig.Logged(line));
        Assert.Equal(0, rig.LoggedCount("该资源未通过校验"));
        // With no bundle file the step still raises its two closing events, 1 and then 100. The
        // other two starts leave before any progress event.
        Assert.Equal(start == Start.NoBundleFile ? [1f, 100f] : [], Bars(rig));
    }
}
