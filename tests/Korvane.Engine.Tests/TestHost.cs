using Korvane.Engine.Headless;

namespace Korvane.Engine.Tests;

/// <summary>A headless engine on a fake clock, with its log captured.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(string? dataDir = null, string? builtinRoot = null)
    {
        Clock = new FakeClock();
        Engine = new GameEngine(new EngineOptions
        {
            Clock = Clock,
            Platform = HeadlessPlatform.Create(800, 600),
            DataDirectory = dataDir,
            BuiltinResourcesRoot = builtinRoot ?? Path.Combine(Path.GetTempPath(), "korvane-no-builtin"),
        });
        Engine.Log.Output = null;
        Engine.Log.MessageLogged += e => Logged.Add(e);
    }

    public FakeClock Clock { get; }
    public GameEngine Engine { get; }
    public List<LogEntry> Logged { get; } = new();
    public RecordingRenderBackend Render => (RecordingRenderBackend)Engine.Platform.Render;
    public ScriptedInput Input => (ScriptedInput)Engine.Platform.Input;
    public HeadlessWindow Window => (HeadlessWindow)Engine.Platform.Window;

    /// <summary>Advances the clock and runs one frame.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Engine.Step();
    }

    public void Frames(int n, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) Frame(seconds);
    }

    public void Dispose() => Engine.Shutdown();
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
