using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Client.State;

namespace Korvane.TestHarness;

/// <summary>
/// A headless engine on a fake clock, made the current one, with its log captured and (unless told otherwise) a
/// temporary persistent folder deleted on dispose. A new host is a fresh client state: nothing of an earlier
/// test's singletons, registries, configuration or seams is seen.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly TempFolder? _data;

    static HeadlessHost()
    {
        // Tests that run side by side block pool threads while they step frames and wait: enough threads from the
        // start keep the in-process servers and downloads they wait for from queuing behind them.
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }

    /// <param name="dataDir">The persistent folder: a temporary one when null, none when <paramref name="noData"/>.</param>
    public HeadlessHost(int width = 1280, int height = 720, string? builtinRoot = null, string? dataDir = null, bool noData = false,
        Korvane.Engine.Platform.Platform? platform = null, LaunchOptions? launch = null)
    {
        if (dataDir is null && !noData)
        {
            _data = new TempFolder("korvane-data-");
            dataDir = _data.Path;
        }
        Clock = new FakeClock();
        Platform = platform ?? HeadlessPlatform.Create(width, height);
        Engine = new GameEngine(new EngineOptions
        {
            Clock = Clock,
            DataDirectory = dataDir,
            Platform = Platform,
            BuiltinResourcesRoot = builtinRoot ?? Path.Combine(Path.GetTempPath(), "korvane-no-builtin"),
            Launch = launch,
        });
        Log = new LogCapture(Engine.Log);
        DataDir = dataDir;
    }

    public FakeClock Clock { get; }
    public GameEngine Engine { get; }
    public Korvane.Engine.Platform.Platform Platform { get; }
    public LogCapture Log { get; }

    /// <summary>The persistent folder (null when the engine keeps nothing on disk).</summary>
    public string? DataDir { get; }

    /// <summary>The engine's client state.</summary>
    public ClientState State => ClientState.Of(Engine);

    public RecordingRenderBackend Render => (RecordingRenderBackend)Platform.Render;
    public ScriptedInput Input => (ScriptedInput)Platform.Input;
    public HeadlessWindow Window => (HeadlessWindow)Platform.Window;

    /// <summary>Advances the clock and runs one frame.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Engine.Step();
    }

    /// <summary>Runs frames of that length.</summary>
    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    public void Dispose()
    {
        try { Engine.Shutdown(); } catch (InvalidOperationException) { }
        _data?.Dispose();
    }
}
