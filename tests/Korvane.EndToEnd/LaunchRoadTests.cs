using System.Globalization;
using System.Diagnostics;
using Korvane.Client.Account;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.DevServer.Faults;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.EndToEnd;

/// <summary>
/// The road of one start against the dev server: start screen, check-in, the update box, the download with its
/// panel, global preload, the scripts, the scene "login"; and the failures on the way.
/// </summary>
public sealed class LaunchRoadTests
{
    internal static string Hint(int id) => TextsHintXml.GetTextHintDesc(id);

    internal static bool InLogin(RoadHost host) =>
        host.Engine.ActiveScene.Name == "login" && host.PanelEvents.Any(e => e.Id == 3003) && BundleLoadHelper.SceneMgrN?.IsLoading == 0;

    /// <summary>Accepts the update box when it comes and runs on to the login scene.</summary>
    internal static void OnToLogin(RoadHost host, double seconds = 30)
    {
        host.RunUntil(() => host.Box is not null || InLogin(host), seconds, "the update box");
        if (host.Box is { } box) box.OnRightBtnClick(null);
        host.RunUntil(() => InLogin(host), seconds, "the login scene");
    }

    /// <summary>
    /// The check-in walk has sent its try of the second address. Looked at between frames: the answer to that try
    /// cannot have been handled yet (the server's record of it is written only after its answer, too late to tell).
    /// </summary>
    private static bool SecondCheckInSent() =>
        HttpTangentLinePoll.Instance is { CurrentKind: BundleHttpEnum.BUNDLE_HTTP_CHECKIN, NextIndex: 2 };

    private static string Label(SceneObject panel, string path) =>
        panel.Transform.Find(path)?.SceneObject.GetComponent<LabelWidget>()?.Text ?? "<none>";

    [Fact]
    public void One_start_checks_in_updates_after_the_box_preloads_starts_the_scripts_and_enters_login()
    {
        // The first bundle file pauses after its first bytes: the download spans frames, so its progress shows
        // however fast the files come from the loopback server.
        using var host = new RoadHost(faults: new FaultRule { Action = FaultAction.Stall, Path = "/res/Android/*", Nth = 1, Seconds = 1, Bytes = 256 });
        host.RunUntil(() => host.Box is not null, what: "the update box");

        // Check-in first, then the version texts; nothing is downloaded before the player answers.
        List<string> paths = host.RequestPaths();
        Assert.Equal("/", paths[0]);
        Assert.All(paths.Skip(1), p => Assert.StartsWith("/res/", p));
        Assert.DoesNotContain(paths, p => p.StartsWith("/res/Android/", StringComparison.Ordinal));
        SceneObject panel = BundleHotDownload.HotUpdatePanel!;
        Assert.Equal("UIDownRes", panel.Name);
        Assert.Equal("app:" + Util.AppVersion, Label(panel, "BottomLeft/appVersion"));
        Assert.Equal("res:" + DemoBuild.PackageVersion, Label(panel, "BottomLeft/resVersion"));
        Assert.Equal(1, GameConfig.IsShowLog);
        Assert.True(GameConfig.IsDown);
        Assert.Equal(host.Server.ResourceRootUrl, GameConfig.ResServerUrlList[0]);

        BundleNoticeUI box = host.Box!;
        Assert.Equal(Hint(90006), box.RightCaption);
        box.OnRightBtnClick(null);
        host.RunUntil(() => InLogin(host), what: "the login scene");

        List<string> texts = host.PanelTexts.ToList();
        Assert.Equal(Hint(10003), texts[0]);
        int[] order = [10003, 10002, 10010, 10011, 10012, 10009, 10005];
        int at = -1;
        foreach (int id in order)
        {
            int next = texts.FindIndex(Math.Max(at, 0), t => t == Hint(id));
            Assert.True(next > at, $"hint {id} missing or out of order in: {string.Join(" | ", texts)}");
            at = next;
        }
        string progress = Hint(10013)[..Hint(10013).IndexOf('{')];
        Assert.Contains(texts, t => t.StartsWith(progress, StringComparison.Ordinal) && t.Contains(" KB/", StringComparison.Ordinal));
        Assert.Single(host.PanelEvents, e => e.Id == 3004);
        Assert.Equal(3003, host.PanelEvents[^1].Id);

        // The global preload reports one value per path after its first text, the last 1.
        int preload = host.PanelEvents.FindIndex(e => e.Id == 3002 && (string?)e.Value == Hint(10005));
        List<float> values = host.PanelEvents.Skip(preload).Where(e => e.Id == 3001).Select(e => Convert.ToSingle(e.Value, CultureInfo.InvariantCulture)).ToList();
        int n = AssetPreload.preloadAssets.Count;
        Assert.Equal(Enumerable.Range(1, n).Select(i => 1f - (n - i) / (float)n), values);
        // The sound manager holds the click-sound player and its sound as well.
        Assert.All(AssetPreload.preloadAssets, p => Assert.InRange(AssetRef.Count(p), 1, 2));

        Assert.True(host.Logged("Main.New"), "the scripts' Main.New ran");
        Assert.Equal(0, BundleLoadHelper.SceneMgrN!.IsLoading);
        Assert.False(panel.IsAlive);
        Assert.DoesNotContain(MyDebugger.GetLogCache(DebugPro.ChannelDebugPro)?.GetAllLog() ?? "", "Preload Asset Fail:");
        Assert.Contains("GlobalManager.OnOpenUILoading()", MyDebugger.GetLogCache(Util.LogChannel)!.GetAllLog());
        // Sound clips do not decode from bundles yet: the sound manager's complaint is the only error.
        Assert.True(!host.Errors.Any(e => !e.StartsWith("SoundManager: the click sound", StringComparison.Ordinal)), string.Join("\n", host.Errors));

        // The persistent folder is at the server's version.
        Assert.Equal(DemoBuild.UpdateVersion, File.ReadAllText(Path.Combine(host.DataDir, "AssetBundles", "Android", "version.txt")).Trim());
    }

    [Fact]
    public void A_first_check_in_address_that_never_answers_gives_way_to_the_next_after_ten_seconds()
    {
        var watch = Stopwatch.StartNew();
        using var host = new RoadHost(s => [s.FailingUrl(FailMode.Hang), s.CheckInUrl]);
        host.RunUntil(() => SecondCheckInSent(), seconds: 40, what: "the second check-in address");
        double waited = watch.Elapsed.TotalSeconds;
        Assert.InRange(waited, 9.5, 40);
        Assert.Null(host.Box);
        Assert.All(host.PanelTexts, t => Assert.Equal(Hint(10003), t));
        OnToLogin(host);
    }

    [Theory]
    [InlineData(FailMode.Refuse)]
    [InlineData(FailMode.Status500)]
    public void A_failing_first_check_in_address_is_invisible_to_the_player(FailMode mode)
    {
        using var host = new RoadHost(s => [s.FailingUrl(mode), s.CheckInUrl]);
        OnToLogin(host);
        // Read from the panel's record, not between frames (under load the second answer can land in the frame that
        // sent it): up to the version check the panel shows the check-in text, a cleared line or the package's unpacking,
        // and nothing of the failed try.
        List<string> texts = host.PanelTexts.ToList();
        Assert.Equal(Hint(10003), texts[0]);
        int versionCheck = texts.IndexOf(Hint(10002));
        Assert.True(versionCheck > 0 && texts.Take(versionCheck).All(t => t == Hint(10003) || t == Hint(10004) || t.Length == 0),
            "the panel's texts: " + string.Join(" | ", texts));
        List<string> paths = host.RequestPaths();
        if (mode == FailMode.Status500) Assert.StartsWith("/_fault/500", paths[0]);
        // One launcher check-in before the resource server (the login scene's scripts check in again later).
        Assert.Equal(["/"], paths.TakeWhile(p => !p.StartsWith("/res/", StringComparison.Ordinal)).Where(p => !p.StartsWith("/_fault/", StringComparison.Ordinal)));
    }

    [Fact]
    public void When_every_check_in_address_fails_the_fatal_box_only_quits()
    {
        using var host = new RoadHost(s => [s.FailingUrl(FailMode.Refuse), s.FailingUrl(FailMode.Status500)], DemoBuild.CurrentServer);
        host.RunUntil(() => host.Box is not null, what: "the fatal box");
        BundleNoticeUI box = host.Box!;
        Assert.Equal(BundleLoadText.PromptText200, box.Info);
        Assert.Equal(Hint(90003), box.RightCaption);
        Assert.Equal("", box.LeftCaption);
        box.OnRightBtnClick(null);
        Assert.True(host.Engine.QuitRequested);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{\"isShowLog\": 1")]
    [InlineData("{\"isShowLog\": 1, \"isShowGM\": 0}")]
    public void A_broken_check_in_answer_shows_the_box_with_one_quit_button_and_nothing_further_is_requested(string body)
    {
        using var host = new RoadHost(null, DemoBuild.CurrentServer,
            new FaultRule { Action = FaultAction.Status, Path = "/", Method = "POST", StatusCode = 200, Body = body });
        host.RunUntil(() => host.Box is not null, what: "the fatal box");
        host.RunFor(2);
        BundleNoticeUI box = host.Box!;
        Assert.Equal("json数据解析为空", box.Info);
        Assert.Equal(Hint(90005), box.Title);
        Assert.True(box.RightBtnObj!.ActiveSelf);
        Assert.False(box.LeftBtnObj!.ActiveSelf);
        Assert.Equal(["/"], host.RequestPaths());
        Assert.Contains(host.Errors, e => e.Contains("the check-in answer is unusable", StringComparison.Ordinal));
        box.OnRightBtnClick(null);
        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void A_server_stopped_mid_download_shows_the_error_box_and_its_retry_completes_the_update()
    {
        // Bundle files come slowly, so that the server can be stopped while they are on their way.
        using var host = new RoadHost(null, null,
            new FaultRule { Action = FaultAction.Stall, Path = "/res/Android/*", Seconds = 60, Bytes = 512 });
        host.RunUntil(() => host.Box is not null, what: "the update box");
        host.Box!.OnRightBtnClick(null);
        host.RunUntil(() => host.PanelTexts.Contains(Hint(10012)), what: "the bundle download");
        host.RunFor(1);
        host.StopServer();

        host.RunUntil(() => host.Box is not null, seconds: 60, what: "the error box");
        BundleNoticeUI box = host.Box!;
        Assert.Equal(Hint(90005), box.Title);
        Assert.Equal(Hint(200101), box.Info);
        Assert.Equal(Hint(90003), box.RightCaption);
        Assert.Equal(Hint(90004), box.LeftCaption);
        Assert.False(InLogin(host));

        host.RestartServer();
        box.OnLeftBtnClick(null);
        Assert.Null(host.Box);
        // The second check-in offers the update again: the box belongs to the new policy.
        OnToLogin(host, 60);
        Assert.Equal(DemoBuild.UpdateVersion, File.ReadAllText(Path.Combine(host.DataDir, "AssetBundles", "Android", "version.txt")).Trim());
    }
}
