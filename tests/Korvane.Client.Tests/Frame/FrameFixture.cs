using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.TestHarness;

namespace Korvane.Client.Tests.Frame;

/// <summary>
/// A headless engine on a fake clock with a temporary persistent folder (the shared harness's host): a new engine
/// is a fresh client state. Captures the engine log.
/// </summary>
internal sealed class FrameFixture : IDisposable
{
    private readonly HeadlessHost _host;

    public FrameFixture(bool showLog = true, int width = 1280, int height = 720, string? builtinRoot = null)
    {
        _host = new HeadlessHost(width, height, builtinRoot);
        GameConfig.IsShowLog = showLog ? 1 : 0;
        Engine.Log.MessageLogged += entry => { lock (Log) Log.Add(entry); };
    }

    public string DataDir => _host.DataDir!;
    public FakeClock Clock => _host.Clock;
    public GameEngine Engine => _host.Engine;
    public Korvane.Engine.Platform.Platform Platform => _host.Platform;
    public RecordingRenderBackend Render => _host.Render;
    public ScriptedInput Input => _host.Input;
    public HeadlessWindow Window => _host.Window;
    public List<LogEntry> Log { get; } = new();

    public IEnumerable<string> Errors => Snapshot().Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Infos => Snapshot().Where(e => e.Level == LogLevel.Info).Select(e => e.Message);

    /// <summary>Advances the clock by one 60th of a second and runs one frame.</summary>
    public void Frame(int count = 1) => _host.Frames(count);

    public void Dispose() => _host.Dispose();

    private List<LogEntry> Snapshot()
    {
        lock (Log) return Log.ToList();
    }
}
