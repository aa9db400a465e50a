/*
 * Runs two batch downloaders against a local server with scripted faults, and feeds the routine
 * downloader's body handler by hand. HttpDownload works on threads, asks for the length with HEAD,
 * writes to a temporary file and renames it. CoroutineHttpDownload fetches straight to the final
 * name and repeats failed attempts. Both are reached through a shared instance, so a batch has to
 * end with its counters cleared. A test makes the fixture, serves files, starts a batch and runs
 * frames until a result is recorded.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.DevServer.Faults;

namespace Korvane.Client.Tests.Launcher;

/// <summary>The standby downloaders (threads with HEAD, resume and rename; routines on web requests) and their body handler.</summary>
public sealed class StandbyDownloaderTests
{
    /// <summary>
    /// Results is a list and not a flag, so that a second report for the same batch would fail the
    /// comparison with a single value.
    /// </summary>
    private sealed record Batch(List<bool> Results, List<(long Current, long Total)> Progress);

    private static Batch StartThreads(DownloadFixture f, params DownloadReqData[] req)
    {
        var b = new Batch([], []);
        // This downloader's progress callback passes no total, so 0 is stored in its place and
        // only Current means anything for thread batches.
        HttpDownload.instance.DownloadFile(req, b.Results.Add, (c, _) => b.Progress.Add((c, 0)));
        return b;
    }

    private static Batch StartRoutines(DownloadFixture f, params DownloadReqData[] req)
    {
        var b = new Batch([], []);
        // Here the callback does pass a total, which lets the tests compare it with the sum of the
        // listed sizes.
        CoroutineHttpDownload.instance.DownloadFile(req, b.Results.Add, (c, t, _) => b.Progress.Add((c, t)));
        return b;
    }

    private static string Temp(DownloadReqData r) => r.filePath + HttpDownload.TempSuffix;

    [Fact]
    public void The_thread_downloader_fetches_a_batch_on_at_most_32_workers_and_renames_each_file()
    {
        using var f = new DownloadFixture();
        // 40 files are more than the 32 workers, so some have to wait for a free one. Sizes and
        // seeds differ per file, so content written under the wrong name would be noticed.
        var req = Enumerable.Range(0, 40).Select(i => f.Serve($"t{i:00}.ab", 9_000 + i * 101, i)).ToArray();
        var batch = StartThreads(f, req);
        f.RunUntil(() => batch.Results.Count > 0, "the batch result");

        Assert.Equal([true], batch.Results);
        Assert.All(req, r => Assert.True(f.Complete(Path.GetFileName(r.filePath)) && !File.Exists(Temp(r)), r.filePath));
        // The peak is checked as a range, because small files can be finished before the last
        // worker has started.
        Assert.InRange(HttpDownload.instance.MostWorkers, 1, HttpDownload.ThreadContMax);
        Assert.InRange(f.Server.Requests.PeakInFlight, 1, HttpDownload.ThreadContMax);
        // each file: a HEAD for its length, then the GET
        Assert.Equal(["HEAD", "GET"], f.RequestsFor("t07.ab").Select(r => r.Method));
        Assert.Contains(f.Fx.Log, e => e.Message == "HttpDownload Over");
        Assert.Equal(0, HttpDownload.instance.downloadTotalLength);
    }

    [Fact]
    public void The_thread_downloader_resumes_a_short_temporary_file_and_renames_a_complete_one_without_a_get()
    {
        using var f = new DownloadFixture();
        var part = f.Serve("part.ab", 50_000);
        var whole = f.Serve("whole.ab", 30_000, seed: 3);
        Directory.CreateDirectory(f.Destination);
        // 12000 of 50000 bytes are present, so the GET has to ask for the rest from offset 12000.
        File.WriteAllBytes(Temp(part), f.Content("part.ab")[..12_000]);
        // The temporary file already has the length that HEAD reports, so only the rename is left
        // to do.
        File.WriteAllBytes(Temp(whole), f.Content("whole.ab"));
        long counted = 0;
        var batch = new Batch([], []);
        HttpDownload.instance.DownloadFile([part, whole], batch.Results.Add, (c, _) => counted = Math.Max(counted, c));
        f.RunUntil(() => batch.Results.Count > 0, "the batch result");

        Assert.Equal([true], batch.Results);
        Assert.True(f.Complete("part.ab") && f.Complete("whole.ab"));
        Assert.Equal("bytes=12000-", f.RequestsFor("part.ab").Single(r => r.Method == "GET").Range);
        Assert.Equal(["HEAD"], f.RequestsFor("whole.ab").Select(r => r.Method));
    }

    /// <summary>
    /// The rules name GET, so the HEAD still succeeds and the fault falls on the transfer itself.
    /// They have no Nth, so they are not limited to a first request. The last value tells whether
    /// the temporary file is still there afterwards.
    /// </summary>
    public static TheoryData<string, FaultRule, bool> FailedFiles => new()
    {
        // an error answer to the GET; the short temporary file stays for a later batch
        { "status", new FaultRule { Action = FaultAction.Status, Method = "GET", Path = "/res/Android/bad.ab", StatusCode = 500 }, true },
        // a body cut short: the file is not complete, so it is neither counted nor renamed
        { "dropAfter", new FaultRule { Action = FaultAction.DropAfter, Method = "GET", Path = "/res/Android/bad.ab", Bytes = 4_000 }, true },
        // other content of the right length: the digest fails it, and the temporary file goes (resuming cannot mend it)
        { "swap", new FaultRule { Action = FaultAction.Swap, Method = "GET", Path = "/res/Android/bad.ab", With = "Android/other.ab" }, false },
    };

    [Theory]
    [MemberData(nameof(FailedFiles))]
    public void A_failed_file_stops_the_thread_batch_with_a_false_result_and_no_file_under_its_name(string fault, FaultRule rule, bool keepsTemp)
    {
        using var f = new DownloadFixture(rule);
        var bad = f.Serve("bad.ab", 20_000);
        f.Serve("other.ab", 20_000, seed: 5);
        // With 81 files and at most 32 workers, many files are still waiting when the first one
        // fails, which makes an early stop visible.
        var later = Enumerable.Range(0, 80).Select(i => f.Serve($"l{i:00}.ab", 2_000, i)).ToArray();
        var batch = StartThreads(f, [bad, .. later]);
        f.RunUntil(() => batch.Results.Count > 0, "the batch result of " + fault);
        // Further frames after the result give a wrongly repeated report the chance to appear.
        f.RunFor(0.2);

        Assert.Equal([false], batch.Results);
        Assert.False(File.Exists(bad.filePath), fault);
        Assert.Equal(keepsTemp, File.Exists(Temp(bad)));
        // The log entry starts with the file's address and a line break, and the reason follows.
        Assert.Contains(f.Fx.Log, e => e.Message.StartsWith(bad.url + "\r\n", StringComparison.Ordinal));
        Assert.Equal(0, HttpDownload.instance.RunningWorkers);
        // the workers stopped after their current file: not every later file was fetched
        Assert.True(later.Count(r => File.Exists(r.filePath)) < later.Length, fault);
    }

    /// <summary>
    /// A file under the final name neither counts as downloaded nor gets overwritten. The new
    /// content is fetched to the temporary file, the rename fails, and both files stay as they are.
    /// </summary>
    [Fact]
    public void A_rename_onto_an_existing_file_fails_the_batch()
    {
        using var f = new DownloadFixture();
        var file = f.Serve("here.ab", 8_000);
        Directory.CreateDirectory(f.Destination);
        File.WriteAllText(file.filePath, "older");
        var batch = StartThreads(f, file);
        f.RunUntil(() => batch.Results.Count > 0, "the batch result");

        Assert.Equal([false], batch.Results);
        Assert.Equal("older", File.ReadAllText(file.filePath));
        Assert.True(File.Exists(Temp(file)));
    }

    [Fact]
    public void A_head_answer_without_a_length_fails_the_file_and_keeps_its_temporary_file()
    {
        using var f = new DownloadFixture();
        using var stub = new NoLengthServer();
        string path = Path.Combine(f.Destination, "x.ab");
        Directory.CreateDirectory(f.Destination);
        // The temporary file has the same 100 bytes as the listed size, yet this is not enough:
        // the length has to come from the HEAD answer, and without it the file is left untouched.
        File.WriteAllBytes(path + HttpDownload.TempSuffix, new byte[100]);
        var batch = StartThreads(f, new DownloadReqData(stub.Url, path, 100, "00000000000000000000000000000000"));
        f.RunUntil(() => batch.Results.Count > 0, "the batch result");

        Assert.Equal([false], batch.Results);
        Assert.False(File.Exists(path));
        Assert.Equal(100, new FileInfo(path + HttpDownload.TempSuffix).Length);
        Assert.Contains(f.Fx.Log, e => e.Message.Contains("announces no length", StringComparison.Ordinal));
    }

    [Fact]
    public void The_routine_downloader_fetches_a_batch_with_the_full_sizes_as_its_total()
    {
        using var f = new DownloadFixture();
        var req = Enumerable.Range(0, 36).Select(i => f.Serve($"r{i:00}.ab", 7_000 + i * 77, i)).ToArray();
        Directory.CreateDirectory(f.Destination);
        // no resume: a partly present file is fetched anew, and its bytes are not taken off the total
        File.WriteAllBytes(req[0].filePath, f.Content("r00.ab")[..3_000]);
        var batch = StartRoutines(f, req);
        // Checked before any frame has run: starting the batch fills the workers up to the cap at
        // once, and the remaining files wait.
        Assert.Equal(CoroutineHttpDownload.ThreadContMax, CoroutineHttpDownload.instance.RunningWorkers);
        f.RunUntil(() => batch.Results.Count > 0, "the batch result");

        Assert.Equal([true], batch.Results);
        Assert.All(req, r => Assert.True(f.Complete(Path.GetFileName(r.filePath)), r.filePath));
        Assert.All(f.RequestsFor("r00.ab"), r => Assert.Null(r.Range));
        // The total includes all 7000 bytes of r00.ab, although 3000 of them were on disk at the
        // start.
        Assert.All(batch.Progress, p => Assert.Equal(req.Sum(r => r.size), p.Total));
        Assert.InRange(f.Server.Requests.PeakInFlight, 1, CoroutineHttpDownload.ThreadContMax);
    }

    [Fact]
    public void A_failed_routine_attempt_takes_its_bytes_out_of_the_progress_before_the_next()
    {
        // Only the first request is dropped, after 30000 of 60000 bytes. If those bytes stayed in
        // the count, the full second attempt would bring the progress to 90000.
        using var f = new DownloadFixture(new FaultRule { Action = FaultAction.DropAfter, Path = "/res/Android/d.ab", Nth = 1, Bytes = 30_000 });
        var file = f.Serve("d.ab", 60_000);
        var batch = StartRoutines(f, file);
        f.RunUntil(() => batch.Results.Count > 0, "the batch result");

        Assert.Equal([true], batch.Results);
        Assert.True(f.Complete("d.ab"));
        Assert.Equal(2, f.RequestsFor("d.ab").Count);
        // the progress never counts more than the file, though 30000 bytes of the first attempt came in
        Assert.All(batch.Progress, p => Assert.InRange(p.Current, 0, 60_000));
        // The first failure is logged with the count at 5. A missing log cache becomes an empty
        // text, so the check then fails on its content and not on a null.
        Assert.Contains("  Download Faild. reConnectionCount:5", MyDebugger.GetLogCache(DebugPro.ChannelDebugPro)?.GetAllLog() ?? "");
    }

    /// <summary>
    /// The last value is the start of the expected error message. The rules have no Nth, so
    /// repeated attempts meet the same fault.
    /// </summary>
    public static TheoryData<string, FaultRule, string> FailedRoutineFiles => new()
    {
        { "status", new FaultRule { Action = FaultAction.Status, Path = "/res/Android/bad.ab", StatusCode = 500 }, "HTTP/1.1 500 Internal Server Error" },
        // a finished exchange with other bytes is not the file: every attempt fails on its digest
        { "swap", new FaultRule { Action = FaultAction.Swap, Path = "/res/Android/bad.ab", With = "Android/other.ab" }, "digest " },
    };

    [Theory]
    [MemberData(nameof(FailedRoutineFiles))]
    public void Six_failed_routine_attempts_end_the_batch_once_with_the_error_and_the_url(string fault, FaultRule rule, string error)
    {
        using var f = new DownloadFixture(rule);
        var bad = f.Serve("bad.ab", 12_000);
        f.Serve("other.ab", 12_000, seed: 4);
        // 40 more files keep the other workers busy, so the batch has to end while files are under
        // way or waiting.
        var others = Enumerable.Range(0, 40).Select(i => f.Serve($"o{i:00}.ab", 3_000, i)).ToArray();
        var batch = StartRoutines(f, [bad, .. others]);
        f.RunUntil(() => batch.Results.Count > 0, "the batch result of " + fault);
        f.RunFor(0.3);

        Assert.Equal([false], batch.Results);
        var d = CoroutineHttpDownload.instance;
        Assert.StartsWith(error, d.ErrorMessage, StringComparison.Ordinal);
        // The message joins the error of the failed attempt and the file's address, so both ends
        // are checked and the digest values between them are left open.
        Assert.EndsWith(",fileName = " + bad.url, d.ErrorMessage, StringComparison.Ordinal);
        // One first attempt and five repeats make six requests.
        Assert.Equal(1 + CoroutineHttpDownload.reConnectionCount, f.RequestsFor("bad.ab").Count);
        // The running workers, both byte counters and the waiting files are all back at zero after
        // a failure. Anything left over would be carried into the next batch on the shared
        // instance.
        Assert.Equal((0, 0L, 0L, 0), (d.RunningWorkers, d.downloadTotalLength, d.downLoadMaxSize, d.Waiting));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(false, 5)]
    [InlineData(true, 1)]
    [InlineData(true, 5)]
    public void A_batch_smaller_than_the_worker_cap_runs_to_one_result(bool threads, int files)
    {
        using var f = new DownloadFixture();
        var req = Enumerable.Range(0, files).Select(i => f.Serve($"s{i}.ab", 4_000 + i, i)).ToArray();
        var batch = threads ? StartThreads(f, req) : StartRoutines(f, req);
        // Below the cap there is one worker per file right after the start. With no files there is
        // none, and the batch still has to report true once.
        if (!threads) Assert.Equal(files, CoroutineHttpDownload.instance.RunningWorkers);
        f.RunUntil(() => batch.Results.Count > 0, "the batch result");
        f.RunFor(0.2);

        Assert.Equal([true], batch.Results);
        Assert.All(req, r => Assert.True(f.Complete(Path.GetFileName(r.filePath)), r.filePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_longer_than_the_listed_size_is_cut_off_and_fails_the_file(bool threads)
    {
        // the length and the body both run 32 MiB past the listed size: the reader stops at the listed size
        using var f = new DownloadFixture(new FaultRule { Action = FaultAction.Extend, Path = "/res/Android/long.ab", Bytes = 32L << 20 });
        var file = f.Serve("long.ab", 20_000);
        var batch = threads ? StartThreads(f, file) : StartRoutines(f, file);
        f.RunUntil(() => batch.Results.Count > 0, "the batch result");

        Assert.Equal([false], batch.Results);
        Assert.False(File.Exists(Temp(file)));
        // the routines write under the file's own name, the threads under the temporary one
        Assert.InRange(BatchDownload.ExistingLength(file.filePath), 0, file.size);
        // The two downloaders word the reason differently: "the listed 20000 bytes" for the
        // threads and "20000 bytes" for the routines.
        string why = "the answer is longer than " + (threads ? "the listed " : "") + file.size + " bytes";
        if (threads) Assert.Contains(f.Fx.Log, e => e.Message == file.url + "\r\n" + why);
        else Assert.Equal("the download handler refused the data: " + why + ",fileName = " + file.url, CoroutineHttpDownload.instance.ErrorMessage);
        // The threads give up after one GET, while the routines use all six attempts. Counting
        // only GET leaves out the HEAD that the threads send first.
        Assert.Equal(threads ? 1 : 1 + CoroutineHttpDownload.reConnectionCount, f.RequestsFor("long.ab").Count(r => r.Method == "GET"));
    }

    [Fact]
    public void The_body_handler_counts_appended_bytes_refuses_empty_blocks_and_reports_no_progress_before_a_length()
    {
        using var fx = new Frame.FrameFixture();
        string path = Path.Combine(fx.DataDir, "h.bin");
        File.WriteAllBytes(path, new byte[300]);
        using var h = new BundleDownloader(path, FileMode.Append);
        // In append mode the count starts with the 300 bytes already on disk.
        Assert.Equal(300, h.localFileSize);
        Assert.Equal(0f, h.GetProgress());
        // The announced length covers only the bytes still to come, so the whole is 300 + 700 =
        // 1000. After a block of 350 the progress is 650 / 1000 = 0.65.
        h.ReceiveContentLength(700);
        Assert.True(h.ReceiveData(new byte[350], 350));
        Assert.Equal(650f / 1000f, h.GetProgress(), 4);
        Assert.False(h.ReceiveData(null, 0));
        Assert.False(h.ReceiveData([], 0));
        // The data goes to the file, so the handler has no bytes or text to return.
        Assert.Null(h.GetData());
        Assert.Null(h.GetText());
        h.CompleteContent();
        // The handler is released before the length is read and before a second handler opens the
        // same path. The file then holds 300 + 350 = 650 bytes, so the refused blocks added
        // nothing.
        h.Release();
        Assert.Equal(650, new FileInfo(path).Length);
        // Create mode starts the file anew, so the 650 bytes on disk do not count.
        using var fresh = new BundleDownloader(path, FileMode.Create);
        Assert.Equal(0, fresh.localFileSize);
    }

    // Answers every request with a status line and no length, then closes.
    private sealed class NoLengthServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so tests running side by side do not collide.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        public NoLengthServer()
        {
            _listener.Start();
            // The loop serves one client after another until Dispose closes the listener and the
            // pending accept throws. The task is discarded, so that exception does not reach the
            // test.
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    using TcpClient client = await _listener.AcceptTcpClientAsync().ConfigureAwait(false);
                    NetworkStream s = client.GetStream();
                    byte[] buf = new byte[4096];
                    // The request is read before the answer, because closing a socket with unread
                    // data can reset the connection and lose the answer.
                    _ = await s.ReadAsync(buf).ConfigureAwait(false);
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n")).ConfigureAwait(false);
                }
            });
        }

        /// <summary>
        /// The real port is known only once the listener has started, which the constructor has
        /// done by the time this is read.
        /// </summary>
        public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/x.ab";

        public void Dispose() => _listener.Dispose();
    }
}
