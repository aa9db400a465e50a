using System.Diagnostics;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Launcher;
using Korvane.DevServer;
using Korvane.Engine;
using Korvane.Engine.Headless;

namespace Korvane.Bench.HotUpdate;

/// <summary>What one run of the client measured.</summary>
internal sealed record ClientRun(TimeSpan Elapsed, double LongestFrameMs, long ResidentGrowth, int PeakInFlight, int Frames);

/// <summary>
/// Runs the two sides of the hot-update comparisons against one dev server in process: the client (the
/// state machine on a headless engine, from the start of one step to the start of another, the game loop
/// paced at a frame rate) and the reference tools (curl under xargs, md5sum).
/// </summary>
internal sealed class HotUpdateRunner : IAsyncDisposable
{
    private HotUpdateRunner(HotUpdateData data, DevServerHost server)
    {
        Data = data;
        Server = server;
    }

    public HotUpdateData Data { get; }
    public DevServerHost Server { get; }

    /// <summary>Where a run writes: a fresh folder per run, removed afterwards.</summary>
    public string Scratch { get; } = Directory.CreateTempSubdirectory("korvane-bench-hotupdate-run-").FullName;

    public static async Task<HotUpdateRunner> StartAsync(int files, long totalBytes)
    {
        HotUpdateData data = HotUpdateData.Create(files, totalBytes);
        var server = new DevServerHost(DevServerOptions.WithFreePorts(data.Root));
        await server.StartAsync();
        return new HotUpdateRunner(data, server);
    }

    /// <summary>The persistent bundle folder of a client data folder.</summary>
    public static string BundleFolderOf(string dataDir) => Path.Combine(dataDir, "AssetBundles", "Android");

    /// <summary>
    /// Runs the state machine from the start of step <paramref name="from"/> to the start of step
    /// <paramref name="to"/> in <paramref name="dataDir"/>, with the game loop paced at <paramref name="fps"/>
    /// (0: as fast as it goes).
    /// </summary>
    public ClientRun RunClient(string dataDir, EHotDownloadProgress from, EHotDownloadProgress to, object[] arms, int fps)
    {
        string app = Path.Combine(Scratch, "app");
        Directory.CreateDirectory(Path.Combine(app, "PackageDir"));
        Directory.CreateDirectory(BundleFolderOf(dataDir));
        GameConfig.IsShowLog = 0;
        var engine = new GameEngine(new EngineOptions { DataDirectory = dataDir, Platform = HeadlessPlatform.Create(1280, 720) });
        engine.Log.Output = TextWriter.Null;
        PathHelper.PackageDirPath = Path.Combine(app, "PackageDir");
        _ = new DesktopBundlePathResolver(app, dataDir);
        AssetDownload.CheckDownloader(Server.ResourceRootUrl);
        AssetDownload machine = AssetDownload.instance;
        string? error = null;
        Stopwatch? watch = null;
        TimeSpan elapsed = TimeSpan.Zero;
        machine.ErrorEvent += e => error ??= e;
        machine.DownloadEvent += step =>
        {
            if (step == from) watch = Stopwatch.StartNew();
            else if (step == to && watch is not null && elapsed == TimeSpan.Zero) elapsed = watch.Elapsed;
        };

        using var process = Process.GetCurrentProcess();
        GC.Collect();
        process.Refresh();
        long baseline = process.WorkingSet64, peak = baseline;
        Server.Requests.ResetPeak();
        machine.UpdateProcess(from, arms);
        (int frames, double longest) = RunPaced(engine, fps, () => elapsed != TimeSpan.Zero || error is not null, () =>
        {
            process.Refresh();
            peak = Math.Max(peak, process.WorkingSet64);
        });
        process.Refresh();
        peak = Math.Max(peak, process.WorkingSet64);
        engine.Shutdown();
        PathHelper.PackageDirPath = "";
        if (error is not null && elapsed == TimeSpan.Zero) throw new InvalidOperationException("the hot update failed: " + error);
        return new ClientRun(elapsed, longest, peak - baseline, Server.Requests.PeakInFlight, frames);
    }

    /// <summary>
    /// Steps the engine until <paramref name="done"/>, each frame paced to <paramref name="fps"/> (0: as fast as
    /// it goes), sampling every tenth frame; answers the frames run and the longest one in milliseconds.
    /// </summary>
    public static (int Frames, double LongestMs) RunPaced(GameEngine engine, int fps, Func<bool> done, Action? sample = null)
    {
        double longest = 0;
        int frames = 0;
        long frameTicks = fps > 0 ? Stopwatch.Frequency / fps : 0;
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the client run did not end within five minutes");
            long start = Stopwatch.GetTimestamp();
            engine.Step();
            frames++;
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (frames % 10 == 0) sample?.Invoke();
            while (frameTicks > 0 && Stopwatch.GetTimestamp() - start < frameTicks)
            {
                long left = frameTicks - (Stopwatch.GetTimestamp() - start);
                if (left * 1000 / Stopwatch.Frequency > 1) Thread.Sleep(1);
                else Thread.SpinWait(50);
            }
        }
        return (frames, longest);
    }

    /// <summary>The bundle files with <c>xargs -P 32 curl</c> into an empty folder, then <c>md5sum -c</c> over them.</summary>
    public TimeSpan RunCurl(string destination)
    {
        Directory.CreateDirectory(destination);
        string urls = Path.Combine(Scratch, "urls.txt");
        string sums = Path.Combine(Scratch, "sums.md5");
        File.WriteAllLines(urls, Data.Units.Select(u => Server.ResourceRootUrl + "/Android/" + u.name));
        File.WriteAllLines(sums, Data.Units.Select(u => u.md5Hash + "  " + u.name));
        return Shell($"xargs -P 32 -n 1 curl -sS --fail -O --output-dir '{destination}' < '{urls}' && cd '{destination}' && md5sum -c --quiet '{sums}'");
    }

    /// <summary>One <c>md5sum</c> process over the files, checked against the list.</summary>
    public TimeSpan RunMd5sum(string folder)
    {
        string sums = Path.Combine(Scratch, "sums.md5");
        File.WriteAllLines(sums, Data.Units.Select(u => u.md5Hash + "  " + u.name));
        return Shell($"cd '{folder}' && md5sum -c --quiet '{sums}'");
    }

    public static TimeSpan Shell(string script)
    {
        var info = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardError = true };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(script);
        var watch = Stopwatch.StartNew();
        using Process process = Process.Start(info)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        TimeSpan elapsed = watch.Elapsed;
        if (process.ExitCode != 0) throw new InvalidOperationException($"the reference run failed ({process.ExitCode}): {errors}");
        return elapsed;
    }

    /// <summary>A fresh, empty folder under the scratch folder.</summary>
    public string Fresh(string name)
    {
        string dir = Path.Combine(Scratch, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Scratch, true); } catch (IOException) { }
    }
}
