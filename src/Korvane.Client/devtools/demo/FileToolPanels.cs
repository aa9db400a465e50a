using System.Numerics;
using Korvane.Client.DevTools.BundleTest;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.UI;

namespace Korvane.Client.DevTools.Demo;

/// <summary>The engine log lines of one tool that a page shows, the last few kept (the log may be written from any thread).</summary>
public sealed class ToolLogLines
{
    private readonly string[] _prefixes;
    private readonly int _kept;
    private readonly List<string> _lines = new();
    private Action<LogEntry>? _listener;
    private EngineLog? _log;

    public ToolLogLines(int kept, params string[] prefixes)
    {
        _kept = kept;
        _prefixes = prefixes;
    }

    /// <summary>Starts collecting the log's lines that begin with one of the prefixes.</summary>
    public void Listen(EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Stop();
        _log = log;
        _listener = entry =>
        {
            if (!_prefixes.Any(p => entry.Message.StartsWith(p, StringComparison.Ordinal))) return;
            lock (_lines)
            {
                _lines.Add(entry.Message);
                if (_lines.Count > _kept) _lines.RemoveAt(0);
            }
        };
        log.MessageLogged += _listener;
    }

    public void Stop()
    {
        if (_log is not null && _listener is not null) _log.MessageLogged -= _listener;
        _log = null;
        _listener = null;
    }

    /// <summary>Draws the lines below a title in a box.</summary>
    public void Draw(Gui gui, Rect area, string title)
    {
        ArgumentNullException.ThrowIfNull(gui);
        string[] lines;
        lock (_lines) lines = _lines.ToArray();
        gui.Box(area);
        gui.BeginArea(new Rect(area.X + 8, area.Y + 6, area.Width - 16, area.Height - 12));
        gui.Label(title, 16, false);
        foreach (string line in lines) gui.Label(line, 14, false);
        gui.EndArea();
    }
}

/// <summary>
/// The bundles page: a sample content folder written into the data folder (the bundle tests read it), the bundle
/// load test's two buttons over it, the four textures of its four-bundle file, and the bundle copy test on the
/// Windows-editor road (into a folder of the page's own, never the game's bundle folder) with its progress lines.
/// Key C copies again.
/// </summary>
public sealed class BundlesPanel : Behaviour
{
    private readonly ToolLogLines _lines = new(10, "#[资源复制]#", "#[热更新]# 步骤4", DevToolsDemo.Channel + ": bundles");
    private SceneObject? _textures;
    private SceneObject? _announced;
    private TestBundleCopy? _copy;
    private TextureWidget[] _widgets = [];
    private bool _shown;

    protected override void OnStart()
    {
        string root = Path.Combine(Engine.DataDirectory ?? Path.GetTempPath(), "devtools");
        string content = Path.Combine(root, "content");
        if (Directory.Exists(content)) Directory.Delete(content, recursive: true);
        IReadOnlyList<string> bundles = BundleTestSample.Write(content);
        BundleLoadDownTest.ContentFolder = content;
        DevToolsDemo.Say("bundles: a sample content folder of " + bundles.Count + " bundles and " + BundleFileSystemTest1.FileName + " at " + content);

        SceneObject.AddComponent<BundleLoadDownTest>();
        var load = SceneObject.AddComponent<BundleLoadTest>();
        load.BundlePath = BundleTestSample.TemplateBundle;
        BuildTextures();

        _copy = SceneObject.AddComponent<TestBundleCopy>();
        _copy.Platform = LauncherPlatform.WindowsEditor;
        _copy.ContentPath = content + "/";
        _copy.PersistentFolder = Path.Combine(root, "copy");
        _copy.BundleLoadCopyBegin();
    }

    protected override void OnEnable()
    {
        _lines.Listen(Engine.Log);
        if (_textures is { IsAlive: true }) _textures.SetActive(true);
    }

    protected override void OnDisable()
    {
        _lines.Stop();
        if (_textures is { IsAlive: true }) _textures.SetActive(false);
    }

    // Four texture widgets under the interface root, filled by the four-bundle file's test when it starts.
    private void BuildTextures()
    {
        if (PanelRoot.GetPanelParent(UITierEnum.FixedBottom) is not { } parent)
        {
            Engine.Log.Error(DevToolsDemo.Channel + ": there is no UI root for the four-bundle file's textures");
            return;
        }
        _textures = new SceneObject("FourBundleTextures", parent.Transform) { Layer = Layers.UI };
        _textures.AddComponent<Panel>().Depth = 40;
        var widgets = new TextureWidget[4];
        for (int i = 0; i < widgets.Length; i++)
        {
            var o = new SceneObject("tx" + (i + 1), _textures.Transform) { Layer = Layers.UI };
            o.Transform.LocalPosition = new Vector3(170 + i * 120, -150, 0);
            widgets[i] = o.AddComponent<TextureWidget>();
            (widgets[i].Width, widgets[i].Height, widgets[i].Depth) = (100, 100, 1);
        }
        _widgets = widgets;
        var test = _textures.AddComponent<BundleFileSystemTest1>();
        (test.tx1, test.tx2, test.tx3, test.tx4) = (widgets[0], widgets[1], widgets[2], widgets[3]);
    }

    protected override void OnFrame()
    {
        if (!_shown && _widgets.Length > 0)
        {
            // the four-bundle file's test has started by the first frame: say what it showed
            _shown = true;
            DevToolsDemo.Say("bundles: " + BundleFileSystemTest1.FileName + " showed " + _widgets.Count(w => w.MainTexture is not null) + " of 4 textures");
        }
        if (Engine.Input.GetKeyDown(Key.C) && _copy is not null)
        {
            DevToolsDemo.Say("bundles: the copy test again");
            _copy.BundleLoadCopyBegin();
        }
        if (BundleLoadTest.LastMade is { } made && made != _announced)
        {
            _announced = made;
            DevToolsDemo.Say("bundles: the template made \"" + made.Name + "\"");
        }
    }

    protected override void OnInterface(Gui gui) =>
        _lines.Draw(gui, new Rect(20, 180, 720, 230), "bundle load (加载prefab, 加载scene), res_hb.png's textures, bundle copy test (C)");

    protected override void OnDestroy()
    {
        _lines.Stop();
        if (_textures is { IsAlive: true }) SceneObject.Destroy(_textures);
    }
}

/// <summary>
/// The upload page: a loopback FTP server started for the page, with a one-run account, and the file upload tool
/// sending three files to it; the tool's lines and the end notice are shown. Key U uploads again.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The server is stopped when the component is destroyed, the engine's end of a component.")]
public sealed class UploadPanel : Behaviour
{
    private const string Account = "devtools";

    private readonly ToolLogLines _lines = new(12, "Path: ", "Uploading Progreess: ", "File Upload", DevToolsDemo.Channel + ": upload");
    private LoopbackFtpServer? _server;
    private FTPUploader? _uploader;
    private string[] _files = [];

    protected override void OnStart()
    {
        string root = Path.Combine(Engine.DataDirectory ?? Path.GetTempPath(), "devtools");
        string local = Path.Combine(root, "upload");
        Directory.CreateDirectory(local);
        _files = new[] { "notes.txt", "shot.bin", "report.json" }.Select(n => Path.Combine(local, n)).ToArray();
        for (int i = 0; i < _files.Length; i++)
            File.WriteAllBytes(_files[i], Enumerable.Range(0, 200_000 * (i + 1)).Select(b => (byte)(b * (i + 3))).ToArray());
        // the page's own server, with an account made afresh for this run
        string password = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        _server = new LoopbackFtpServer(Path.Combine(root, "ftp"), Account, password);
        _server.Start();
        _uploader = new FTPUploader(_server.RootAddress, Account, password, "");
        _uploader.FTPOverEvent += OnOver;
        DevToolsDemo.Say("upload: loopback FTP server on port " + _server.Port + ", " + _files.Length + " files to send");
        _uploader.UploadFiles(_files);
    }

    protected override void OnEnable() => _lines.Listen(Engine.Log);

    protected override void OnDisable() => _lines.Stop();

    private void OnOver()
    {
        int failed = _uploader?.FailedUploads.Count ?? 0;
        DevToolsDemo.Say("upload over: " + (_files.Length - failed) + " of " + _files.Length + " files stored (" +
                         string.Join(", ", _server?.StoredFiles ?? Array.Empty<string>()) + ")");
    }

    protected override void OnFrame()
    {
        if (Engine.Input.GetKeyDown(Key.U) && _uploader is { IsUploading: false })
        {
            DevToolsDemo.Say("upload: the three files again");
            _uploader.UploadFiles(_files);
        }
    }

    protected override void OnInterface(Gui gui) => _lines.Draw(gui, new Rect(20, 180, 720, 300), "file upload to the loopback FTP server (U)");

    protected override void OnDestroy()
    {
        _lines.Stop();
        if (_server is { } server) _ = server.DisposeAsync().AsTask();
        _server = null;
    }
}

/// <summary>
/// The battle-editor page: the bridge listens while the page is open; key E (or the button) plays the battle editor
/// and fires events 33 to 35 on the bus, which reach "GlobalManager" (printed). Opening the page fires them once.
/// </summary>
public sealed class EditorPanel : Behaviour
{
    private readonly ToolLogLines _lines = new(9, "GlobalManager.CreateNewPlayer", "GlobalManager.PlaySkill", "GlobalManager.ReLoad", DevToolsDemo.Channel + ": editor");

    protected override void OnStart()
    {
        SceneObject.AddComponent<BattleMain>();
        Fire();
    }

    protected override void OnEnable() => _lines.Listen(Engine.Log);

    protected override void OnDisable() => _lines.Stop();

    // What the battle editor sends: a new player unit, a skill, a reload.
    private static void Fire()
    {
        DevToolsDemo.Say("editor: events 33 to 35 on the bus");
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_ToScript_EditorCreateNewPlayer, [1001, "hero"]);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_ToScript_EditorPlaySkill, [1001, 30011]);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_ToScript_EditorReload, []);
    }

    protected override void OnFrame()
    {
        if (Engine.Input.GetKeyDown(Key.E)) Fire();
    }

    protected override void OnInterface(Gui gui)
    {
        if (gui.Button(new Rect(20, 130, 200, 40), "编辑器事件 33-35", 16)) Fire();
        _lines.Draw(gui, new Rect(20, 180, 720, 230), "battle editor: events 33 to 35 reach GlobalManager (E)");
    }

    protected override void OnDestroy() => _lines.Stop();
}
