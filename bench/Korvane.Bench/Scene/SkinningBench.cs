using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;

namespace Korvane.Bench.Scene;

/// <summary>
/// 50 animated figures (3,000 vertices, 25 bones each) posed and skinned, positions and normals: the engine's
/// bones and skinned renderers against a plain matrix-palette loop over flat arrays (bone world matrices from
/// local values, palette = bind pose × bone world, four weights a vertex) on the same thread.
/// </summary>
[MemoryDiagnoser]
public class SkinningBench
{
    public const int Figures = 50;

    private GameEngine _engine = null!;
    private FakeClock _clock = null!;
    private SkinnedMeshRenderer[] _skins = null!;
    private Transform[][] _bones = null!;
    private float _t;

    private Mesh _mesh = null!;
    private Vector3[] _localPos = null!;
    private Matrix4x4[] _boneWorld = null!, _palette = null!;
    private Vector3[][] _outV = null!, _outN = null!;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new FakeClock();
        _engine = new GameEngine(new EngineOptions { Clock = _clock, Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = null;
        _mesh = BenchMannequin.CreateMesh(out _);
        var material = new Material(ShaderLibrary.For(_engine).Find(BuiltinShaders.Character)!);
        var clip = BenchMannequin.Sway();
        _skins = new SkinnedMeshRenderer[Figures];
        _bones = new Transform[Figures][];
        for (int i = 0; i < Figures; i++)
        {
            var (root, skin, bones) = BenchMannequin.Create(_mesh, material, clip);
            root.GetComponent<Korvane.Engine.Animation.Animator>()!.Enabled = false; // both sides pose the bones the same way
            root.Transform.Position = new Vector3(i % 10, 0, i / 10);
            _skins[i] = skin;
            _bones[i] = bones;
        }
        var skeleton = BenchMannequin.Skeleton;
        _localPos = skeleton.Select(s => s.Offset).ToArray();
        _boneWorld = new Matrix4x4[skeleton.Length];
        _palette = new Matrix4x4[skeleton.Length];
        _outV = new Vector3[Figures][];
        _outN = new Vector3[Figures][];
        for (int i = 0; i < Figures; i++) { _outV[i] = new Vector3[_mesh.VertexCount]; _outN[i] = new Vector3[_mesh.VertexCount]; }
        _clock.Advance(0.016);
        _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    /// <summary>The reference: bone world matrices from flat local values, the palette, then four-weight skinning.</summary>
    [Benchmark(Baseline = true)]
    public float FlatPaletteLoop()
    {
        _t += 0.016f;
        var skeleton = BenchMannequin.Skeleton;
        var weights = _mesh.BoneWeights;
        var binds = _mesh.BindPoses;
        var src = _mesh.Vertices;
        var srcN = _mesh.Normals;
        float sum = 0;
        for (int f = 0; f < Figures; f++)
        {
            var rootWorld = Matrix4x4.CreateTranslation(f % 10, 0, f / 10);
            for (int b = 0; b < skeleton.Length; b++)
            {
                var local = Matrix4x4.CreateFromQuaternion(BenchMannequin.Pose(b, _t)) * Matrix4x4.CreateTranslation(_localPos[b]);
                int p = skeleton[b].Parent;
                _boneWorld[b] = local * (p < 0 ? rootWorld : _boneWorld[p]);
                _palette[b] = binds[b] * _boneWorld[b];
            }
            var outV = _outV[f];
            var outN = _outN[f];
            for (int i = 0; i < src.Length; i++)
            {
                var w = weights[i];
                var m = _palette[w.Bone0] * w.Weight0 + _palette[w.Bone1] * w.Weight1 + _palette[w.Bone2] * w.Weight2 + _palette[w.Bone3] * w.Weight3;
                outV[i] = Vector3.Transform(src[i], m);
                outN[i] = Vector3.TransformNormal(srcN[i], m);
            }
            sum += outV[0].X;
        }
        return sum;
    }

    /// <summary>The engine: the same poses set on the bone transforms, then each skinned renderer's pose of the frame.</summary>
    [Benchmark]
    public float EngineSkinning()
    {
        _t += 0.016f;
        _clock.Advance(0.016);
        _engine.Time.BeginFrame(); // a new frame: each renderer skins once
        float sum = 0;
        for (int f = 0; f < Figures; f++)
        {
            var bones = _bones[f];
            for (int b = 0; b < bones.Length; b++) bones[b].LocalRotation = BenchMannequin.Pose(b, _t);
            sum += _skins[f].SkinnedVertices[0].X;
        }
        return sum;
    }
}
