using System.Diagnostics;
using Korvane.Bench.HotUpdate;
using Korvane.Client.Config;
using Korvane.Client.DevTools;
using Korvane.Client.DevTools.BundleTest;
using Korvane.Client.DevTools.Demo;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Headless;

using static Korvane.Bench.HotUpdate.SideBySideReport;

namespace Korvane.Bench.DevTools;

/// <summary>
/// Two developer tools against the reference tools on the same files, in one run, alternating rounds:
/// <list type="number">
/// <item>the file upload tool: 20 files of 4 MiB uploaded one after another to the loopback FTP server (in this
/// process), from the call to its end notice, against one <c>curl -T</c> of the same files to the same server
/// (the faster of one <c>curl -T</c> over one connection and a <c>curl -T</c> per file); goal: at most 1.5 times;</item>
/// <item>the bundle copy test on its 20 slots (the Windows-editor road) over 500 bundle files of 200 KiB, from its
/// start to its finish line, with the game loop uncapped and at 60 fps, against one <c>cp -r</c> of the bundle
/// folder; goal: at most 3 times uncapped (60 fps reported beside it).</item>
/// </list>
/// One turn of each side before the counted rounds warms the page cache and the client's code.
/// <code>Korvane.Bench devtools [--files 20] [--mib 4] [--bundles 500] [--kib 200] [--rounds 3]</code>
/// </summary>
internal static class DevToolsSideBySide
{
    public const string Command = "devtools";
    private const string User = "bench";
    private const string Password = "bench-upload";

    public static async Task<int> RunAsync(string[] args)
    {
        int files = Option(args, "--files", 20);
        int mib = Option(args, "--mib", 4);
        int bundles = Option(args, "--bundles", 500);
        int kib = Option(args, "--kib", 200);
        int rounds = Option(args, "--rounds", 3);
        string root = Directory.CreateTempSubdirectory("korvane-bench-devtools-").FullName;
        try
        {
            Console.WriteLine($"developer tools side by side: upload of {files} files of {mib} MiB, bundle copy of {bundles} files of {kib} KiB, " +
                              $"{rounds} rounds; load average {LoadAverage()}");
            string local = Path.Combine(root, "local");
            Directory.CreateDirectory(local);
            var random = new Random(files);
            var buffer = new byte[mib << 20];
            var paths = new List<string>();
            for (int i = 0; i < files; i++)
            {
                random.NextBytes(buffer);
                string path = Path.Combine(local, $"upload{i:00}.bin");
                File.WriteAllBytes(path, buffer);
                paths.Add(path);
            }

            string served = Path.Combine(root, "served");
            await using var server = new LoopbackFtpServer(served, User, Password);
            server.Start();
            var curl = new List<double>();
            var client = new List<double>();
            CurlUpload(server, paths, Fresh(served, "curl"));
            Upload(root, server, paths, Fresh(served, "client"));
            for (int i = 0; i < rounds; i++)
            {
                curl.Add(CurlUpload(server, paths, Fresh(served, "curl")));
                client.Add(Upload(root, server, paths, Fresh(served, "client")));
                Console.WriteLine($"  round {i + 1}: curl -T {curl[^1]:0.000} s, upload tool {client[^1]:0.000} s");
            }

            string package = Path.Combine(root, "package");
            BundleTestSample.WriteCopyPackage(package, bundles, kib << 10);
            var cp = new List<double>();
            var uncapped = new List<double>();
            var paced = new List<double>();
            Cp(package, root);
            Copy(package, root, bundles, 0);
            for (int i = 0; i < rounds; i++)
            {
                cp.Add(Cp(package, root));
                uncapped.Add(Copy(package, root, bundles, 0));
                paced.Add(Copy(package, root, bundles, 60));
                Console.WriteLine($"  round {i + 1}: cp -r {cp[^1]:0.000} s, copy test uncapped {uncapped[^1]:0.000} s, at 60 fps {paced[^1]:0.000} s");
            }

            double uploadRatio = Median(client) / Median(curl);
            double copyRatio = Median(uncapped) / Median(cp);
            double pacedRatio = Median(paced) / Median(cp);
            Console.WriteLine("load average " + LoadAverage());
            HotUpdateSideBySide.Value("devtools.upload.client", Median(client));
            HotUpdateSideBySide.Value("devtools.upload.curl", Median(curl));
            HotUpdateSideBySide.Value("devtools.copy.client", Median(uncapped));
            HotUpdateSideBySide.Value("devtools.copy.client60", Median(paced));
            HotUpdateSideBySide.Value("devtools.copy.cp", Median(cp));
            bool ok = Check($"upload: ratio {uploadRatio:0.00} against curl -T (goal at most 1.5)", uploadRatio <= 1.5);
            ok &= Check($"bundle copy uncapped: ratio {copyRatio:0.00} against cp -r (goal at most 3)", copyRatio <= 3);
            Console.WriteLine($"       bundle copy at 60 fps: ratio {pacedRatio:0.00} against cp -r (reported)");
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    private static GameEngine Engine(string dataDir)
    {
        GameConfig.IsShowLog = 0;
        var engine = new GameEngine(new EngineOptions { DataDirectory = dataDir, Platform = HeadlessPlatform.Create(1280, 720) });
        engine.Log.Output = TextWriter.Null;
        return engine;
    }

    // The faster of two curl roads, each into its own folder: one curl process for every file (one login, one
    // control connection, a data connection per file; "nocwd": each store names the folder), and one curl process
    // per file. The first is the stronger on paper, but curl 7.88 now and then waits a full second before a data
    // connection when the server's passive reply comes quickly; the second never shares a connection.
    private static double CurlUpload(LoopbackFtpServer server, List<string> paths, string folder)
    {
        string list = string.Join(",", paths);
        string shared = Fresh(folder, "shared");
        double one = HotUpdateRunner.Shell($"curl -sS --ftp-method nocwd --user '{User}:{Password}' -T '{{{list}}}' '{Target(server, shared)}'").TotalSeconds;
        Verify(paths, shared);
        string single = Fresh(folder, "single");
        string each = string.Join(" && ", paths.Select(p => $"curl -sS --user '{User}:{Password}' -T '{p}' '{Target(server, single)}'"));
        double apart = HotUpdateRunner.Shell(each).TotalSeconds;
        Verify(paths, single);
        Console.WriteLine($"           curl -T over one connection {one:0.000} s, a curl per file {apart:0.000} s");
        return Math.Min(one, apart);
    }

    private static string Target(LoopbackFtpServer server, string folder) =>
        server.RootAddress + Path.GetRelativePath(server.Root, folder).Replace('\\', '/') + "/";

    // The upload tool from the call to its end notice, on an uncapped loop.
    private static double Upload(string root, LoopbackFtpServer server, List<string> paths, string folder)
    {
        GameEngine engine = Engine(Fresh(root, "engine"));
        var uploader = new FTPUploader(Target(server, folder), User, Password, "");
        bool over = false;
        uploader.FTPOverEvent += () => over = true;
        var watch = Stopwatch.StartNew();
        uploader.UploadFiles(paths);
        HotUpdateRunner.RunPaced(engine, 0, () => over);
        double seconds = watch.Elapsed.TotalSeconds;
        engine.Shutdown();
        if (uploader.FailedUploads.Count > 0) throw new InvalidOperationException("uploads failed: " + uploader.FailedUploads[0]);
        Verify(paths, folder);
        return seconds;
    }

    private static void Verify(List<string> paths, string folder)
    {
        foreach (string path in paths)
        {
            var stored = new FileInfo(Path.Combine(folder, Path.GetFileName(path)));
            if (!stored.Exists || stored.Length != new FileInfo(path).Length) throw new InvalidOperationException("not uploaded whole: " + stored.FullName);
        }
    }

    private static double Cp(string package, string root)
    {
        string target = Fresh(root, "cp");
        return HotUpdateRunner.Shell($"cp -r '{package}/AssetBundles/Android' '{target}/'").TotalSeconds;
    }

    // The copy test from its start to its finish line, on the loop paced at fps (0: uncapped).
    private static double Copy(string package, string root, int bundles, int fps)
    {
        string data = Fresh(root, "copy");
        GameEngine engine = Engine(data);
        var copy = new SceneObject("BundleCopy").AddComponent<TestBundleCopy>();
        copy.Platform = LauncherPlatform.WindowsEditor;
        copy.ContentPath = package + "/";
        copy.PersistentFolder = data;
        bool started = false;
        var watch = Stopwatch.StartNew();
        copy.BundleLoadCopyBegin();
        HotUpdateRunner.RunPaced(engine, fps, () => (started |= copy.isCopy) && !copy.isCopy);
        double seconds = watch.Elapsed.TotalSeconds;
        engine.Shutdown();
        if (copy.copyMaxCount != bundles) throw new InvalidOperationException($"the copy test listed {copy.copyMaxCount} bundles");
        int copied = Directory.GetFiles(Path.Combine(data, "AssetBundles", "Android", "copy"), "*.vexpak", SearchOption.AllDirectories).Length;
        if (copied != bundles) throw new InvalidOperationException($"the copy test copied {copied} of {bundles} bundles");
        return seconds;
    }
}
