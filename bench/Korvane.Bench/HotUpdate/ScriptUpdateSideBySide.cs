using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.DevServer;
using Korvane.DevServer.Faults;
using Korvane.Engine;
using Korvane.Engine.Headless;

using static Korvane.Bench.HotUpdate.SideBySideReport;

namespace Korvane.Bench.HotUpdate;

/// <summary>
/// The older launcher's script work against the reference tools on the same files, in one run, alternating rounds:
/// <list type="number">
/// <item>the script-file update of changed scripts (1 to 32 KiB each) from "下载" to the completion calls, game
/// loop paced, against one <c>curl -Z --parallel-max 32</c> followed by <c>md5sum -c</c> over as many lists as
/// workers; goals: at most 1.5 times the reference, at most 20 in flight in the first pass, no frame over 33 ms;</item>
/// <item>the re-copy of the packaged scripts on its 20 threads against one <c>cp -r</c>; goal: at most 2 times.</item>
/// </list>
/// <code>Korvane.Bench scriptupdate [--files 2000] [--rounds 3] [--fps 60] [--workers N]</code>
/// </summary>
internal static class ScriptUpdateSideBySide
{
    public const string Command = "scriptupdate";

    public static async Task<int> RunAsync(string[] args)
    {
        int files = Option(args, "--files", 2000);
        int rounds = Option(args, "--rounds", 3);
        int fps = Option(args, "--fps", 60);
        int workers = Option(args, "--workers", Environment.ProcessorCount);
        string root = Directory.CreateTempSubdirectory("korvane-bench-scripts-").FullName;
        try
        {
            List<(string Path, string Md5)> scripts = MakeScripts(Path.Combine(root, "served", "Android"), files);
            MakePackage(Path.Combine(root, "package"), Path.Combine(root, "served", "Android"), scripts);
            await using var server = new DevServerHost(DevServerOptions.WithFreePorts(Path.Combine(root, "served")));
            await server.StartAsync();
            long bytes = scripts.Sum(s => new FileInfo(Path.Combine(root, "served", "Android", s.Path)).Length);
            Console.WriteLine($"script update side by side: {files} scripts, {bytes / 1024} KiB, {rounds} rounds, game loop at {(fps > 0 ? fps + " fps" : "no cap")}, md5sum over {workers} lists");

            var reference = new List<double>();
            var client = new List<(double Seconds, double Longest, int InFlight)>();
            for (int i = 0; i < rounds; i++)
            {
                reference.Add(Curl(server, root, scripts, workers).TotalSeconds);
                client.Add(Update(server, Fresh(root, "client"), fps));
                Console.WriteLine($"  round {i + 1}: curl -Z + md5sum -c {reference[^1]:0.000} s, client {client[^1].Seconds:0.000} s " +
                                  $"(longest frame {client[^1].Longest:0.0} ms, {client[^1].InFlight} in flight)");
            }

            var cp = new List<double>();
            var copy = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                string target = Fresh(root, "cp");
                cp.Add(HotUpdateRunner.Shell($"cp -r '{Path.Combine(root, "package", "GameRes", "lua")}' '{target}/lua'").TotalSeconds);
                copy.Add(Copy(Path.Combine(root, "package"), Fresh(root, "copy")));
                Console.WriteLine($"  round {i + 1}: cp -r {cp[^1]:0.000} s, re-copy {copy[^1]:0.000} s");
            }

            double updateRatio = Median(client.Select(c => c.Seconds)) / Median(reference);
            double copyRatio = Median(copy) / Median(cp);
            // on loopback a script arrives well under a millisecond after it is asked for, so the downloads seldom
            // overlap: the count is also taken in one pass, untimed, with every answer held back 0.2 s
            server.Faults.Add(new FaultRule { Action = FaultAction.Stall, Seconds = 0.2 });
            int held = Update(server, Fresh(root, "client-held"), fps).Item3;
            server.Faults.Clear();
            Console.WriteLine($"  answers held 0.2 s: {held} in flight");
            int inFlight = Math.Max(held, client.Max(c => c.InFlight));
            double longest = client.Max(c => c.Longest);
            HotUpdateSideBySide.Value("scriptupdate.client", Median(client.Select(c => c.Seconds)));
            HotUpdateSideBySide.Value("scriptupdate.curl", Median(reference));
            HotUpdateSideBySide.Value("scriptupdate.inflight", inFlight);
            HotUpdateSideBySide.Value("scriptupdate.longestframe", longest);
            HotUpdateSideBySide.Value("scriptupdate.recopy", Median(copy));
            HotUpdateSideBySide.Value("scriptupdate.cp", Median(cp));
            bool ok = true;
            ok &= Check($"script update: ratio {updateRatio:0.00} (goal at most 1.5)", updateRatio <= 1.5);
            ok &= Check($"downloads in flight at most {inFlight} (goal at most 20)", inFlight <= 20);
            ok &= Check($"longest frame {longest:0.0} ms (goal at most 33)", longest <= 33);
            ok &= Check($"re-copy: ratio {copyRatio:0.00} (goal at most 2)", copyRatio <= 2);
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // Scripts of 1 to 32 KiB of Lua-like text in 20 folders, the same for the same count; answers path and digest.
    private static List<(string, string)> MakeScripts(string dir, int count)
    {
        var random = new Random(2000);
        var list = new StringBuilder();
        var scripts = new List<(string, string)>(count);
        for (int i = 0; i < count; i++)
        {
            string path = $"m{i % 20:00}/script{i:0000}.lua";
            var text = new StringBuilder("-- generated script " + i + "\nreturn {\n");
            int size = random.Next(1024, 32 * 1024 + 1);
            while (text.Length < size) text.Append("  \"").Append(random.NextInt64().ToString("x16", CultureInfo.InvariantCulture)).Append("\",\n");
            byte[] bytes = Encoding.UTF8.GetBytes(text.ToString(0, size - 2) + "}\n");
            Directory.CreateDirectory(Path.Combine(dir, Path.GetDirectoryName(path)!));
            File.WriteAllBytes(Path.Combine(dir, path), bytes);
            string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            list.Append(path).Append('|').Append(md5).Append('|').Append((bytes.Length / 1024.0).ToString("0.###", CultureInfo.InvariantCulture)).Append('\n');
            scripts.Add((path, md5));
        }
        File.WriteAllText(Path.Combine(dir, "resVer.txt"), list.ToString());
        return scripts;
    }

    // The same scripts as a package: GameRes/lua/<path>, GameRes/files.txt and version.xml.
    private static void MakePackage(string package, string served, List<(string Path, string Md5)> scripts)
    {
        string lua = Path.Combine(package, "GameRes", "lua");
        foreach (var (path, _) in scripts)
        {
            Directory.CreateDirectory(Path.Combine(lua, Path.GetDirectoryName(path)!));
            File.Copy(Path.Combine(served, path), Path.Combine(lua, path));
        }
        File.Copy(Path.Combine(served, "resVer.txt"), Path.Combine(package, "GameRes", "files.txt"));
        File.WriteAllText(Path.Combine(package, "GameRes", "version.xml"), "<objects version=\"1.0.0.0\"/>");
    }

    // One parallel curl for every file, then md5sum over as many lists as workers, all at once.
    private static TimeSpan Curl(DevServerHost server, string root, List<(string Path, string Md5)> scripts, int workers)
    {
        string target = Fresh(root, "curl");
        string config = Path.Combine(root, "curl.conf");
        var lines = new StringBuilder();
        foreach (var (path, _) in scripts)
            lines.Append("url = \"").Append(server.ResourceRootUrl).Append("/Android/").Append(path).Append("\"\noutput = \"")
                .Append(Path.Combine(target, path)).Append("\"\n");
        File.WriteAllText(config, lines.ToString());
        var sums = new List<string>();
        for (int w = 0; w < workers; w++)
        {
            string file = Path.Combine(root, $"sums{w}.md5");
            File.WriteAllLines(file, scripts.Where((_, i) => i % workers == w).Select(s => s.Md5 + "  " + s.Path));
            sums.Add(file);
        }
        // every list checked at once in the files' folder; any failing list fails the run
        string checks = "pids=(); " + string.Join(" ", sums.Select(s => $"md5sum -c --quiet '{s}' & pids+=($!);"))
            + " for p in \"${pids[@]}\"; do wait \"$p\" || exit 1; done";
        return HotUpdateRunner.Shell($"curl -Z --parallel-max 32 --create-dirs -sS --fail -K '{config}' && cd '{target}' && {checks}");
    }

    // The script-file update in a fresh persistent folder: from the confirmed size box to the completion.
    private static (double, double, int) Update(DevServerHost server, string dataDir, int fps)
    {
        GameConfig.IsShowLog = 0;
        var engine = new GameEngine(new EngineOptions { DataDirectory = dataDir, Platform = HeadlessPlatform.Create(1280, 720) });
        engine.Log.Output = TextWriter.Null;
        GameConfig.LuaServerUrl = server.ResourceRootUrl + "/Android/";
        _ = BundleLoadMain.Instance;
        Stopwatch? watch = null;
        double seconds = 0;
        Action<object[]> onExtract = d =>
        {
            if ((BundleSliderEnum)Convert.ToInt32(d[0], CultureInfo.InvariantCulture) == BundleSliderEnum.SLIDER_BUNDLE_DOWN && Convert.ToSingle(d[2], CultureInfo.InvariantCulture) == 100f)
                seconds = watch?.Elapsed.TotalSeconds ?? 0;
        };
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_ResourceExtract, onExtract);
        var update = new BundleLoadUpdate
        {
            SizeBox = (_, download) =>
            {
                server.Requests.ResetPeak();
                watch = Stopwatch.StartNew();
                download();
            },
        };
        update.DownloadRes(3);
        (_, double longest) = HotUpdateRunner.RunPaced(engine, fps, () => seconds > 0 || update.UpdateFailedNum > 0 && !update.IsUpdate);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Bundle_ResourceExtract, onExtract);
        update.Exit(null);
        engine.Shutdown();
        GameConfig.LuaServerUrl = "";
        if (seconds == 0) throw new InvalidOperationException("the script update failed: " + update.FailedFileList.Count + " files");
        return (seconds, longest, server.Requests.PeakInFlight);
    }

    // The re-copy of the packaged scripts (file operations on 20 threads) into a fresh persistent folder.
    private static double Copy(string package, string dataDir)
    {
        GameConfig.IsShowLog = 0;
        var engine = new GameEngine(new EngineOptions { DataDirectory = dataDir, Platform = HeadlessPlatform.Create(1280, 720) });
        engine.Log.Output = TextWriter.Null;
        _ = new SceneObject(ManagerName.Game);
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        bool done = false;
        BundleLoadMain host = BundleLoadMain.Instance;
        host.CopyLuaCallBack = () => done = true;
        var watch = Stopwatch.StartNew();
        host.BundleLoadFlowNext(new BundleLoadLuaCopy { PackageRoot = package.TrimEnd('/') + "/" });
        HotUpdateRunner.RunPaced(engine, 0, () => done);
        double seconds = watch.Elapsed.TotalSeconds;
        engine.Shutdown();
        AppFacade.Reset();
        return seconds;
    }
}
