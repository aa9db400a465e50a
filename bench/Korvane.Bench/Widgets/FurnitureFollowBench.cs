using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Bench.Widgets;

/// <summary>
/// One frame of a furniture piece following the finger in the home: the piece moves to the ground under the
/// pointer (one ray against the ground) and its spot is tested (13 points, a short ray down each against three
/// blocking layers: 39 rays), among 10 and among 1,000 box colliders spread over the ground at the same density.
/// The frame is the placement controller's own step (the rest of the engine frame is not measured). The goal
/// compares the two sizes: the larger room costs at most 3 times the smaller.
/// </summary>
[MemoryDiagnoser]
public class FurnitureFollowBench
{
    [Params(10, 1_000)]
    public int Colliders;

    private GameEngine _engine = null!;
    private ScriptedInput _input = null!;
    private HomeItemSetting _setting = null!;
    private SceneObject _piece = null!;
    private Vector2[] _fingers = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var platform = HeadlessPlatform.Create(1280, 720);
        _input = (ScriptedInput)platform.Input;
        _engine = new GameEngine(new EngineOptions { Clock = new FakeClock(), Platform = platform });
        _engine.Log.Output = null;
        var random = new Random(7);
        // A blocker every 10 square units: 10 on a yard of 10 x 10, 1,000 on 100 x 100.
        float yard = MathF.Sqrt(Colliders * 10f);
        int[] layers = [Layers.Decoration, Layers.Build, Layers.Box];
        for (int i = 0; i < Colliders; i++)
        {
            var obj = new SceneObject("b" + i) { Layer = layers[i % 3] };
            obj.Transform.Position = new Vector3((random.NextSingle() - 0.5f) * yard, 0.5f, (random.NextSingle() - 0.5f) * yard);
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.6f + random.NextSingle(), 1, 0.6f + random.NextSingle());
        }
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        ground.AddComponent<BoxCollider>().Size = new Vector3(yard + 20, 0.1f, yard + 20);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 12, -6);
        cam.Transform.EulerAngles = new Vector3(60, 0, 0);
        cam.AddComponent<Camera>();
        _piece = new SceneObject("Sofa") { Layer = Layers.Decoration };
        _piece.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 1);
        _setting = new SceneObject("Home").AddComponent<HomeItemSetting>();
        _setting.homeDecorateObj = _piece;
        _setting.isFollow = true;
        _fingers = new Vector2[64];
        for (int i = 0; i < _fingers.Length; i++) _fingers[i] = new Vector2(400 + random.NextSingle() * 480, 200 + random.NextSingle() * 320);
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    /// <summary>One frame of following: the finger moves, the piece goes to the ground under it and its spot is tested.</summary>
    [Benchmark]
    public HomeDecorateIsPutEnum Frame()
    {
        _input.TouchDown(1, _fingers[_next++ & 63]);
        _engine.Input.BeginFrame(_next, new Vector2(1280, 720));
        _setting.FollowFrame();
        return _setting.homeDecorateIsPut;
    }
}
