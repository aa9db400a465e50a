using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvane.Client.Config;
using Korvane.Client.Scene.Hud;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Data;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;

namespace Korvane.Bench.Scene;

/// <summary>
/// 500 damage-number components over 500 units in front of the camera, each column adding twice a second
/// (one in five a critical hit), headless at 60 frames a second: one second of battle (60 frames of the
/// per-frame callback phase with the adds due in them) against a plain loop that makes the same adds, evaluates
/// the same curves and writes the same values into plain structs; and one frame without adds at a standing
/// clock, which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HudReadoutBench
{
    public const int Units = 500, Fps = 60;

    /// <summary>Adds per operation of <see cref="Battle"/>: two columns adding twice each.</summary>
    public const int AddsPerSecond = Units * 2 * 2;

    private GameEngine _engine = null!;
    private FakeClock _clock = null!;
    private UIDamageBehaviour[] _huds = null!;
    private Random _random = null!, _plainRandom = null!;
    private int _frame, _plainFrame;
    private double _plainNow;
    private PlainColumn[] _plain = null!;
    private Camera _world = null!, _ui = null!;
    private Vector3[] _lifePoints = null!, _plainHud = null!;
    private AnimationCurve _y = null!, _x = null!, _alpha = null!, _normal = null!, _boom = null!;

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(UIDamageBehaviour).Assembly);
        _clock = new FakeClock();
        _engine = new GameEngine(new EngineOptions { Clock = _clock, Platform = HeadlessPlatform.Create(1280, 720), BuiltinResourcesRoot = Builtin() });
        _engine.Log.Output = null;
        var world = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        world.Transform.Position = new Vector3(0, 5, -30);
        var uiObj = new SceneObject("UICamera") { Layer = Layers.UI };
        var ui = uiObj.AddComponent<Camera>();
        (ui.Orthographic, ui.OrthographicSize, ui.CullingMask) = (true, 360f, Layers.Mask(Layers.UI));
        var template = _engine.Resources.Load<Template>("Prefabs/Hud/DamageEntry")!;
        AnimationCurveAsset Curve(string name) => AnimationCurveAsset.Load(_engine, "AnimationAssets/" + name, nameof(HudReadoutBench))!;
        var (y, x, alpha, normal, boom) = (Curve("hud_y"), Curve("hud_x"), Curve("hud_alpha"), Curve("hud_scale_normal"), Curve("hud_scale_boom"));
        (_y, _x, _alpha, _normal, _boom) = (y.Curve, x.Curve, alpha.Curve, normal.Curve, boom.Curve);
        (_world, _ui) = (world, ui);
        _lifePoints = new Vector3[Units];
        _plainHud = new Vector3[Units];
        _huds = new UIDamageBehaviour[Units];
        for (int i = 0; i < Units; i++)
        {
            var unit = new SceneObject("unit" + i);
            unit.Transform.Position = new Vector3(i % 25 - 12, 0, i / 25);
            var life = new SceneObject(HudView.LifePoint, unit.Transform);
            life.Transform.LocalPosition = new Vector3(0, 2, 0);
            var points = new HangingPoint();
            points.hangingPointList.Add(life);
            _lifePoints[i] = life.Transform.Position;
            unit.AddComponent(points);
            var d = new SceneObject("hud" + i, uiObj.Transform) { Layer = Layers.UI }.AddComponent<UIDamageBehaviour>();
            d.damagePrefab = template;
            (d.yOffsetCurve, d.xOffsetCurve, d.alphaCurve, d.normalScaleCurve, d.boomScaleCurve) = (y, x, alpha, normal, boom);
            (d.maxHeight, d.leftToRightSpacing, d.worldCamera, d.uiCamera) = (170f, 150f, world, ui);
            d.SetFollowPlayer(unit);
            d.Show();
            _huds[i] = d;
        }
        _plain = new PlainColumn[Units * 2];
        for (int i = 0; i < _plain.Length; i++) _plain[i] = new PlainColumn();
        _random = new Random(7);
        _plainRandom = new Random(7);
        _clock.Advance(1.0 / Fps);
        _engine.Step();
        // Warm-up: ten seconds of battle fill the pools on both sides.
        for (int i = 0; i < 10; i++) { Battle(); PlainBattle(); }
    }

    private static string Builtin()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) return Path.Combine(dir.FullName, "content", "builtin");
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    // Unit i's left column adds on frames i % 30, its right column 15 frames later: twice a second each.
    private static bool AddsLeft(int unit, int frame) => frame % 30 == unit % 30;

    private static bool AddsRight(int unit, int frame) => frame % 30 == (unit + 15) % 30;

    /// <summary>The engine side: one second of frames, with the adds due in each, then the per-frame phase.</summary>
    [Benchmark]
    public void Battle()
    {
        for (int f = 0; f < Fps; f++, _frame++)
        {
            _clock.Advance(1.0 / Fps);
            for (int i = 0; i < Units; i++)
            {
                if (AddsLeft(i, _frame)) _huds[i].AddLeft(-_random.Next(1, 30000), _random.Next(5) == 0 ? MoveType.BOOM : MoveType.NORMAL, 0f, "", 0);
                if (AddsRight(i, _frame)) _huds[i].AddRight(-_random.Next(1, 30000), _random.Next(5) == 0 ? MoveType.BOOM : MoveType.NORMAL, 0f, "", 0);
            }
            _engine.RunFrameCallbacks();
        }
    }

    /// <summary>One frame of the per-frame phase with live entries and no add, the clock standing.</summary>
    [Benchmark]
    public void FrameWithoutAdds() => _engine.RunFrameCallbacks();

    /// <summary>The reference: the same adds, curves and values in plain structs.</summary>
    [Benchmark(Baseline = true)]
    public void PlainBattle()
    {
        for (int f = 0; f < Fps; f++, _plainFrame++)
        {
            _plainNow += 1.0 / Fps;
            float now = (float)_plainNow;
            for (int i = 0; i < Units; i++)
            {
                if (AddsLeft(i, _plainFrame)) _plain[2 * i].Add(now, -_plainRandom.Next(1, 30000), _plainRandom.Next(5) == 0, _normal, _boom);
                if (AddsRight(i, _plainFrame)) _plain[2 * i + 1].Add(now, -_plainRandom.Next(1, 30000), _plainRandom.Next(5) == 0, _normal, _boom);
            }
            // The follow: the same view test and conversion of each unit's point, then both columns.
            for (int i = 0; i < Units; i++)
                _plainHud[i] = HudView.IsInView(_world, _lifePoints[i]) ? HudView.WorldToUI(_world, _ui, _lifePoints[i]) : default;
            for (int c = 0; c < _plain.Length; c++) _plain[c].Frame(now, c % 2 == 0 ? -75f : 75f, 170f, _y, _x, _alpha);
        }
    }

    private struct PlainEntry
    {
        public float Time, Stay, Y, X, Alpha, Scale;
        public Vector3 Position;
        public AnimationCurve? ScaleCurve;
        public string Text;
    }

    private sealed class PlainColumn
    {
        private PlainEntry[] _active = new PlainEntry[8];
        private int _count;
        private readonly Stack<PlainEntry> _pool = new();

        public void Add(float now, int value, bool crit, AnimationCurve normal, AnimationCurve boom)
        {
            var e = _pool.Count > 0 ? _pool.Pop() : new PlainEntry { Scale = 0.001f };
            e.Time = now;
            e.Stay = 0f;
            e.ScaleCurve = crit ? boom : normal;
            e.Text = UIDamageEntry.SymbolText(value, crit ? UIDamageEntry.CritPrefix : UIDamageEntry.HitPrefix);
            if (_count == _active.Length) Array.Resize(ref _active, _count * 2);
            _active[_count++] = e;
            // kept in start order: an add is the latest start
        }

        public void Frame(float now, float dx, float limit, AnimationCurve y, AnimationCurve x, AnimationCurve alpha)
        {
            for (int i = _count - 1; i >= 0; i--)
            {
                ref var e = ref _active[i];
                float life = MathF.Max(MathF.Max(y.Keys[^1].Time, alpha.Keys[^1].Time), e.ScaleCurve!.Keys[^1].Time);
                float t = now - (e.Time + e.Stay);
                e.Y = y.Evaluate(t);
                e.X = x.Evaluate(t);
                e.Alpha = MathF.Max(alpha.Evaluate(t), 0.001f);
                e.Scale = MathF.Max(e.ScaleCurve.Evaluate(now - e.Time), 0.001f);
                if (t > life) Remove(i);
            }
            float sum = 0f;
            for (int i = _count - 1; i >= 0; i--)
            {
                ref var e = ref _active[i];
                sum = MathF.Max(sum, e.Y);
                e.Position = new Vector3(e.X + dx, sum, 0f);
                sum += MathF.Round(e.Scale * 40f, MidpointRounding.ToEven);
                if (sum > limit) Remove(i);
            }
        }

        private void Remove(int i)
        {
            var e = _active[i];
            e.Alpha = 0.001f;
            _pool.Push(e);
            Array.Copy(_active, i + 1, _active, i, _count - i - 1);
            _count--;
        }
    }
}
