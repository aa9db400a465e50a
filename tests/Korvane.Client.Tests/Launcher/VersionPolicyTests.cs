using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.DevServer.Faults;

namespace Korvane.Client.Tests.Launcher;

/// <summary>The version policy's decisions and boxes.</summary>
// Runs with no engine of its own, on the state kept while none runs: with nothing else running.
[Collection(Korvane.Client.Tests.Frame.ProcessWideCollection.Name)]
public sealed class VersionPolicyTests
{
    private static string Hint(int id) => TextsHintXml.GetTextHintDesc(id);

    // Runs CheckRemoteVersion and answers what reached the callback, once it answered or its box is up.
    private static List<bool> Check(HotUpdateFixture f, CustomHotDownload policy, string local, string remote)
    {
        var answers = new List<bool>();
        policy.CheckRemoteVersion(local, remote, answers.Add);
        f.RunUntil(() => answers.Count > 0 || f.Box is not null, "an answer or a box");
        return answers;
    }

    [Theory]
    [InlineData("1.2.3", "1.2.3")]
    [InlineData("1.2.3", "2.2.3")] // field 0 is never compared
    [InlineData("1.2.5", "1.2.3")]
    public void NoUpdateWithoutABox(string local, string remote)
    {
        using var f = new HotUpdateFixture();
        Assert.Equal([false], Check(f, new CustomHotDownload(), local, remote));
        Assert.Null(f.Box);
        Assert.True(f.Logged("CheckAssetVersion    local:" + local + "  remote:" + remote));
    }

    [Fact]
    public void A_mandatory_update_asks_to_update_or_quit()
    {
        using var f = new HotUpdateFixture();
        var policy = new CustomHotDownload();
        var answers = Check(f, policy, "1.2.3", "1.3.0");
        Assert.Empty(answers);
        BundleNoticeUI box = f.Box!;
        Assert.Equal((Hint(90006), Hint(900012).Replace("{0}", "1.3.0"), Hint(90006), Hint(90003)), (box.Title, box.Info, box.RightCaption, box.LeftCaption));
        f.Press(box.RightBtnObj!);
        Assert.Equal([true], answers);
        Assert.Null(f.Box);

        // the quit button leaves the game
        Check(f, policy, "1.2.3", "1.3.0");
        f.Press(f.Box!.LeftBtnObj!);
        Assert.True(f.Engine.QuitRequested);
        Assert.Equal([true], answers);
    }

    [Theory]
    [InlineData("1.2.3", "1.2.5")]
    [InlineData("1.5.0", "1.4.3")] // field 1 ahead locally, field 2 behind: still offered
    public void AnOptionalUpdateIsOfferedOncePerPolicy(string local, string remote)
    {
        using var f = new HotUpdateFixture();
        var policy = new CustomHotDownload();
        var answers = Check(f, policy, local, remote);
        BundleNoticeUI box = f.Box!;
        Assert.Equal((Hint(90006), Hint(90002)), (box.RightCaption, box.LeftCaption));
        f.Press(box.LeftBtnObj!);
        Assert.Equal([false], answers);
        Assert.False(policy.firstCheck);

        Assert.Equal([false], Check(f, policy, local, remote));
        Assert.Null(f.Box);
        // a new policy offers it again
        Check(f, new CustomHotDownload(), local, remote);
        Assert.NotNull(f.Box);
    }

    [Theory]
    [InlineData("1.2", "1.2.3")]
    [InlineData("1.2.3", "1.x.3")]
    [InlineData("1.2.3", "")]
    public void An_unreadable_version_shows_the_quit_only_box(string local, string remote)
    {
        using var f = new HotUpdateFixture();
        var answers = Check(f, new CustomHotDownload(), local, remote);
        Assert.Empty(answers);
        BundleNoticeUI box = f.Box!;
        Assert.Equal((Hint(90005), Hint(900013), "", Hint(90003)), (box.Title, box.Info, box.RightCaption, box.LeftCaption));
        Assert.False(box.RightBtnObj!.ActiveSelf);
        Assert.True(f.Logged("CheckAssetVersion    local:" + local + "  remote:" + remote));
        f.Press(box.LeftBtnObj!);
        Assert.True(f.Engine.QuitRequested);
    }

    [Fact]
    public void A_newer_application_field_shows_the_store_box_and_goes_no_further()
    {
        using var f = new HotUpdateFixture();
        GameConfig.ClientVersion = "1.0.7"; // the application is 1.0.0: only fields 0 and 1 count
        Assert.Equal([false], Check(f, new CustomHotDownload(), "1.0.0", "1.0.0"));

        GameConfig.ClientVersion = "1.1.0";
        var answers = Check(f, new CustomHotDownload(), "1.0.0", "1.0.0");
        Assert.Empty(answers);
        BundleNoticeUI box = f.Box!;
        Assert.Equal((Hint(90006), Hint(900012).Replace("{0}", "1.1.0"), Hint(90003), Hint(90006)), (box.Title, box.Info, box.RightCaption, box.LeftCaption));
        // the store button opens the store page and leaves the box up
        f.Press(box.LeftBtnObj!);
        Assert.Equal([GameConfig.ApkDownUrl], f.Opened);
        Assert.NotNull(f.Box);
        Assert.Empty(answers);
    }

    [Fact]
    public void The_install_checks_clear_the_persistent_folder_when_the_package_is_newer()
    {
        using var f = new HotUpdateFixture();
        var policy = new CustomHotDownload();
        Directory.CreateDirectory(f.BundleFolder);
        string app = Path.Combine(f.BundleFolder, "app.txt");
        string version = Path.Combine(f.BundleFolder, "version.txt");
        string bundle = Path.Combine(f.BundleFolder, "some.ab");

        // only the app record of this application: not a first run
        File.WriteAllText(app, Util.AppVersion + "\n");
        Assert.False(policy.IsFirstRun());

        // an older application wrote the folder: cleared, a first run
        File.WriteAllText(app, "0.9.9\n");
        File.WriteAllText(bundle, "x");
        Assert.True(policy.IsFirstRun());
        Assert.False(File.Exists(bundle));

        // a resource record older than the package's: cleared
        File.WriteAllText(app, Util.AppVersion + "\n");
        File.WriteAllText(version, "0.0.9");
        Assert.True(policy.IsFirstRun());
        Assert.False(File.Exists(app));

        // an unreadable record is logged and skips the rest; the folder stays
        File.WriteAllText(app, "not a version");
        File.WriteAllText(version, "0.0.9");
        Assert.False(policy.IsFirstRun());
        Assert.True(File.Exists(version));
    }

    [Fact]
    public void A_stalled_version_fetch_is_a_failed_try_and_the_next_try_answers()
    {
        TimeSpan old = SmallFileFetch.StallTimeout;
        // A healthy answer on a loaded machine can take a good part of a second to start; the stalled one
        // stays silent far longer (its stall ends when the client gives up).
        SmallFileFetch.StallTimeout = TimeSpan.FromSeconds(3);
        try
        {
            using var f = new HotUpdateFixture(faults: new FaultRule { Action = FaultAction.Stall, Path = "/res/Android_Data/version.txt", Nth = 1, Seconds = 60 });
            string? remote = null;
            new CustomHotDownload().GetRemoteVersion(v => remote = v);
            f.RunUntil(() => remote is not null, "the remote version");
            Assert.Equal(DemoTrees.UpdateVersion, remote);
            Assert.Equal(2, f.Requests().Count(p => p == "Android_Data/version.txt"));
            Assert.Contains("www is error try reConnection :5", MyDebugger.GetLogCache(DebugPro.ChannelDebugPro)!.GetAllLog());
        }
        finally
        {
            SmallFileFetch.StallTimeout = old;
        }
    }

    [Fact]
    public void An_unreachable_remote_version_asks_to_retry_or_quit_after_six_tries()
    {
        using var f = new HotUpdateFixture(faults: new FaultRule { Action = FaultAction.Status, Path = "/res/Android_Data/version.txt", StatusCode = 500 });
        var answers = new List<string>();
        new CustomHotDownload().GetRemoteVersion(answers.Add);
        f.RunUntil(() => f.Box is not null, "the retry box");
        Assert.Equal(6, f.Requests().Count);
        BundleNoticeUI box = f.Box!;
        string url = f.Server.ResourceRootUrl + "/Android_Data/version.txt";
        Assert.Equal((Hint(90005), Hint(900010).Replace("{0}", url), Hint(90003), Hint(90004)), (box.Title, box.Info, box.RightCaption, box.LeftCaption));
        f.Press(box.LeftBtnObj!);
        Assert.Equal(["-1"], answers);
        Assert.Null(f.Box);
    }
}
