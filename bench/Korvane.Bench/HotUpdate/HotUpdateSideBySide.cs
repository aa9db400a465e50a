using System.Globalization;
using Korvane.Client.Launcher;

using static Korvane.Bench.HotUpdate.SideBySideReport;

namespace Korvane.Bench.HotUpdate;

/// <summary>
/// The hot update against the reference tools on the same served files, in one run, alternating rounds:
/// <list type="number">
/// <item>download and verify every bundle into an empty folder: the state machine from step 16 (verify list)
/// to step 9 (manifest), against one <c>curl -Z --parallel-max 32</c> over kept-alive connections followed by
/// <c>md5sum -c</c> split over as many lists as the client has download workers, checked at once; goal: at most
/// 1.0 times the reference from 600 files on, at most 1.25 below; at most 32 requests in flight, resident
/// memory growing by less than 64 MiB, no frame over 33 ms (two frames at 60 per second). The older reference
/// (<c>xargs -P 32 curl</c>, one connection per file, then one <c>md5sum -c</c>) is printed beside it for history;</item>
/// <item>verify the present files: step 17 to step 9 against <c>md5sum -c</c> split over as many lists as the
/// verifier's threads, checked at once; goal: at most 1.0 times.</item>
/// </list>
/// <code>Korvane.Bench hotupdate [--files 600] [--mib 440] [--rounds 3] [--fps 60]</code>
/// It prints the medians, the ratios and the checks, one "value KEY NUMBER" line per figure (read by
/// bench/all.sh), and answers 0 when every goal is met.
/// </summary>
internal static class HotUpdateSideBySide
{
    public const string Command = "hotupdate";

    /// <summary>The longest frame allowed while an update runs: two frames at 60 per second.</summary>
    public const double LongestFrameGoalMs = 33;

    public static async Task<int> RunAsync(string[] args)
    {
        int files = Option(args, "--files", 600);
        int mib = Option(args, "--mib", 440);
        int rounds = Option(args, "--rounds", 3);
        int fps = Option(args, "--fps", 60);
        int verifyThreads = Environment.ProcessorCount; // what the verifier spreads over
        double downloadGoal = files >= 600 ? 1.0 : 1.25;
        Console.WriteLine($"hot update side by side: {files} files, {mib} MiB, {rounds} rounds, game loop at {(fps > 0 ? fps + " fps" : "no cap")}");
        await using HotUpdateRunner runner = await HotUpdateRunner.StartAsync(files, (long)mib << 20);
        Console.WriteLine($"served {runner.Data.Units.Length} files, {runner.Data.TotalBytes / (1 << 20)} MiB, from {runner.Server.ResourceRootUrl}");

        var curl = new List<double>();
        var perFile = new List<double>();
        var client = new List<ClientRun>();
        for (int i = 0; i < rounds; i++)
        {
            curl.Add(runner.RunCurlParallel(runner.Fresh("curl"), ParallelDownload.ThreadContMax).TotalSeconds);
            perFile.Add(runner.RunCurlPerFile(runner.Fresh("curl")).TotalSeconds);
            string data = runner.Fresh("client");
            client.Add(runner.RunClient(data, EHotDownloadProgress.DownloadVerifyList, EHotDownloadProgress.DownloadManifest, [HotUpdateData.Version], fps));
            Console.WriteLine($"  round {i + 1}: curl -Z + {ParallelDownload.ThreadContMax} md5sum lists {curl[^1]:0.000} s (xargs curl + md5sum {perFile[^1]:0.000} s), " +
                              $"client {client[^1].Elapsed.TotalSeconds:0.000} s in {client[^1].Frames} frames " +
                              $"(longest frame {client[^1].LongestFrameMs:0.0} ms, {client[^1].PeakInFlight} in flight, resident +{client[^1].ResidentGrowth / (1 << 20)} MiB)");
            Console.WriteLine("    client steps: " + client[^1].Timeline);
            Console.WriteLine("    client frames: " + client[^1].Notes);
        }

        // the verification of present files: the client's last download is the folder both check
        string present = HotUpdateRunner.BundleFolderOf(Path.Combine(runner.Scratch, "client"));
        var md5sum = new List<double>();
        var verify = new List<double>();
        var units = runner.Data.Units;
        for (int i = 0; i < rounds; i++)
        {
            md5sum.Add(runner.RunMd5sum(present, verifyThreads).TotalSeconds);
            var list = new VerifyData { datas = units.ToArray() };
            ClientRun run = runner.RunClient(Path.Combine(runner.Scratch, "client"), EHotDownloadProgress.VerifyAllAssets, EHotDownloadProgress.DownloadManifest,
                [HotUpdateData.Version, list], fps);
            verify.Add(run.Elapsed.TotalSeconds);
            Console.WriteLine($"  round {i + 1}: {verifyThreads} md5sum lists {md5sum[^1]:0.000} s, client verification {verify[^1]:0.000} s in {run.Frames} frames");
            Console.WriteLine("    client steps: " + run.Timeline);
        }

        double clientDownload = Median(client.Select(c => c.Elapsed.TotalSeconds));
        double downloadRatio = clientDownload / Median(curl);
        double verifyRatio = Median(verify) / Median(md5sum);
        int inFlight = client.Max(c => c.PeakInFlight);
        long growth = client.Max(c => c.ResidentGrowth);
        double longest = client.Max(c => c.LongestFrameMs);
        string key = "hotupdate" + files;
        Value(key + ".download.client", clientDownload);
        Value(key + ".download.curl", Median(curl));
        Value(key + ".download.xargs", Median(perFile));
        Value(key + ".longestframe", longest);
        Value(key + ".inflight", inFlight);
        Value(key + ".residentmib", growth / (double)(1 << 20));
        Value(key + ".verify.client", Median(verify));
        Value(key + ".verify.md5sum", Median(md5sum));
        bool ok = true;
        ok &= Check($"download and verify: ratio {downloadRatio:0.00} against curl -Z (goal at most {downloadGoal:0.00}); " +
                    $"{clientDownload / Median(perFile):0.00} against xargs curl (history)", downloadRatio <= downloadGoal);
        ok &= Check($"requests in flight at most {inFlight} (goal at most 32)", inFlight <= 32);
        ok &= Check($"resident memory growth {growth / (1 << 20)} MiB (goal under 64)", growth < 64L << 20);
        ok &= Check($"longest frame {longest:0.0} ms (goal at most {LongestFrameGoalMs:0})", longest <= LongestFrameGoalMs);
        ok &= Check($"verify present files: ratio {verifyRatio:0.00} against {verifyThreads} md5sum lists (goal at most 1.0)", verifyRatio <= 1.0);
        return ok ? 0 : 1;
    }

    /// <summary>One figure for bench/all.sh.</summary>
    internal static void Value(string key, double value) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"value {key} {value:0.######}"));
}
