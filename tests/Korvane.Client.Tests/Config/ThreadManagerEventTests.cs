/*
 * Tests the ThreadManager, whose worker thread takes events from a static queue and whose reports
 * reach callbacks and views on the main thread. Each test adds events with AddEvent, then runs
 * frames so that reports are delivered. FramesUntil waits for something expected, and Settle gives
 * unwanted reports time to show up. Downloads go to a local loopback server, and files land in the
 * fixture's data folder. The queue is shared by all managers, so it must be emptied between tests.
 */
using System.Globalization;
using Korvane.Client.Frame;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;

namespace Korvane.Client.Tests.Config;

public class ThreadManagerEventTests : IDisposable
{
    private readonly FrameFixture fx = new();
    private readonly SceneObject host = new("GameManager");
    private readonly ThreadManager manager;
    private readonly RecordingView view;
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private readonly List<(string Name, object? Param)> calls = [];

    public ThreadManagerEventTests()
    {
        manager = host.AddComponent<ThreadManager>();
        view = host.AddComponent<RecordingView>();
        // The view registers for both message names, so its record can be compared with what the
        // callback received.
        Controller.Instance.RegisterViewCommand(view, [ThreadManager.UpdateDownload, ThreadManager.UpdateProgress]);
        fx.Frame(); // starts the worker
    }

    public void Dispose()
    {
        // Destroying the host first stops the worker, so nothing is taking events while the static
        // queue is cleared. Events left there would run in the next test's manager.
        SceneObject.DestroyNow(host);
        lock (ThreadManager.MLockObject)
            ThreadManager.Events.Clear();
        fx.Dispose();
    }

    private sealed class RecordingView : View
    {
        public readonly List<(string Name, object? Param, int Thread)> Seen = [];
        public override void OnMessage(IMessage message) => Seen.Add((message.Name, message.Body, Environment.CurrentManagedThreadId));
    }

    private Action<NotiData> Record(List<(string, object?)>? into = null) => d =>
    {
        // Fails the test if a report is delivered on the worker thread. Without a list of its own,
        // the callback writes to the shared calls.
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
        (into ?? calls).Add((d.evName, d.evParam));
    };

    private static ThreadEvent Event(string key, params object?[] args)
    {
        var ev = new ThreadEvent { Key = key };
        ev.evParams.AddRange(args);
        return ev;
    }

    /// <summary>Runs frames until the condition holds (at most ten seconds).</summary>
    private void FramesUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            // The deadline turns a lost report into a failed assertion instead of an endless loop;
            // the short sleep below gives the worker time to run.
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting");
            fx.Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>Lets the worker run for a while and delivers what it reported.</summary>
    private void Settle(int frames = 30)
    {
        // By default 30 frames with 3 ms sleeps, so at least about 90 ms in which a stray report
        // could arrive.
        for (int i = 0; i < frames; i++)
        {
            fx.Frame();
            Thread.Sleep(3);
        }
    }

    [Fact]
    public void A_download_reports_its_speed_then_its_end_on_the_main_thread_in_order()
    {
        // The server sends 16,384 bytes at a time, so this body goes out in 13 writes and leaves
        // room for progress reports before the end.
        var body = new byte[200_000];
        new Random(5).NextBytes(body);
        using var server = new LoopbackHttpServer(body);
        var target = Path.Combine(fx.DataDir, "Download", "pack.bin");

        manager.AddEvent(Event(ThreadManager.UpdateDownload, server.Url("pack.bin"), target), Record());
        FramesUntil(() => calls.Any(c => c.Name == ThreadManager.UpdateDownload));
        // A few more frames would reveal a report sent after the end, which would then no longer
        // be the last call.
        Settle(5);

        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Equal((ThreadManager.UpdateDownload, (object?)target), calls[^1]);
        Assert.True(calls.Count >= 2);
        Assert.All(calls[..^1], c =>
        {
            Assert.Equal(ThreadManager.UpdateProgress, c.Name);
            Assert.Matches(@"^\d+\.\d\d kb/s$", (string)c.Param!);
        });
        // Callback and view must see the same reports in the same order.
        Assert.Equal(calls, view.Seen.Select(s => (s.Name, s.Param)));
        Assert.All(view.Seen, s => Assert.Equal(mainThread, s.Thread));
        Assert.Equal(target, manager.CurrentDownloadFile);
        // No temporary .download file may stay beside the finished target.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!, "*.download"));
    }

    [Fact]
    public void An_extract_event_only_logs_and_reports_the_end_without_a_body()
    {
        manager.AddEvent(Event(ThreadManager.UpdateExtract, "a.zip", "out/"), Record());
        FramesUntil(() => calls.Count > 0);
        // The end of an extract event arrives under the UpdateDownload name with a null body, so a
        // listener cannot tell the two kinds apart by name.
        Assert.Equal([(ThreadManager.UpdateDownload, (object?)null)], calls);
        Assert.Contains(fx.Log, e => e.Level == LogLevel.Warning && e.Message == "Thread evParams: >>2");
    }

    [Fact]
    public void Events_added_before_the_worker_wakes_run_in_order_and_report_to_the_latest_callback()
    {
        var first = new List<(string, object?)>();
        lock (ThreadManager.MLockObject) // the worker cannot take anything meanwhile
        {
            manager.AddEvent(Event(ThreadManager.UpdateExtract, 1), Record(first));
            // The callback belongs to the manager, not to the event: this second one replaces the
            // first before either event runs, so both reports land in calls. The lock is
            // re-entrant, so AddEvent may take it again on this thread.
            manager.AddEvent(Event(ThreadManager.UpdateExtract, 1, 2), Record());
        }
        FramesUntil(() => calls.Count == 2);
        Assert.Empty(first);
        var warnings = fx.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(["Thread evParams: >>1", "Thread evParams: >>2"], warnings);
    }

    [Fact]
    public void Unknown_keys_leave_no_trace_and_a_missing_parameter_is_logged_and_consumed()
    {
        manager.AddEvent(Event("SomethingElse", 1), Record());
        manager.AddEvent(Event(ThreadManager.UpdateDownload, "http://127.0.0.1:1/x"), Record());
        // Serves as a marker: events run in order, so its report proves that the two before it
        // were taken. The unknown key logs nothing, and the download without a target path
        // accounts for the single error.
        manager.AddEvent(Event(ThreadManager.UpdateExtract), Record());
        FramesUntil(() => calls.Count == 1);
        Assert.Single(fx.Errors);
        Assert.Empty(ThreadManager.Events);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file", "ok.bin")]
    [InlineData("file:///etc/hostname", "ok.bin")]
    [InlineData("not an address", "ok.bin")]
    [InlineData("http://127.0.0.1:{port}/f", "../outside.bin")]
    [InlineData("http://127.0.0.1:{port}/f", "/tmp/korvane-outside.bin")]
    public void Downloads_outside_persistent_storage_or_over_other_schemes_are_refused(string address, string local)
    {
        using var server = new LoopbackHttpServer("payload"u8.ToArray());
        // Rooted names are used as they stand and others are joined to the data folder, from which
        // "../outside.bin" climbs out again.
        var path = local.StartsWith('/') ? local : Path.Combine(fx.DataDir, local);
        manager.AddEvent(Event(ThreadManager.UpdateDownload, address.Replace("{port}", server.Port.ToString(CultureInfo.InvariantCulture)), path), Record());
        FramesUntil(() => fx.Errors.Any());
        Settle();
        Assert.Contains("UpdateDownload refused", fx.Errors.Single());
        Assert.Empty(calls);
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(Path.GetFullPath(path)));
    }

    /// <summary>
    /// The first case is an error status; the second declares 50,000 bytes but closes the
    /// connection after 1,000.
    /// </summary>
    [Theory]
    [InlineData(404, -1)]
    [InlineData(200, 1000)]
    public void A_failed_download_is_logged_sends_no_end_and_keeps_the_old_file(int status, int truncateAt)
    {
        var target = Path.Combine(fx.DataDir, "kept.bin");
        File.WriteAllText(target, "the good old file");
        using var server = new LoopbackHttpServer(new byte[50_000], status, truncateAt);
        manager.AddEvent(Event(ThreadManager.UpdateDownload, server.Url("f"), target), Record());
        FramesUntil(() => fx.Errors.Any());
        Settle();
        Assert.Contains("UpdateDownload failed", fx.Errors.Single());
        // Progress reports may have been sent before the failure, so just the end report is ruled
        // out.
        Assert.DoesNotContain(calls, c => c.Name == ThreadManager.UpdateDownload);
        Assert.Equal("the good old file", File.ReadAllText(target));
        // The wildcard would also match a partial file named after the target, so a single match
        // means that none was left behind.
        Assert.Single(Directory.GetFiles(fx.DataDir, "kept.bin*"));
    }

    [Fact]
    public void Destroying_the_manager_stops_its_worker_and_leaves_the_queue()
    {
        Assert.True(manager.IsWorkerRunning);
        SceneObject.DestroyNow(host);
        Assert.False(manager.IsWorkerRunning);
        // With the worker stopped, the event is accepted but stays in the static queue until
        // Dispose clears it.
        manager.AddEvent(Event(ThreadManager.UpdateExtract), Record());
        Settle(10);
        Assert.Empty(calls);
        Assert.Single(ThreadManager.Events);
    }
}
