using System.Globalization;
using System.Numerics;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Headless;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;

namespace Korvane.Bench.Scene;

/// <summary>
/// Minutes of the home scene (or, in a build without it, its effects on a stand-in ground) on the fake clock,
/// headless, with the dash trail on (a dash every two seconds, there and back by turns): the managed heap after a
/// full collection, and the meshes and materials the scene's objects hold, after one minute of warm-up and at the
/// end. Prints the
/// growth as "value homememory.* N" lines; nothing should grow.
/// </summary>
internal static class HomeMemoryRun
{
    public const string Command = "homememory";

    public static int Run(string[] args)
    {
        double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var clock = new FakeClock();
        var engine = new GameEngine(new EngineOptions { Clock = clock, Platform = HeadlessPlatform.Create() });
        engine.Log.Output = null;
        try
        {
            var keys = HomeScene(engine, clock) ?? StandIn();
            var hero = keys.Hero!;
            SceneObject? npc = keys.Arrow?.EndTarget;
            bool standIn = npc?.Name == "Npc01";
            const int fps = 60;
            const int cycle = 2 * fps;
            int frames = (int)(minutes * 60 * fps), warm = Math.Min(frames / 2, 60 * fps) / cycle * cycle;
            (long Heap, int Meshes, int Materials) warmFigures = default, end = default;
            for (int f = 0; f < frames; f++)
            {
                if (f % cycle == 0)
                {
                    // Dash there and back by turns, so the hero stays on the ground.
                    hero.Transform.EulerAngles = new Vector3(0, (f / cycle) % 2 == 0 ? 90 : 270, 0);
                    keys.Dash();
                }
                float t = f / (float)fps;
                if (standIn && npc is not null) npc.Transform.Position = new Vector3(MathF.Sin(t * 0.5f) * 4, 0, 5);
                clock.Advance(1.0 / fps);
                engine.Step();
                // Both samples at the same point of the dash cycle, so the copies alive are alike.
                if (f == warm) warmFigures = Measure(engine);
                if (f == (frames - 1) / cycle * cycle) end = Measure(engine);
            }
            Console.WriteLine($"home effects ({(standIn ? "stand-in ground" : "the home scene")}), {minutes:0.#} min headless, dash trail on: heap {warmFigures.Heap / 1024} -> {end.Heap / 1024} KiB, meshes {warmFigures.Meshes} -> {end.Meshes}, materials {warmFigures.Materials} -> {end.Materials}");
            Console.WriteLine($"value homememory.heapgrowthkib {(end.Heap - warmFigures.Heap) / 1024.0:0.0}");
            Console.WriteLine($"value homememory.meshgrowth {end.Meshes - warmFigures.Meshes}");
            Console.WriteLine($"value homememory.materialgrowth {end.Materials - warmFigures.Materials}");
            return 0;
        }
        finally
        {
            engine.Shutdown();
        }
    }

    // The home scene itself when this build has it (its install call adds the effects), else a stand-in ground.
    private static HomeEffectsKeys? HomeScene(GameEngine engine, FakeClock clock)
    {
        if (typeof(HomeEffects).Assembly.GetType("Korvane.Client.Scene.Demo.HomeDemo") is not { } demo) return null;
        new SceneObject("HomeDemo").AddComponent(demo);
        for (int i = 0; i < 3; i++) { clock.Advance(1.0 / 60); engine.Step(); }
        var found = new List<HomeEffectsKeys>();
        foreach (var root in engine.ActiveScene.GetRootObjects()) root.GetComponentsInChildren(found);
        return found.Count > 0 ? found[0] : null;
    }

    private static HomeEffectsKeys StandIn()
    {
        var root = new SceneObject("Home");
        var ground = new SceneObject("Ground", root.Transform) { Layer = ArrowLock.LAYER_GROUND };
        ground.AddComponent<MeshCollider>().Mesh = Primitives.Plane(60);
        var cam = new SceneObject("Main Camera", root.Transform) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 8, -12);
        cam.Transform.EulerAngles = new Vector3(30, 0, 0);
        var hero = Mannequin.Build("Hero01", new Color(0.8f, 0.4f, 0.3f), root.Transform);
        hero.AddComponent<BaseAvatar>().SetUnitOid("hero");
        var npc = Mannequin.Build("Npc01", new Color(0.3f, 0.5f, 0.8f), root.Transform);
        return HomeEffects.Install(root, hero, npc);
    }

    private static (long Heap, int Meshes, int Materials) Measure(GameEngine engine)
    {
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var materials = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        var renderers = new List<MaterialRenderer>();
        var filters = new List<MeshFilter>();
        foreach (var root in engine.ActiveScene.GetRootObjects())
        {
            renderers.Clear();
            filters.Clear();
            root.GetComponentsInChildren(renderers, includeInactive: true);
            root.GetComponentsInChildren(filters, includeInactive: true);
            foreach (var r in renderers)
            {
                if (r.DrawnMesh is { } m) meshes.Add(m);
                for (int i = 0; i < r.MaterialCount; i++) if (r.GetSharedMaterial(i) is { } mat) materials.Add(mat);
            }
            foreach (var f in filters) if (f.SharedMesh is { } m) meshes.Add(m);
        }
        return (GC.GetTotalMemory(forceFullCollection: true), meshes.Count, materials.Count);
    }
}
