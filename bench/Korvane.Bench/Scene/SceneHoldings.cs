using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;

namespace Korvane.Bench.Scene;

/// <summary>What a scene holds at one moment: the managed heap after a full collection, and the distinct meshes, materials and render textures its objects reach.</summary>
internal readonly record struct SceneHoldings(long Heap, int Meshes, int Materials, int RenderTextures)
{
    /// <summary>Runs <paramref name="run"/> on a headless engine with a fake clock and no log output, for the minutes the first argument names (default 10).</summary>
    public static int Headless(string[] args, Func<GameEngine, FakeClock, double, int> run)
    {
        double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var clock = new FakeClock();
        var engine = new GameEngine(new EngineOptions { Clock = clock, Platform = HeadlessPlatform.Create() });
        engine.Log.Output = null;
        try { return run(engine, clock, minutes); }
        finally { engine.Shutdown(); }
    }

    /// <summary>
    /// Runs MINUTES of frames at 60 a second on the fake clock, calling <paramref name="beforeFrame"/> with each frame's
    /// number first, and measures after a minute of warm-up and at the end, both on the first frame of a cycle of
    /// <paramref name="cycleFrames"/> frames, so that the scene is at the same point of what it repeats.
    /// </summary>
    public static (SceneHoldings Warm, SceneHoldings End) Run(GameEngine engine, FakeClock clock, double minutes, int cycleFrames, Action<int> beforeFrame)
    {
        const int fps = 60;
        int frames = (int)(minutes * 60 * fps), warm = Math.Min(frames / 2, 60 * fps) / cycleFrames * cycleFrames;
        SceneHoldings warmFigures = default, end = default;
        for (int f = 0; f < frames; f++)
        {
            beforeFrame(f);
            clock.Advance(1.0 / fps);
            engine.Step();
            if (f == warm) warmFigures = Measure(engine);
            if (f == (frames - 1) / cycleFrames * cycleFrames) end = Measure(engine);
        }
        return (warmFigures, end);
    }

    /// <summary>The figures now.</summary>
    public static SceneHoldings Measure(GameEngine engine)
    {
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var materials = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        var textures = new HashSet<RenderTexture>(ReferenceEqualityComparer.Instance);
        var renderers = new List<MaterialRenderer>();
        var filters = new List<MeshFilter>();
        var cameras = new List<Camera>();
        void Textures(Material m)
        {
            foreach (var (_, t) in m.RenderTextures) if (t is not null) textures.Add(t);
        }
        foreach (var root in engine.ActiveScene.GetRootObjects())
        {
            renderers.Clear();
            filters.Clear();
            cameras.Clear();
            root.GetComponentsInChildren(renderers, includeInactive: true);
            root.GetComponentsInChildren(filters, includeInactive: true);
            root.GetComponentsInChildren(cameras, includeInactive: true);
            foreach (var r in renderers)
            {
                if (r.DrawnMesh is { } m) meshes.Add(m);
                for (int i = 0; i < r.MaterialCount; i++)
                    if (r.GetSharedMaterial(i) is { } mat) { materials.Add(mat); Textures(mat); }
            }
            foreach (var f in filters) if (f.SharedMesh is { } m) meshes.Add(m);
            foreach (var c in cameras) if (c.TargetTexture is { } t) textures.Add(t);
        }
        Textures(ShaderLibrary.For(engine).Globals);
        return new SceneHoldings(GC.GetTotalMemory(forceFullCollection: true), meshes.Count, materials.Count, textures.Count);
    }
}
