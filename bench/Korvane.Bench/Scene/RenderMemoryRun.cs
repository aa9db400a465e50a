using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Effects;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;

namespace Korvane.Bench.Scene;

/// <summary>
/// Minutes of the render scene on the fake clock, headless: the projected shadow, the floor mirrors, the reflecting
/// wall and the fog every frame, the mirrors' reflection switched off for five seconds of every twenty (which frees
/// and makes again their texture and cameras). The managed heap after a full collection, the render textures and
/// meshes the scene reaches and the temporary textures the pool has made, after one minute of warm-up and at the
/// end. Prints the growth as "value rendermemory.* N" lines; nothing should grow.
/// </summary>
internal static class RenderMemoryRun
{
    public const string Command = "rendermemory";

    public static int Run(string[] args)
    {
        return SceneHoldings.Headless(args, (engine, clock, minutes) =>
        {
            _ = new SceneObject("RenderDemo").AddComponent<RenderDemo>();
            const int cycle = 20 * 60, off = 15 * 60;
            var pool = RenderTexturePool.For(engine);
            int poolAtWarm = -1;
            var (warm, end) = SceneHoldings.Run(engine, clock, minutes, cycle, f =>
            {
                if (f % cycle == off) PostFx.EnableReflectRuntime(false);
                if (f % cycle == 0) PostFx.EnableReflectRuntime(true);
                if (f % cycle == 0 && f >= 60 * 60 && poolAtWarm < 0) poolAtWarm = pool.CreatedCount;
            });
            Console.WriteLine($"render scene, {minutes:0.#} min headless, mirrors switched off 5 s in 20: heap {warm.Heap / 1024} -> {end.Heap / 1024} KiB, " +
                $"render textures {warm.RenderTextures} -> {end.RenderTextures}, meshes {warm.Meshes} -> {end.Meshes}, materials {warm.Materials} -> {end.Materials}, " +
                $"pool made {Math.Max(0, poolAtWarm)} -> {pool.CreatedCount}");
            Console.WriteLine($"value rendermemory.heapgrowthkib {(end.Heap - warm.Heap) / 1024.0:0.0}");
            Console.WriteLine($"value rendermemory.targetgrowth {end.RenderTextures - warm.RenderTextures}");
            Console.WriteLine($"value rendermemory.poolgrowth {pool.CreatedCount - Math.Max(0, poolAtWarm)}");
            Console.WriteLine($"value rendermemory.meshgrowth {end.Meshes - warm.Meshes}");
            return 0;
        });
    }
}
