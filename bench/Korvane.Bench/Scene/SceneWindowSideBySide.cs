using System.Diagnostics;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Bench.Scene;

/// <summary>
/// One side of the window comparison (run by bench/scene-window-side-by-side.sh, one process per side, since
/// a process opens one window): 12 lit figures at 1280 x 720, the engine (animated, skinned on the CPU, drawn
/// by its camera) or a plain Raylib-cs loop drawing the same meshes pre-skinned with the same shader. Prints
/// the median frame time in milliseconds of the frames after a warm-up ("engine FILE" or "plain FILE" also writes one frame as a PNG).
/// </summary>
internal static class SceneWindowSideBySide
{
    public const string Command = "scenewindow";
    private const int Figures = 12, Warmup = 60, Frames = 400;

    public static int Run(string[] args)
    {
        string side = args.Length > 0 ? args[0] : "engine";
        if (RaylibPlatform.Probe() is { } why) { Console.Error.WriteLine("No window: " + why); return 2; }
        string? shot = args.Length > 1 ? args[1] : null;
        var times = side == "plain" ? Plain(shot) : Engine(shot);
        times.Sort();
        Console.WriteLine($"{side} {times[times.Count / 2]:0.000}");
        return 0;
    }

    internal static Vector3 Place(int i) => new((i % 6 - 2.5f) * 0.9f, 0, (i / 6) * 1.2f);

    private static List<double> Engine(string? screenshot)
    {
        var engine = new GameEngine(new EngineOptions { Platform = RaylibPlatform.Create(1280, 720, "engine figures"), DataDirectory = Path.Combine(Path.GetTempPath(), "korvane-bench-data") });
        engine.Log.Output = null;
        engine.TargetFrameRate = -1; // the window paces at 60 frames a second unless told otherwise
        var cam = new SceneObject("MainCamera") { Tag = Korvane.Engine.Rendering.Camera.MainCameraTag }.AddComponent<Korvane.Engine.Rendering.Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.Transform.Position = new Vector3(0, 1.4f, -4.5f);
        cam.Transform.EulerAngles = new Vector3(10, 0, 0);
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(40, 30, 0);
        var mesh = BenchMannequin.CreateMesh(out _);
        var material = new Korvane.Engine.Rendering.Material(Korvane.Engine.Rendering.Shader.Find(BuiltinShaders.Character)!) { Color = new Korvane.Engine.Color(0.8f, 0.7f, 0.6f) };
        var clip = BenchMannequin.Sway();
        for (int i = 0; i < Figures; i++)
        {
            var (root, _, _) = BenchMannequin.Create(mesh, material, clip);
            root.Transform.Position = Place(i);
            root.Transform.EulerAngles = new Vector3(0, 180, 0);
        }
        return TimeFrames(engine, screenshot, Warmup, Frames);
    }

    /// <summary>Steps the engine through the warm-up and the timed frames (the screenshot, if asked, of the last warm-up frame), then shuts it down.</summary>
    internal static List<double> TimeFrames(GameEngine engine, string? screenshot, int warmup, int frames)
    {
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int f = 0; f < warmup + frames; f++)
        {
            sw.Restart();
            if (f == warmup - 1 && screenshot is not null) engine.RequestScreenshot(screenshot);
            engine.Step();
            if (f >= warmup) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        engine.Shutdown();
        return times;
    }

    private static unsafe List<double> Plain(string? screenshot)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "plain figures");
        var (m, shader, material, model) = PlainFigure();
        var camera = PlainCamera;
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int f = 0; f < Warmup + Frames; f++)
        {
            sw.Restart();
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            DrawPlainFigures(camera, m, shader, material, model, Figures);
            if (f == Warmup - 1 && screenshot is not null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = RL.LoadImageFromScreen();
                RL.ExportImage(image, screenshot);
                RL.UnloadImage(image);
            }
            RL.EndDrawing();
            if (f >= Warmup) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        RL.UnloadShader(shader);
        RL.UnloadMesh(m);
        RL.CloseWindow();
        return times;
    }

    /// <summary>
    /// The plain side's figure: the bench mannequin's bind-pose mesh (the engine's first frame) mirrored into
    /// raylib's space once, and the character shader with the scene's light and colour.
    /// </summary>
    internal static unsafe (Raylib_cs.Mesh Mesh, Raylib_cs.Shader Shader, Raylib_cs.Material Material, int Model) PlainFigure()
    {
        var mesh = BenchMannequin.CreateMesh(out _);
        // The same vertices as the engine's first frame (bind pose), mirrored into raylib's space once.
        var m = new Raylib_cs.Mesh(mesh.VertexCount, mesh.Triangles.Length / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            pos[i] = mesh.Vertices[i] with { Z = -mesh.Vertices[i].Z };
            nor[i] = mesh.Normals[i] with { Z = -mesh.Normals[i].Z };
        }
        var idx = m.IndicesAs<ushort>();
        var tris = mesh.Triangles;
        for (int t = 0; t < tris.Length; t += 3) { idx[t] = (ushort)tris[t]; idx[t + 1] = (ushort)tris[t + 2]; idx[t + 2] = (ushort)tris[t + 1]; }
        RL.UploadMesh(ref m, false);
        string dir = Path.Combine(AppContext.BaseDirectory, "content", "builtin", "Shaders");
        var shader = RL.LoadShaderFromMemory(File.ReadAllText(Path.Combine(dir, "Character.vs")), File.ReadAllText(Path.Combine(dir, "Character.fs")));
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        int model = RL.GetShaderLocation(shader, "uModel"), light = RL.GetShaderLocation(shader, "uLightDir"), color = RL.GetShaderLocation(shader, "_Color");
        int lightColor = RL.GetShaderLocation(shader, "uLightColor"), st = RL.GetShaderLocation(shader, "_MainTex_ST");
        RL.SetShaderValue(shader, light, Vector3.Normalize(new Vector3(0.4f, -0.6f, 0.7f)), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, lightColor, Vector4.One, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, color, new Vector4(0.8f, 0.7f, 0.6f, 1), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, st, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        return (m, shader, material, model);
    }

    /// <summary>The plain side's camera, where the engine's stands (raylib's z mirrored).</summary>
    internal static Camera3D PlainCamera => new(new Vector3(0, 1.4f, 4.5f), new Vector3(0, 0.6f, 0), Vector3.UnitY, 60, CameraProjection.Perspective);

    /// <summary>Draws the figures at their places, pre-skinned.</summary>
    internal static void DrawPlainFigures(Camera3D camera, Raylib_cs.Mesh m, Raylib_cs.Shader shader, Raylib_cs.Material material, int model, int count)
    {
        RL.BeginMode3D(camera);
        for (int i = 0; i < count; i++)
        {
            var p = Place(i);
            var placed = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
            RL.SetShaderValueMatrix(shader, model, placed);
            RL.DrawMesh(m, material, placed);
        }
        RL.EndMode3D();
    }
}
