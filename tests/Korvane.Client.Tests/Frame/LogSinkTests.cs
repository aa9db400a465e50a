/*
 * Pins how the debug log sink files, stamps, echoes and drops lines. DebugPro operations and
 * direct MyDebugger.AddLog calls end up in named channels held in the static MDicLogCache, which
 * the tests read back through GetLogCache. A line logged on the main thread is stored at once,
 * while a line from a worker waits until the fixture runs a frame. The tests also cover the way to
 * the engine's own log, the stored echo switches, the quit callback and the file names made from
 * channel names.
 */
using System.Text.RegularExpressions;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Tests.Frame;

/// <summary>
/// The sink and the GameConfig switches are static, and xUnit runs the classes of one collection
/// one after another, so no other class in it changes them midway.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class LogSinkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each starts on its own fixture
    /// and disposes it afterwards.
    /// </summary>
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static string Log(string channel) => MyDebugger.GetLogCache(channel)?.GetAllLog() ?? "";

    /// <summary>
    /// Cuts the stamp off each line by keeping what follows the first tab: a stamp, a tab and "x2"
    /// become "x2". Without a tab IndexOf gives -1, so the cut starts at 0 and the whole line
    /// stays.
    /// </summary>
    private static string Text(string channel) =>
        string.Concat(Log(channel).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[(l.IndexOf('\t') + 1)..] + "\n"));

    [Fact]
    public void With_logging_off_no_channel_is_left_behind()
    {
        GameConfig.IsShowLog = 0;
        DebugPro.LogFlow("x");
        MyDebugger.AddLog("mine", false, false, "y");
        // The dictionary has to exist and be empty here; after the quit callback it is null
        // instead.
        Assert.Empty(MyDebugger.MDicLogCache!);
    }

    [Theory]
    [InlineData("Log", "Ulvo Log", "a")]
    [InlineData("LogFlow", "Flow Log", "a")]
    [InlineData("LogSDK", "SDK", "a")]
    [InlineData("LogWarning", "DebugPro", "<color=yellow>a1b</color>")]
    [InlineData("LogError", "DebugPro", "<color=red>a1b</color>")]
    [InlineData("LogBundle", "DebugPro", "<color=aqua>a1b</color>")]
    [InlineData("LogHeadTexture", "DebugPro", "<color=aqua>a1b</color>")]
    [InlineData("LogDecorate", "Home Furniture", "<color=orange>a1b</color>")]
    public void Each_front_operation_writes_its_channel_and_text(string operation, string channel, string text)
    {
        var method = typeof(DebugPro).GetMethod(operation)!;
        // The inner array is the single argument of the params method. Without the outer array,
        // Invoke would spread "a", 1 and "b" over three parameters.
        method.Invoke(null, [new object[] { "a", 1, "b" }]);
        // A call with no values must add no line, or the comparison below would find a second one.
        // The rows also show that the first three operations keep just the first value, while the
        // coloured ones join them all to "a1b".
        method.Invoke(null, [Array.Empty<object>()]);
        Assert.Equal(text + "\n", Text(channel));
        Assert.Single(MyDebugger.MDicLogCache!);
    }

    [Fact]
    public void Lines_are_stamped_and_kept_per_channel_in_order_of_first_use()
    {
        // Values are joined without a separator and null adds nothing, so this line reads "x2".
        MyDebugger.AddLog("second", false, false, "x", 2, null);
        MyDebugger.AddLog("first", "y", false, false);
        // Unlike the DebugPro operations, AddLog without values still writes a line: a stamp, a
        // tab and no text.
        MyDebugger.AddLog("second", false, false);
        Assert.Equal(["second", "first"], MyDebugger.MDicLogCache!.Keys);
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d:\d{3}\tx2\n\d{4}-\d\d-\d\d \d\d:\d\d:\d\d:\d{3}\t\n$"), Log("second"));
        Assert.Equal("second", MyDebugger.GetLogCache("second")!.MSzLogType);
        Assert.Null(MyDebugger.GetLogCache("never"));
    }

    [Fact]
    public void An_error_line_also_goes_to_the_engine_error_log()
    {
        // The first flag marks an error, which reaches the engine log as the channel, "###" and
        // the joined text.
        MyDebugger.AddLog("socketState", true, false, "OnConnect call back error, curSocketState: ", 3);
        Assert.Contains("socketState###OnConnect call back error, curSocketState: 3", _fx.Errors);
    }

    [Fact]
    public void A_channel_whose_stored_switch_is_1_echoes_and_the_switch_follows_the_console_flag()
    {
        // The switch is stored under the channel's own name, before the channel's first line, so
        // that this line is already echoed.
        _fx.Engine.Store.SetInt("echoed", 1);
        MyDebugger.AddLog("echoed", false, false, "one");
        MyDebugger.AddLog("quiet", false, false, "two");
        Assert.Single(_fx.Infos, l => l.EndsWith("\tone", StringComparison.Ordinal));
        Assert.DoesNotContain(_fx.Infos, l => l.Contains("two", StringComparison.Ordinal));
        Assert.True(MyDebugger.GetLogCache("echoed")!.Console);

        MyDebugger.GetLogCache("echoed")!.Console = false;
        MyDebugger.GetLogCache("quiet")!.Console = true;
        // Emptying the captured log first proves that the "two" found below was echoed by the
        // state change, from a line cached earlier.
        _fx.Log.Clear();
        MyDebugger.OnLogStateChanged();
        // The default of -1 tells a switch stored as 0 from one never stored.
        Assert.Equal(0, _fx.Engine.Store.GetInt("echoed", -1));
        Assert.Equal(1, _fx.Engine.Store.GetInt("quiet", -1));
        Assert.Single(_fx.Infos, l => l.EndsWith("\ttwo", StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_from_worker_threads_reach_the_sink_on_the_next_frame_in_order()
    {
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 50; i++) MyDebugger.AddLog("socketState", false, false, "line ", i);
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        using var done = new ManualResetEventSlim();
        ThreadPool.QueueUserWorkItem(_ => { DebugPro.LogFlow("from the pool"); done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));

        // Until a frame runs, the lines are only waiting: not even the channel exists.
        Assert.Null(MyDebugger.GetLogCache("socketState"));
        Assert.Null(MyDebugger.GetLogCache(DebugPro.ChannelFlow));
        _fx.Frame();
        Assert.Equal(string.Concat(Enumerable.Range(0, 50).Select(i => "line " + i + "\n")), Text("socketState"));
        Assert.Equal("from the pool\n", Text(DebugPro.ChannelFlow));
    }

    [Fact]
    public void A_worker_that_logs_first_does_not_become_the_main_thread()
    {
        // After the reset the worker is the first to log, which would expose a sink that takes its
        // first caller for the main thread.
        MyDebugger.ResetSink();
        GameConfig.IsShowLog = 1;
        var worker = new Thread(() => MyDebugger.AddLog("order", false, false, "worker"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        MyDebugger.AddLog("order", false, false, "main");
        // The main thread's line is stored at once and so comes before the worker's, although it
        // was logged later.
        Assert.Equal("main\n", Text("order"));
        _fx.Frame();
        Assert.Equal("main\nworker\n", Text("order"));
    }

    [Fact]
    public void A_thread_without_an_engine_writes_to_the_log_of_no_engine_and_never_into_an_engines_sink()
    {
        var other = new FrameFixture();
        // A second engine now exists, so the fixture's own is made current again before the pool
        // thread starts.
        _fx.Engine.MakeCurrent();
        var written = new List<LogEntry>();
        using var done = new ManualResetEventSlim();
        // A pool thread that carries no execution context, hence no current engine.
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            Action<LogEntry> keep = e => { lock (written) written.Add(e); };
            // Current is read on the pool thread, so the handler hangs on the log used when there
            // is no engine. It has to be removed on this thread too.
            EngineLog.Current.MessageLogged += keep;
            MyDebugger.AddLog("bare", false, false, "plain");
            MyDebugger.AddLog("bare", true, false, "broken");
            EngineLog.Current.MessageLogged -= keep;
            done.Set();
        }, null);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        // Filtering by prefix keeps unrelated messages on that log from failing the comparison.
        Assert.Equal([(LogLevel.Info, "bare###plain"), (LogLevel.Error, "bare###broken")],
            written.Where(e => e.Message.StartsWith("bare###", StringComparison.Ordinal)).Select(e => (e.Level, e.Message)));

        // Neither the engine made last nor the one made first takes the lines.
        foreach (FrameFixture fixture in new[] { other, _fx })
        {
            fixture.Engine.MakeCurrent();
            fixture.Frame();
            Assert.Null(MyDebugger.GetLogCache("bare"));
            Assert.DoesNotContain(fixture.Errors, l => l.Contains("broken", StringComparison.Ordinal));
        }
        other.Dispose();
        // Leaves the fixture's own engine current for the test's Dispose.
        _fx.Engine.MakeCurrent();
    }

    [Fact]
    public void Engine_errors_are_captured_on_the_Error_channel_and_pop_out_the_console()
    {
        var console = new Korvane.Engine.SceneObject("Console").AddComponent<MyDebugger>();
        _fx.Frame();
        _fx.Engine.Log.Info("not an error");
        _fx.Engine.Log.Error("broken thing");
        Assert.Contains("broken thing\n", Log(MyDebugger.ErrorChannel));
        Assert.DoesNotContain("not an error", Log(MyDebugger.ErrorChannel));
        Assert.False(MyDebugger.IsOpen);

        // Capturing an error does not open the console by itself; it opens, on the Error channel,
        // for an error that arrives once this switch is on.
        GameConfig.IsPopOutLog = true;
        _fx.Engine.Log.Exception(new InvalidOperationException("worse thing"));
        Assert.True(MyDebugger.IsOpen);
        Assert.Same(MyDebugger.GetLogCache(MyDebugger.ErrorChannel), console.ShownChannel);
    }

    [Fact]
    public void After_the_quit_callback_lines_are_dropped()
    {
        DebugPro.Log("kept");
        MyDebugger.OnApplicationQuit();
        DebugPro.Log("dropped");
        // Quitting drops the whole dictionary, and the later line must not bring it back.
        Assert.Null(MyDebugger.MDicLogCache);
        Assert.Null(MyDebugger.GetLogCache(DebugPro.ChannelLog));
    }

    [Theory]
    [InlineData("Ulvo Log", "Ulvo Log")]
    [InlineData("UlvoUtil日志", "UlvoUtil日志")]
    [InlineData("../../etc/passwd", "____etc_passwd")]
    [InlineData("a/b\\c", "a_b_c")]
    [InlineData("..", "_")]
    [InlineData("x:y*?<>|\"\0", "x_y_______")]
    public void Channel_names_become_safe_file_names_inside_the_log_folder(string channel, string expected)
    {
        // Each ".." and each forbidden character turns into one underscore: "../../etc/passwd"
        // gives four, then "etc", one more and "passwd". Spaces and Chinese characters stay.
        Assert.Equal(expected, MyDebugger.SafeFileName(channel));
        string path = MyDebugger.LogFilePath(_fx.DataDir, channel);
        Assert.Equal(Path.Combine(_fx.DataDir, "Log", expected + ".txt"), path);
    }
}
