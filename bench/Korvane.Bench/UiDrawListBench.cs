using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Bench;

/// <summary>
/// The UI camera's draw list for 2,000 widgets in 20 clipped panels (four materials, so that neighbours merge and
/// split): a full rebuild (sort by panel depth, depth and order, grouping into draw calls per panel and material)
/// and a frame in which nothing changed, against a plain loop that sorts the same widgets by panel depth and depth
/// and emits one draw each into a list.
/// </summary>
[MemoryDiagnoser]
public class UiDrawListBench
{
    public const int Panels = 20;
    public const int PerPanel = 100;

    private GameEngine _engine = null!;
    private Camera _camera = null!;
    private (int PanelDepth, int Depth, long Order, Widget Widget)[] _plain = null!, _scratch = null!;
    private readonly List<Widget> _emitted = new(Panels * PerPanel);

    [GlobalSetup]
    public void Setup()
    {
        var clock = new FakeClock();
        _engine = new GameEngine(new EngineOptions { Clock = clock, Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = null;
        var cameraObj = new SceneObject("UICamera") { Layer = Layers.UI };
        _camera = cameraObj.AddComponent<Camera>();
        (_camera.Orthographic, _camera.OrthographicSize, _camera.CullingMask) = (true, 360f, Layers.Mask(Layers.UI));
        var shader = ShaderLibrary.For(_engine).Find(BuiltinShaders.Unlit)!;
        var materials = Enumerable.Range(0, 4).Select(i => new Material(shader, "m" + i)).ToArray();
        var plain = new List<(int, int, long, Widget)>();
        var random = new Random(7);
        long order = 0;
        for (int p = 0; p < Panels; p++)
        {
            var panelObj = new SceneObject("Panel" + p, cameraObj.Transform) { Layer = Layers.UI };
            var panel = panelObj.AddComponent<Panel>();
            (panel.Depth, panel.Clipping, panel.BaseClipRegion) = ((p * 7) % Panels, PanelClipping.Rect, new Vector4(0, 0, 400, 300));
            for (int i = 0; i < PerPanel; i++)
            {
                var o = new SceneObject("W", panelObj.Transform) { Layer = Layers.UI };
                var w = o.AddComponent<SpriteWidget>();
                w.Depth = random.Next(0, 50);
                w.Material = materials[random.Next(0, 4)];
                plain.Add((panel.Depth, w.Depth, order++, w));
            }
        }
        _plain = plain.ToArray();
        _scratch = new (int, int, long, Widget)[_plain.Length];
        clock.Advance(0.016);
        _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    /// <summary>The reference: sort the widgets by panel depth and depth, then one draw each.</summary>
    [Benchmark(Baseline = true)]
    public int PlainSortAndEmit()
    {
        // From the widgets' own order each time, as the draw list starts from its list of widgets.
        var copy = _scratch;
        Array.Copy(_plain, copy, _plain.Length);
        Array.Sort(copy, static (a, b) => a.PanelDepth != b.PanelDepth ? a.PanelDepth.CompareTo(b.PanelDepth)
            : a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
        _emitted.Clear();
        foreach (var e in copy) _emitted.Add(e.Widget);
        return _emitted.Count;
    }

    /// <summary>Something that orders the widgets changed: the draw list is built again.</summary>
    [Benchmark]
    public int FullRebuild()
    {
        UiScene.For(_engine).Version++;
        return _camera.BuildUiDrawCalls().Count;
    }

    /// <summary>Nothing changed since the last frame: the built list is kept.</summary>
    [Benchmark]
    public int UnchangedFrame() => _camera.BuildUiDrawCalls().Count;
}
