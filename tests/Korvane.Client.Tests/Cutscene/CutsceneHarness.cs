using System.Globalization;
using Korvane.Client.Cutscene;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Tests.Cutscene;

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

    /// <summary>The demo cutscene shipped with the built-in resources.</summary>
    public static string DemoFile => Path.Combine(Korvane.Client.Tests.Config.RepoContent.Builtin, "Cutscenes", "flow_demo.cutscene");

    /// <summary>
    /// Runs the file until its director stops or pauses for good, or <paramref name="maxFrames"/> pass; answers are
    /// (director time, event id) pairs, sent in order once the director's time reaches theirs.
    /// </summary>
    public List<string> Run(string path, IReadOnlyList<(double At, GEnum.EventEnum Answer)>? answers = null, int maxFrames = 3000)
    {
        var transcript = new List<string>();
        var file = CutsceneFile.Parse(File.ReadAllText(path), Path.GetFileName(path));
        var director = file.Instantiate();
        void Note(string what) => transcript.Add(director.Time.ToString("0.000", CultureInfo.InvariantCulture) + " " + what);
        bool stopped = false;
        director.Stopped += _ => { stopped = true; Note("stopped"); };
        var watched = file.Bindings.Select(b => director.GetGenericBinding(b.Track)).OfType<SceneObject>().Distinct().ToList();
        var active = watched.ToDictionary(o => o, o => o.ActiveSelf);
        int logged = _s.Fx.Log.Count;
        int next = 0;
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
            while (answers is not null && next < answers.Count && director.Time >= answers[next].At)
            {
                Note("answer " + (int)answers[next].Answer);
                TLCommondHander.Instance.SendCommond((int)answers[next++].Answer);
                foreach (var call in _s.Take()) Note("call " + call);
            }
            if (director.State == PlayState.Paused && (answers is null || next >= answers.Count)) { Note("paused"); break; }
        }
        return transcript;
    }

    /// <summary>The transcript without times: what happened, in order.</summary>
    public static List<string> Events(IEnumerable<string> transcript) => transcript.Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();

    public void Dispose() => _s.Dispose();
}
