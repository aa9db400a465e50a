using Korvane.Engine.Headless;
using Korvane.TestHarness;

namespace Korvane.Engine.Tests;

/// <summary>A headless engine on a fake clock at 800 × 600, with its log captured (the shared harness's host).</summary>
public sealed class TestHost : IDisposable
{
    private readonly HeadlessHost _host;

    public TestHost(string? dataDir = null, string? builtinRoot = null)
    {
        _host = new HeadlessHost(800, 600, builtinRoot, dataDir, noData: dataDir is null);
        Engine.Log.MessageLogged += e => { lock (Logged) Logged.Add(e); };
    }

    public FakeClock Clock => _host.Clock;
    public GameEngine Engine => _host.Engine;
    public List<LogEntry> Logged { get; } = new();
    public RecordingRenderBackend Render => _host.Render;
    public ScriptedInput Input => _host.Input;
    public HeadlessWindow Window => _host.Window;

    /// <summary>Advances the clock and runs one frame.</summary>
    public void Frame(double seconds = 1.0 / 60) => _host.Frame(seconds);

    public void Frames(int n, double seconds = 1.0 / 60) => _host.Frames(n, seconds);

    public void Dispose() => _host.Dispose();
}

/// <summary>A behaviour that writes each callback it gets into a shared journal.</summary>
public class Probe : Behaviour
{
    [ThreadStatic] private static (string Label, List<string> Journal)? t_next;

    public List<string> Journal = new();
    public string Label = "p";

    public Probe()
    {
        if (t_next is { } next) { Label = next.Label; Journal = next.Journal; t_next = null; }
    }

    /// <summary>Adds a probe with a label that writes into a given journal from its creation on.</summary>
    public static Probe Add(SceneObject obj, string label, List<string> journal)
    {
        t_next = (label, journal);
        return obj.AddComponent<Probe>();
    }

    public Action<Probe>? OnStartAction, OnFrameAction, OnCreateAction;
    public int Frames;

    private void Note(string what) => Journal.Add(Label + "." + what);

    protected override void OnCreate() { Note("create"); OnCreateAction?.Invoke(this); }
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() { Note("start"); OnStartAction?.Invoke(this); }
    protected override void OnFrame() { Note("frame"); Frames++; OnFrameAction?.Invoke(this); }
    protected override void OnLateFrame() => Note("late");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
}
