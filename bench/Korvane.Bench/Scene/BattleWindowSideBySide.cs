/*
 * Times the same battle scene drawn in two ways and prints one median per process. Run picks the
 * side: Engine builds the live scene in a window and has its frames timed, while Plain first calls
 * Record, which runs the same Build headless and returns the flat draws and particles to replay.
 * Build is thus the single source of the content, and a change there reaches both sides. Both skip
 * the same number of warm-up frames and time the same number after them. Component types must be
 * registered before Build, as it instantiates prefabs.
 */
using System.Diagnostics;
using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Scene.Hud;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Data;
using Korvane.Engine.Headless;
using Korvane.Engine.Raylib;
using Korvane.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Color = Korvane.Engine.Color;
using Material = Korvane.Engine.Rendering.Material;
using Shader = Korvane.Engine.Rendering.Shader;
using Camera = Korvane.Engine.Rendering.Camera;

namespace Korvane.Bench.Scene;

/// <summary>
/// One side of the battle read-outs' window comparison (bench/battle-window-side-by-side.sh, one process per
/// side): 12 figures at 1280 x 720 with a head bar each, 300 live damage entries (25 over each figure) and 10
/// element effects, the engine (animating, skinning, following, moving the entries on their curves and drawing
/// through its cameras) against a plain Raylib-cs loop drawing the same meshes pre-skinned and, replayed from a
/// headless frame of the same scene, the same textured quads, glyphs and particles. Prints the median frame time
/// in milliseconds after a warm-up ("engine FILE" or "plain FILE" also writes one frame as a PNG).
/// </summary>
internal static class BattleWindowSideBySide
{
    public const string Command = "battlewindow";
    /// <summary>
    /// Both sides share these counts: 12 figures with 25 entries each make the 300 entries, and 60
    /// + 400 frames are drawn, of which the last 400 count.
    /// </summary>
    private const int Figures = 12, EntriesPerFigure = 25, Effects = 10, Warmup = 60, Frames = 400;

    public static int Run(string[] args)
    {
        // Any word other than "plain" runs the engine side, as does no argument at all.
        string side = args.Length > 0 ? args[0] : "engine";
        // Probe returns null when a window can be opened and otherwise the reason why not; exit
        // code 2 tells the calling script apart from a finished run.
        if (RaylibPlatform.Probe() is { } why) { Console.Error.WriteLine("No window: " + why); return 2; }
        string? shot = args.Length > 1 ? args[1] : null;
        ComponentTypes.RegisterAssembly(typeof(GameEngine).Assembly);
        ComponentTypes.RegisterAssembly(typeof(UIDamageBehaviour).Assembly);
        var times = side == "plain" ? Plain(shot) : Engine(shot);
        times.Sort();
        // With 400 sorted times this takes index 200, the upper of the two middle values. A few
        // slow frames hardly move it, as they would a mean.
        Console.WriteLine($"{side} {times[times.Count / 2]:0.000}");
        return 0;
    }

    private static string Data => Path.Combine(Path.GetTempPath(), "korvane-bench-data");

    // The scene both sides show: the engine side runs it, the plain side replays a headless frame of it.
    private static void Build(GameEngine engine)
    {
        var cam = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.Transform.Position = new Vector3(0, 1.4f, -4.5f);
        cam.Transform.EulerAngles = new Vector3(10, 0, 0);
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(40, 30, 0);
        var uiObj = new SceneObject("UICamera") { Layer = Layers.UI, Tag = "GuiCamera" };
        // An orthographic size of 360 is half the 720-pixel height, so one unit on this camera is
        // one pixel. Plain relies on that when it places the particles.
        var ui = uiObj.AddComponent<Camera>();
        (ui.Orthographic, ui.OrthographicSize, ui.CullingMask, ui.Depth) = (true, 360f, Layers.Mask(Layers.UI), 10);
        // Without this the main camera would draw the UI layer as well, and the read-outs would be
        // rendered twice.
        cam.CullingMask &= ~Layers.Mask(Layers.UI);

        var mesh = BenchMannequin.CreateMesh(out _);
        var material = new Material(Shader.Find(BuiltinShaders.Character)!) { Color = new Color(0.8f, 0.7f, 0.6f) };
        var clip = BenchMannequin.Sway();
        var res = engine.Resources;
        var headBar = res.Load<Template>("Prefabs/Hud/HeadBar")!;
        var damage = res.Load<Template>("Prefabs/Hud/DamageEntry")!;
        // Builds a curve over 1,000 units of time, so that its value hardly changes during a run:
        // Hold(0, 40) leaves 0 with a slope of 0.04, and Hold(1, 1) stays at 1.
        AnimationCurveAsset Hold(float from, float to) => new() { Curve = new AnimationCurve(new Keyframe(0, from, (to - from) / 1000, (to - from) / 1000), new Keyframe(1000, to)) };
        for (int i = 0; i < Figures; i++)
        {
            var (root, _, _) = BenchMannequin.Create(mesh, material, clip);
            root.Transform.Position = SceneWindowSideBySide.Place(i);
            root.Transform.EulerAngles = new Vector3(0, 180, 0);
            var head = new SceneObject("head", root.Transform);
            head.Transform.LocalPosition = new Vector3(0, 1.9f, 0);

            var bar = headBar.Instantiate(uiObj.Transform);
            Korvane.Engine.UI.UiKit.SetLayer(bar, Layers.UI);
            var follow = new SceneObject("HeadBarFollow").AddComponent<UIBattleAvatarUpdate>();
            // The cameras must be set before WorldToUI is called further down to place the damage
            // numbers over the same head.
            follow.InitCamera(cam, ui);
            follow.SetFollowTrans(bar, head);
            follow.SetUpdateState(true);

            var hudObj = new SceneObject("Damage" + i, uiObj.Transform) { Layer = Layers.UI };
            hudObj.Transform.Position = follow.WorldToUI(head.Transform.Position) + new Vector3(0, 20, 0);
            // The height limit of 1e6 lies far above the 40 that the y curve reaches, so it does
            // not come into play.
            var numbers = hudObj.AddComponent<UIDamageBehaviour>();
            (numbers.damagePrefab, numbers.maxHeight, numbers.leftToRightSpacing) = (damage, 1e6f, 40);
            (numbers.yOffsetCurve, numbers.xOffsetCurve, numbers.alphaCurve) = (Hold(0, 40), Hold(0, 0), Hold(1, 1));
            (numbers.normalScaleCurve, numbers.boomScaleCurve) = (Hold(0.35f, 0.35f), Hold(0.45f, 0.45f));
            numbers.Show();
            for (int n = 0; n < EntriesPerFigure; n++)
            {
                // Even n go left and odd n right, 13 and 12 per figure. The values vary so that
                // the texts differ: n = 2 gives -174 and n = 3 gives -73, while n = 7 and n = 21
                // give a positive 250. Among the left ones 0, 10 and 20 are BOOM.
                if (n % 2 == 0) numbers.AddLeft(-(100 + 37 * n), n % 5 == 0 ? MoveType.BOOM : MoveType.NORMAL, 0, "", 0);
                else numbers.AddRight(n % 7 == 0 ? 250 : -(40 + 11 * n), MoveType.NORMAL, 0, "", n % 3);
            }
        }
        for (int e = 0; e < Effects; e++)
        {
            // The ten effects use the prefabs Element1 to Element5 twice each and stand 120 apart,
            // from x = -540 to 540.
            var effect = res.Load<Template>("Prefabs/Hud/Element" + (e % 5 + 1))!.Instantiate(uiObj.Transform);
            Korvane.Engine.UI.UiKit.SetLayer(effect, Layers.UI);
            effect.Transform.LocalPosition = new Vector3(-540 + e * 120, -250, 0);
        }
    }

    private static List<double> Engine(string? screenshot)
    {
        var engine = new GameEngine(new EngineOptions { Platform = RaylibPlatform.Create(1280, 720, "engine battle"), DataDirectory = Data });
        engine.Log.Output = null;
        // A frame cap would be measured in place of the work, so it is switched off.
        engine.TargetFrameRate = -1;
        Build(engine);
        return SceneWindowSideBySide.TimeFrames(engine, screenshot, Warmup, Frames);
    }

    // What the plain loop draws: one headless frame of the scene after the warm-up, and its particles.
    private static (List<Korvane.Engine.Headless.DrawCall> Draws, List<(Vector3 At, float Size)> Particles) Record()
    {
        var platform = HeadlessPlatform.Create(1280, 720);
        var clock = new FakeClock();
        var engine = new GameEngine(new EngineOptions { Platform = platform, DataDirectory = Data, Clock = clock });
        engine.Log.Output = null;
        Build(engine);
        // The fake clock moves exactly 1/60 second per step, so the recorded frame shows the scene
        // after one second, however long the steps really take.
        for (int f = 0; f < Warmup; f++) { clock.Advance(1.0 / 60); engine.Step(); }
        // Mesh draws are left out because the plain side draws the figures itself. ToList copies
        // the selection before the engine is shut down.
        var draws = ((RecordingRenderBackend)platform.Render).Frame
            .Where(d => d.Kind is DrawKind.Texture or DrawKind.Text or DrawKind.Rectangle).ToList();
        var particles = new List<(Vector3, float)>();
        var systems = new List<ParticleSystem>();
        // The effects hang under the UI camera's object, so this search finds their particle
        // systems; true includes inactive ones.
        engine.FindWithTag("GuiCamera")!.GetComponentsInChildren(systems, true);
        foreach (var ps in systems)
            for (int i = 0; i < ps.ParticleCount; i++) particles.Add((ps.Transform.TransformPoint(ps.ParticlePosition(i)), ps.ParticleSize(i)));
        engine.Shutdown();
        return (draws, particles);
    }

    private static unsafe List<double> Plain(string? screenshot)
    {
        // The recording ends before the window opens, so none of the engine's work falls into the
        // timed loop.
        var (draws, particles) = Record();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "plain battle");
        var (m, shader, material, model) = SceneWindowSideBySide.PlainFigure();
        var camera = SceneWindowSideBySide.PlainCamera;

        // Every picture the headless frame drew, uploaded once; the particles drawn as quads of a white picture.
        var uploaded = new Dictionary<Korvane.Engine.UI.Texture, Texture2D>();
        foreach (var d in draws)
        {
            // Many draws share a picture, so the texture object is the key and each is uploaded
            // once. Draws without a picture, such as rectangles, are passed over.
            if (d.Texture is not { } tex || uploaded.ContainsKey(tex)) continue;
            fixed (byte* png = tex.Png)
            {
                var image = RL.LoadImageFromMemory(".png", tex.Png);
                uploaded[tex] = RL.LoadTextureFromImage(image);
                RL.UnloadImage(image);
            }
        }
        var white = RL.LoadTextureFromImage(RL.GenImageColor(2, 2, Raylib_cs.Color.White));
        // Channels are expected in 0 to 1 and are cut, not rounded: 0.5 becomes 127.
        static Raylib_cs.Color C(Color c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int f = 0; f < Warmup + Frames; f++)
        {
            sw.Restart();
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            SceneWindowSideBySide.DrawPlainFigures(camera, m, shader, material, model, Figures);
            // The recorded order is kept, because later quads cover earlier ones.
            foreach (var d in draws)
            {
                var dest = new Rectangle(d.Rect.X, d.Rect.Y, d.Rect.Width, d.Rect.Height);
                switch (d.Kind)
                {
                    case DrawKind.Texture:
                        RL.DrawTexturePro(uploaded[d.Texture!], new Rectangle(d.Source.X, d.Source.Y, d.Source.Width, d.Source.Height), dest, Vector2.Zero, 0, C(d.Color));
                        break;
                    case DrawKind.Text:
                        RL.DrawText(d.Text ?? "", (int)d.Rect.X, (int)d.Rect.Y, (int)d.FontSize, C(d.Color));
                        break;
                    // Record lets only three kinds through, so what arrives here is a rectangle.
                    default:
                        RL.DrawRectangleRec(dest, C(d.Color));
                        break;
                }
            }
            RL.BeginBlendMode(BlendMode.Additive);
            // Turns centred, y-up units into pixels from the top left: a particle of size 10 at
            // (0, 0) fills the square whose corner is (635, 355).
            foreach (var (at, size) in particles)
                RL.DrawTexturePro(white, new Rectangle(0, 0, 2, 2), new Rectangle(640 + at.X - size / 2, 360 - at.Y - size / 2, size, size), Vector2.Zero, 0, new Raylib_cs.Color(255, 140, 60, 160));
            RL.EndBlendMode();
            // The picture is taken in the last warm-up frame, so reading back and writing the file
            // are not timed.
            if (f == Warmup - 1 && screenshot is not null)
            {
                // Raylib gathers quads in a batch; without this flush the latest ones would be
                // missing from the picture.
                Rlgl.DrawRenderBatchActive();
                var image = RL.LoadImageFromScreen();
                RL.ExportImage(image, screenshot);
                RL.UnloadImage(image);
            }
            RL.EndDrawing();
            // Read after EndDrawing, so the time includes submitting the batch and swapping the
            // buffers.
            if (f >= Warmup) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Textures, shader and mesh belong to the window's graphics context and must be released
        // before it closes.
        foreach (var t in uploaded.Values) RL.UnloadTexture(t);
        RL.UnloadTexture(white);
        RL.UnloadShader(shader);
        RL.UnloadMesh(m);
        RL.CloseWindow();
        return times;
    }
}
