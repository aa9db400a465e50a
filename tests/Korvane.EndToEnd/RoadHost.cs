using System.Diagnostics;
using Korvane.Client.Account;
using Korvane.Client.Account.Native;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.DevServer;
using Korvane.DevServer.Faults;
using Korvane.DevServer.Http;
using Korvane.Engine;
using Korvane.Engine.Bundles;
using Korvane.Engine.Headless;
using Korvane.TestHarness;

namespace Korvane.EndToEnd;

/// <summary>
/// One start of the real client on the headless engine, from the boot scene on: a program folder whose package
/// folder holds the repository's package configuration (its check-in list pointing at the dev server in this
/// process) and the demo package of version 1.0.0, an empty persistent folder, a fake clock that runs a frame
/// per thirtieth of a second, and the dev server serving a demo server tree. Records the download panel's
/// events in the order they fire.
/// </summary>
internal sealed class RoadHost : IDisposable
{
    public const double FrameSeconds = 1 / 30.0;

    private static readonly GEnum.EventEnum[] PanelEventIds =
    [
        GEnum.EventEnum.Event_DownRes_SliderValue, GEnum.EventEnum.Event_DownRes_SliderDesc,
        GEnum.EventEnum.Event_DownRes_Close, GEnum.EventEnum.Event_DownRes_TimelineShow,
    ];

    private readonly HeadlessHost _host;

    /// <param name="checkIn">The check-in list of the package (default: the server's check-in address alone).</param>
    /// <param name="served">The server tree (default: the update to 1.0.1).</param>
    public RoadHost(Func<DevServerHost, IEnumerable<string>>? checkIn = null, string? served = null, params FaultRule[] faults)
        : this(null, checkIn, served, faults)
    {
    }

    /// <param name="platform">The back ends (default: headless at 1280 × 720).</param>
    public RoadHost(Func<Korvane.Engine.Platform.Platform>? platform, Func<DevServerHost, IEnumerable<string>>? checkIn, string? served, params FaultRule[] faults)
        : this(platform, checkIn, served, null, null, faults)
    {
    }

    /// <param name="launch">The command line of the run (default: none given).</param>
    public RoadHost(LaunchOptions launch)
        : this(null, null, null, null, launch, [])
    {
    }

    /// <summary>A start whose persistent folder begins as a copy of <paramref name="data"/> (what an earlier start left).</summary>
    public static RoadHost OnCopyOf(string data, string? served = null, params FaultRule[] faults) => new(null, null, served, data, null, faults);

    private RoadHost(Func<Korvane.Engine.Platform.Platform>? platform, Func<DevServerHost, IEnumerable<string>>? checkIn, string? served, string? data,
        LaunchOptions? launch, FaultRule[] faults)
    {
        Root = Directory.CreateTempSubdirectory("korvane-road-").FullName;
        if (data is not null) DemoBuild.CopyTree(data, DataDir);
        Served = served ?? DemoBuild.UpdateServer;
        Server = DevServerFixture.Start(DevServerOptions.WithFreePorts(Served) with { Faults = faults });

        DemoBuild.CopyTree(Path.Combine(DemoBuild.Content, "package"), PackageDir);
        DemoBuild.CopyTree(DemoBuild.Package, PackageDir);
        WriteCheckInList(PackageDir, (checkIn ?? (s => [s.CheckInUrl]))(Server));

        _host = new HeadlessHost(builtinRoot: Path.Combine(DemoBuild.Content, "builtin"), dataDir: DataDir,
            platform: platform?.Invoke() ?? HeadlessPlatform.Create(1280, 720), launch: launch);
        SystemBrowser.Launcher = url => { Opened.Add(url); return true; };
        PathHelper.PackageDirPath = PackageDir;
        _ = new DesktopBundlePathResolver(AppDir, DataDir);
        Engine.Log.MessageLogged += e => { lock (Log) Log.Add(e); };
        foreach (GEnum.EventEnum id in PanelEventIds)
            EventDispatcher.AddEvent(id, data => PanelEvents.Add(((int)id, data.Length > 0 ? data[0] : null)));
        Assert.True(Korvane.App.Program.Boot(Engine), "the boot scene loads");
    }

    public string Root { get; }
    public string AppDir => Path.Combine(Root, "app");
    public string PackageDir => Path.Combine(AppDir, "PackageDir");
    public string DataDir => Path.Combine(Root, "data");
    public string Served { get; }
    public DevServerHost Server { get; private set; }
    public FakeClock Clock => _host.Clock;
    public GameEngine Engine => _host.Engine;
    public List<LogEntry> Log { get; } = new();
    public List<string> Opened { get; } = new();

    /// <summary>Events 3001 to 3004 as (id, first payload value) in firing order.</summary>
    public List<(int Id, object? Value)> PanelEvents { get; } = new();

    public IEnumerable<string> PanelTexts => PanelEvents.Where(e => e.Id == 3002).Select(e => e.Value as string ?? "");

    public bool Logged(string text)
    {
        lock (Log) return Log.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    }

    public IEnumerable<string> Errors
    {
        get { lock (Log) return Log.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message + (e.StackTrace.Length > 0 ? "\n" + e.StackTrace : "")).ToList(); }
    }

    /// <summary>The paths of the HTTP requests the server has seen, in order.</summary>
    public List<string> RequestPaths() => Requests(Server).Select(r => r.Path).ToList();

    /// <summary>The HTTP requests a dev server has seen, in the order they began.</summary>
    internal static List<RequestRecord> Requests(DevServerHost server)
    {
        // A request is recorded just after its answer: wait until every request the server began is recorded.
        var watch = Stopwatch.StartNew();
        while (!server.Requests.AllRecorded)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException($"the dev server still answers {server.Requests.InFlight} request(s) after 20 s");
            Thread.Sleep(1);
        }
        return server.Requests.Snapshot().OrderBy(r => r.Sequence).ToList();
    }

    /// <summary>The open notice box, or null.</summary>
    public BundleNoticeUI? Box => MessageBoxCtrl.Instance.BoxObject?.GetComponent<BundleNoticeUI>();

    public void Frame()
    {
        Clock.Advance(FrameSeconds);
        Engine.Step();
        Thread.Sleep(1);
    }

    /// <summary>Runs one frame and writes it to a PNG in the host's folder; answers the file.</summary>
    public string Screenshot(string name)
    {
        string file = Path.Combine(Root, name + ".png");
        Engine.RequestScreenshot(file);
        Frame();
        if (Environment.GetEnvironmentVariable("KORVANE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(file, Path.Combine(keep, name + ".png"), true);
        }
        return file;
    }

    /// <summary>Runs frames until the condition holds, for at most that many seconds of real time.</summary>
    public void RunUntil(Func<bool> done, double seconds = 30, string? what = null)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds) Frame();
        Assert.True(done(), (what ?? "the condition") + " did not come true within " + seconds + " s; errors:\n" + string.Join("\n", Errors));
    }

    /// <summary>Runs frames for that much time of the fake clock.</summary>
    public void RunFor(double seconds)
    {
        for (double t = 0; t < seconds; t += FrameSeconds) Frame();
    }

    /// <summary>Stops the server (connections in flight are cut).</summary>
    public void StopServer() => Task.Run(() => Server.StopAsync()).GetAwaiter().GetResult();

    /// <summary>Starts a new server on the same ports, without faults.</summary>
    public void RestartServer()
    {
        Server = DevServerFixture.Start(Server.Options with { HttpPort = Server.HttpPort, GamePort = Server.GamePort, BattlePort = Server.BattlePort, Faults = [] });
    }

    public void Dispose()
    {
        _host.Dispose();
        DevServerFixture.Stop(Server);
        foreach (BundleArchive b in BundleArchive.GetAllLoadedBundles()) b.Unload(true);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>Replaces the check-in list of the package folder by these addresses, in this order.</summary>
    internal static void WriteCheckInList(string packageDir, IEnumerable<string> urls)
    {
        var entries = urls.Select((u, i) => $"  <IpConfigXmlData>\n    <Id>{i + 1}</Id>\n    <Url>{System.Security.SecurityElement.Escape(u)}</Url>\n  </IpConfigXmlData>\n");
        File.WriteAllText(Path.Combine(packageDir, "Xml", "IpConfigXml.xml"),
            "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<objects>\n" + string.Concat(entries) + "</objects>\n");
    }
}
