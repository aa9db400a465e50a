using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Client.Scene.Cameras;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Engine.Headless;
using Korvane.Engine.Physics;

namespace Korvane.Bench.Scene;

/// <summary>
/// One headless frame of the courtyard's cameras after warm-up: the content's free camera rig swaying on the
/// hero with its wall protection sweeping against the yard's walls (the rig's shake restarted every two
/// seconds), and a second rig following the hero through the script rig's follow. Goal: nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class CourtyardCameraBench
{
    private GameEngine _engine = null!;
    private FakeClock _clock = null!;
    private ShakeCamOnMove _shake = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new FakeClock();
        _engine = new GameEngine(new EngineOptions { Clock = _clock, Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = null;
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(FreeCam).Assembly);
        foreach (var (at, size) in new (Vector3, Vector3)[]
        {
            (new(0, 1.75f, 10), new(20, 3.5f, 0.5f)), (new(0, 1.75f, -10), new(20, 3.5f, 0.5f)),
            (new(10, 1.75f, 0), new(0.5f, 3.5f, 20)), (new(-10, 1.75f, 0), new(0.5f, 3.5f, 20)),
            (new(0, -0.05f, 0), new(20, 0.1f, 20)), (new(2.5f, 1.5f, 1.5f), new(0.6f, 3, 0.6f)),
        })
            new SceneObject("Wall") { Transform = { Position = at } }.AddComponent<BoxCollider>().Size = size;
        var hero = new SceneObject("Hero") { Transform = { Position = new Vector3(0, 0, 4) } };

        var rig = Template.Parse(File.ReadAllText(ContentFile("game/Assets/Res/Prefabs/Common/FreeCameraRig.prefab"))).Instantiate(_engine);
        var free = rig.GetComponent<FreeCam>()!;
        free.SetTarget(hero);
        free.SetEnableFree(true);
        free.SetEnableBreath(true);
        free.m_CurTiltAngleX = 170;                           // facing the north wall, which pulls the camera in
        free.SetCamPosDirect();
        _shake = rig.GetComponentInChildren<ShakeCamOnMove>()!;

        var follow = new SceneObject("FollowRig").AddComponent<CameraFollow>();
        follow.SetParam(hero.Transform, 30, 18, 6);
        for (int i = 0; i < 240; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    private void Frame()
    {
        if (++_frame % 120 == 0) _shake.Excute(0.5f, 2, 1, 0.5f, 0.1f);
        _clock.Advance(1.0 / 60);
        _engine.Step();
    }

    [Benchmark]
    public void CameraFrame() => Frame();

    private static string ContentFile(string relative)
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !Directory.Exists(Path.Combine(dir, "content", "game"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new DirectoryNotFoundException("content/ is not above the benchmark"), "content", relative);
    }
}
