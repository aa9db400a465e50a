using System.Globalization;
using Korvane.Client.Launcher;

using static Korvane.Bench.HotUpdate.SideBySideReport;

namespace Korvane.Bench.HotUpdate;

/// <summary>
/// The hot update against the reference tools on the same served files, in one run, alternating rounds:
/// <list type="number">
/// <item>download and verify every bundle into an empty folder: the state machine from step 16 (verify list)
/// to step 9 (manifest), against <c>xargs -P 32 curl</c> followed by <c>md5sum -c</c>; goal: at most 1.25 times
/// the reference, at most 32 requests in flight, resident memory growing by less than 64 MiB, no frame over 50 ms;</item>
/// <item>verify the present files: step 17 to step 9 against one <c>md5sum</c> process; goal: at most 1.1 times.</item>
/// </list>
/// <code>Korvane.Bench hotupdate [--files 600] [--mib 440] [--rounds 3] [--fps 60]</code>
/// It prints the medians, the ratios and the checks, and answers 0 when every goal is met.
/// </summary>
internal static class HotUpdateSideBySide
{
    public const string Command = "hotupdate";

    public static async Task<int> RunAsync(string[] args)
    {
        int files = Option(args, "--files", 600);
        int mib = Option(args, "--mib", 440);
        int rounds = Option(args, "--rounds", 3);
        int fps = Option(args, "--fps", 60);
        Console.WriteLine($"hot update side by side: {files} files, {mib} MiB, {rounds} rounds, game loop at {(fps > 0 ? fps + " fps" : "no cap")}");
        await using HotUpdateRunner runner = await HotUpdateRunner.StartAsync(files, (long)mib << 20);
        Console.WriteLine($"served {runner.Data.Units.Length} files, {runner.Data.TotalBytes / (1 << 20)} MiB, from {runner.Server.ResourceRootUrl}");

        var curl = new List<double>();
        var client = new List<ClientRun>();
        for (int i = 0; i < rounds; i++)
        {
            curl.Add(runner.RunCurl(runner.Fresh("curl")).TotalSeconds);
            string data = runner.Fresh("client");
            client.Add(runner.RunClient(data, EHotDownloadProgress.DownloadVerifyList, EHotDownloadProgress.DownloadManifest, [HotUpdateData.Version], fps));
            Console.WriteLine($"  round {i + 1}: curl + md5sum -c {curl[^1]:0.000} s, client {client[^1].Elapsed.TotalSeconds:0.000} s " +
                              $"(longest frame {client[^1].LongestFrameMs:0.0} ms, {client[^1].PeakInFlight} in flight, resident +{client[^1].ResidentGrowth / (1 << 20)} MiB)");
        }

        // the verification of present files: the client's last download is the folder both check
        string present = HotUpdateRunner.BundleFolderOf(Path.Combine(runner.Scratch, "client"));
        var md5sum = new List<double>();
        var verify = new List<double>();
        var units = runner.Data.Units;
        for (int i = 0; i < rounds; i++)
        {
            md5sum.Add(runner.RunMd5sum(present).TotalSeconds);
            var list = new VerifyData { datas = units.ToArray() };
            verify.Add(runner.RunClient(Path.Combine(runner.Scratch, "client"), EHotDownloadProgress.VerifyAllAssets, EHotDownloadProgress.DownloadManifest,
                [HotUpdateData.Version, list], fps).Elapsed.TotalSeconds);
            Console.WriteLine($"  round {i + 1}: md5sum {md5sum[^1]:0.000} s, client verification {verify[^1]:0.000} s");
        }

        double downloadRatio = Median(client.Select(c => c.Elapsed.TotalSeconds)) / Median(curl);
        double verifyRatio = Median(verify) / Median(md5sum);
        int inFlight = client.Max(c => c.PeakInFlight);
        long growth = client.Max(c => c.ResidentGrowth);
        double longest = client.Max(c => c.LongestFrameMs);
        bool ok = true;
        ok &= Check($"download and verify: ratio {downloadRatio:0.00} (goal at most 1.25)", downloadRatio <= 1.25);
        ok &= Check($"requests in flight at most {inFlight} (goal at most 32)", inFlight <= ParallelDownload.ThreadContMax);
        ok &= Check($"resident memory growth {growth / (1 << 20)} MiB (goal under 64)", growth < 64L << 20);
        ok &= Check($"longest frame {longest:0.0} ms (goal at most 50)", longest <= 50);
        ok &= Check($"verify present files: ratio {verifyRatio:0.00} (goal at most 1.1)", verifyRatio <= 1.1);
        return ok ? 0 : 1;
    }
}
