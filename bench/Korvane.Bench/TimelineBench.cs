using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Korvane.Client.Cutscene;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Timeline;

namespace Korvane.Bench;

/// <summary>
/// Cutscene timelines. A frame of 5 directors × 50 command tracks × 40 clips (60 s timelines, looping, a 1/60 s
/// step, behaviours that do nothing and no script host) against a plain loop over the same clips that computes
/// each weight and makes one empty virtual call per active clip; and a 2,000-clip cutscene file read into a built
/// graph against deserialising the same file into plain records.
/// </summary>
[MemoryDiagnoser]
public class TimelineBench
{
    public const int Directors = 5, Tracks = 50, ClipsPerTrack = 40;
    private const float Step = 1f / 60;

    private GameEngine _engine = null!;
    private readonly List<TimelineDirector> _directors = new();
    private TimelineClip[][] _plainClips = null!;
    private PlainCall[] _plainCalls = null!;
    private double _plainTime;
    private string _file = "";

    /// <summary>A command whose behaviour does nothing but the base's play.</summary>
    public sealed class IdleCommond : TLBaseCommond
    {
        public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => graph.CreatePlayable(new TLBaseBehviour { CommondID = this });
    }

    public class PlainCall
    {
        public virtual void Frame(float weight) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { Clock = new FakeClock(), Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = null;
        var plain = new List<TimelineClip[]>();
        for (int d = 0; d < Directors; d++)
        {
            var asset = new TimelineAsset("bench" + d) { FixedDuration = 60 };
            for (int t = 0; t < Tracks; t++)
            {
                var track = asset.AddTrack(new TLCommondMixerTrack { Name = "T" + t });
                for (int c = 0; c < ClipsPerTrack; c++)
                    track.AddClip(new TimelineClip { Start = c * 1.5 + (t % 3) * 0.25, Duration = 1.0, EaseInDuration = 0.1, Asset = new IdleCommond() });
                plain.Add(track.Clips.ToArray());
            }
            var director = new SceneObject("Director" + d).AddComponent<TimelineDirector>();
            director.PlayableAsset = asset;
            director.WrapMode = DirectorWrapMode.Loop;
            director.Play();
            _directors.Add(director);
        }
        _plainClips = plain.ToArray();
        _plainCalls = Enumerable.Range(0, Directors * Tracks * ClipsPerTrack).Select(_ => new PlainCall()).ToArray();
        for (int i = 0; i < 120; i++) Frame();
        _file = TwoThousandClipFile();
        TimelineKinds.RegisterAssembly(typeof(TLBaseCommond).Assembly);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    /// <summary>One frame of the five directors.</summary>
    [Benchmark]
    public int Frame()
    {
        foreach (var d in _directors) d.Advance(Step);
        return _directors.Count;
    }

    /// <summary>The reference: the same clips, each weight computed, one empty virtual call per active clip.</summary>
    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        _plainTime = (_plainTime + Step) % 60;
        int active = 0, k = 0;
        double t = _plainTime;
        foreach (var clips in _plainClips)
        {
            for (int i = 0; i < clips.Length; i++, k++)
            {
                var c = clips[i];
                if (t < c.Start || t >= c.End) continue;
                float w = (float)Math.Min(1, (t - c.Start) / c.EaseInDuration);
                _plainCalls[k].Frame(w);
                active++;
            }
        }
        return active;
    }

    public sealed record PlainClip(string @class, string name, double start, double duration, Dictionary<string, JsonElement>? fields);
    public sealed record PlainTrack(string @class, string name, List<PlainClip> clips);
    public sealed record PlainFile(string name, double duration, List<PlainTrack> tracks);

    /// <summary>The reference: the same file into plain records.</summary>
    [Benchmark]
    public int FileIntoRecords() => JsonSerializer.Deserialize<PlainFile>(_file)!.tracks.Count;

    /// <summary>The file read strictly, copied into the scene and its graph built.</summary>
    [Benchmark]
    public int FileIntoGraph()
    {
        var director = CutsceneFile.Parse(_file, "bench.cutscene").Instantiate();
        director.Evaluate();
        int n = director.Graph!.Tracks.Count();
        SceneObject.DestroyNow(director.SceneObject);
        return n;
    }

    private static string TwoThousandClipFile()
    {
        var sb = new StringBuilder("{ \"name\": \"bench\", \"duration\": 100, \"tracks\": [");
        for (int t = 0; t < 20; t++)
        {
            sb.Append(t == 0 ? "" : ",").Append("{ \"class\": \"TLCommondMixerTrack\", \"name\": \"T").Append(t).Append("\", \"clips\": [");
            for (int c = 0; c < 100; c++)
                sb.Append(c == 0 ? "" : ",").Append("{ \"class\": \"TLEnterMapCommond\", \"name\": \"c").Append(c).Append("\", \"start\": ").Append(c)
                  .Append(", \"duration\": 0.5, \"fields\": { \"MapID\": ").Append(c).Append(" } }");
            sb.Append("] }");
        }
        return sb.Append("] }").ToString();
    }
}
