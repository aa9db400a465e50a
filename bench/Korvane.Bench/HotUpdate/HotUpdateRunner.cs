using System.Globalization;
using System.Diagnostics;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Launcher;
using Korvane.DevServer;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Platform;

namespace Korvane.Bench.HotUpdate;

/// <summary>What one run of the client measured.</summary>
internal sealed record ClientRun(TimeSpan Elapsed, double LongestFrameMs, long ResidentGrowth, int PeakInFlight, int Frames,
    IReadOnlyList<(EHotDownloadProgress Step, double AtMs, int Frame)> Steps, FrameNotes Notes)
{
    /// <summary>Where the run's time went: each step entered, with the time and engine frame it began at.</summary>
    public string Timeline => string.Join(", ", Steps.Select(s => string.Create(CultureInfo.InvariantCulture, $"{(int)s.Step} at {s.AtMs:0} ms (frame {s.Frame})")));
}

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

    /// <summary>Frames the engine runs before the update starts.</summary>
    public const int WarmFrames = 3;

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
        var steps = new List<(EHotDownloadProgress, double, int)>();
        machine.DownloadEvent += step =>
        {
            if (watch is not null && elapsed == TimeSpan.Zero) steps.Add((step, watch.Elapsed.TotalMilliseconds, engine.Time.FrameCount));
            if (step == from)
            {
                watch = Stopwatch.StartNew();
                steps.Add((step, 0, engine.Time.FrameCount));
            }
            else if (step == to && watch is not null && elapsed == TimeSpan.Zero) elapsed = watch.Elapsed;
        };

        using var process = Process.GetCurrentProcess();
        GC.Collect();
        process.Refresh();
        long baseline = process.WorkingSet64, peak = baseline;
        // the game's screen is up before an update starts: the engine's own first frames (and their compiling)
        // are not the update's
        for (int i = 0; i < WarmFrames; i++) engine.Step();
        Server.Requests.ResetPeak();
        machine.UpdateProcess(from, arms);
        var notes = new FrameNotes();
        (int frames, double longest) = RunPaced(engine, fps, () => elapsed != TimeSpan.Zero || error is not null, () =>
        {
            process.Refresh();
            peak = Math.Max(peak, process.WorkingSet64);
        }, notes);
        process.Refresh();
        peak = Math.Max(peak, process.WorkingSet64);
        engine.Shutdown();
        PathHelper.PackageDirPath = "";
        if (error is not null && elapsed == TimeSpan.Zero) throw new InvalidOperationException("the hot update failed: " + error);
        return new ClientRun(elapsed, longest, peak - baseline, Server.Requests.PeakInFlight, frames, steps, notes);
    }

    /// <summary>
    /// Steps the engine until <paramref name="done"/>, paced by the engine's own window at <paramref name="fps"/>
    /// (0: as fast as it goes), sampling every tenth frame; answers the frames run and the longest one in
    /// milliseconds. Work posted from other threads runs while the loop waits, as in the game's host loop; its
    /// time counts into the frame it follows.
    /// </summary>
    public static (int Frames, double LongestMs) RunPaced(GameEngine engine, int fps, Func<bool> done, Action? sample = null, FrameNotes? notes = null)
    {
        double longest = 0, between = 0;
        int frames = 0;
        engine.TargetFrameRate = fps > 0 ? fps : -1;
        FrameIdle idle = most =>
        {
            if (!engine.MainThread.WaitForWork(most)) return;
            long start = Stopwatch.GetTimestamp();
            engine.RunPostedWork();
            between += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        };
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the client run did not end within five minutes");
            long start = Stopwatch.GetTimestamp();
            notes?.BeginFrame();
            engine.Step();
            frames++;
            int frame = engine.Time.FrameCount;
            double wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            between = 0;
            engine.Platform.Window.Pace(idle);
            wall += between;
            notes?.EndFrame(wall, frame);
            longest = Math.Max(longest, wall);
            if (frames % 10 == 0) sample?.Invoke();
        }
        return (frames, longest);
    }

    /// <summary>
    /// The strongest honest reference: one <c>curl -Z --parallel-max 32</c> process over kept-alive connections
    /// into an empty folder, then <c>md5sum -c</c> split over <paramref name="hashLists"/> lists checked at once
    /// (as many as the client's download workers, which hash what they fetch).
    /// </summary>
    public TimeSpan RunCurlParallel(string destination, int hashLists)
    {
        Directory.CreateDirectory(destination);
        string config = Path.Combine(Scratch, "curl.config");
        File.WriteAllLines(config, Data.Units.SelectMany(u => new[]
        {
            $"url = \"{Server.ResourceRootUrl}/Android/{u.name}\"",
            $"output = \"{Path.Combine(destination, u.name)}\"",
        }));
        return Shell($"curl -sS --fail -Z --parallel-max {ParallelDownload.ThreadContMax} -K '{config}' && {ParallelMd5sum(destination, hashLists)}");
    }

    /// <summary>The older reference, kept as a second line for history: one <c>curl</c> and one connection per file under <c>xargs -P 32</c>, then one <c>md5sum -c</c>.</summary>
    public TimeSpan RunCurlPerFile(string destination)
    {
        Directory.CreateDirectory(destination);
        string urls = Path.Combine(Scratch, "urls.txt");
        File.WriteAllLines(urls, Data.Units.Select(u => Server.ResourceRootUrl + "/Android/" + u.name));
        return Shell($"xargs -P 32 -n 1 curl -sS --fail -O --output-dir '{destination}' < '{urls}' && {ParallelMd5sum(destination, 1)}");
    }

    /// <summary><c>md5sum -c</c> over the files, split over <paramref name="lists"/> lists checked at once.</summary>
    public TimeSpan RunMd5sum(string folder, int lists) => Shell(ParallelMd5sum(folder, lists));

    // Writes the sums as that many lists of about equal bytes and answers the shell line that checks them
    // all at once; it fails when any list fails.
    private string ParallelMd5sum(string folder, int lists)
    {
        lists = Math.Clamp(lists, 1, Data.Units.Length);
        var parts = Enumerable.Range(0, lists).Select(_ => new List<string>()).ToArray();
        var bytes = new long[lists];
        foreach (VerifyUnit u in Data.Units.OrderByDescending(u => u.size))
        {
            int least = Array.IndexOf(bytes, bytes.Min());
            parts[least].Add(u.md5Hash + "  " + u.name);
            bytes[least] += u.size;
        }
        var line = new System.Text.StringBuilder($"cd '{folder}' && pids=() && ");
        for (int i = 0; i < lists; i++)
        {
            string file = Path.Combine(Scratch, $"sums-{i}.md5");
            File.WriteAllLines(file, parts[i]);
            line.Append(CultureInfo.InvariantCulture, $"{{ md5sum -c --quiet '{file}' & pids+=($!); }} && ");
        }
        line.Append("for p in \"${pids[@]}\"; do wait \"$p\" || exit 1; done");
        return line.ToString();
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
