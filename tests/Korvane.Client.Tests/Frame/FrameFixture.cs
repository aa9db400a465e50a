using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Headless;

namespace Korvane.Client.Tests.Frame;

/// <summary>
/// A headless engine on a fake clock with a temporary persistent folder, and the frame's
/// process-wide state reset to that of a fresh process. Captures the engine log.
/// </summary>
internal sealed class FrameFixture : IDisposable
{
    public FrameFixture(bool showLog = true, int width = 1280, int height = 720, string? builtinRoot = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "korvane-frame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        ResetStatics();
        GameConfig.IsShowLog = showLog ? 1 : 0;
        Clock = new FakeClock();
        Platform = HeadlessPlatform.Create(width, height);
        Engine = new GameEngine(new EngineOptions { Clock = Clock, DataDirectory = DataDir, Platform = Platform, BuiltinResourcesRoot = builtinRoot });
        Engine.Log.Output = TextWriter.Null;
        Engine.Log.MessageLogged += entry => { lock (Log) Log.Add(entry); };
        MyDebugger.BindMainThread(Engine);
    }

    public string DataDir { get; }
    public FakeClock Clock { get; }
    public GameEngine Engine { get; }
    public Korvane.Engine.Platform.Platform Platform { get; }
    public RecordingRenderBackend Render => (RecordingRenderBackend)Platform.Render;
    public ScriptedInput Input => (ScriptedInput)Platform.Input;
    public HeadlessWindow Window => (HeadlessWindow)Platform.Window;
    public List<LogEntry> Log { get; } = new();

    public IEnumerable<string> Errors => Snapshot().Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Infos => Snapshot().Where(e => e.Level == LogLevel.Info).Select(e => e.Message);

    /// <summary>Advances the clock by one 60th of a second and runs one frame.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(1 / 60.0);
            Engine.Step();
        }
    }

    public void Dispose()
    {
        try { Engine.Shutdown(); } catch (InvalidOperationException) { }
        ResetStatics();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    private List<LogEntry> Snapshot()
    {
        lock (Log) return Log.ToList();
    }

    private static void ResetStatics()
    {
        EventDispatcher.RefreshInstance();
        TimeTick.RefreshInstance();
        AppFacade.Reset();
        MyDebugger.ResetSink();
        SdkManager.ResetInstance();
        BaseConfigXml.RefreshInstance();
        SettingConfigXml.RefreshInstance();
        Main.ResetInstance();
        PanelRoot.ResetInstance();
        GameConfig.IsShowLog = 0;
        GameConfig.IsShowGM = 0;
        GameConfig.IsPopOutLog = false;
        Korvane.Client.Scene.Units.CommonShadowManager.ResetInstance();
        Korvane.Client.Scene.Effects.LightingSource.ResetInstance();
        Korvane.Client.Scene.Cameras.CameraSize.Reset();
    }
}
