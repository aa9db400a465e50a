using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Devtools.BundleTest;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.UI;

namespace Korvane.Client.Devtools.Demo;

/// <summary>
/// The devtools scene's file and bundle tools. It writes a sample content folder into the data folder and points
/// the bundle tests at it: the two bundle load buttons, the four textures of the four-bundle file, and the bundle
/// copy test on the Windows-editor road (into a folder of its own under the data folder, never the game's bundle
/// folder), its progress lines on screen. It starts a loopback FTP server and uploads three files to it, and plays
/// the battle editor: events 33 to 35 on the bus reach "GlobalManager" through the scene's bridge.
/// Keys: C copies again, U uploads again, E fires the three editor events again.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The server is stopped when the component is destroyed, the engine's end of a component.")]
public sealed class DevtoolsFileToolsDemo : Behaviour
{
    /// <summary>The prefix of the demo's own log lines.</summary>
    public const string Tag = "DevtoolsDemo: ";

    private const string FtpUser = "devtools";
    private const int KeptLines = 8;

    private readonly List<string> _copyLines = new();
    private readonly List<string> _lines = new();
    private string _root = "";
    private LoopbackFtpServer? _server;
    private FTPUploader? _uploader;
    private TestBundleCopy? _copy;
    private string[] _uploads = [];
    private Action<LogEntry>? _onLog;

    protected override void OnStart()
    {
        _root = Path.Combine(PathHelper.PersistentPath, "devtools");
        string content = Path.Combine(_root, "content");
        if (Directory.Exists(content)) Directory.Delete(content, recursive: true);
        IReadOnlyList<string> bundles = BundleTestSample.Write(content);
        BundleLoadDownTest.ContentFolder = content;
        Say("sample content folder with " + bundles.Count + " bundles and " + BundleFileSystemTest1.FileName + " at " + content);

        _onLog = OnLog;
        Engine.Log.MessageLogged += _onLog;

        new SceneObject("BundleLoadDownTest").AddComponent<BundleLoadDownTest>();
        var loadTest = new SceneObject("BundleLoadTest").AddComponent<BundleLoadTest>();
        loadTest.BundlePath = BundleTestSample.TemplateBundle;
        BuildTextures();

        _copy = new SceneObject("TestBundleCopy").AddComponent<TestBundleCopy>();
        _copy.Platform = LauncherPlatform.WindowsEditor;
        _copy.ContentPath = content + "/";
        _copy.PersistentFolder = Path.Combine(_root, "copy");
        _copy.BundleLoadCopyBegin();

        StartUploads();

        new SceneObject("BattleMain").AddComponent<BattleMain>();
        FireEditorEvents();
    }

    // The four texture widgets under the interface root, filled by the four-bundle file's test when it starts.
    private void BuildTextures()
    {
        if (PanelRoot.GetPanelParent(UITierEnum.FixedBottom) is not { } parent)
        {
            Engine.Log.Error(Tag + "there is no UI root for the four-bundle file's textures");
            return;
        }
        var holder = new SceneObject("FourBundleTextures", parent.Transform) { Layer = Layers.UI };
        holder.AddComponent<Panel>().Depth = 40;
        var widgets = new TextureWidget[4];
        for (int i = 0; i < widgets.Length; i++)
        {
            var o = new SceneObject("tx" + (i + 1), holder.Transform) { Layer = Layers.UI };
            o.Transform.LocalPosition = new Vector3(170 + i * 120, -270, 0);
            widgets[i] = o.AddComponent<TextureWidget>();
            (widgets[i].Width, widgets[i].Height, widgets[i].Depth) = (100, 100, 1);
        }
        var test = holder.AddComponent<BundleFileSystemTest1>();
        (test.tx1, test.tx2, test.tx3, test.tx4) = (widgets[0], widgets[1], widgets[2], widgets[3]);
    }

    private void StartUploads()
    {
        string served = Path.Combine(_root, "ftp");
        string local = Path.Combine(_root, "upload");
        Directory.CreateDirectory(local);
        _uploads = new[] { "notes.txt", "shot.bin", "report.json" }.Select(n => Path.Combine(local, n)).ToArray();
        for (int i = 0; i < _uploads.Length; i++)
            File.WriteAllBytes(_uploads[i], Enumerable.Range(0, 20_000 * (i + 1)).Select(b => (byte)(b * (i + 3))).ToArray());
        // a one-run account of the demo's own loopback server, made afresh at each start
        string password = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        _server = new LoopbackFtpServer(served, FtpUser, password);
        _server.Start();
        _uploader = new FTPUploader(_server.RootAddress, FtpUser, password, "");
        _uploader.FTPOverEvent += OnUploadsOver;
        Say("loopback FTP server on port " + _server.Port + "; uploading " + _uploads.Length + " files");
        _uploader.UploadFiles(_uploads);
    }

    private void OnUploadsOver()
    {
        int failed = _uploader?.FailedUploads.Count ?? 0;
        Say("upload over: " + (_uploads.Length - failed) + " of " + _uploads.Length + " files stored (" + string.Join(", ", _server?.StoredFiles ?? Array.Empty<string>()) + ")");
    }

    // What the battle editor sends: a new player unit, a skill, a reload.
    private void FireEditorEvents()
    {
        Say("battle editor: events 33 to 35");
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_ToScript_EditorCreateNewPlayer, [1001, "hero"]);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_ToScript_EditorPlaySkill, [1001, 30011]);
        EventDispatcher.FireEvent(GEnum.EventEnum.Event_ToScript_EditorReload, []);
    }

    private void OnLog(LogEntry entry)
    {
        string m = entry.Message;
        if (m.StartsWith("#[资源复制]#", StringComparison.Ordinal) || m.StartsWith("#[热更新]# 步骤4", StringComparison.Ordinal))
            Keep(_copyLines, m);
        else if (m.StartsWith("GlobalManager.CreateNewPlayer", StringComparison.Ordinal) || m.StartsWith("GlobalManager.PlaySkill", StringComparison.Ordinal)
                 || m.StartsWith("GlobalManager.ReLoad", StringComparison.Ordinal) || m.StartsWith("File Up", StringComparison.Ordinal))
            Keep(_lines, m);
    }

    private static void Keep(List<string> lines, string line)
    {
        lock (lines)
        {
            lines.Add(line);
            if (lines.Count > KeptLines) lines.RemoveAt(0);
        }
    }

    protected override void OnFrame()
    {
        InputState input = Engine.Input;
        if (input.GetKeyDown(Key.C) && _copy is not null)
        {
            Say("bundle copy again");
            _copy.BundleLoadCopyBegin();
        }
        if (input.GetKeyDown(Key.U) && _uploader is not null && !_uploader.IsUploading)
        {
            Say("uploading " + _uploads.Length + " files again");
            _uploader.UploadFiles(_uploads);
        }
        if (input.GetKeyDown(Key.E)) FireEditorEvents();
    }

    protected override void OnInterface(Gui gui)
    {
        var area = new Rect(20, 440, 640, 260);
        gui.Box(area);
        gui.BeginArea(new Rect(area.X + 8, area.Y + 6, area.Width - 16, area.Height - 12));
        gui.Label("bundle copy (C), upload (U), editor events (E)", 16, false);
        foreach (string line in Snapshot(_copyLines)) gui.Label(line, 14, false);
        foreach (string line in Snapshot(_lines)) gui.Label(line, 14, false);
        gui.EndArea();
    }

    private static string[] Snapshot(List<string> lines)
    {
        lock (lines) return lines.ToArray();
    }

    protected override void OnDestroy()
    {
        if (_onLog is not null) Engine.Log.MessageLogged -= _onLog;
        if (_server is { } server) _ = server.DisposeAsync().AsTask();
        _server = null;
    }

    private void Say(string text) => Engine.Log.Info(Tag + text);
}
