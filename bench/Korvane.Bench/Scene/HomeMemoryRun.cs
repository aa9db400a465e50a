using System.Numerics;
using Korvane.Client.Scene.Demo;
using Korvane.Engine;
using Korvane.Engine.Headless;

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
        return SceneHoldings.Headless(args, (engine, clock, minutes) =>
        {
            var keys = HomeScene(engine, clock);
            var hero = keys.Hero!;
            // Dash there and back by turns, so the hero stays on the ground.
            const int cycle = 2 * 60;
            var (warmFigures, end) = SceneHoldings.Run(engine, clock, minutes, cycle, f =>
            {
                if (f % cycle != 0) return;
                hero.Transform.EulerAngles = new Vector3(0, (f / cycle) % 2 == 0 ? 90 : 270, 0);
                keys.Dash();
            });
            Console.WriteLine($"home scene, {minutes:0.#} min headless, dash trail on: heap {warmFigures.Heap / 1024} -> {end.Heap / 1024} KiB, meshes {warmFigures.Meshes} -> {end.Meshes}, materials {warmFigures.Materials} -> {end.Materials}");
            Console.WriteLine($"value homememory.heapgrowthkib {(end.Heap - warmFigures.Heap) / 1024.0:0.0}");
            Console.WriteLine($"value homememory.meshgrowth {end.Meshes - warmFigures.Meshes}");
            Console.WriteLine($"value homememory.materialgrowth {end.Materials - warmFigures.Materials}");
            return 0;
        });
    }

    // The home scene as the command line starts it, without its script side (no script host here).
    private static HomeEffectsKeys HomeScene(GameEngine engine, FakeClock clock)
    {
        var demo = new SceneObject("HomeDemo").AddComponent<HomeDemo>();
        clock.Advance(1.0 / 60);
        engine.Step();
        return demo.Effects ?? throw new InvalidOperationException("the home scene installed no effects");
    }
}
