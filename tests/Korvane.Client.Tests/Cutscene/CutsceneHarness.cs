using System.Globalization;
using Korvane.Client.Cutscene;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Tests.Cutscene;

/// <summary>
/// What a run may add: the assets the file names (kind, path), a preparation of the copy before it plays (the
/// game's cast), steps run once the director's time reaches theirs (after the frame, before the answers of that
/// time), and a probe whose text is written every <see cref="ProbeEvery"/> seconds of director time and at every pause.
/// </summary>
internal sealed record HarnessOptions
{
    public Func<Type, string, object?>? Assets { get; init; }
    public Action<TimelineDirector>? Prepare { get; init; }
    public IReadOnlyList<(double At, string Name, Action Do)> Steps { get; init; } = [];
    public Func<string>? Probe { get; init; }
    public double ProbeEvery { get; init; } = 0.5;
}

/// <summary>
/// Plays a cutscene file frame by frame at a fixed step on the headless engine, behind a script table that
/// journals every call, sends the scripted answers when the director reaches their times, and writes the
/// transcript: each line the director's time, then the script call, answer, activity change, log line or stop.
/// </summary>
internal sealed class CutsceneHarness : IDisposable
{
    private readonly RecordingScripts _s = new();

    public CutsceneHarness() => TimelineKinds.RegisterAssembly(typeof(TLBaseCommond).Assembly);

    public GameEngine Engine => _s.Fx.Engine;

    /// <summary>The recording script tables (the story panel's auto-play answer is set there).</summary>
    public RecordingScripts Scripts => _s;

    /// <summary>The demo cutscene shipped with the built-in resources.</summary>
    public static string DemoFile => Path.Combine(Korvane.Client.Tests.Config.RepoContent.Builtin, "Cutscenes", "flow_demo.cutscene");

    /// <summary>
    /// Runs the file until its director stops or pauses for good, or <paramref name="maxFrames"/> pass; answers are
    /// (director time, event id) pairs, sent in order once the director's time reaches theirs.
    /// </summary>
    public List<string> Run(string path, IReadOnlyList<(double At, GEnum.EventEnum Answer)>? answers = null, int maxFrames = 3000, HarnessOptions? options = null)
    {
        options ??= new HarnessOptions();
        var transcript = new List<string>();
        var file = CutsceneFile.Parse(File.ReadAllText(path), Path.GetFileName(path), options.Assets);
        var director = file.Instantiate();
        options.Prepare?.Invoke(director);
        void Note(string what) => transcript.Add(director.Time.ToString("0.000", CultureInfo.InvariantCulture) + " " + what);
        bool stopped = false;
        director.Stopped += _ => { stopped = true; Note("stopped"); };
        var watched = file.Bindings.Select(b => director.GetGenericBinding(b.Track)).OfType<SceneObject>().Distinct().ToList();
        var active = watched.ToDictionary(o => o, o => o.ActiveSelf);
        int logged = _s.Fx.Log.Count;
        int next = 0, step = 0;
        double probed = double.NegativeInfinity;
        var wasState = PlayState.Paused;
        double before = 0;
        director.Play();
        for (int frame = 0; frame < maxFrames && !stopped; frame++)
        {
            _s.Fx.Frame();
            foreach (var call in _s.Take()) Note("call " + call);
            foreach (var o in watched)
            {
                if (active[o] == o.ActiveSelf) continue;
                active[o] = o.ActiveSelf;
                Note(o.Name + (o.ActiveSelf ? " on" : " off"));
            }
            List<LogEntry> lines;
            lock (_s.Fx.Log) lines = _s.Fx.Log.Skip(logged).ToList();
            logged += lines.Count;
            foreach (var line in lines) Note("log " + line.Message);
            if (director.Time < before - 1e-6 && !stopped)
            {
                Note($"jumped back from {before.ToString("0.000", CultureInfo.InvariantCulture)}");
                probed = double.NegativeInfinity;
            }
            before = director.Time;
            if (options.Probe is { } probe && (director.Time >= probed + options.ProbeEvery || (director.State == PlayState.Paused && wasState == PlayState.Playing)))
            {
                probed = Math.Floor(director.Time / options.ProbeEvery) * options.ProbeEvery;
                Note("pose " + probe());
            }
            wasState = director.State;
            while (step < options.Steps.Count && director.Time >= options.Steps[step].At)
            {
                Note("do " + options.Steps[step].Name);
                options.Steps[step++].Do();
                foreach (var call in _s.Take()) Note("call " + call);
            }
            while (answers is not null && next < answers.Count && director.Time >= answers[next].At)
            {
                Note("answer " + (int)answers[next].Answer);
                TLCommondHander.Instance.SendCommond((int)answers[next++].Answer);
                foreach (var call in _s.Take()) Note("call " + call);
            }
            if (director.State == PlayState.Paused && (answers is null || next >= answers.Count) && step >= options.Steps.Count) { Note("paused"); break; }
        }
        return transcript;
    }

    /// <summary>The transcript without times: what happened, in order.</summary>
    public static List<string> Events(IEnumerable<string> transcript) => transcript.Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();

    public void Dispose() => _s.Dispose();
}
