/*
 * Runs the hot update against a local server that sends crafted content or injected faults, then
 * checks that it stops with one error and leaves the files in place alone. A test builds a
 * HotUpdateFixture, whose callback alters the served tree and returns the fault rules that put the
 * altered files on the wire; Start and RunToEnd then drive the update to its last step. The
 * verdict comes from four records: the reported errors, the steps passed, the requests the server
 * saw and the files on disk. Tests that run the update twice must call ClearRecords in between, or
 * the first run's records would mix with the second's.
 */
using Korvane.Client.Launcher;
using Korvane.DevServer.Faults;
using static Korvane.Client.Launcher.EHotDownloadProgress;

namespace Korvane.Client.Tests.Launcher;

/// <summary>What the hot update refuses to do with what the server sends, and how it keeps what it has.</summary>
public sealed class HotUpdateSafetyTests
{
    private static string[] FilesUnder(string root, string pattern) => Directory.GetFiles(root, pattern, SearchOption.AllDirectories);

    /// <summary>
    /// The first two names climb out of the folder, the second only after entering sub: one level
    /// down, two up. The empty name would resolve to the folder itself. The last case has a
    /// harmless name but a packName that climbs out, so both fields need the check.
    /// </summary>
    [Theory]
    [InlineData("../escape.ab", "ui/escape.asset")]
    [InlineData("sub/../../escape.ab", "ui/escape.asset")]
    [InlineData("", "ui/escape.asset")]
    [InlineData("escape.ab", "../../escape")]
    public void A_verify_list_naming_a_file_outside_the_bundle_folder_stops_before_anything_is_touched(string name, string packName)
    {
        // The bad unit is added behind the genuine ones, so one wrong entry must refuse the whole
        // list, not just be skipped.
        using var f = new HotUpdateFixture(crafted =>
            [crafted.WriteVerifyList([.. crafted.Units, new VerifyUnit { name = name, packName = packName, size = 10, md5Hash = new string('0', 32) }])]);
        f.Start();
        f.RunToEnd();

        string error = Assert.Single(f.Errors);
        Assert.StartsWith("DownloadVerifyList Fail: the verify list names a file outside the bundle folder", error);
        Assert.Equal(DownloadVerifyList, f.Steps[^1]);
        // Bundles are requested under Android/, so the absence of such a path shows that the stop
        // came before the first bundle download.
        Assert.DoesNotContain(f.Requests(), p => p.StartsWith("Android/", StringComparison.Ordinal));
        Assert.False(File.Exists(AssetDownload.UnzipJournalPath));
        Assert.Empty(FilesUnder(f.Root, "escape*"));
    }

    [Fact]
    public void A_verify_list_that_does_not_parse_stops_the_update_with_an_error_before_any_bundle_is_asked_for()
    {
        using var f = new HotUpdateFixture(crafted =>
        {
            // WriteVerifyList has to run first: it writes verify.json and answers the rule that
            // serves it. The next line then overwrites that file with JSON cut off in the middle,
            // which the same rule sends.
            FaultRule list = crafted.WriteVerifyList(crafted.Units);
            File.WriteAllText(Path.Combine(crafted.Root, "crafted", "verify.json"), "{\"datas\": [{\"name\": ");
            return [list];
        });
        f.Start();
        f.RunToEnd();

        Assert.Single(f.Errors);
        Assert.Equal(DownloadVerifyList, f.Steps[^1]);
        Assert.DoesNotContain(f.Requests(), p => p.StartsWith("Android/", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two bundles are unpacked at different steps, so the refusal is checked in both places:
    /// the data bundle at UnzipBinary and the script bundle at ForceCheckLua.
    /// </summary>
    [Theory]
    [InlineData("data/extra.asset", "ExtraData/first.txt", "../../outside.txt", UnzipBinary)]
    [InlineData("lua.asset", "GameLua/Main.lua", "../evil.lua", ForceCheckLua)]
    public void A_packed_file_bundle_listing_a_path_outside_is_refused_before_any_of_its_files_is_written(string bundle, string inside, string outside, EHotDownloadProgress step)
    {
        using var f = new HotUpdateFixture(crafted =>
        {
            // The permitted path comes first in the listing. Code that checked and wrote file by
            // file would already have written it on reaching the outside path, so the whole
            // listing has to be checked beforehand.
            crafted.ReplacePacked(bundle, inside + "\n" + outside + "\n", [(inside, "-- replaced"), (outside, "os.exit()")]);
            return crafted.Publish();
        });
        f.Start();
        f.RunToEnd();

        Assert.Equal(["The packed-file bundle " + bundle + " lists a file outside the bundle folder: " + outside], f.Errors);
        Assert.Equal(step, f.Steps[^1]);
        // nothing of the refused bundle is written (the first run put the package's own files in place)
        string kept = Path.Combine(f.BundleFolder, inside);
        Assert.False(File.Exists(kept) && File.ReadAllText(kept) == "-- replaced");
        Assert.Empty(FilesUnder(f.Root, Path.GetFileName(outside)));
        // A completed update leaves version.txt behind, so its absence shows the refused version
        // was not recorded as installed.
        Assert.False(File.Exists(Path.Combine(f.BundleFolder, "version.txt")));
    }

    [Fact]
    public void A_script_bundle_in_persistent_storage_that_the_verify_list_does_not_name_is_not_unpacked()
    {
        // Both variables are filled inside the fixture's callback. It returns no rules, so the
        // first run gets the ordinary content and ends cleanly; the crafted rules are held back
        // for the second run.
        string planted = "";
        FaultRule[] later = [];
        using var f = new HotUpdateFixture(crafted =>
        {
            // With listed: false the bundle is replaced but stays out of the verify list. The
            // returned name is its file name, used below to copy it from the served tree.
            planted = crafted.ReplacePacked("lua.asset", "GameLua/Main.lua\n", [("GameLua/Main.lua", "-- planted")], listed: false);
            later = crafted.Publish();
            return [];
        });
        f.Start();
        f.RunToEnd();
        Assert.Empty(f.Errors);

        // a manifest that names a script bundle in persistent storage which the verify list does not name
        File.Copy(Path.Combine(f.ServedRoot, "Android", planted), Path.Combine(f.BundleFolder, planted));
        f.Server.Faults.Set(later);
        f.ClearRecords();
        f.Start(checkMd5: true);
        f.RunToEnd();

        Assert.Equal(["The script bundle " + planted + " in persistent storage is not in the verify list"], f.Errors);
        // Main.lua is there from the first run, and ReadAllText would throw if the second had
        // removed it. The check therefore covers both that the script is kept and that its content
        // is not the planted one.
        Assert.DoesNotContain("-- planted", File.ReadAllText(Path.Combine(f.BundleFolder, "GameLua", "Main.lua")));
    }

    /// <summary>
    /// An empty datas array and a missing datas member must lead to the same error, so the null
    /// case needs handling as well as the empty one.
    /// </summary>
    [Theory]
    [InlineData("""{"datas":[]}""")]
    [InlineData("""{}""")]
    public void A_verify_list_without_files_twice_for_one_version_ends_in_the_error_event(string list)
    {
        using var f = new HotUpdateFixture(crafted =>
        {
            crafted.WriteVerifyList([]);
            File.WriteAllText(Path.Combine(crafted.Root, "crafted", "verify.json"), list);
            // The rule has no Nth, so the second download of the list gets the same empty content
            // as the first.
            return [new FaultRule { Action = FaultAction.Swap, Path = "/res/Android_Data/v1.0.1_verify.json", With = "crafted/verify.json" }];
        });
        f.Start(policy: new BaseHotDownload()); // any difference updates, without asking
        f.RunToEnd();

        Assert.Equal(["DownloadVerifyList Fail: the verify list of version 1.0.1 lists no files"], f.Errors);
        // The first empty list sends the flow back to CheckRemoteVersion for another try. The
        // second one for the same version ends it, which keeps the update from looping forever.
        Assert.Equal([DownloadVerifyList, VerifyAllAssets, CheckRemoteVersion, DownloadVerifyList, VerifyAllAssets], f.Steps[^5..]);
    }

    [Fact]
    public void A_manifest_that_is_not_a_bundle_never_replaces_the_one_in_place()
    {
        // Only 40 bytes of the manifest arrive, so a file does come down but cannot be loaded as a
        // bundle.
        using var f = new HotUpdateFixture(faults: new FaultRule { Action = FaultAction.Truncate, Path = "/res/Android_Data/v1.0.1_manifest", Bytes = 40 });
        f.Start();
        f.RunToEnd();

        Assert.Equal(["DownloadManifest Fail"], f.Errors);
        Assert.False(File.Exists(Path.Combine(f.BundleFolder, "Android")));
        // Neither suffix may remain under the data folder: a failed manifest must also take its
        // temporary files with it.
        Assert.Empty(FilesUnder(f.DataDir, "*.kvtmp"));
        Assert.Empty(FilesUnder(f.DataDir, "*.download"));
        Assert.False(File.Exists(Path.Combine(f.BundleFolder, "version.txt")));
    }

    [Fact]
    public void A_permanently_failing_bundle_ends_in_the_error_event_and_a_retry_after_the_fault_completes()
    {
        // Single throws unless exactly one unit has this packName, so a change in the demo tree
        // shows up here and not as a puzzling failure later.
        string file = VerifyData.FromJson(File.ReadAllText(DemoTrees.UpdateVerifyList)).datas!.Single(u => u.packName == "data/extra.asset").name;
        using var f = new HotUpdateFixture(faults: new FaultRule { Action = FaultAction.Status, Path = "/res/Android/" + file, StatusCode = 500 });
        // A failed batch aborts the files still in flight. The failing file's attempts wait at its file gate
        // until every other file of the batch is in, so the retry has that file alone to fetch however the
        // downloads interleave.
        string[] others = VerifyData.FromJson(File.ReadAllText(DemoTrees.UpdateVerifyList)).datas!
            .Select(u => u.name).Where(n => n != file && !File.Exists(f.Resolver.GetBundleSourceFile(n, false))).ToArray();
        // The gate must be held before Start, or the failing file could use up its attempts while
        // others are still in flight.
        IDisposable gate = DownloadGate.Hold(Path.Combine(f.BundleFolder, file));
        try
        {
            f.Start();
            f.RunUntil(() =>
            {
                if (f.Box is { } box) box.OnRightBtnClick(box.RightBtnObj); // the update choice, as RunToEnd makes it
                // Busy with nothing in flight means that only the gated file is left. The request
                // check is needed too, because the downloader could have nothing in flight before
                // the others were asked for.
                return ParallelDownload.instance.IsBusy && ParallelDownload.instance.InFlightFiles.Count == 0
                    && others.All(n => f.Requests().Contains("Android/" + n));
            }, "every other file of the batch");
        }
        finally
        {
            // Released in a finally block so that a timeout in RunUntil does not leave the file
            // blocked.
            gate.Dispose();
        }
        f.RunToEnd();
        Assert.Equal(["DownloadAssets Error:下载失败 fileName = " + f.Server.ResourceRootUrl + "/Android/" + file], f.Errors);
        Assert.Equal(DownLoadErrorAssets, f.Steps[^1]);
        Assert.False(File.Exists(Path.Combine(f.BundleFolder, "version.txt")));

        // The fault has to go before the second Start, and the records with it, so that Errors and
        // Requests below describe the retry alone.
        f.Server.Faults.Clear();
        f.ClearRecords();
        f.Start();
        f.RunToEnd();
        Assert.Empty(f.Errors);
        Assert.Equal(Over, f.Steps[^1]);
        Assert.Equal(DemoTrees.UpdateVersion, File.ReadAllText(Path.Combine(f.BundleFolder, "version.txt")));
        // only the file that had failed came down on the retry
        Assert.Equal(["Android/" + file], f.Requests().Where(p => p.StartsWith("Android/", StringComparison.Ordinal)));
    }
}
