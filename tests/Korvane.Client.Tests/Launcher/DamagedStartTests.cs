/*
 * Runs complete launcher starts against a dev server and checks how they end when the server's
 * version text is odd or the local folder is damaged. A FaultRule bends the server side; for the
 * local side, Updated runs one clean update, clears the records and hands over the folder for a
 * test to damage. Another Start in that folder then has to recover, and Steps, Box, Errors and the
 * log show by which road. AssertTheNextStartHasNothingToDo adds one more start to prove that the
 * repair lasts.
 */
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.DevServer.Faults;
using Korvane.Engine.Bundles;
using static Korvane.Client.Launcher.EHotDownloadProgress;

namespace Korvane.Client.Tests.Launcher;

/// <summary>
/// Starts that meet an odd version text from the server or a damaged persistent folder: each ends in the
/// right box or repairs itself from the server, never in a loop or a dead end.
/// </summary>
public sealed class DamagedStartTests
{
    /// <summary>
    /// Fault rules match the path with /res in front, while Requests lists the same file without
    /// that prefix.
    /// </summary>
    private const string RemoteVersion = "/res/Android_Data/version.txt";

    private static string Hint(int id) => TextsHintXml.GetTextHintDesc(id);

    private static string VersionRecord(HotUpdateFixture f) => Path.Combine(f.BundleFolder, "version.txt");

    // A fixture whose persistent folder the update brought to the server's version, records cleared.
    private static HotUpdateFixture Updated()
    {
        var f = new HotUpdateFixture();
        f.Start();
        f.RunToEnd();
        Assert.Empty(f.Errors);
        Assert.Equal(DemoTrees.UpdateVersion, File.ReadAllText(VersionRecord(f)));
        // Without this the steps of the first run would mix with those the test asserts on. The
        // caller owns the returned fixture and disposes it.
        f.ClearRecords();
        return f;
    }

    // The next start in the same folder: the versions agree, nothing is verified, no box.
    private static void AssertTheNextStartHasNothingToDo(HotUpdateFixture f)
    {
        f.ClearRecords();
        f.Start();
        f.RunToEnd();
        // These four steps are the whole road when both versions agree; a verify or download step
        // here would mean that the repair did not last.
        Assert.Equal([CheckPersistentResource, CheckFirstRun, CheckRemoteVersion, Over], f.Steps);
        Assert.Null(f.Box);
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("-1\n")]
    [InlineData("abc")]
    public void A_version_text_the_server_sent_is_never_the_retry_and_an_unusable_one_shows_the_failed_check_box(string body)
    {
        // Status 200 makes the body a real answer, so -1 has to count as an unusable version text
        // and not as a signal to ask again.
        using var f = new HotUpdateFixture(faults: new FaultRule { Action = FaultAction.Status, Path = RemoteVersion, StatusCode = 200, Body = body });
        f.Start();
        f.RunUntil(() => f.Box is not null || f.Ended, "a box");
        // Thirty more frames give a wrong retry the time to send a second request, which the
        // Assert.Single below would catch.
        f.Frame(30);

        BundleNoticeUI box = f.Box!;
        Assert.Equal((Hint(90005), Hint(900013), Hint(90003)), (box.Title, box.Info, box.LeftCaption));
        Assert.False(box.RightBtnObj!.ActiveSelf);
        Assert.Single(f.Requests(), p => p == "Android_Data/version.txt");
        Assert.Empty(f.Errors);
        Assert.Equal(0, f.Overs);
    }

    [Fact]
    public void The_login_roads_version_check_does_not_take_a_served_minus_one_for_the_retry_either()
    {
        using var f = new HotUpdateFixture(faults: new FaultRule { Action = FaultAction.Status, Path = RemoteVersion, StatusCode = 200, Body = "-1" });
        var answers = new List<bool>();
        AssetDownload.CheckUpdate(answers.Add);
        f.RunUntil(() => f.Box is not null || answers.Count > 0, "a box");
        f.Frame(30);
        Assert.Equal(Hint(900013), f.Box!.Info);
        Assert.Empty(answers);
        Assert.Single(f.Requests(), p => p == "Android_Data/version.txt");
    }

    [Fact]
    public void The_retry_of_the_unreachable_version_box_is_still_a_retry()
    {
        // The rule answers 500 six times and is then used up, so the retry started by the left
        // button can reach the real version text.
        using var f = new HotUpdateFixture(faults: new FaultRule { Action = FaultAction.Status, Path = RemoteVersion, StatusCode = 500, Times = 6 });
        f.Start();
        f.RunUntil(() => f.Box is not null, "the retry box");
        f.Press(f.Box!.LeftBtnObj!);
        f.RunToEnd();
        Assert.Empty(f.Errors);
        Assert.Equal(1, f.Overs);
        Assert.Equal(DemoTrees.UpdateVersion, File.ReadAllText(VersionRecord(f)));
    }

    [Theory]
    [InlineData("1.0.1\n")]
    [InlineData(" 1.0.1 \r\n")]
    public void A_version_text_with_a_line_break_or_spaces_is_read_without_them(string body)
    {
        using var f = new HotUpdateFixture(faults: new FaultRule { Action = FaultAction.Status, Path = RemoteVersion, StatusCode = 200, Body = body });
        f.Start();
        f.RunToEnd();
        Assert.Empty(f.Errors);
        // The version becomes part of this file name, so a line break or space left in it would
        // change the request.
        Assert.Contains("Android_Data/v1.0.1_verify.json", f.Requests());
        Assert.Equal(DemoTrees.UpdateVersion, File.ReadAllText(VersionRecord(f)));

        // the local record as `echo 1.0.1 > version.txt` writes it agrees with the server
        File.WriteAllText(VersionRecord(f), DemoTrees.UpdateVersion + "\n");
        AssertTheNextStartHasNothingToDo(f);
    }

    /// <summary>
    /// Three cases damage the version record and two the manifest beside it; either is enough to
    /// make the local version unusable, even with the other file intact.
    /// </summary>
    [Theory]
    [InlineData("record abc")]
    [InlineData("record empty")]
    [InlineData("record 1.0.x")]
    [InlineData("manifest cut short")]
    [InlineData("manifest garbage")]
    public void A_local_version_that_cannot_be_used_runs_the_verify_road_and_repairs_from_the_server(string damage)
    {
        using HotUpdateFixture f = Updated();
        string manifest = Path.Combine(f.BundleFolder, "Android");
        byte[] good = File.ReadAllBytes(manifest);
        switch (damage)
        {
            case "record abc": File.WriteAllText(VersionRecord(f), "abc"); break;
            case "record empty": File.WriteAllText(VersionRecord(f), ""); break;
            case "record 1.0.x": File.WriteAllText(VersionRecord(f), "1.0.x"); break;
            case "manifest cut short": File.WriteAllBytes(manifest, good[..(good.Length / 2)]); break;
            // Zeros at the old length: the file's size gives nothing away, so its content has to
            // be checked.
            default: File.WriteAllBytes(manifest, new byte[good.Length]); break;
        }

        f.Start();
        f.RunToEnd();

        Assert.Empty(f.Errors);
        Assert.Null(f.Box);
        // No DownloadAssets step appears, as the bundles themselves were not damaged.
        // CheckRemoteVersion comes a second time after the repair, and the start then goes on to
        // Over.
        Assert.Equal([CheckPersistentResource, CheckFirstRun, CheckRemoteVersion, DownloadVerifyList, VerifyAllAssets,
                      DownloadManifest, CheckUnzipBinary, ForceCheckLua, FinishDownload, CheckRemoteVersion, Over], f.Steps);
        Assert.Equal(DemoTrees.UpdateVersion, File.ReadAllText(VersionRecord(f)));
        Assert.Equal(good, File.ReadAllBytes(manifest));
        Assert.True(f.Logged("No usable local resource version"));
    }

    /// <summary>
    /// Each journal pairs an ordinary name with one that leads outside: by climbing, by an absolute
    /// path, or by climbing behind a subfolder, where sub/.. cancels out and ../../evil remains.
    /// One such name condemns the whole journal, whether it comes first or last.
    /// </summary>
    [Theory]
    [InlineData("../../evil\ndata/extra.asset\n", "../../evil")]
    [InlineData("data/extra.asset\n/etc/evil\n", "/etc/evil")]
    [InlineData("data/extra.asset\r\nsub/../../../evil\r\n", "sub/../../../evil")]
    public void A_journal_naming_a_file_outside_is_set_aside_and_taken_again_from_the_servers_list(string journal, string bad)
    {
        using HotUpdateFixture f = Updated();
        string unpacked = Path.Combine(f.BundleFolder, "ExtraData", "Notes", "update.txt");
        string content = File.ReadAllText(unpacked);
        // With the unpacked file gone, its return at the end shows that this start really unpacked
        // it again.
        File.Delete(unpacked);
        File.WriteAllText(AssetDownload.UnzipJournalPath, journal);
        File.WriteAllText(VersionRecord(f), DemoTrees.PackageVersion); // the update runs again

        f.Start();
        f.RunToEnd();

        Assert.Empty(f.Errors);
        Assert.Equal(Over, f.Steps[^1]);
        Assert.Contains(UnzipBinary, f.Steps);
        // The rejected journal keeps its text under another name and its old path is free, so the
        // next start does not meet it again.
        Assert.Equal(journal, File.ReadAllText(Path.Combine(f.BundleFolder, AssetDownload.RejectedJournalName)));
        Assert.False(File.Exists(AssetDownload.UnzipJournalPath));
        Assert.Equal(content, File.ReadAllText(unpacked));
        Assert.Equal(DemoTrees.UpdateVersion, File.ReadAllText(VersionRecord(f)));
        // Searches the whole test root, since ../../evil would land above the bundle folder.
        Assert.Empty(Directory.GetFiles(f.Root, "evil*", SearchOption.AllDirectories));
        Assert.True(f.Logged("The unpack journal names a bundle outside the bundle folder (" + bad + "): it is set aside"));

        AssertTheNextStartHasNothingToDo(f);
    }

    [Fact]
    public void The_verify_mark_makes_a_start_with_equal_versions_verify_and_rewrite_the_scripts_once()
    {
        using HotUpdateFixture f = Updated();
        string main = Path.Combine(f.BundleFolder, "GameLua", "Main.lua");
        string script = File.ReadAllText(main);
        // The version record still equals the server's, so a plain start would not verify and
        // would miss this damage; the mark set below is what forces the verify road.
        File.WriteAllText(main, "this is not lua (");
        AssetDownload.MarkForVerification("the scripts did not start");

        f.Start();
        f.RunToEnd();
        Assert.Empty(f.Errors);
        Assert.Contains(VerifyAllAssets, f.Steps);
        Assert.Equal(script, File.ReadAllText(main));
        Assert.False(File.Exists(AssetDownload.VerifyMarkPath));

        AssertTheNextStartHasNothingToDo(f);
    }

    [Fact]
    public void The_manifest_check_opens_nothing_it_leaves_open()
    {
        using HotUpdateFixture f = Updated();
        // The count is compared before and after, and not with zero, because other bundles may be
        // open already.
        int open = BundleArchive.GetAllLoadedBundles().Count;
        string? local = null;
        new CustomHotDownload().GetLocalVersion(v => local = v);
        f.RunUntil(() => local is not null, "the local version");
        Assert.Equal(DemoTrees.UpdateVersion, local);
        Assert.Equal(open, BundleArchive.GetAllLoadedBundles().Count);
    }
}
