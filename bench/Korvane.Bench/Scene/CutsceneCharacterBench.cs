using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Client.Cutscene;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;
using Korvane.Engine.Timeline;

namespace Korvane.Bench.Scene;

/// <summary>
/// Cutscene characters, 10 of 80 bones each. A round of pose snapshots (the recorder refreshing nine keys per bone
/// in place) against a plain loop reading the same nine values per bone into an array; and a frame in which each
/// character's idle graph (a layer mixer with the idle clip on input 0) and one timeline animation track per
/// character sample and write their poses, against sampling the same clips' curves straight onto the transforms.
/// </summary>
[MemoryDiagnoser]
public class CutsceneCharacterBench
{
    public const int Characters = 10, Bones = 80;
    private const float Step = 1f / 60;

    private GameEngine _engine = null!;
    private FakeClock _clock = null!;
    private BaseUnit[] _units = null!;
    private Transform[][] _bones = null!;
    private float[] _values = null!;
    private TimelineDirector _director = null!;
    private AnimationCurve[][] _idleCurves = null!, _trackCurves = null!;
    private double _t;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new FakeClock();
        _engine = new GameEngine(new EngineOptions { Clock = _clock, Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = null;
        _units = new BaseUnit[Characters];
        _bones = new Transform[Characters][];
        _values = new float[Characters * Bones * 9];
        _idleCurves = new AnimationCurve[Characters][];
        _trackCurves = new AnimationCurve[Characters][];
        var timeline = new TimelineAsset("cut") { FixedDuration = 600 };
        var bindings = new List<(TrackAsset, Animator)>();
        for (int c = 0; c < Characters; c++)
        {
            var root = new SceneObject("Hero" + c);
            var bones = new Transform[Bones];
            var parent = root.Transform;
            for (int b = 0; b < Bones; b++)
            {
                // Chains of eight under the root, each bone turned a little so that Euler reads do real work.
                var bone = new SceneObject("B" + b, b % 8 == 0 ? root.Transform : parent).Transform;
                bone.LocalPosition = new Vector3(0, 0.1f, 0.01f * b);
                bone.LocalEulerAngles = new Vector3(5 + b % 7, 10 + b % 11, 350 - b % 5);
                bones[b] = bone;
                parent = bone;
            }
            var skin = new SceneObject("body", root.Transform).AddComponent<SkinnedMeshRenderer>();
            skin.Bones = bones;
            _bones[c] = bones;
            _units[c] = root.AddComponent<BaseUnit>();
            var animator = root.AddComponent<Animator>();

            var idle = SwayClip("idle" + c, root.Transform, bones, "localEulerAngles", 20f, out _idleCurves[c]);
            var moves = SwayClip("move" + c, root.Transform, bones, "localPosition", 0.05f, out _trackCurves[c]);
            var graph = PlayableGraph.Create(root.Name + "_graph");
            var mixer = AnimationLayerMixerPlayable.Create(graph, 2);
            AnimationPlayableOutput.Create(graph, "Mixer", animator).SetSourcePlayable(mixer);
            mixer.ConnectInput(0, AnimationClipPlayable.Create(graph, idle), 1f);
            graph.Play();
            var track = timeline.AddTrack(new AnimationTrack { Name = root.Name });
            track.AddClip(new TimelineClip { Start = 0, Duration = 600, Asset = new AnimationClipAsset { Clip = moves } });
            bindings.Add((track, animator));
        }
        _director = new SceneObject("Cutscene").AddComponent<TimelineDirector>();
        _director.PlayableAsset = timeline;
        foreach (var (track, animator) in bindings) _director.SetGenericBinding(track, animator);
        _director.Play();
        foreach (var u in _units) AniamtionTools.InitBones("Cut", u);   // the preparation's recording
        for (int i = 0; i < 10; i++) { Snapshots(); GraphAndTimelineFrame(); StraightSampling(); }
        // The measured frame must really pose the bones: the timeline moves them, the idle graph turns them.
        var probe = _bones[3][5];
        Vector3 place = probe.LocalPosition, angles = probe.LocalEulerAngles;
        for (int i = 0; i < 7; i++) GraphAndTimelineFrame();
        if (probe.LocalPosition == place || probe.LocalEulerAngles == angles)
            throw new InvalidOperationException("The cutscene frame wrote no pose: the benchmark would measure nothing.");
    }

    // A looping one-second clip moving three axes of a property of every bone through four keys.
    private static AnimationClip SwayClip(string name, Transform root, Transform[] bones, string property, float amount, out AnimationCurve[] curves)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop };
        curves = new AnimationCurve[bones.Length * 3];
        for (int b = 0; b < bones.Length; b++)
        {
            string path = Path(root, bones[b]);
            for (int axis = 0; axis < 3; axis++)
            {
                float a = amount * (1 + axis), start = property == "localPosition" ? 0.1f * axis : 10f * axis;
                var curve = new AnimationCurve(new Keyframe(0, start), new Keyframe(0.33f, start + a), new Keyframe(0.66f, start - a), new Keyframe(1, start));
                curves[b * 3 + axis] = curve;
                clip.SetCurve(path, nameof(Transform), property + "." + "xyz"[axis], curve);
            }
        }
        return clip;
    }

    private static string Path(Transform root, Transform bone)
    {
        var names = new List<string>();
        for (var t = bone; t != root && t is not null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    /// <summary>The reference of the snapshots: the nine values of every bone read into one array.</summary>
    [Benchmark]
    public float PlainNineValueLoop()
    {
        var values = _values;
        int i = 0;
        foreach (var bones in _bones)
        {
            foreach (var bone in bones)
            {
                Vector3 p = bone.LocalPosition, e = bone.LocalEulerAngles, s = bone.LocalScale;
                values[i] = p.X; values[i + 1] = p.Y; values[i + 2] = p.Z;
                values[i + 3] = e.X; values[i + 4] = e.Y; values[i + 5] = e.Z;
                values[i + 6] = s.X; values[i + 7] = s.Y; values[i + 8] = s.Z;
                i += 9;
            }
        }
        return values[0];
    }

    /// <summary>A round of snapshots: every character's recorded pose clip refreshed from its bones.</summary>
    [Benchmark]
    public int Snapshots()
    {
        int n = 0;
        foreach (var u in _units) n += AniamtionTools.BonesAnimation("Cut", u)!.Bindings.Count;
        return n;
    }

    /// <summary>A frame: the timeline's tracks, then the animators and their idle graphs, as the frame loop samples them.</summary>
    [Benchmark]
    public double GraphAndTimelineFrame()
    {
        _clock.Advance(Step);
        _engine.Time.BeginFrame();
        _director.Advance(Step);
        AnimationSystem.Sample(_engine);
        return _director.Time;
    }

    /// <summary>The reference of the frame: both clips' curves evaluated and set straight on the bones.</summary>
    [Benchmark]
    public float StraightSampling()
    {
        _t += Step;
        float idle = (float)(_t % 1.0), track = (float)(_t % 1.0);
        for (int c = 0; c < Characters; c++)
        {
            var bones = _bones[c];
            var ic = _idleCurves[c];
            var tc = _trackCurves[c];
            for (int b = 0; b < bones.Length; b++)
            {
                int k = b * 3;
                bones[b].LocalPosition = new Vector3(tc[k].Evaluate(track), tc[k + 1].Evaluate(track), tc[k + 2].Evaluate(track));
                bones[b].LocalEulerAngles = new Vector3(ic[k].Evaluate(idle), ic[k + 1].Evaluate(idle), ic[k + 2].Evaluate(idle));
            }
        }
        return _bones[0][0].LocalPosition.X;
    }
}
