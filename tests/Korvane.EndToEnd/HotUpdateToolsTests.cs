using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;
using static Korvane.Client.Launcher.EHotDownloadProgress;

namespace Korvane.EndToEnd;

/// <summary>
/// The hot update across the tools' command lines: the bundle tool builds the package (1.0.0) and the update
/// (1.0.1, content/update laid over content/game), the dev server runs as its own process with a faults file,
/// and the client's state machine updates a persistent folder over three starts (a failure, its retry, a start
/// with nothing to do), the update box answered by clicks of the scripted input.
/// </summary>
public sealed class HotUpdateToolsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-e2e-hotupdate-").FullName;
    private readonly List<Process> _processes = new();

    public void Dispose()
    {
        foreach (Process p in _processes)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static string Tool(string name) => Path.Combine(AppContext.BaseDirectory, name);

    private static (int Code, string Output) RunTool(string name, params string[] args)
    {
        var info = new ProcessStartInfo(Tool(name)) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), name + " did not end");
        return (p.ExitCode, output);
    }

    // Starts the dev server process; answers its resource root and the request lines it prints.
    private (string ResourceRoot, ConcurrentQueue<string> Requests) StartServer(string root, string faults)
    {
        var info = new ProcessStartInfo(Tool("Korvane.DevServer")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "--root", root, "--port", "0", "--game-port", "0", "--battle-port", "0", "--faults", faults, "--verbose" })
            info.ArgumentList.Add(a);
        Process server = Process.Start(info)!;
        _processes.Add(server);
        var lines = new ConcurrentQueue<string>();
        var errors = new ConcurrentQueue<string>();
        server.OutputDataReceived += (_, e) => { if (e.Data is { } line) lines.Enqueue(line); };
        server.ErrorDataReceived += (_, e) => { if (e.Data is { } line) errors.Enqueue(line); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        string? first;
        while (!lines.TryDequeue(out first))
        {
            if (server.HasExited || watch.Elapsed > TimeSpan.FromSeconds(30)) Assert.Fail("the dev server did not start: " + string.Join("\n", errors));
            Thread.Sleep(10);
        }
        Match ports = Regex.Match(first, @"^listening http=(\d+) game=\d+ battle=\d+$");
        Assert.True(ports.Success, "the dev server's first line: " + first);
        var requests = lines;
        return ($"http://127.0.0.1:{ports.Groups[1].Value}/res", requests);
    }

    private static void Eventually(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) Assert.Fail("not seen within 30 s: " + what);
            Thread.Sleep(10);
        }
    }

    private static bool Resumed(IEnumerable<string> requests, string script) =>
        requests.Any(line => Regex.IsMatch(line, "/res/Android/" + script + @" \[bytes=[1-9][0-9]*-\] -> 206"));

    // Holds the download gate of a file: the client's attempts at it wait until the answer is disposed.
    private static IDisposable HoldDownload(string filePath) =>
        Task.Run(() => FileGate.EnterAsync(filePath, CancellationToken.None)).GetAwaiter().GetResult();

    [Fact]
    public void The_tools_build_and_serve_the_update_and_three_starts_fail_retry_and_find_nothing_to_do()
    {
        string content = Path.Combine(DemoBuild.Content, "game");
        var v1 = RunTool("Korvane.BundleTool", "build", "--content", content, "--out", Path.Combine(_root, "v1"));
        Assert.True(v1.Code == 0, v1.Output);
        var v2 = RunTool("Korvane.BundleTool", "build", "--content", content, "--overlay", Path.Combine(DemoBuild.Content, "update"),
            "--version", "1.0.1", "--out", Path.Combine(_root, "v2"));
        Assert.True(v2.Code == 0, v2.Output);
        Assert.Contains("(version 1.0.1)", v2.Output);

        string served = Path.Combine(_root, "v2", "server");
        VerifyUnit[] listed = VerifyData.FromJson(File.ReadAllText(Path.Combine(served, "Android_Data", "v1.0.1_verify.json"))).datas!;
        string script = listed.Single(u => u.packName == "lua.asset").name;
        string packed = listed.Single(u => u.packName == "data/extra.asset").name;
        string faults = Path.Combine(_root, "faults.json");
        File.WriteAllText(faults, $$"""
            {"rules": [
              {"action": "dropAfter", "path": "/res/Android/{{script}}", "nth": 1, "bytes": 300},
              {"action": "status", "path": "/res/Android/{{packed}}", "status": 500}
            ]}
            """);
        var (resources, requests) = StartServer(served, faults);

        using var client = new Client(_root, Path.Combine(_root, "v1", "package"));
        // the first start: the dropped script bundle resumes, the packed one keeps failing until its attempts are used.
        // The packed file's attempts wait at its download gate until the script bundle has resumed: the failure of
        // the batch cannot cut the script's transfer short, however the transfers interleave.
        IDisposable gate = HoldDownload(Path.Combine(client.BundleFolder, packed));
        _ = Task.Run(() =>
        {
            try { Eventually(() => Resumed(requests, script), "the resumed script bundle"); }
            finally { gate.Dispose(); }
        });
        client.Start(resources);
        Assert.Equal(["DownloadAssets Error:下载失败 fileName = " + resources + "/Android/" + packed], client.Errors);
        Assert.Equal(DownLoadErrorAssets, client.Steps[^1]);
        Assert.False(File.Exists(Path.Combine(client.BundleFolder, "version.txt")));
        Eventually(() => requests.Count(line => line.Contains("/res/Android/" + packed + " ", StringComparison.Ordinal)) == 6, "six attempts at the failing file");

        // the fault cleared, the retry completes the update
        using (var http = new HttpClient())
        using (var cleared = http.Send(new HttpRequestMessage(HttpMethod.Delete, resources.Replace("/res", "/_dev/faults"))))
            Assert.True(cleared.IsSuccessStatusCode);
        client.Start(resources);
        Assert.Empty(client.Errors);
        Assert.Equal(Over, client.Steps[^1]);
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(client.BundleFolder, "version.txt")));
        var packaged = Directory.GetFiles(Path.Combine(_root, "v1", "package", "AssetBundles", "Android")).Select(Path.GetFileName).ToHashSet();
        foreach (VerifyUnit unit in listed)
        {
            string local = Path.Combine(client.BundleFolder, unit.name);
            if (File.Exists(local)) Assert.Equal(unit.md5Hash, ToolsMd5.MD5_File(local));
            else Assert.Contains(unit.name, packaged);
        }
        Assert.True(File.Exists(Path.Combine(client.BundleFolder, "GameLua", "UpdateNote.lua")));
        // the dropped script bundle was resumed from where it stopped, in one start or the other
        Eventually(() => Resumed(requests, script), "the resumed script bundle");

        // the next start has nothing to do
        client.Start(resources);
        Assert.Equal([CheckPersistentResource, CheckFirstRun, CheckRemoteVersion, Over], client.Steps);
    }

    /// <summary>The client side: a headless engine over a program folder with the package and a persistent folder, kept across starts.</summary>
    private sealed class Client : IDisposable
    {
        private readonly FakeClock _clock = new();
        private readonly GameEngine _engine;

        public Client(string root, string package)
        {
            string app = Path.Combine(root, "app");
            DemoBuild.CopyTree(package, Path.Combine(app, "PackageDir"));
            DataDir = Path.Combine(root, "data");
            ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
            ComponentTypes.RegisterAssembly(typeof(BundleNoticeUI).Assembly);
            _engine = new GameEngine(new EngineOptions
            {
                Clock = _clock,
                DataDirectory = DataDir,
                BuiltinResourcesRoot = Path.Combine(DemoBuild.Content, "builtin"),
                Platform = HeadlessPlatform.Create(1280, 720),
            });
            _engine.Log.Output = TextWriter.Null;
            PathHelper.PackageDirPath = Path.Combine(app, "PackageDir");
            _ = new DesktopBundlePathResolver(app, DataDir);
            TextsHintXml.Instance.Init();
            PanelRoot.InitUIRoot();
            AssetSystemCore.Instance.Initialize("Assets/Res", LoadType.AssetBundle, false);
            GameConfig.ResVerrsion = "version";
            GameConfig.ClientVersion = Util.AppVersion;
            AssetDownload machine = AssetDownload.instance;
            machine.DownloadEvent += Steps.Add;
            machine.ErrorEvent += Errors.Add;
            machine.HotDownloadOverEvent += () => _over = true;
        }

        private bool _over;

        public string DataDir { get; }
        public string BundleFolder => Path.Combine(DataDir, "AssetBundles", "Android");
        public List<EHotDownloadProgress> Steps { get; } = new();
        public List<string> Errors { get; } = new();

        /// <summary>One start of the hot update, run to its end; every box that opens gets a click on its right button.</summary>
        public void Start(string resources)
        {
            Steps.Clear();
            Errors.Clear();
            _over = false;
            var input = (ScriptedInput)_engine.Platform.Input;
            AssetDownload.ResourceUpdateOnRemote(resources, new CustomHotDownload(), false);
            var watch = Stopwatch.StartNew();
            while (!_over && Errors.Count == 0)
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the hot update did not end; steps " + string.Join(",", Steps));
                if (MessageBoxCtrl.Instance.BoxObject?.GetComponent<BundleNoticeUI>() is { RightBtnObj: { } button } && input.PendingSteps == 0)
                    input.Click(Centre(button));
                _clock.Advance(1 / 60.0);
                _engine.Step();
                Thread.Sleep(1);
            }
        }

        private Vector2 Centre(SceneObject button)
        {
            Rect r = button.GetComponent<Widget>()!.ScreenRect(Camera.FindForLayer(_engine, button.Layer)!);
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }

        public void Dispose()
        {
            _engine.Shutdown();
            foreach (var b in Korvane.Engine.Bundles.BundleArchive.GetAllLoadedBundles()) b.Unload(true);
        }
    }
}
