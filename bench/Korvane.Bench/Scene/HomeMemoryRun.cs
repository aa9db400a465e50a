using System.Globalization;
using System.Numerics;
using Korvane.Client.Scene.Demo;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;

namespace Korvane.Bench.Scene;

/// <summary>
/// Minutes of the home scene on the fake clock, headless, with the dash trail on (a dash every two seconds, there
/// and back by turns): the managed heap after a full collection, and the meshes and materials the scene's objects
/// hold, after one minute of warm-up and at the end. Prints the growth as "value homememory.* N" lines; nothing
/// should grow.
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
            var keys = HomeScene(engine, clock);
            var hero = keys.Hero!;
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
                clock.Advance(1.0 / fps);
                engine.Step();
                // Both samples at the same point of the dash cycle, so the copies alive are alike.
                if (f == warm) warmFigures = Measure(engine);
                if (f == (frames - 1) / cycle * cycle) end = Measure(engine);
            }
            Console.WriteLine($"home scene, {minutes:0.#} min headless, dash trail on: heap {warmFigures.Heap / 1024} -> {end.Heap / 1024} KiB, meshes {warmFigures.Meshes} -> {end.Meshes}, materials {warmFigures.Materials} -> {end.Materials}");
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

    // The home scene as the command line starts it, without its script side (no script host here).
    private static HomeEffectsKeys HomeScene(GameEngine engine, FakeClock clock)
    {
        var demo = new SceneObject("HomeDemo").AddComponent<HomeDemo>();
        clock.Advance(1.0 / 60);
        engine.Step();
        return demo.Effects ?? throw new InvalidOperationException("the home scene installed no effects");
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
