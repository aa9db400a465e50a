using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Bench.Widgets;

/// <summary>
/// One frame of a scripted fling through a 10,000-row list (the view moves 240 units a frame, from one end to the
/// other and back) in a 300 × 450 clipped scroll view drawn by a UI camera: the recycled list (nine row objects,
/// wrapping, telling a no-op script host which row shows what), against the same scroll view dragging its nine
/// rows with no wrap content, and against the list built as 10,000 real rows that the panel clips.
/// </summary>
[MemoryDiagnoser]
public class RecycledListBench
{
    public const int Rows = 10000;
    private const float Step = 240f;

    private sealed class Rig
    {
        public GameEngine Engine = null!;
        public FakeClock Clock = null!;
        public ScrollView View = null!;
        public float Direction = 1f;
        public float Length;

        // Moves the view a step, turning at the ends, and runs the frame.
        public void Frame()
        {
            Engine.MakeCurrent();
            float at = View.Transform.LocalPosition.Y;
            if (at + Step * Direction > Length || at + Step * Direction < -Step) Direction = -Direction;
            View.Scroll(Step * Direction);
            Clock.Advance(1.0 / 60);
            Engine.Step();
        }
    }

    private Rig _wrap = null!, _plain = null!, _real = null!;

    /// <summary>Rows the no-op host was told about in the last run.</summary>
    public static int Told;

    private static void NoOpHost(SceneObject row, int index) => Told++;

    private static Rig Build(Func<SceneObject, Transform, int> fill)
    {
        var clock = new FakeClock();
        var engine = new GameEngine(new EngineOptions { Clock = clock, Platform = HeadlessPlatform.Create() });
        engine.Log.Output = null;
        engine.MakeCurrent();
        var cameraObj = new SceneObject("UICamera") { Layer = Layers.UI };
        var camera = cameraObj.AddComponent<Camera>();
        (camera.Orthographic, camera.OrthographicSize, camera.CullingMask) = (true, 360f, Layers.Mask(Layers.UI));
        var viewObj = new SceneObject("List", cameraObj.Transform) { Layer = Layers.UI };
        var panel = viewObj.AddComponent<Panel>();
        (panel.Clipping, panel.BaseClipRegion) = (PanelClipping.Rect, new Vector4(0, 0, 300, 450));
        var view = viewObj.AddComponent<ScrollView>();
        var holder = new SceneObject("Templates");
        holder.SetActive(false);
        var row = new SceneObject("Row", holder.Transform) { Layer = Layers.UI };
        var face = row.AddComponent<SpriteWidget>();
        (face.Width, face.Height) = (290, 54);
        var text = new SceneObject("Text", row.Transform) { Layer = Layers.UI }.AddComponent<LabelWidget>();
        (text.Text, text.FontSize, text.Width, text.Height) = ("row", 22, 280, 30);
        var grid = new SceneObject("Grid", viewObj.Transform) { Layer = Layers.UI };
        grid.Transform.LocalPosition = new Vector3(0, 195, 0);
        clock.Advance(1.0 / 60);
        engine.Step();
        int rows = fill(row, grid.Transform);
        clock.Advance(1.0 / 60);
        engine.Step();
        view.InvalidateBounds();
        view.ResetPosition();
        return new Rig { Engine = engine, Clock = clock, View = view, Length = rows * 60f - 450f + view.Transform.LocalPosition.Y };
    }

    private static int RealRows(SceneObject template, Transform grid, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var r = UiKit.AddChild(grid.SceneObject, template);
            r.Transform.LocalPosition = new Vector3(0, -i * 60, 0);
        }
        return count;
    }

    [GlobalSetup]
    public void Setup()
    {
        _wrap = Build((template, grid) =>
        {
            var wrap = grid.SceneObject.AddComponent<GUIWrapContent>();
            (wrap.ItemSize, wrap.itemPrefab) = (60, template);
            var handle = grid.SceneObject.AddComponent<WrapContentHandle>();
            GameEngine.Current.Step();
            handle.Init(Rows, NoOpHost, 0);
            return Rows;
        });
        _plain = Build((template, grid) => RealRows(template, grid, 9));
        _real = Build((template, grid) => RealRows(template, grid, Rows));
        // the plain view has only its nine rows to show: it flings over their length, turning at each end
        for (int i = 0; i < 100; i++) { _wrap.Frame(); _plain.Frame(); _real.Frame(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var rig in new[] { _wrap, _plain, _real }) { rig.Engine.MakeCurrent(); rig.Engine.Shutdown(); }
    }

    /// <summary>The same view dragging nine rows with no wrap content.</summary>
    [Benchmark(Baseline = true)]
    public void ScrollViewAlone() => _plain.Frame();

    /// <summary>The recycled list: scroll, wrap and the script calls of the rows that moved.</summary>
    [Benchmark]
    public void RecycledList() => _wrap.Frame();

    /// <summary>The plain view's frame without moving it: what the frame itself costs and allocates.</summary>
    [Benchmark]
    public void FrameAlone()
    {
        _plain.Engine.MakeCurrent();
        _plain.Clock.Advance(1.0 / 60);
        _plain.Engine.Step();
    }

    /// <summary>10,000 real rows clipped by the panel.</summary>
    [Benchmark]
    public void RealRowsClipped() => _real.Frame();
}

/// <summary>The carousel's scale pass over 100 items against a plain array version of the same formulas.</summary>
[MemoryDiagnoser]
public class CarouselScaleBench
{
    public const int Items = 100;

    private GameEngine _engine = null!;
    private UIScrollAnimationMain _main = null!;
    private float[] _p = null!, _r = null!, _s = null!, _along = null!, _across = null!, _yaw = null!;
    private float _l;

    [GlobalSetup]
    public void Setup()
    {
        var clock = new FakeClock();
        _engine = new GameEngine(new EngineOptions { Clock = clock, Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = null;
        _engine.MakeCurrent();
        var root = new SceneObject("Carousel") { Layer = Layers.UI };
        var panel = root.AddComponent<Panel>();
        (panel.Clipping, panel.BaseClipRegion) = (PanelClipping.Rect, new Vector4(0, 0, 1000, 300));
        var view = root.AddComponent<ScrollView>();
        (view.Movement, view.RestrictWithinPanel) = (ScrollMovement.Horizontal, false);
        var gridObj = new SceneObject("Grid", root.Transform) { Layer = Layers.UI };
        gridObj.AddComponent<Grid>().CellWidth = 150;
        var holder = new SceneObject("Templates");
        holder.SetActive(false);
        var item = new SceneObject("Item", holder.Transform);
        item.AddComponent<SpriteWidget>();
        _main = root.AddComponent<UIScrollAnimationMain>();
        (_main.GridObj, _main.ScrollListPrefab, _main.isUsedRote) = (gridObj, item, true);
        clock.Advance(1.0 / 60);
        _engine.Step();
        _main.OnInit(null, null, null);
        _main.OnRefresh(Enumerable.Range(1, Items).Select(i => (object?)(double)i).ToList(), 50);
        _p = _main.scrollPosArray.Select(v => v.X).ToArray();
        (_r, _s, _along, _across, _yaw) = (new float[Items], new float[Items], new float[Items], new float[Items], new float[Items]);
        _l = -50 * 150 + 37;
        root.Transform.LocalPosition = new Vector3(_l, 0, 0);
        _main.isDrag = true; // every value written each pass, as the plain loop does
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    /// <summary>The formulas over plain arrays: scale, gap, position along and across, turn.</summary>
    [Benchmark(Baseline = true)]
    public float PlainArrays()
    {
        const float scaleValue = 1.5f, curve = 0.8f, cell = 150f;
        for (int j = 0; j < Items; j++)
        {
            _r[j] = (_p[j] + _l) / 1920f;
            float s = MathF.Max(1f - MathF.Abs(_r[j]) * scaleValue, 0.1f);
            _s[j] = s > 0.9999f ? 1f : s;
        }
        for (int i = 0; i < Items; i++)
        {
            float gap = 0f, r = _r[i], s = _s[i], p = _p[i], t = MathF.Abs(r);
            for (int j = 0; j < Items; j++)
            {
                if (j == i) continue;
                bool between = r <= 0 ? _p[j] > p && _r[j] < 0 : _p[j] < p && _r[j] > 0;
                if (between && _s[j] >= s && _s[j] != 1f) gap += (1f - _s[j]) * cell;
            }
            if (gap < 0.1f) gap = 0f;
            _along[i] = r < 0 ? p + gap : p - gap;
            _across[i] = t * curve * (t + t * curve);
            _yaw[i] = r < 0 ? (1 - s) * 90f : -(1 - s) * 90f;
        }
        return _along[Items - 1];
    }

    /// <summary>The carousel's own pass, writing scale, rotation and position to the item transforms.</summary>
    [Benchmark]
    public float ScalePass()
    {
        _main.ScalePass();
        return _main.maxPos;
    }
}
