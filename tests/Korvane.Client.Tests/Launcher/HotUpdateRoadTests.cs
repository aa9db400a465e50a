/*
 * Drives the whole update state machine against the in-process dev server and checks the recorded
 * steps, the requests the server saw and the files left on disk. Each test creates a
 * HotUpdateFixture, starts a run and pumps frames until it ends with an over event or an error;
 * RunToEnd also accepts each box by its right button. A second start on the same fixture keeps the
 * persistent folder, which is how the tests show what one run leaves for the next. ClearRecords
 * has to come before such a start, because the old over count or error would make RunToEnd stop at
 * once.
 */
using System.Text;
using Korvane.Client.Config;
using Korvane.Client.Launcher;
using Korvane.Client.Tests.Config;
using Korvane.DevServer.Faults;
using static Korvane.Client.Launcher.EHotDownloadProgress;

namespace Korvane.Client.Tests.Launcher;

/// <summary>The hot update from an empty persistent folder to the server's version and back to a start with nothing to do.</summary>
public sealed class HotUpdateRoadTests
{
    private static VerifyData UpdateList() => VerifyData.FromJson(File.ReadAllText(DemoTrees.UpdateVerifyList));

    /// <summary>
    /// Turns a bundle's pack name into the file name it is served under, which the requests and the
    /// local folder use. Single throws if the list has no such entry or more than one.
    /// </summary>
    private static string FileOf(string packName) => UpdateList().datas!.Single(u => u.packName == packName).name;

    [Fact]
    public void A_first_run_updates_resumes_a_dropped_file_and_a_second_run_finds_nothing_to_do()
    {
        string script = FileOf(AssetDownload.ScriptBundleName);
        // Only the first request for the scripts is cut, after 300 bytes, so the next attempt can
        // go through.
        using var f = new HotUpdateFixture(faults: new FaultRule { Action = FaultAction.DropAfter, Path = "/res/Android/" + script, Nth = 1, Bytes = 300 });
        f.Start();
        f.RunToEnd();

        Assert.Empty(f.Errors);
        Assert.Equal(1, f.Overs);
        // CheckRemoteVersion comes twice: the first finds the newer version, the second runs after
        // FinishDownload, finds the versions equal and leads to Over.
        Assert.Equal([CheckPersistentResource, CheckFirstRun, FirstRunUnzipBinary, CheckRemoteVersion, DownloadVerifyList, VerifyAllAssets,
                      DownLoadErrorAssets, DownloadManifest, CheckUnzipBinary, UnzipBinary, ForceCheckLua, FinishDownload, CheckRemoteVersion, Over], f.Steps);

        // only what differs from the package came down, the dropped file resumed where it stopped
        var served = UpdateList().datas!;
        // The comparison goes by file name alone: a served file counts as changed when the package
        // has no file of that name.
        var packaged = Directory.GetFiles(f.Resolver.GetBundleSourceFile("", false)).Select(Path.GetFileName).ToHashSet();
        var changed = served.Where(u => !packaged.Contains(u.name)).Select(u => "Android/" + u.name).Order().ToList();
        Assert.Equal(3, changed.Count); // the text, the packed files and the scripts
        var bundleRequests = f.Server.Recorded().Where(r => r.Path.StartsWith("/res/Android/", StringComparison.Ordinal)).ToList();
        // Distinct is needed because the dropped script file was requested twice.
        Assert.Equal(changed, bundleRequests.Select(r => r.Path["/res/".Length..]).Distinct().Order().ToList());
        // The first request carries no range; the second asks from offset 300, the number of bytes
        // that arrived before the cut.
        Assert.Equal(["bytes=300-"], bundleRequests.Where(r => r.Path.EndsWith(script, StringComparison.Ordinal) && r.Range is not null).Select(r => r.Range));

        // every listed file is in place with its digest (downloaded, or shipped in the package)
        foreach (VerifyUnit unit in served)
        {
            string local = Path.Combine(f.BundleFolder, unit.name);
            // An unchanged file isn't copied out of the package, so a missing local file is fine
            // as long as the package has it.
            if (File.Exists(local)) Assert.Equal(unit.md5Hash, ToolsMd5.MD5_File(local));
            else Assert.Contains(unit.name, packaged);
        }
        Assert.Equal(DemoTrees.UpdateVersion, File.ReadAllText(Path.Combine(f.BundleFolder, "version.txt")));
        // The journal exists only while unpacking is still to be done, so a completed run leaves
        // none.
        Assert.False(File.Exists(AssetDownload.UnzipJournalPath));
        // The versioned manifest of the server is stored locally under the plain name "Android".
        Assert.Equal(File.ReadAllBytes(Path.Combine(DemoTrees.UpdateServer, "Android_Data", "v1.0.1_manifest")), File.ReadAllBytes(Path.Combine(f.BundleFolder, "Android")));
        // the packed files of both versions and the scripts with the update's new one
        Assert.True(File.Exists(Path.Combine(f.BundleFolder, "ExtraData", "Notes", "welcome.txt")));
        Assert.StartsWith("这是资源版本 1.0.1", File.ReadAllText(Path.Combine(f.BundleFolder, "ExtraData", "Notes", "update.txt")));
        Assert.Contains("1.0.1", File.ReadAllText(Path.Combine(f.BundleFolder, "GameLua", "UpdateNote.lua")));
        Assert.True(File.Exists(Path.Combine(f.BundleFolder, "GameLua", "Main.lua")));
        Assert.NotEmpty(f.Progress);

        // the next start: the versions agree and nothing is fetched but the version text
        f.ClearRecords();
        // The persistent folder still holds version.txt from the first run, so this start is
        // neither a first run nor behind the server.
        f.Start();
        f.RunToEnd();
        Assert.Equal([CheckPersistentResource, CheckFirstRun, CheckRemoteVersion, Over], f.Steps);
        Assert.Equal(["Android_Data/version.txt"], f.Requests());
        Assert.Null(f.Box);
    }

    /// <summary>
    /// The check flag sends a run through the verify list even though there is no newer version. As
    /// the files match, DownLoadErrorAssets and UnzipBinary are missing from the steps, yet
    /// ForceCheckLua still takes place.
    /// </summary>
    [Fact]
    public void Equal_versions_with_the_check_flag_verify_once_and_still_rewrite_the_scripts()
    {
        using var f = new HotUpdateFixture(DemoTrees.CurrentServer);
        f.Start(checkMd5: true);
        f.RunToEnd();

        Assert.Empty(f.Errors);
        Assert.Equal([CheckPersistentResource, CheckFirstRun, FirstRunUnzipBinary, CheckRemoteVersion, DownloadVerifyList, VerifyAllAssets,
                      DownloadManifest, CheckUnzipBinary, ForceCheckLua, FinishDownload, CheckRemoteVersion, Over], f.Steps);
        // The run resets the flag, in keeping with the second CheckRemoteVersion going straight to
        // Over instead of verifying again.
        Assert.False(AssetDownload.instance.checkFileMD5);
        Assert.DoesNotContain(f.Requests(), p => p.StartsWith("Android/", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(f.BundleFolder, "GameLua", "Main.lua")));
        Assert.Null(f.Box);
    }

    [Fact]
    public void The_optional_update_can_be_declined()
    {
        using var f = new HotUpdateFixture();
        f.Start();
        // RunToEnd would press the right button and accept, so the test stops at the box and
        // presses the left one itself.
        f.RunUntil(() => f.Box is not null, "the update box");
        BundleNoticeUI box = f.Box!;
        Assert.Equal(TextsHintXml.GetTextHintDesc(90006), box.Title);
        Assert.Equal(TextsHintXml.GetTextHintDesc(900012).Replace("{0}", DemoTrees.UpdateVersion), box.Info);
        Assert.Equal(TextsHintXml.GetTextHintDesc(90002), box.LeftCaption);
        f.Press(box.LeftBtnObj!);
        f.RunUntil(() => f.Ended, "the end");

        Assert.Equal([CheckPersistentResource, CheckFirstRun, FirstRunUnzipBinary, CheckRemoteVersion, Over], f.Steps);
        Assert.Null(f.Box);
        // The version text is written only by a completed update, so declining must leave none
        // behind.
        Assert.False(File.Exists(Path.Combine(f.BundleFolder, "version.txt")));
        // the game still starts: the package's scripts are in place, the update's are not
        AssertPackagedScripts(f);
        Assert.False(File.Exists(Path.Combine(f.BundleFolder, "GameLua", "UpdateNote.lua")));
    }

    [Fact]
    public void A_first_start_with_equal_versions_writes_the_packaged_scripts_once()
    {
        using var f = new HotUpdateFixture(DemoTrees.CurrentServer);
        f.Start();
        f.RunToEnd();

        Assert.Empty(f.Errors);
        Assert.Equal([CheckPersistentResource, CheckFirstRun, FirstRunUnzipBinary, CheckRemoteVersion, Over], f.Steps);
        // With equal versions and no check flag the version text is the only thing asked of the
        // server; the scripts come from the package.
        Assert.Equal(["Android_Data/version.txt"], f.Requests());
        AssertPackagedScripts(f);
        Assert.True(File.Exists(Path.Combine(f.BundleFolder, "ExtraData", "Notes", "welcome.txt")));

        // a later start with equal versions is no first run and leaves the script files alone
        string main = Path.Combine(f.BundleFolder, "GameLua", "Main.lua");
        // The changed text is a marker: any rewrite of the scripts in the second run would replace
        // it.
        File.WriteAllText(main, "-- kept");
        f.ClearRecords();
        f.Start();
        f.RunToEnd();
        Assert.Equal([CheckPersistentResource, CheckFirstRun, CheckRemoteVersion, Over], f.Steps);
        Assert.Equal("-- kept", File.ReadAllText(main));
    }

    // Every script of the demo content is in the script folder with the package's bytes.
    private static void AssertPackagedScripts(HotUpdateFixture f)
    {
        // The expected bytes come from the repository's script sources, not from the built
        // package, so a mistake in packing would show as well.
        string source = Path.Combine(RepoContent.Root, "content", "game", "Lua");
        string[] scripts = Directory.GetFiles(source, "*.lua", SearchOption.AllDirectories);
        // Guards the loop below, which would pass without checking anything if the search found no
        // scripts.
        Assert.Contains(scripts, s => Path.GetFileName(s) == "Main.lua");
        foreach (string script in scripts)
        {
            string written = Path.Combine(f.BundleFolder, "GameLua", Path.GetRelativePath(source, script));
            Assert.True(File.Exists(written), "missing " + written);
            Assert.Equal(File.ReadAllBytes(script), File.ReadAllBytes(written));
        }
    }

    /// <summary>
    /// The manifest is fetched after the bundles, so failing it stops the run with the downloads
    /// done but the unpacking still open. The journal carries that open work over to the next
    /// start.
    /// </summary>
    [Fact]
    public void An_update_cut_off_before_its_end_is_repaired_by_the_next_start()
    {
        string manifest = "Android_Data/v" + DemoTrees.UpdateVersion + "_manifest";
        using var f = new HotUpdateFixture(faults: new FaultRule { Action = FaultAction.Status, Path = "/res/" + manifest, StatusCode = 503 });
        f.Start();
        f.RunToEnd();
        Assert.Equal(["DownloadManifest Fail"], f.Errors);
        // the bundles are in place, but the version is not recorded: the update is not over
        Assert.False(File.Exists(Path.Combine(f.BundleFolder, "version.txt")));
        // The journal still lists the packed files that wait for unpacking.
        Assert.True(File.Exists(AssetDownload.UnzipJournalPath));

        // The rule would refuse the manifest again, so it has to go before the second start.
        f.Server.Faults.Clear();
        f.ClearRecords();
        f.Start();
        f.RunToEnd();
        Assert.Empty(f.Errors);
        // Without a recorded version the second start goes through the verify list again.
        Assert.Contains(DownloadVerifyList, f.Steps);
        // Nothing is downloaded this time, so the unpacking can only come from the journal the
        // first run left.
        Assert.Contains(UnzipBinary, f.Steps);
        Assert.DoesNotContain(DownLoadErrorAssets, f.Steps); // the files that came down verify now
        Assert.Equal(DemoTrees.UpdateVersion, File.ReadAllText(Path.Combine(f.BundleFolder, "version.txt")));
        Assert.StartsWith("这是资源版本 1.0.1", File.ReadAllText(Path.Combine(f.BundleFolder, "ExtraData", "Notes", "update.txt"), Encoding.UTF8));
    }

    [Fact]
    public void The_check_deletes_a_file_with_another_digest_and_keeps_a_short_one_for_resuming()
    {
        using var f = new HotUpdateFixture();
        f.Start();
        f.RunToEnd();
        Assert.Empty(f.Errors);
        string text = FileOf("config/text.asset"), packed = FileOf("data/extra.asset");
        byte[] bytes = File.ReadAllBytes(Path.Combine(f.BundleFolder, text));
        // Flipping the last byte keeps the length and changes the digest, so only the digest check
        // can notice it.
        bytes[^1] ^= 0xff;
        File.WriteAllBytes(Path.Combine(f.BundleFolder, text), bytes);
        string shortened = Path.Combine(f.BundleFolder, packed);
        // The first 100 bytes are a true beginning of the file, so the rest can be appended and
        // the digest still comes out right.
        File.WriteAllBytes(shortened, File.ReadAllBytes(shortened)[..100]);

        f.ClearRecords();
        // The versions already agree after the first run, so the flag is needed to have the files
        // checked at all.
        f.Start(checkMd5: true);
        f.RunToEnd();

        Assert.Empty(f.Errors);
        Assert.Contains(DownLoadErrorAssets, f.Steps);
        var requests = f.Server.Requests.Snapshot().Where(r => r.Path.StartsWith("/res/Android/", StringComparison.Ordinal)).ToList();
        // The short file is asked for from byte 100 on. The damaged one is fetched whole: its
        // range is null, which joins as nothing and leaves the space at the end of the expected
        // text. Both sides are sorted because the order of the two requests doesn't matter here.
        Assert.Equal(new[] { "/res/Android/" + packed + " bytes=100-", "/res/Android/" + text + " " }.Order(StringComparer.Ordinal),
            requests.Select(r => r.Path + " " + r.Range).Order(StringComparer.Ordinal));
        // The digests show that the appended rest and the new copy both gave complete files.
        foreach (VerifyUnit unit in UpdateList().datas!.Where(u => u.name == text || u.name == packed))
            Assert.Equal(unit.md5Hash, ToolsMd5.MD5_File(Path.Combine(f.BundleFolder, unit.name)));
    }

    [Fact]
    public void The_retry_button_of_an_unreachable_remote_version_runs_the_version_check_again()
    {
        // The first six requests for the version text get a 502 and later ones pass, so the check
        // fails until the box opens and can succeed after the retry.
        using var f = new HotUpdateFixture(faults: new FaultRule { Action = FaultAction.Status, Path = "/res/Android_Data/version.txt", StatusCode = 502, Nth = 1, Times = 6 });
        f.Start();
        f.RunUntil(() => f.Box is not null, "the retry box");
        // The left button carries the retry caption in this box, while in the update box it
        // declines.
        Assert.Equal(TextsHintXml.GetTextHintDesc(90004), f.Box!.LeftCaption);
        f.Press(f.Box.LeftBtnObj!);
        f.RunToEnd();

        Assert.Empty(f.Errors);
        // The second CheckRemoteVersion follows the first directly, so the button repeats only the
        // version check and not the steps before it. The steps after the sixth are left out, as
        // the first test covers the full road.
        Assert.Equal([CheckPersistentResource, CheckFirstRun, FirstRunUnzipBinary, CheckRemoteVersion, CheckRemoteVersion, DownloadVerifyList], f.Steps[..6]);
        Assert.Equal(DemoTrees.UpdateVersion, File.ReadAllText(Path.Combine(f.BundleFolder, "version.txt")));
    }

    /// <summary>
    /// An empty line reads the same as the end of the journal, so unpacking stops there even if
    /// names follow.
    /// </summary>
    [Fact]
    public void An_empty_first_journal_line_ends_the_unpacking_and_the_journal_goes()
    {
        using var f = new HotUpdateFixture();
        f.Start();
        f.RunToEnd();
        string extra = Path.Combine(f.BundleFolder, "ExtraData", "Notes", "update.txt");
        // The completed run unpacked this file; with it deleted, its return would show that the
        // second journal line was processed.
        File.Delete(extra);
        File.WriteAllText(AssetDownload.UnzipJournalPath, "\ndata/extra.asset\n");
        bool done = false;
        // Runs the unpacking routine on its own, outside the state machine. The wait needs its own
        // flag because Ended is still true from the first run.
        AssetDownload.instance.StartRoutine(AssetDownload.instance.IEUnzipBinary(() => done = true));
        f.RunUntil(() => done, "the unpacking");
        Assert.False(File.Exists(extra));
        // The whole journal is removed, together with the line that was never reached.
        Assert.False(File.Exists(AssetDownload.UnzipJournalPath));
    }
}
