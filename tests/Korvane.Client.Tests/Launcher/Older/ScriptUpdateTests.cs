/*
 * Runs BundleLoadUpdate against a served list, resVer.txt, and checks which scripts it downloads,
 * verifies, retries or refuses. Most tests build a rig with Rig, call DownloadRes directly instead
 * of going through the host, confirm the size box with PressDownload and pump until Done sees the
 * completion call or the failure box opens. The argument of DownloadRes matters: 1 asks for the
 * size only, while 2 and 3 lead to the box. Outcomes are read from the script folder, the recorded
 * Lua view calls, the dev server's request record, the log and the progress events.
 */
using System.Text;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.DevServer.Faults;

namespace Korvane.Client.Tests.Launcher.Older;

public class ScriptUpdateTests
{
    // Three served scripts: one changed, one new in a folder that does not exist yet, one unchanged.
    private static string ServeThree(string root)
    {
        // Each line is path|digest|size, with the size in kilobytes: the 11 bytes of A.lua give 11
        // / 1024 = 0.011. The digests are computed from the served bytes, so a list line and its
        // file agree unless a fault rule alters the answer.
        var lines = new StringBuilder();
        lines.Append(OlderRig.Serve(root, "A.lua", "return 'a2'")).Append('\n');
        string b = OlderRig.Serve(root, "Deep/Er/B.lua", "return 'b'");
        // the digest may carry spaces: trimmed for the checks, logged as listed
        string[] f = b.Split('|');
        // The second line feed leaves a blank line in the list, which must not turn into a file to
        // download.
        lines.Append(f[0] + "| " + f[1] + " |" + f[2]).Append('\n').Append('\n');
        lines.Append(OlderRig.Serve(root, "Same.lua", "return 'same'")).Append('\n');
        File.WriteAllText(Path.Combine(root, "resVer.txt"), lines.ToString());
        return lines.ToString();
    }

    /// <summary>
    /// Sets the local side against ServeThree: A.lua differs, Same.lua matches and Deep/Er/B.lua is
    /// absent, so a full run has exactly two files to fetch. RecordViewCalls has to come before any
    /// use of Done or ViewCalls, which read the Lua table it creates.
    /// </summary>
    private static OlderRig Rig(params FaultRule[] faults)
    {
        var rig = new OlderRig(r => ServeThree(r), faults);
        rig.Local("A.lua", "return 'a1'");
        rig.Local("Same.lua", "return 'same'");
        rig.RecordViewCalls();
        return rig;
    }

    private static void PressDownload(OlderRig rig)
    {
        // Takes the first box that opens, so the title check is what stops a fatal or failure box
        // from being confirmed as if it were the size box.
        rig.RunUntil(() => rig.F.Box is not null, "the update-size box");
        Assert.Equal(BundleLoadHelper.DownloadTitle, rig.F.Box!.Title);
        rig.F.Press(rig.F.Box.RightBtnObj!);
    }

    /// <summary>
    /// State 3 is sent only on completion; a run that ends in the failure box never records it, so
    /// waiting on Done after such a run would time out.
    /// </summary>
    private static bool Done(OlderRig rig) => rig.ViewCalls().Contains("UIDownloadResCtrl.SetDownloadState(3)");

    [Fact]
    public void Changed_and_missing_scripts_are_downloaded_checked_and_logged_for_resume()
    {
        using var rig = Rig();
        var update = new BundleLoadUpdate();
        update.DownloadRes(3);
        PressDownload(rig);
        rig.RunUntil(() => Done(rig), "the completion calls");

        Assert.Equal("return 'a2'", File.ReadAllText(Path.Combine(rig.ScriptFolder, "A.lua")));
        Assert.Equal("return 'b'", File.ReadAllText(Path.Combine(rig.ScriptFolder, "Deep/Er/B.lua")));
        // The plan keeps the order of the list and leaves out Same.lua, whose local digest already
        // matches.
        Assert.Equal(["A.lua", "Deep/Er/B.lua"], update.UpdateFileList);
        // State 2 marks the start of the download and state 3 its end, each followed by a button
        // switch. No SetSize appears, since that call belongs to the size query.
        Assert.Equal(["UIDownloadResCtrl.SetDownloadState(2)", "UIDownloadResView.pri_SwitchBtnState()",
            "UIDownloadResView.SetProgressFullSize()", "UIDownloadResCtrl.SetDownloadState(3)", "UIDownloadResView.pri_SwitchBtnState()"],
            rig.ViewCalls());

        // the resume log gets the digest as the list has it; nothing is left beside the targets
        string[] log = File.ReadAllText(GameConfig.AssetsUpdateFinishPath).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line per downloaded file, in the form path#digest; the unchanged script gets none.
        Assert.Equal(2, log.Length);
        Assert.Contains(log, l => l == "Deep/Er/B.lua# " + OlderRig.Md5("return 'b'") + " ");
        // A leftover .part file would mean that a download was not moved to its final name or not
        // cleaned up.
        Assert.Empty(Directory.GetFiles(rig.ScriptFolder, "*.part", SearchOption.AllDirectories));

        // no version request has set the script server: the check-in's first resource server stands in,
        // and the list and every file carry one 14-digit stamp
        List<string> requests = rig.F.Requests();
        string list = Assert.Single(requests, r => r.StartsWith("Android/resVer.txt", StringComparison.Ordinal));
        Assert.DoesNotContain(requests, r => r.Contains("Same.lua", StringComparison.Ordinal));
        Assert.Contains(rig.Extracts, e => (BundleSliderEnum)e[0] == BundleSliderEnum.SLIDER_BUNDLE_DOWN && (float)e[2] == 100f);
        Assert.StartsWith(rig.LuaServerUrl + "A.lua?v=", update.AllFileDic["A.lua"].AssetServerUrl, StringComparison.Ordinal);
        Assert.Matches(@"\?v=\d{14}$", update.AllFileDic["A.lua"].AssetServerUrl);
        Assert.Equal("Android/resVer.txt", list);
    }

    [Fact]
    public void A_size_query_answers_the_megabytes_only_and_a_second_call_shows_the_box_without_exit()
    {
        using var rig = Rig();
        var update = new BundleLoadUpdate();
        update.DownloadRes(1);
        rig.RunUntil(() => rig.ViewCalls().Count > 0, "the size answer");
        // The two files to fetch come to 21 bytes, about 0.00002 megabytes, which is why the size
        // reads 0.00 although there is something to download.
        Assert.Equal(["UIDownloadResView.SetSize(0,0.00)"], rig.ViewCalls());
        Assert.Equal(0, update.EnterType);
        // Extra frames give a late box or download the chance to show up before its absence is
        // asserted.
        rig.F.Frame(10);
        Assert.Null(rig.F.Box);
        Assert.False(File.Exists(Path.Combine(rig.ScriptFolder, "Deep/Er/B.lua")));

        update.DownloadRes(2);
        rig.RunUntil(() => rig.F.Box is not null, "the size box");
        // The list is fetched anew by each DownloadRes call, even on the same object, so the
        // second call does not rely on what the size query read.
        Assert.Equal(2, rig.F.Requests().Count(r => r.StartsWith("Android/resVer.txt", StringComparison.Ordinal)));
        rig.F.Press(rig.F.Box!.LeftBtnObj!); // "退出" of this box only closes it
        Assert.Null(rig.F.Box);
        rig.F.Frame(10);
        Assert.False(File.Exists(Path.Combine(rig.ScriptFolder, "Deep/Er/B.lua")));
    }

    [Fact]
    public void Up_to_date_scripts_complete_at_once_without_size_or_box()
    {
        using var rig = new OlderRig(r =>
            File.WriteAllText(Path.Combine(r, "resVer.txt"), OlderRig.Serve(r, "Same.lua", "return 'same'") + "\n"));
        rig.Local("Same.lua", "return 'same'");
        rig.RecordViewCalls();
        // Mode 1 would normally answer with a size. With nothing to fetch it goes straight to the
        // completion calls and a full bar instead, so a caller has to expect either outcome.
        new BundleLoadUpdate().DownloadRes(1);
        rig.RunUntil(() => Done(rig), "the completion calls");
        Assert.DoesNotContain(rig.ViewCalls(), c => c.StartsWith("UIDownloadResView.SetSize", StringComparison.Ordinal));
        Assert.Null(rig.F.Box);
        Assert.Contains(rig.Extracts, e => (BundleSliderEnum)e[0] == BundleSliderEnum.SLIDER_BUNDLE_DOWN && (float)e[2] == 100f);
    }

    /// <summary>
    /// Each rule hits only the first request for A.lua (Nth = 1), so the retry gets the true file.
    /// The cases differ in what gives the failure away: the status code, a connection cut after 3
    /// of 11 bytes, the digest of a complete but different body, or a body cut to 4 bytes.
    /// </summary>
    public static TheoryData<string, FaultRule> RecoveredFaults => new()
    {
        { "a server error", new FaultRule { Action = FaultAction.Status, Path = "/res/Android/A.lua", StatusCode = 500, Nth = 1 } },
        { "a success status other than 200", new FaultRule { Action = FaultAction.Status, Path = "/res/Android/A.lua", StatusCode = 204, Nth = 1 } },
        { "a connection dropped mid-body", new FaultRule { Action = FaultAction.DropAfter, Path = "/res/Android/A.lua", Bytes = 3, Nth = 1 } },
        { "a body of other bytes (digest mismatch)", new FaultRule { Action = FaultAction.Swap, Path = "/res/Android/A.lua", With = "Android/Same.lua", Nth = 1 } },
        { "a truncated body", new FaultRule { Action = FaultAction.Truncate, Path = "/res/Android/A.lua", Bytes = 4, Nth = 1 } },
    };

    [Theory]
    [MemberData(nameof(RecoveredFaults))]
    public void A_failed_download_is_retried_in_the_next_pass(string fault, FaultRule rule)
    {
        using var rig = Rig(rule);
        var update = new BundleLoadUpdate();
        update.DownloadRes(3);
        PressDownload(rig);
        rig.RunUntil(() => Done(rig), "the completion calls after " + fault);
        Assert.Equal("return 'a2'", File.ReadAllText(Path.Combine(rig.ScriptFolder, "A.lua")));
        Assert.True(rig.Logged("[容错步骤-1] 更新资源失败，放入失败列表 = A.lua"), fault);
        // The count of 1 shows that the retry pass takes only the failed file and leaves
        // Deep/Er/B.lua, which arrived in the first pass, alone.
        Assert.True(rig.Logged("[容错步骤-4] 重新下载失败资源，个数 = 1"), fault);
        // The counter is back at 0 after a recovered run, so an earlier failure does not use up
        // the retries of a later one.
        Assert.Equal(0, update.UpdateFailedNum);
    }

    [Fact]
    public void Files_failing_every_pass_end_in_the_failure_box_after_three_retries_with_more_slots_each()
    {
        // Without Nth the rules hit every request, so no pass can succeed.
        using var rig = Rig(
            new FaultRule { Action = FaultAction.Status, Path = "/res/Android/A.lua", StatusCode = 404 },
            new FaultRule { Action = FaultAction.Status, Path = "/res/Android/Deep/Er/B.lua", StatusCode = 503 });
        var update = new BundleLoadUpdate();
        update.DownloadRes(3);
        PressDownload(rig);
        // The title is part of the condition because the size box has only just been dealt with,
        // and the wait is 40 seconds instead of the default 20 because four passes have to run.
        rig.RunUntil(() => rig.F.Box is not null && rig.F.Box.Title == BundleLoadUpdate.FailTitle, "the failure box", 40);

        Assert.Equal(BundleLoadText.PromptText502, rig.F.Box!.Info);
        // The first pass and three retries each add one failure, giving 4, while the step-4 line
        // is written only when a retry begins, giving 3.
        Assert.Equal(4, update.UpdateFailedNum);
        Assert.Equal(3, rig.LoggedCount("[容错步骤-4]"));
        // every pass adds 20 slots and the earlier passes' stay queued: 20 + 20 + 20 + 20 are free at the end
        Assert.Equal(80, update.FreeSlots);
        // the stale copy went before the first pass; nothing unverified took its place
        Assert.False(File.Exists(Path.Combine(rig.ScriptFolder, "A.lua")));
        Assert.DoesNotContain(rig.ViewCalls(), c => c == "UIDownloadResCtrl.SetDownloadState(3)");
    }

    [Fact]
    public void A_stalled_download_fails_after_15_seconds_of_game_time_and_a_paused_clock_stops_the_watch()
    {
        using var rig = Rig(new FaultRule { Action = FaultAction.Stall, Path = "/res/Android/A.lua", Seconds = 120, Nth = 1 });
        var update = new BundleLoadUpdate();
        update.DownloadRes(3);
        PressDownload(rig);
        // The arrival of the other file shows that the downloads are under way before the clock is
        // stopped.
        rig.RunUntil(() => File.Exists(Path.Combine(rig.ScriptFolder, "Deep/Er/B.lua")), "the unstalled file");

        rig.F.Engine.Time.TimeScale = 0f;
        rig.F.Frame(60 * 30); // half a minute with the game clock stopped
        Assert.False(rig.Logged("更新资源失败，放入失败列表 = A.lua"));

        rig.F.Engine.Time.TimeScale = 1f;
        // Frames count as sixtieths of a second. 14 seconds stay under the limit of 15, and the 2
        // seconds after them pass it. The paused half minute must add nothing, or the file would
        // already have failed here.
        rig.F.Frame(60 * 14);
        Assert.False(rig.Logged("更新资源失败，放入失败列表 = A.lua"));
        rig.F.Frame(60 * 2);
        rig.RunUntil(() => Done(rig), "the retry after the stall");
        Assert.True(rig.Logged("更新资源失败，放入失败列表 = A.lua"));
        Assert.Equal("return 'a2'", File.ReadAllText(Path.Combine(rig.ScriptFolder, "A.lua")));
    }

    [Fact]
    public void Malformed_list_lines_are_skipped_and_a_path_leaving_the_script_folder_fails_every_pass()
    {
        string outside = "";
        using var rig = new OlderRig(r =>
        {
            // Of the four lines only the first is usable: the second has two fields, the third has
            // a size that is no number and the fourth repeats a path already taken.
            var text = new StringBuilder();
            text.Append(OlderRig.Serve(r, "Good.lua", "return 'good'")).Append('\n');
            text.Append("Short.lua|abc\n");
            text.Append("Size.lua|" + OlderRig.Md5("x") + "|many\n");
            text.Append(OlderRig.Serve(r, "Good.lua", "return 'good'")).Append('\n');
            File.WriteAllText(Path.Combine(r, "resVer.txt"), text.ToString());
        });
        rig.RecordViewCalls();
        var update = new BundleLoadUpdate();
        update.DownloadRes(3);
        PressDownload(rig);
        rig.RunUntil(() => Done(rig), "the completion calls");
        Assert.Equal(["Good.lua"], update.UpdateFileList);
        Assert.True(rig.Logged("skipped a list line without path, digest and size"));
        Assert.True(rig.Logged("skipped a list line whose size is no number"));
        Assert.True(rig.Logged("skipped a repeated list path"));

        // a second run whose list names a file outside the script folder
        string escape = "../../../escaped.lua|" + OlderRig.Md5("x") + "|1\n";
        File.WriteAllText(Path.Combine(rig.ServedScripts, "resVer.txt"), escape);
        outside = Path.GetFullPath(Path.Combine(rig.ScriptFolder, "../../../escaped.lua"));
        // PressDownload accepts whichever box is open, so none may remain from the first run.
        BundleLoadHelper.BundleErrorPromptClose();
        update.DownloadRes(3);
        PressDownload(rig);
        rig.RunUntil(() => rig.F.Box is { } box && box.Title == BundleLoadUpdate.FailTitle, "the failure box");
        Assert.True(rig.Logged("refused list path \"../../../escaped.lua\""));
        Assert.False(File.Exists(outside));
        // The path is refused before a request is made, yet it still counts as a failed file,
        // which is why the run ends in the failure box and not in completion.
        Assert.DoesNotContain(rig.F.Requests(), r => r.Contains("escaped", StringComparison.Ordinal));
    }

    [Fact]
    public void Progress_reports_the_downloaded_share_and_a_speed_window_reports_megabytes()
    {
        using var rig = Rig();
        var update = new BundleLoadUpdate();
        update.DownloadRes(3);
        PressDownload(rig);
        rig.RunUntil(() => Done(rig), "the completion calls");

        // a progress event of a file in no list still keeps the reports going
        update.OnBundleUpdateProgressEvent(["Unknown.lua", 0.5f]);
        // The unknown name is tolerated: the event throws nothing and still marks the update as
        // active.
        Assert.True(update.IsUpdate);
        // Called by hand in place of waiting for the speed window to run out. The few bytes moved
        // here round to 0.00 megabytes.
        update.OnWaitTimeFinishCallBack();
        Assert.Contains(rig.ViewCalls(), c => c.StartsWith("UIDownloadResView.SetProgressSize(0.00)", StringComparison.Ordinal));
        Assert.Contains(rig.Extracts, e => (BundleSliderEnum)e[0] == BundleSliderEnum.SLIDER_BUNDLE_DOWN
            && ((string)e[1]).StartsWith("[正在下载资源]    进度: ", StringComparison.Ordinal));
        // the list analysis moves the plan bar to 0.5
        Assert.Contains(rig.Extracts, e => (BundleSliderEnum)e[0] == BundleSliderEnum.SLIDER_BUNDLE_PLAN && (float)e[2] == 0.5f);
    }

    [Fact]
    public void An_unreachable_script_list_shows_the_fatal_box_40012()
    {
        // The list itself has no retry passes like those of the files: a failing list request
        // leads to the fatal box, with no size box before it.
        using var rig = Rig(new FaultRule { Action = FaultAction.Status, Path = "/res/Android/resVer.txt", StatusCode = 500 });
        new BundleLoadUpdate().DownloadRes(3);
        rig.RunUntil(() => rig.F.Box is not null, "the fatal box");
        Assert.Equal(BundleLoadText.PromptText402, rig.F.Box!.Info);
    }

    [Fact]
    public void The_stamp_takes_its_pattern_literally()
    {
        // year, minute, day, 12-hour hour, minute, second
        Assert.Equal("20260704030709", BundleLoadUpdateHelper.MakeStamp(new DateTime(2026, 3, 4, 15, 7, 9)));
        // Midnight is hour 12 on the 12-hour clock and minute 0 fills the place after the year, so
        // the parts are 2026, 00, 04, 12, 00, 00. The month never enters the stamp.
        Assert.Equal("20260004120000", BundleLoadUpdateHelper.MakeStamp(new DateTime(2026, 3, 4, 0, 0, 0)));
    }
}
