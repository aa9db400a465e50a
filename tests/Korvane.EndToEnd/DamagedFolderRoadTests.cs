/*
 * Runs the launcher headless against a dev server, each time with one thing spoiled in the
 * persistent folder, the package's check-in list or the check-in answer. The folder tests share
 * one healthy tree, made by the first test that asks for it, and damage only a per-host copy.
 * Frames are then run until a box or the login scene appears, and the outcome is read from the
 * box, the files on disk, the logged errors and the paths the server was asked for.
 */
using System.Text.Json.Nodes;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.DevServer.Faults;

namespace Korvane.EndToEnd;

/// <summary>
/// Whole starts on a persistent folder that an earlier start left and that was damaged since, and on a
/// package or a check-in answer that names what it should not: each start ends in a box that says what
/// to do, or repairs itself and enters the scene "login".
/// </summary>
public sealed class DamagedFolderRoadTests
{
    // What one start against a server of the package's own version leaves in the persistent folder.
    private static readonly Lazy<string> s_healthy = new(() =>
    {
        // The process id in the name keeps test runs going on at the same time out of each other's
        // folders.
        string copy = Path.Combine(Path.GetTempPath(), "korvane-e2e-healthy-" + Environment.ProcessId);
        using (var host = new RoadHost(null, DemoBuild.CurrentServer))
        {
            LaunchRoadTests.OnToLogin(host);
            // The tree is copied after the engine has shut down but while the host still exists,
            // so the copy holds what a finished start leaves.
            host.Engine.Shutdown();
            // CopyTree overwrites files but removes none, so a leftover folder of the same name
            // would mix its extra files into the healthy tree.
            if (Directory.Exists(copy)) Directory.Delete(copy, true);
            DemoBuild.CopyTree(host.DataDir, copy);
        }
        // Several tests copy from this tree, so no single test may delete it; it goes when the
        // process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(copy, true); } catch (IOException) { }
        };
        return copy;
    });

    private static string Hint(int id) => TextsHintXml.GetTextHintDesc(id);

    private static string Scripts(string data) => Path.Combine(data, "AssetBundles", "Android", "GameLua");

    // A persistent folder of a healthy start with Main.lua broken or gone; answers the healthy Main.lua.
    private static string Damage(string data, string damage)
    {
        string main = Path.Combine(Scripts(data), "Main.lua");
        // Read before the damage, because the "deleted" case leaves nothing to read; the tests
        // compare the repaired file with this text.
        string healthy = File.ReadAllText(main);
        if (damage == "deleted") File.Delete(main);
        else File.WriteAllText(main, "Main = { New = function( end }");
        return healthy;
    }

    /// <summary>
    /// Expects the box to be open already, so callers first run until host.Box is set. Right is the
    /// quit button and left the retry.
    /// </summary>
    private static void AssertErrorBox(RoadHost host)
    {
        BundleNoticeUI box = host.Box!;
        Assert.Equal((Hint(90005), Hint(200101), Hint(90003), Hint(90004)), (box.Title, box.Info, box.RightCaption, box.LeftCaption));
        Assert.False(LaunchRoadTests.InLogin(host));
        // Both texts must stand in the same error entry, so an unrelated error that mentions
        // Main.lua does not satisfy it.
        Assert.Contains(host.Errors, e => e.Contains("the scripts did not start: ", StringComparison.Ordinal) && e.Contains("Main.lua", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("syntax error")]
    [InlineData("deleted")]
    public void A_broken_script_shows_the_error_box_and_its_retry_repairs_the_scripts_and_goes_on(string damage)
    {
        // This server offers 1.0.0, the version the folder already has, so an ordinary version
        // update would not bring Main.lua back; only a check of the files can.
        using var host = RoadHost.OnCopyOf(s_healthy.Value, DemoBuild.CurrentServer);
        string healthy = Damage(host.DataDir, damage);

        host.RunUntil(() => host.Box is not null, what: "the error box");
        AssertErrorBox(host);
        // The mark is on disk while the box is open and gone after the repaired start, as asserted
        // below; it is a file, so it can outlast the process that wrote it.
        Assert.True(File.Exists(AssetDownload.VerifyMarkPath));

        host.Box!.OnLeftBtnClick(null);
        // OnToLogin presses the right button of any box it meets. If the error box came back, that
        // would be quit, and login would not be reached.
        LaunchRoadTests.OnToLogin(host);
        Assert.Equal(healthy, File.ReadAllText(Path.Combine(Scripts(host.DataDir), "Main.lua")));
        Assert.False(File.Exists(AssetDownload.VerifyMarkPath));
        Assert.Contains("/res/Android_Data/v1.0.0_verify.json", host.RequestPaths());
    }

    [Fact]
    public void After_quitting_at_the_error_box_the_next_start_checks_the_scripts_before_they_run()
    {
        string left = Path.Combine(Path.GetTempPath(), "korvane-e2e-quit-" + Environment.ProcessId);
        string healthy;
        using (var first = RoadHost.OnCopyOf(s_healthy.Value, DemoBuild.CurrentServer))
        {
            healthy = Damage(first.DataDir, "syntax error");
            first.RunUntil(() => first.Box is not null, what: "the error box");
            AssertErrorBox(first);
            // Quits instead of retrying, so the folder copied below still holds the broken
            // Main.lua.
            first.Box!.OnRightBtnClick(null);
            Assert.True(first.Engine.QuitRequested);
            first.Engine.Shutdown();
            if (Directory.Exists(left)) Directory.Delete(left, true);
            DemoBuild.CopyTree(first.DataDir, left);
        }
        try
        {
            using var next = RoadHost.OnCopyOf(left, DemoBuild.CurrentServer);
            // Had the broken script run before the check, the error box would open and OnToLogin
            // would press its quit button; reaching login shows that the repair came first.
            LaunchRoadTests.OnToLogin(next);
            Assert.Equal(healthy, File.ReadAllText(Path.Combine(Scripts(next.DataDir), "Main.lua")));
            Assert.Contains("/res/Android_Data/v1.0.0_verify.json", next.RequestPaths());
            Assert.True(next.Logged("Main.New"));
        }
        finally
        {
            // The host declared inside the try is disposed before this runs, so its folder source
            // is no longer needed.
            Directory.Delete(left, true);
        }
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    public void A_local_version_record_that_does_not_parse_is_repaired_without_a_box(string record)
    {
        using var host = RoadHost.OnCopyOf(s_healthy.Value, DemoBuild.CurrentServer);
        File.WriteAllText(Path.Combine(host.DataDir, "AssetBundles", "Android", "version.txt"), record);
        // Stopping at a box as well as at login lets the next assertion report an unexpected box
        // at once; OnToLogin would click it away.
        host.RunUntil(() => host.Box is not null || LaunchRoadTests.InLogin(host), what: "the login scene");
        Assert.Null(host.Box);
        Assert.Equal(DemoBuild.PackageVersion, File.ReadAllText(Path.Combine(host.DataDir, "AssetBundles", "Android", "version.txt")));
    }

    [Fact]
    public void A_persistent_manifest_cut_short_is_repaired_and_the_start_goes_on_to_login()
    {
        string updated = Path.Combine(Path.GetTempPath(), "korvane-e2e-updated-" + Environment.ProcessId);
        // The default server offers 1.0.1, so this start downloads an update and leaves a 1.0.1
        // manifest, which the shared 1.0.0 tree cannot supply.
        using (var first = new RoadHost())
        {
            LaunchRoadTests.OnToLogin(first);
            first.Engine.Shutdown();
            if (Directory.Exists(updated)) Directory.Delete(updated, true);
            DemoBuild.CopyTree(first.DataDir, updated);
        }
        try
        {
            string manifest = Path.Combine(updated, "AssetBundles", "Android", "Android");
            byte[] good = File.ReadAllBytes(manifest);
            // Keeps the first third, rounded down: of 1000 bytes, 333 remain.
            File.WriteAllBytes(manifest, good[..(good.Length / 3)]);

            using var next = RoadHost.OnCopyOf(updated);
            next.RunUntil(() => next.Box is not null || LaunchRoadTests.InLogin(next), what: "the login scene");
            Assert.Null(next.Box);
            // The repair happens in the host's own copy; the folder "updated" keeps the cut
            // manifest.
            Assert.Equal(good, File.ReadAllBytes(Path.Combine(next.DataDir, "AssetBundles", "Android", "Android")));
            Assert.Contains("/res/Android_Data/v1.0.1_manifest", next.RequestPaths());
            Assert.True(next.Logged("Main.New"));
        }
        finally
        {
            Directory.Delete(updated, true);
        }
    }

    [Theory]
    [InlineData(new string[0], "lists no check-in server")]
    [InlineData(new[] { "file:///etc", "" }, "names no http or https check-in address (\"file:///etc\", \"\")")]
    public void A_package_check_in_list_without_a_usable_address_is_named_in_the_log(string[] urls, string why)
    {
        // The function ignores the server it is handed and returns the test's list, so the dev
        // server's real check-in address is not in the package.
        using var host = new RoadHost(_ => urls, DemoBuild.CurrentServer);
        host.RunUntil(() => host.Box is not null, what: "the fatal box");
        Assert.Equal(BundleLoadText.PromptText200, host.Box!.Info);
        Assert.Contains(host.Errors, e => e.Contains("configuration file \"" + IpConfigXml.FileName + "\": " + why, StringComparison.Ordinal));
        Assert.Empty(host.RequestPaths());
    }

    // The dev server's own check-in answer with its resource server list replaced.
    private static string AnswerWithResourceServers(RoadHost host, params string[] servers)
    {
        // Call this before setting the fault rule for POST "/", or the request would get the
        // replaced answer instead of the server's own.
        using var client = new HttpClient();
        var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("request", "{}")]);
        string text = client.PostAsync(host.Server.CheckInUrl, form).GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult();
        JsonObject answer = JsonNode.Parse(text)!.AsObject();
        answer["clientResServerURLs"] = new JsonArray(servers.Select(s => (JsonNode?)JsonValue.Create(s)).ToArray());
        return answer.ToJsonString();
    }

    [Fact]
    public void A_check_in_answer_pointing_at_the_local_disk_is_passed_over_for_the_next_resource_server()
    {
        using var host = new RoadHost(null, DemoBuild.CurrentServer);
        string answer = AnswerWithResourceServers(host, "file:///etc", host.Server.ResourceRootUrl);
        // The rule serves a successful answer with a body of the test's choosing. It matches only
        // POST on "/", so resource downloads still reach the real files.
        host.Server.Faults.Set([new FaultRule { Action = FaultAction.Status, Path = "/", Method = "POST", StatusCode = 200, Body = answer }]);

        LaunchRoadTests.OnToLogin(host);
        Assert.Equal([host.Server.ResourceRootUrl], GameConfig.ResServerUrlList);
        // The trailing slash matters: the refusal message has a quote right after "etc" and does
        // not match, while a path built on the address would.
        Assert.False(host.Logged("file:///etc/"), "an address under file:///etc was used");
        Assert.Contains(host.Errors, e => e.Contains("refused resource server address \"file:///etc\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_check_in_answer_with_only_a_local_disk_resource_server_ends_in_the_fatal_box()
    {
        using var host = new RoadHost(null, DemoBuild.CurrentServer);
        string answer = AnswerWithResourceServers(host, "file:///etc");
        host.Server.Faults.Set([new FaultRule { Action = FaultAction.Status, Path = "/", Method = "POST", StatusCode = 200, Body = answer }]);

        host.RunUntil(() => host.Box is not null, what: "the fatal box");
        // Runs on after the box, so that a resource request sent late would still show up in the
        // checks below.
        host.RunFor(2);
        Assert.Equal("json数据解析为空", host.Box!.Info);
        // The list is not empty here, since the check-in itself is recorded; only paths under
        // /res/ must be missing.
        Assert.DoesNotContain(host.RequestPaths(), p => p.StartsWith("/res/", StringComparison.Ordinal));
        Assert.False(host.Logged("file:///etc/"), "an address under file:///etc was used");
    }
}
