using System.Diagnostics;
using Korvane.Client.Account;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Client.Tests.Config;
using Korvane.DevServer;
using Korvane.DevServer.Faults;
using Korvane.Engine;
using Korvane.Engine.Bundles;
using Korvane.Engine.Data;
using Korvane.Engine.Headless;
using Korvane.TestHarness;

namespace Korvane.Client.Tests.Launcher;

/// <summary>
/// One start of the hot update: the demo package (resource version 1.0.0) beside a temporary program folder,
/// an empty persistent folder, a headless engine on a fake clock, the asset core on the package's bundles,
/// the hint texts, and the dev server in process serving one of the demo server trees. The state machine's
/// four events are recorded.
/// </summary>
internal sealed class HotUpdateFixture : IDisposable
{
    private readonly HeadlessHost _host;

    static HotUpdateFixture()
    {
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(BundleNoticeUI).Assembly);
    }

    public HotUpdateFixture(string? servedTree = null, params FaultRule[] faults)
        : this(servedTree, null, faults)
    {
    }

    /// <summary>Serves a copy of the update server's tree that <paramref name="craft"/> changes; its rules join the faults.</summary>
    public HotUpdateFixture(Func<CraftedServer, FaultRule[]> craft, params FaultRule[] faults)
        : this(null, craft, faults)
    {
    }

    private HotUpdateFixture(string? servedTree, Func<CraftedServer, FaultRule[]>? craft, FaultRule[] faults)
    {
        Root = Directory.CreateTempSubdirectory("korvane-hotupdate-").FullName;
        DemoTrees.CopyTree(DemoTrees.Package, PackageDir);
        ServedRoot = servedTree ?? DemoTrees.UpdateServer;
        if (craft is not null)
        {
            ServedRoot = Path.Combine(Root, "served");
            faults = [.. craft(new CraftedServer(ServedRoot)), .. faults];
        }

        // A new engine starts with no bundle open (each engine keeps its own list): nothing to sweep. Sweeping before it
        // exists would close bundles that another test, also without an engine yet, is reading.
        _host = new HeadlessHost(builtinRoot: DemoTrees.Builtin, dataDir: DataDir);
        GameConfig.IsShowLog = 1;
        Engine.Log.MessageLogged += e => { lock (Log) Log.Add(e); };
        PathHelper.PackageDirPath = PackageDir;
        Resolver = new DesktopBundlePathResolver(AppDir, DataDir);
        TextsHintXml.Instance.Init();
        PanelRoot.InitUIRoot();
        SystemBrowser.Launcher = url =>
        {
            Opened.Add(url);
            return true;
        };

        Server = DevServerFixture.Start(DevServerOptions.WithFreePorts(ServedRoot) with { Faults = faults });
        GameConfig.ResServerUrlList = [Server.ResourceRootUrl];
        GameConfig.ResVerrsion = "version";
        GameConfig.ClientVersion = Util.AppVersion;
        GameConfig.ApkDownUrl = Server.BaseUrl + "/apk";

        AssetSystemCore.Instance.Initialize("Assets/Res", LoadType.AssetBundle, false);
        AssetDownload.CheckDownloader(Server.ResourceRootUrl);
        AssetDownload machine = AssetDownload.instance;
        machine.DownloadEvent += step => Steps.Add(step);
        machine.ProcessEvent += (c, t, s) => Progress.Add((c, t, s));
        machine.ErrorEvent += Errors.Add;
        machine.HotDownloadOverEvent += () => Overs++;
    }

    public string Root { get; }
    public string AppDir => Path.Combine(Root, "app");
    public string PackageDir => Path.Combine(AppDir, "PackageDir");
    public string DataDir => Path.Combine(Root, "data");
    public string BundleFolder => Path.Combine(DataDir, "AssetBundles", "Android");
    public string ServedRoot { get; }
    public FakeClock Clock => _host.Clock;
    public GameEngine Engine => _host.Engine;
    public DesktopBundlePathResolver Resolver { get; }
    public DevServerHost Server { get; }

    public List<LogEntry> Log { get; } = new();
    public List<EHotDownloadProgress> Steps { get; } = new();
    public List<(long Current, long Total, long Speed)> Progress { get; } = new();
    public List<string> Errors { get; } = new();
    public List<string> Opened { get; } = new();
    public int Overs { get; private set; }

    public bool Ended => Overs > 0 || Errors.Count > 0;

    /// <summary>Starts a run of the state machine as the launcher does.</summary>
    public void Start(bool checkMd5 = false, IAssetHotDownload? policy = null) =>
        AssetDownload.ResourceUpdateOnRemote(Server.ResourceRootUrl, policy ?? new CustomHotDownload(), checkMd5);

    /// <summary>The open notice box's component, or null.</summary>
    public BundleNoticeUI? Box => MessageBoxCtrl.Instance.BoxObject?.GetComponent<BundleNoticeUI>();

    /// <summary>Runs frames until the condition holds (real time passes for the transfers); fails after the limit.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new TimeoutException($"waited {seconds} s for {what}; steps {string.Join(",", Steps)}; errors {string.Join("|", Errors)}");
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs until the machine ends, pressing the right button of every box that opens (the update choice).</summary>
    public void RunToEnd(double seconds = 20)
    {
        RunUntil(() =>
        {
            if (Box is { } box && Input.PendingSteps == 0) Input.Click(CentreOf(box.RightBtnObj!));
            return Ended;
        }, "the end of the hot update", seconds);
    }

    public ScriptedInput Input => (ScriptedInput)Engine.Platform.Input;

    /// <summary>Clicks the middle of the object's widget through the scripted input and runs the frames the click takes.</summary>
    public void Press(SceneObject button)
    {
        Input.Click(CentreOf(button));
        while (Input.PendingSteps > 0) Frame();
        Frame();
    }

    /// <summary>The screen pixel at the middle of the object's widget as the UI camera shows it.</summary>
    public System.Numerics.Vector2 CentreOf(SceneObject obj)
    {
        var camera = Korvane.Engine.Rendering.Camera.FindForLayer(Engine, obj.Layer) ?? throw new InvalidOperationException("no camera shows " + obj.Name);
        var rect = obj.GetComponent<Korvane.Engine.UI.Widget>()!.ScreenRect(camera);
        return new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(1 / 60.0);
            Engine.Step();
        }
    }

    /// <summary>The server paths requested so far, in order (without "/res"), once the server has recorded every request it began.</summary>
    public List<string> Requests() => Server.Recorded().Select(r => r.Path.Replace("/res/", "", StringComparison.Ordinal)).ToList();

    public bool Logged(string text)
    {
        lock (Log) return Log.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Clears what one run recorded, for the next run in the same persistent folder; the server's records
    /// are cleared once it has recorded every request of the run (an aborted one is recorded late).
    /// </summary>
    public void ClearRecords()
    {
        Server.WaitUntilRecorded();
        Steps.Clear();
        Progress.Clear();
        Errors.Clear();
        Overs = 0;
        Server.Requests.Clear();
    }

    public void Dispose()
    {
        DevServerFixture.Stop(Server);
        _host.Dispose();
        foreach (BundleArchive b in BundleArchive.GetAllLoadedBundles()) b.Unload(true);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
