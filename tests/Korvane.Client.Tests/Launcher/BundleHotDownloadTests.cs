/*
 * Drives the launcher's download front end from outside: each test calls a BundleHotDownload or
 * AssetDownload entry point and reads what reached two recorders. The constructor subscribes them
 * to four panel events and to the error prompt, so _panel holds pairs of event number and first
 * payload in firing order, and _prompts holds the fatal texts. In those pairs 3002 carries the
 * text, 3001 the bar value, 3004 the timeline event and 3003 the closing. Configuration and the
 * text table are static, so both are prepared again before each test.
 */
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Client.Tests.Config;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;

namespace Korvane.Client.Tests.Launcher;

/// <summary>The launcher driver's texts and progress, its event wiring and its unusable check-in answer.</summary>
// Runs with no engine of its own, on the state kept while none runs: with nothing else running.
[Collection(Korvane.Client.Tests.Frame.ProcessWideCollection.Name)]
public sealed class BundleHotDownloadTests : IDisposable
{
    private readonly FrameFixture _fx = new(builtinRoot: RepoContent.Builtin);
    private readonly List<(int Id, object? Value)> _panel = new();
    private readonly List<string> _prompts = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so the recorders start empty. IsDown is static
    /// and has to be put back to false by hand, because the check-in test asserts on it.
    /// </summary>
    public BundleHotDownloadTests()
    {
        TextsHintXml.RefreshInstance();
        TextsHintXml.Instance.Init();
        GameConfig.IsDown = false;
        foreach (var id in new[] { GEnum.EventEnum.Event_DownRes_SliderValue, GEnum.EventEnum.Event_DownRes_SliderDesc, GEnum.EventEnum.Event_DownRes_Close, GEnum.EventEnum.Event_DownRes_TimelineShow })
            EventDispatcher.AddEvent(id, data => _panel.Add(((int)id, data.Length > 0 ? data[0] : null)));
        BundleLoadHelper.ErrorPromptShown += _prompts.Add;
    }

    public void Dispose()
    {
        // A method group on the same list yields an equal delegate, so this removes the
        // constructor's subscription; otherwise the static event would keep calling a finished
        // test's list.
        BundleLoadHelper.ErrorPromptShown -= _prompts.Add;
        _fx.Dispose();
    }

    private static string Hint(int id) => TextsHintXml.GetTextHintDesc(id);

    private IEnumerable<string> Texts => _panel.Where(e => e.Id == 3002).Select(e => (string)e.Value!);

    /// <summary>
    /// The unit changes strictly above 1048576 bytes: 1048576 / 1024 still reads 1024.00 KB, one
    /// byte more reads 1.00 MB. A negative count is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(-5L, "0.00 KB")]
    [InlineData(0L, "0.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048576L, "1024.00 KB")]
    [InlineData(1048577L, "1.00 MB")]
    [InlineData(5L * 1048576 + 524288, "5.50 MB")]
    public void Byte_counts_read_in_kilobytes_up_to_one_mebibyte_and_in_megabytes_above(long bytes, string text) =>
        Assert.Equal(text, BundleHotDownload.SpeedLinerString(bytes));

    /// <summary>
    /// A hint of 0 marks a step without a text of its own: it must blank the description, not leave
    /// the previous step's text standing.
    /// </summary>
    [Theory]
    [InlineData(EHotDownloadProgress.CheckPersistentResource, 10003)]
    [InlineData(EHotDownloadProgress.ClearPersistentResource, 10003)]
    [InlineData(EHotDownloadProgress.CheckRemoteVersion, 10002)]
    [InlineData(EHotDownloadProgress.DownloadAssets, 10007)]
    [InlineData(EHotDownloadProgress.DownloadManifest, 10007)]
    [InlineData(EHotDownloadProgress.FinishDownload, 10008)]
    [InlineData(EHotDownloadProgress.UnzipBinary, 10004)]
    [InlineData(EHotDownloadProgress.FirstRunUnzipBinary, 10004)]
    [InlineData(EHotDownloadProgress.Over, 10009)]
    [InlineData(EHotDownloadProgress.VerifyAllAssets, 10011)]
    [InlineData(EHotDownloadProgress.DownLoadErrorAssets, 10012)]
    [InlineData(EHotDownloadProgress.CheckUnzipBinary, 0)]
    [InlineData(EHotDownloadProgress.CheckFirstRun, 0)]
    [InlineData(EHotDownloadProgress.ForceCheckLua, 0)]
    public void Each_step_shows_its_text_and_an_empty_bar(EHotDownloadProgress step, int hint)
    {
        BundleHotDownload.DonwloadEvent(step);
        Assert.Equal([(3002, (object?)(hint == 0 ? "" : Hint(hint))), (3001, 0f)], _panel);
    }

    [Fact]
    public void The_verify_list_step_also_fires_the_timeline_event()
    {
        BundleHotDownload.DonwloadEvent(EHotDownloadProgress.DownloadVerifyList);
        // The recorder stores null for an event fired without data, hence the timeline entry
        // without a value.
        Assert.Equal([(3002, (object?)Hint(10010)), (3001, 0f), (3004, null)], _panel);
    }

    [Fact]
    public void Progress_beyond_the_total_reads_as_the_total_and_a_total_of_zero_as_nothing()
    {
        // 3 MiB of 2 MiB is clamped to the total for both the text and the bar, hence 100.0% and
        // 1f, not 150%.
        BundleHotDownload.ProcessEvent(3 * 1048576, 2 * 1048576, 512 * 1024);
        Assert.Equal([(3002, (object?)"正在下载资源：2.00 MB/2.00 MB（100.0%）  速度：512.00 KB/s"), (3001, 1f)], _panel);
        _panel.Clear();
        BundleHotDownload.ProcessEvent(1024, 4096, 0);
        Assert.Equal([(3002, (object?)"正在下载资源：1.00 KB/4.00 KB（25.0%）  速度：0.00 KB/s"), (3001, 0.25f)], _panel);
        _panel.Clear();
        // A zero total gives a share of 0, where a plain floating-point division would give
        // infinity. Index 0 is the text and index 1 the bar, as the text fires first.
        BundleHotDownload.ProcessEvent(10, 0, 0);
        Assert.Equal(0f, _panel[1].Value);
        Assert.Contains("（0.0%）", (string)_panel[0].Value!);
    }

    [Fact]
    public void Running_init_again_subscribes_each_handler_once()
    {
        _ = new SceneObject("ScriptsDataObj").AddComponent<Korvane.Client.Account.HttpTangentLinePoll>();
        BundleHotDownload.Init();
        BundleHotDownload.CheckAndRepairFiles();
        // Drops what the two calls above reported; a handler subscribed twice would then put the
        // hint into Texts twice and fail Assert.Single.
        _panel.Clear();
        AssetDownload.instance.UpdateProcess(EHotDownloadProgress.CheckRemoteVersion, null);
        Assert.Single(Texts, Hint(10002));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{\"isShowLog\":1}")]
    public void An_unusable_check_in_answer_ends_in_the_fatal_box_and_starts_nothing(string answer)
    {
        // The three answers fail at different depths: JSON null, no text at all, and an object
        // that lacks required keys.
        BundleHotDownload.CheckInCallOnSuccessCallBack(answer, false);
        Assert.Equal([BundleLoadText.PromptText100], _prompts);
        Assert.Null(AssetDownload.instance.downloader);
        Assert.False(GameConfig.IsDown);
        Assert.Contains(_fx.Errors, e => e.Contains("the check-in answer is unusable", StringComparison.Ordinal));
    }

    [Fact]
    public void In_story_editor_mode_the_scripts_start_the_panel_closes_and_no_scene_change_follows()
    {
        BaseConfigXml.Instance.ConfigData = new BaseConfigData { LogEnabled = "1", ChannelId = "100" };
        _ = new SceneObject(ManagerName.Game);
        AppFacade.Instance.StartUp();
        string data = Util.DataPath;
        Directory.CreateDirectory(Path.Combine(data, "Network"));
        // The stub Main.New notes its call in a global Lua table, which the test reads back
        // through the same Lua state.
        File.WriteAllText(Path.Combine(data, "Main.lua"), "calls = {} Main = { New = function() calls[#calls + 1] = 'Main.New' end }");
        File.WriteAllText(Path.Combine(data, "Network", "Network.lua"), "Network = { Start = function() end }");
        File.WriteAllText(Path.Combine(data, "GlobalManager.lua"), "");
        var main = new SceneObject("Main").AddComponent<Main>();
        main.isStoryEditor = true;

        BundleHotDownload.HotDownLoadOver();

        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Lua!;
        // One entry and no separator proves that Main.New ran exactly once.
        Assert.Equal("Main.New", lua.DoString("return table.concat(calls, ';')")![0]);
        Assert.Equal(3003, _panel[^1].Id);
        Assert.Contains(_fx.Errors, e => e.Contains("注意！注意！编辑剧情模式下", StringComparison.Ordinal));
        Assert.Equal(0, BundleLoadHelper.SceneMgrN!.IsLoading);
        Assert.DoesNotContain("#[热更新]# - 切换登陆场景", MyDebugger.GetLogCache(DebugPro.ChannelDebugPro)?.GetAllLog() ?? "");
    }
}
