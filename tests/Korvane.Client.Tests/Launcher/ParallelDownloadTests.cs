using Korvane.Client.Launcher;
using Korvane.DevServer.Faults;

namespace Korvane.Client.Tests.Launcher;

/// <summary>The parallel downloader: batches, resume, attempts, verification and progress, against the dev server.</summary>
public sealed class ParallelDownloadTests
{
    [Fact]
    public void An_empty_batch_reports_true_at_once_and_starts_no_worker()
    {
        using var f = new DownloadFixture();
        var batch = f.Start();
        Assert.Equal([true], batch.Results);
        Assert.Equal(0, f.Downloader.RunningWorkers);
        f.RunFor(0.1);
        Assert.Empty(f.Server.Recorded());
    }

    [Fact]
    public void A_batch_fetches_every_file_with_at_most_32_in_flight_and_reports_once()
    {
        using var f = new DownloadFixture();
        var requests = Enumerable.Range(0, 45).Select(i => f.Serve($"b{i:00}.ab", 20_000 + i * 3_001, i)).ToArray();
        var batch = f.Start(requests);
        Assert.Equal(ParallelDownload.ThreadContMax, f.Downloader.RunningWorkers);
        f.RunUntil(() => batch.Results.Count > 0, "the batch result");
        f.RunFor(0.2);

        Assert.Equal([true], batch.Results);
        Assert.All(requests, r => Assert.True(f.Complete(Path.GetFileName(r.filePath)), r.filePath));
        Assert.InRange(f.Server.Requests.PeakInFlight, 1, ParallelDownload.ThreadContMax);
        Assert.Equal(45, f.Server.Recorded().Count);
        // progress came every frame while it ran, with the whole batch as its total and no speed in the first second
        Assert.NotEmpty(batch.Progress);
        Assert.Equal(batch.Progress.Count, batch.Progress.Select(p => p.Frame).Distinct().Count());
        Assert.All(batch.Progress, p => Assert.Equal(requests.Sum(r => r.size), p.Total));
        Assert.All(batch.Progress.Where(p => p.Frame < 60), p => Assert.Equal(0, p.Speed));
        Assert.Equal(0, f.Downloader.downloadTotalLength);
        Assert.Equal(0, f.Downloader.downLoadMaxSize);
    }

    [Fact]
    public void A_short_file_is_resumed_with_a_range_and_a_longer_one_is_fetched_whole()
    {
        using var f = new DownloadFixture();
        var shortOne = f.Serve("short.ab", 50_000);
        var longOne = f.Serve("long.ab", 30_000);
        Directory.CreateDirectory(f.Destination);
        File.WriteAllBytes(shortOne.filePath, f.Content("short.ab")[..12_345]);
        File.WriteAllBytes(longOne.filePath, new byte[40_000]);

        var batch = f.Start(shortOne, longOne);
        // only the missing bytes count; a file longer than its size counts negative
        Assert.Equal((50_000 - 12_345) + (30_000 - 40_000), f.Downloader.downLoadMaxSize);
        f.RunUntil(() => batch.Results.Count > 0, "the batch result");

        Assert.Equal([true], batch.Results);
        Assert.True(f.Complete("short.ab"));
        Assert.True(f.Complete("long.ab"));
        Assert.Equal("bytes=12345-", Assert.Single(f.RequestsFor("short.ab")).Range);
        Assert.Null(Assert.Single(f.RequestsFor("long.ab")).Range);
    }

    [Fact]
    public void A_complete_file_counts_only_when_its_digest_matches()
    {
        using var f = new DownloadFixture();
        var good = f.Serve("good.ab", 10_000);
        var forged = f.Serve("forged.ab", 10_000, seed: 2);
        Directory.CreateDirectory(f.Destination);
        File.WriteAllBytes(good.filePath, f.Content("good.ab"));
        File.WriteAllBytes(forged.filePath, new byte[10_000]);

        var batch = f.Start(good, forged with { md5Hash = forged.md5Hash.ToUpperInvariant() });
        f.RunUntil(() => batch.Results.Count > 0, "the batch result");

        Assert.Equal([true], batch.Results);
        Assert.Empty(f.RequestsFor("good.ab"));
        Assert.Single(f.RequestsFor("forged.ab"));
        Assert.True(f.Complete("forged.ab"));
    }

    public static TheoryData<string, FaultRule, string?> RecoverableFaults => new()
    {
        // a dropped connection leaves a partial file that the next attempt resumes
        { "dropAfter", new FaultRule { Action = FaultAction.DropAfter, Path = "/res/Android/f.ab", Nth = 1, Bytes = 40_000 }, "bytes=40000-" },
        // a short body with a matching length is a finished exchange that is not the file: resumed too
        { "truncate", new FaultRule { Action = FaultAction.Truncate, Path = "/res/Android/f.ab", Nth = 1, Bytes = 25_000 }, "bytes=25000-" },
        // a body longer than the listed size is thrown away and fetched again
        { "extend", new FaultRule { Action = FaultAction.Extend, Path = "/res/Android/f.ab", Nth = 1, Bytes = 64 }, null },
        // other content under the name fails the digest: deleted, fetched again
        { "swap", new FaultRule { Action = FaultAction.Swap, Path = "/res/Android/f.ab", Nth = 1, With = "Android/other.ab" }, null },
        // a completed exchange with a non-2xx status is a failed attempt, not a finished file
        { "status", new FaultRule { Action = FaultAction.Status, Path = "/res/Android/f.ab", Nth = 1, StatusCode = 503 }, null },
    };

    [Theory]
    [MemberData(nameof(RecoverableFaults))]
    public void A_failed_attempt_is_followed_by_another_until_the_file_is_right(string fault, FaultRule rule, string? secondRange)
    {
        using var f = new DownloadFixture(rule);
        var file = f.Serve("f.ab", 100_000);
        f.Serve("other.ab", 100_000, seed: 9);

        var batch = f.Start(file);
        f.RunUntil(() => batch.Results.Count > 0, "the batch result of " + fault);

        Assert.Equal([true], batch.Results);
        Assert.True(f.Complete("f.ab"), fault);
        var requests = f.RequestsFor("f.ab");
        Assert.Equal(2, requests.Count);
        Assert.Equal(secondRange, requests[1].Range);
    }

    [Fact]
    public void A_range_that_the_server_ignores_rewrites_the_file_from_its_start()
    {
        using var f = new DownloadFixture(new FaultRule { Action = FaultAction.IgnoreRange, Path = "/res/Android/f.ab" });
        var file = f.Serve("f.ab", 60_000);
        Directory.CreateDirectory(f.Destination);
        File.WriteAllBytes(file.filePath, f.Content("f.ab")[..10_000]);

        var batch = f.Start(file);
        f.RunUntil(() => batch.Results.Count > 0, "the batch result");

        Assert.Equal([true], batch.Results);
        Assert.True(f.Complete("f.ab"));
        Assert.Equal("bytes=10000-", Assert.Single(f.RequestsFor("f.ab")).Range);
    }

    [Fact]
    public void Six_failed_attempts_end_the_batch_with_the_files_url_and_abort_the_others()
    {
        using var f = new DownloadFixture(
            new FaultRule { Action = FaultAction.Status, Path = "/res/Android/bad.ab", StatusCode = 500 },
            new FaultRule { Action = FaultAction.Stall, Path = "/res/Android/slow*.ab", Seconds = 30, Bytes = 1000 });
        var bad = f.Serve("bad.ab", 5_000);
        var slow = Enumerable.Range(0, 3).Select(i => f.Serve($"slow{i}.ab", 80_000, i)).ToArray();

        // The failing file waits at its gate until every slow file has its first bytes: the failure then aborts
        // three transfers under way, however the requests interleave.
        DownloadFixture.BatchRecord batch;
        using (DownloadGate.Hold(bad.filePath))
        {
            batch = f.Start([.. slow, bad]);
            f.RunUntil(() => f.Downloader.InFlightFiles.Count == slow.Length && f.Downloader.downloadTotalLength == slow.Length * 1000,
                "the first bytes of every slow file");
        }
        f.RunUntil(() => batch.Results.Count > 0, "the batch result");
        f.RunFor(0.3);

        Assert.Equal([false], batch.Results);
        Assert.Equal("下载失败 fileName = " + bad.url, f.Downloader.ErrorMessage);
        Assert.Equal(1 + ParallelDownload.reTryCount, f.RequestsFor("bad.ab").Count);
        Assert.False(f.Downloader.IsBusy);
        Assert.Empty(f.Downloader.InFlightFiles);
        // the stalled files were aborted with what they had written, ready to be resumed
        Assert.All(slow, s => Assert.Equal(1000, new FileInfo(s.filePath).Length));

        // a later failure report only warns
        f.Downloader.Error("again");
        Assert.Equal("下载失败 fileName = " + bad.url, f.Downloader.ErrorMessage);
        Assert.Contains(ParallelDownload.AlreadyFailedWarning, f.Fx.Log.Select(e => e.Message));
        Assert.Equal([false], batch.Results);
    }

    [Fact]
    public void Requests_added_to_a_running_batch_join_it_and_one_result_comes_for_all()
    {
        using var f = new DownloadFixture(new FaultRule { Action = FaultAction.Stall, Path = "/res/Android/first.ab", Seconds = 0.5, Bytes = 100 });
        var first = f.Serve("first.ab", 30_000);
        var later = Enumerable.Range(0, 5).Select(i => f.Serve($"later{i}.ab", 30_000, i)).ToArray();
        var results = new List<string>();
        // The first file waits at its download gate, so its batch is surely running when the later requests
        // come (a first file already fetched could end its batch first on a loaded machine).
        using (DownloadGate.Hold(first.filePath))
        {
            f.Downloader.DownloadFile([first], ok => results.Add("first " + ok), null);
            f.RunUntil(() => f.Downloader.IsBusy, "the first batch under way");
            f.Fx.Frame(3);
            f.Downloader.DownloadFile([.. later, later[0]], ok => results.Add("joined " + ok), null);
        }
        f.RunUntil(() => results.Count > 0, "the batch result");
        f.RunFor(0.3);

        Assert.Equal(["joined True"], results);
        Assert.True(f.Complete("first.ab"));
        Assert.All(later, r => Assert.True(f.Complete(Path.GetFileName(r.filePath))));
        // the duplicate request found its file complete and verified
        Assert.Single(f.RequestsFor("later0.ab"));
    }

    [Fact]
    public void Files_in_flight_are_tracked_by_path_so_equal_digests_do_not_collide()
    {
        // the twins stall long enough to be in flight together, also on a loaded machine
        using var f = new DownloadFixture(new FaultRule { Action = FaultAction.Stall, Path = "/res/Android/twin*.ab", Seconds = 2, Bytes = 10 });
        var a = f.Serve("twin-a.ab", 40_000, seed: 5);
        File.Copy(Path.Combine(f.ServedRoot, "Android", "twin-a.ab"), Path.Combine(f.ServedRoot, "Android", "twin-b.ab"));
        var b = a with { url = a.url.Replace("twin-a", "twin-b"), filePath = a.filePath.Replace("twin-a", "twin-b") };
        var batch = f.Start(a, b);
        f.RunUntil(() => f.Downloader.InFlightFiles.Count == 2, "both files in flight");
        f.RunUntil(() => batch.Results.Count > 0, "the batch result");

        Assert.Equal([true], batch.Results);
        Assert.Equal(f.Content("twin-a.ab"), File.ReadAllBytes(b.filePath));
        Assert.True(f.Complete("twin-a.ab"));
    }

    [Fact]
    public void Sizes_beyond_32_bits_are_counted_whole()
    {
        using var f = new DownloadFixture();
        var small = f.Serve("small.ab", 1_000);
        long huge = 5L << 30;
        var batch = f.Start(small with { size = huge });
        Assert.Equal(huge, f.Downloader.downLoadMaxSize);
        f.RunUntil(() => batch.Results.Count > 0, "the batch result");

        // the served file never reaches the listed length: every attempt fails, what came stays for a resume
        Assert.Equal([false], batch.Results);
        Assert.Equal(1_000, new FileInfo(small.filePath).Length);
        Assert.Equal(1 + ParallelDownload.reTryCount, f.RequestsFor("small.ab").Count);
    }
}
