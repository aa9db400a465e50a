/*
 * Starts the client twice through RoadHost, each time with its own dev server and an empty
 * persistent folder, and steps it frame by frame until the login scene is ready. The results are
 * read from dispatched events, the scripts' cached log and the files stored in the data folder.
 * Nothing advances between RunUntil calls, so each box must be waited for before its button is
 * clicked.
 */
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;

namespace Korvane.EndToEnd;

/// <summary>
/// The older launcher started in place of the live one, and the login scene's demo download view, both against
/// the dev server with the demo content.
/// </summary>
public sealed class OlderLauncherRoadTests
{
    /// <summary>
    /// A scene manager that does not exist yet gives null, which is not equal to 0, so the answer
    /// stays false until loading has really ended.
    /// </summary>
    private static bool InLogin(RoadHost host) => host.Engine.ActiveScene.Name == "login" && BundleLoadHelper.SceneMgrN?.IsLoading == 0;

    private static string ScriptLog() => MyDebugger.GetLogCache(Util.LogChannel)?.GetAllLog() ?? "";

    [Fact]
    public void The_older_launcher_copies_the_packaged_scripts_starts_them_and_enters_login()
    {
        using var host = new RoadHost(new LaunchOptions { OlderLauncher = true });
        var captions = new List<string>();
        // Subscribed before RunUntil steps any frame, because the exact list compared below
        // includes the first caption.
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_ResourceExtract, d =>
        {
            // Convert accepts any boxed number, where a direct unboxing cast would throw on a
            // different type.
            if ((BundleSliderEnum)Convert.ToInt32(d[0], System.Globalization.CultureInfo.InvariantCulture) == BundleSliderEnum.SLIDER_BUNDLE_DESC) captions.Add((string)d[1]);
        });
        host.RunUntil(() => InLogin(host), what: "the login scene");

        Assert.Equal(["[热更新初始化]", "[连接校验服务器]", "[连接资源服务器]", "[检查版本更新]", "[脚本复制]"], captions);
        Assert.True(host.Logged("Main.New"), "the scripts' Main.New ran");
        Assert.True(File.Exists(Path.Combine(host.DataDir, "AssetBundles", "Android", "GameLua", "Main.lua")));
        Assert.True(File.Exists(Path.Combine(host.DataDir, "GameRes", "version.xml")));
        // the live launcher's download panel never showed, and the login scene took the extract panel away
        Assert.Null(BundleHotDownload.HotUpdatePanel);
        Assert.Null(host.Engine.Find("BundleHotUpdate"));
        Assert.Contains(host.RequestPaths(), p => p == "/ota");
    }

    [Fact]
    public void The_login_scenes_download_view_asks_the_size_then_downloads_the_changed_scripts()
    {
        using var host = new RoadHost();
        // Either outcome ends the wait; the box is clicked only if it came up.
        host.RunUntil(() => host.Box is not null || InLogin(host), what: "the update box");
        if (host.Box is { } update) update.OnRightBtnClick(null);
        host.RunUntil(() => InLogin(host), what: "the login scene");
        // what the login scene does when KORVANE_DOWNLOAD_DEMO=1 (the variable of ./run)
        Util.CallMethod("UIDownloadResCtrl", "Start");

        // The title tells the size box from the update box clicked earlier.
        host.RunUntil(() => host.Box is { Title: BundleLoadHelper.DownloadTitle } && ScriptLog().Contains("UIDownloadResView.SetSize", StringComparison.Ordinal),
            what: "the size answer and the size box");
        host.Box!.OnRightBtnClick(null);
        host.RunUntil(() => ScriptLog().Contains("UIDownloadResCtrl.SetDownloadState(3)", StringComparison.Ordinal), what: "the completion calls");

        // Read once after completion, so both positions come from the same text.
        string log = ScriptLog();
        Assert.True(log.IndexOf("SetDownloadState(2)", StringComparison.Ordinal) < log.IndexOf("SetProgressFullSize", StringComparison.Ordinal));
        string scripts = Path.Combine(host.DataDir, "AssetBundles", "Android", "GameLua");
        Assert.Contains("script = 2", File.ReadAllText(Path.Combine(scripts, "UpdateNote.lua")));
        Assert.True(File.Exists(Path.Combine(scripts, "Notes", "ScriptNotes.lua")));
    }
}
