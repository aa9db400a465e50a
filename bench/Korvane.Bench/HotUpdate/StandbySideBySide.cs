using System.Diagnostics;
using System.Security.Cryptography;
using Korvane.Client.Config;
using Korvane.Client.Launcher;
using Korvane.DevServer;
using Korvane.DevServer.Faults;
using Korvane.Engine;
using Korvane.Engine.Headless;

using static Korvane.Bench.HotUpdate.SideBySideReport;

namespace Korvane.Bench.HotUpdate;

/// <summary>
/// The application package download and the standby thread downloader against curl, in one run:
/// <list type="number">
/// <item>a package of <c>--mib</c> MiB from <c>DownSubApkBegin</c> to <c>DownLoadApkFinish</c> (five ranges, the join
/// on the main thread and the digest included) against one <c>curl</c> followed by <c>md5sum</c>; goal at most 1.5;
/// the join's frame (the digest is taken beside the join, in the same frame) is printed;</item>
/// <item><c>HttpDownload</c> on the hot-update benchmark's 600 files against one <c>curl -Z --parallel-max 32</c>;
/// goal at most 1.25 and at most 32 requests in flight, counted also in one untimed pass with every answer held
/// back 0.2 s, so that the workers overlap.</item>
/// </list>
/// <code>Korvane.Bench standby [--mib 512] [--files 600] [--files-mib 440] [--rounds 3]</code>
/// </summary>
internal static class StandbySideBySide
{
    public const string Command = "standby";

    public static async Task<int> RunAsync(string[] args)
    {
        int mib = Option(args, "--mib", 512);
        int files = Option(args, "--files", 600);
        int filesMib = Option(args, "--files-mib", 440);
        int rounds = Option(args, "--rounds", 3);
        Console.WriteLine($"standby downloaders side by side: package {mib} MiB, {files} files of {filesMib} MiB, {rounds} rounds; load average {LoadAverage()}");
        await using HotUpdateRunner runner = await HotUpdateRunner.StartAsync(files, (long)filesMib << 20);
        (string package, string digest) = Package(mib);
        runner.Server.Settings.ApkPackageFile = package;
        string apkUrl = runner.Server.BaseUrl + "/apk";

        var curlApk = new List<double>();
        var clientApk = new List<double>();
        var joins = new List<double>();
        var curlFiles = new List<double>();
        var clientFiles = new List<double>();
        int inFlight = 0;
        for (int i = 0; i < rounds; i++)
        {
            string dir = runner.Fresh("curl-apk");
            curlApk.Add(HotUpdateRunner.Shell($"curl -sS --fail -o '{dir}/p.apk' '{apkUrl}' && md5sum '{dir}/p.apk' >/dev/null").TotalSeconds);
            (double apk, double join) = RunPackage(runner.Fresh("client-apk"), apkUrl, digest);
            clientApk.Add(apk);
            joins.Add(join);
            Console.WriteLine($"  round {i + 1}: package curl + md5sum {curlApk[^1]:0.000} s, client {apk:0.000} s (join and digest frame {join:0.0} ms)");

            string curlDir = runner.Fresh("curl-files");
            string urls = Path.Combine(runner.Scratch, "zurls.txt");
            File.WriteAllLines(urls, runner.Data.Units.SelectMany(u => new[] { "url = \"" + runner.Server.ResourceRootUrl + "/Android/" + u.name + "\"", "output = \"" + curlDir + "/" + u.name + "\"" }));
            curlFiles.Add(HotUpdateRunner.Shell($"curl -sS --fail -Z --parallel-max 32 -K '{urls}'").TotalSeconds);
            (double threads, int peak) = RunThreads(runner, runner.Fresh("client-files"));
            clientFiles.Add(threads);
            inFlight = Math.Max(inFlight, peak);
            Console.WriteLine($"  round {i + 1}: files curl -Z {curlFiles[^1]:0.000} s, HttpDownload {threads:0.000} s ({peak} in flight)");
        }
        // on loopback a file takes well under a millisecond, so the workers seldom overlap and the count above
        // cannot show a downloader running too many: one more pass, untimed, with every answer held back 0.2 s
        runner.Server.Faults.Add(new FaultRule { Action = FaultAction.Stall, Seconds = 0.2 });
        (_, int held) = RunThreads(runner, runner.Fresh("client-files-held"));
        runner.Server.Faults.Clear();
        inFlight = Math.Max(inFlight, held);
        Console.WriteLine($"  answers held 0.2 s: HttpDownload {held} in flight");
        Console.WriteLine("load average " + LoadAverage());
        double apkRatio = Median(clientApk) / Median(curlApk);
        double filesRatio = Median(clientFiles) / Median(curlFiles);
        HotUpdateSideBySide.Value("standby.apk.client", Median(clientApk));
        HotUpdateSideBySide.Value("standby.apk.curl", Median(curlApk));
        HotUpdateSideBySide.Value("standby.apk.joinms", Median(joins));
        HotUpdateSideBySide.Value("standby.files.client", Median(clientFiles));
        HotUpdateSideBySide.Value("standby.files.curl", Median(curlFiles));
        HotUpdateSideBySide.Value("standby.files.inflight", inFlight);
        bool ok = true;
        ok &= Check($"package download, join and digest: ratio {apkRatio:0.00} (goal at most 1.5); join and digest frame median {Median(joins):0.0} ms", apkRatio <= 1.5);
        ok &= Check($"HttpDownload on {files} files: ratio {filesRatio:0.00} (goal at most 1.25)", filesRatio <= 1.25);
        ok &= Check($"requests in flight at most {inFlight} (goal at most 32)", inFlight <= 32);
        return ok ? 0 : 1;
    }

    // The package file (incompressible bytes), kept in the temporary folder for later runs, and its digest.
    private static (string File, string Md5) Package(int mib)
    {
        string file = Path.Combine(Path.GetTempPath(), $"korvane-bench-apk-{mib}.apk");
        if (!File.Exists(file) || new FileInfo(file).Length != (long)mib << 20)
        {
            var random = new Random(mib);
            var buffer = new byte[1 << 20];
            using var fs = File.Create(file);
            for (int i = 0; i < mib; i++)
            {
                random.NextBytes(buffer);
                fs.Write(buffer);
            }
        }
        using var stream = File.OpenRead(file);
        return (file, Convert.ToHexStringLower(MD5.HashData(stream)));
    }

    private static GameEngine Engine(string dataDir)
    {
        GameConfig.IsShowLog = 0;
        var engine = new GameEngine(new EngineOptions { DataDirectory = dataDir, Platform = HeadlessPlatform.Create(1280, 720) });
        engine.Log.Output = TextWriter.Null;
        return engine;
    }

    private static (double Seconds, double JoinMs) RunPackage(string dataDir, string url, string digest)
    {
        GameEngine engine = Engine(dataDir);
        GameConfig.ApkDownUrl = url;
        GameConfig.ApkMd5 = digest;
        GameConfig.ApkLocalName = "bench.apk";
        BundleDownApkUI panel = new SceneObject("BundleDownApk").AddComponent<BundleDownApkUI>();
        var watch = Stopwatch.StartNew();
        panel.DownSubApkBegin();
        HotUpdateRunner.RunPaced(engine, 60, () => !panel.IsDownloading);
        double seconds = watch.Elapsed.TotalSeconds;
        bool verified = BundleLoadApk.IsPackageVerified(BundleLoadApk.PackagePath);
        double join = panel.JoinMilliseconds;
        engine.Shutdown();
        GameConfig.ApkMd5 = "";
        if (!verified) throw new InvalidOperationException("the package did not arrive whole");
        return (seconds, join);
    }

    private static (double Seconds, int PeakInFlight) RunThreads(HotUpdateRunner runner, string dataDir)
    {
        GameEngine engine = Engine(dataDir);
        string folder = HotUpdateRunner.BundleFolderOf(dataDir);
        DownloadReqData[] req = runner.Data.Units.Select(u => new DownloadReqData(runner.Server.ResourceRootUrl + "/Android/" + u.name, Path.Combine(folder, u.name), u.size, u.md5Hash)).ToArray();
        bool? result = null;
        runner.Server.Requests.ResetPeak();
        var watch = Stopwatch.StartNew();
        HttpDownload.instance.DownloadFile(req, ok => result = ok, null);
        HotUpdateRunner.RunPaced(engine, 60, () => result is not null);
        double seconds = watch.Elapsed.TotalSeconds;
        engine.Shutdown();
        if (result != true) throw new InvalidOperationException("HttpDownload failed");
        return (seconds, runner.Server.Requests.PeakInFlight);
    }
}
