/*
 * Measures what the camera effects cost, as allocations on an engine without a window or as median
 * frame times of the engine and of a bare Raylib loop. Run picks one side per process from the
 * first argument. Engine steps the demo scene in a window with the shader copies from
 * TrivialShaders, while MakePlan steps the same scene headless and turns the recorded draws and
 * passes into the Plan that Plain replays. All three sides run Warmup frames before they count.
 * Upload and s_mirror belong together: one negates Z and the other undoes it, so neither can
 * change alone.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Effects;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Platform;
using Korvane.Engine.Raylib;
using Korvane.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Bench.Scene;

/// <summary>
/// The effect chain's figures (run by bench/postfx-side-by-side.sh):
/// "headless [FRAMES]": a 1280 x 720 camera with bloom, anti-aliasing and depth of field on a headless engine whose
/// drawing goes nowhere, after warm-up: the pool's creation count and the managed bytes allocated per frame (the
/// whole frame, and the chain alone);
/// "engine" and "plain" (one process per side, each with its window): the render scene with its two projected
/// shadows and the three effects on, every shader program swapped for the same trivial pair, against a plain
/// Raylib-cs loop drawing the same meshes into targets of the same sizes and then the same full-screen passes,
/// planned from a headless run of the same scene. Prints the median frame time in milliseconds.
/// </summary>
internal static class PostFxSideBySide
{
    public const string Command = "postfx";
    private const int Warmup = 60;

    /// <summary>
    /// Returns 0 on success, 2 when no window can be opened, and in headless mode 1 when the
    /// no-allocation check fails. A mode other than "headless" or "plain" runs the engine side. The
    /// frame count must be at least 1, because the median reads an element of the list.
    /// </summary>
    public static int Run(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "headless";
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        // Headless is settled before the window probe, so it also runs on a machine without a
        // display.
        if (mode == "headless") return Headless(frames);
        if (RaylibPlatform.Probe() is { } why) { Console.Error.WriteLine("No window: " + why); return 2; }
        var times = mode == "plain" ? Plain(frames) : Engine(frames);
        times.Sort();
        // The middle of the sorted times; with an even count it is the upper of the two middle
        // ones, so 600 frames give index 300. The invariant culture keeps a decimal point whatever
        // the machine's locale.
        Console.WriteLine($"{mode} {times[times.Count / 2].ToString("0.000", CultureInfo.InvariantCulture)}");
        return 0;
    }

    private static string Builtin => Path.Combine(AppContext.BaseDirectory, "content", "builtin");

    private static string DataDir => Path.Combine(Path.GetTempPath(), "korvane-bench-data");

    private static int Headless(int frames)
    {
        var clock = new FakeClock();
        // NoDrawing takes the place of a recording back end, whose own records would otherwise
        // count in the bytes per frame.
        var platform = new Platform("bench", new HeadlessWindow(1280, 720), new NoDrawing(), new ScriptedInput(), new NullAudioBackend());
        var engine = new GameEngine(new EngineOptions { Clock = clock, Platform = platform, BuiltinResourcesRoot = Builtin, DataDirectory = DataDir });
        engine.Log.Output = null;
        var obj = new SceneObject("Main Camera");
        var cam = obj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.Transform.Position = new Vector3(0, 2, -6);
        var fx = obj.AddComponent<PostFx>();
        fx.isEnableBloom = fx.isEnableFxaa = fx.isEnableDof = true;
        var cube = new SceneObject("cube");
        cube.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube();
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Korvane.Engine.Rendering.Material(Korvane.Engine.Rendering.Shader.Find(BuiltinShaders.Unlit)!);
        // The clock moves before the step, so each frame sees 1/60 s pass; the fake clock stands
        // still otherwise.
        void Step() { clock.Advance(1.0 / 60); engine.Step(); }
        for (int i = 0; i < Warmup; i++) Step();

        var pool = RenderTexturePool.For(engine);
        int created = pool.CreatedCount;
        // This counter covers only the calling thread, so allocations made on other threads do not
        // show in the figures.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Step();
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int made = pool.CreatedCount - created;

        // The chain alone, on a source of the camera's size, into the screen.
        var source = RenderTexture.GetTemporary(1280, 720, 24);
        // One uncounted run first, so that what the chain sets up once for this source stays out
        // of its bytes. Targets created here still count, since the creation baseline was taken
        // before the frames.
        fx.AfterRender(source, null);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) fx.AfterRender(source, null);
        long chainBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Brings the count up to everything the pool created since warm-up: with 2 made during the
        // frames and 3 by now, 2 + (3 - 2) gives 3.
        made += pool.CreatedCount - created - made;
        engine.Shutdown();

        double perFrame = (double)frameBytes / frames, perChain = (double)chainBytes / frames;
        Console.WriteLine($"headless 1280 x 720, bloom + FXAA + depth of field, {frames} frames after {Warmup} of warm-up:");
        Console.WriteLine($"  render targets created after warm-up: {made}; bytes allocated per frame {perFrame:0.##}, per chain run {perChain:0.##}");
        Console.WriteLine($"value postfx.headless.created {made}");
        Console.WriteLine(FormattableString.Invariant($"value postfx.headless.allocperframe {perFrame:0.##}"));
        Console.WriteLine(FormattableString.Invariant($"value postfx.headless.allocperchain {perChain:0.##}"));
        // Success needs no new target and not one byte over the frames. The bytes of the chain
        // alone are printed but do not decide the exit code.
        return made == 0 && frameBytes == 0 ? 0 : 1;
    }

    // The render scene with its effects on.
    private static RenderEffectsDemo Scene(GameEngine engine, Action step)
    {
        var obj = new SceneObject("RenderDemo");
        obj.AddComponent<RenderDemo>();
        var effects = obj.AddComponent<RenderEffectsDemo>();
        // Fx is read without a null check below, so it has to exist after these two frames. The
        // caller passes the step, because the headless side must also advance its fake clock.
        step();
        step();
        var fx = effects.Fx!;
        fx.isEnableBloom = fx.isEnableFxaa = fx.isEnableDof = true;
        fx.Refresh();
        return effects;
    }

    private static List<double> Engine(int frames)
    {
        string root = TrivialShaders();
        var engine = new GameEngine(new EngineOptions { Platform = RaylibPlatform.Create(1280, 720, "engine effects"), BuiltinResourcesRoot = root, DataDirectory = DataDir });
        engine.Log.Output = null;
        engine.TargetFrameRate = -1;
        Scene(engine, engine.Step);
        var times = new List<double>();
        var sw = new Stopwatch();
        // The first Warmup frames are stepped but not recorded, which keeps loading and first-use
        // costs out of the median.
        for (int f = 0; f < Warmup + frames; f++)
        {
            sw.Restart();
            engine.Step();
            if (f >= Warmup) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        engine.Shutdown();
        return times;
    }

    /// <summary>
    /// The input and uniform names are the ones Raylib binds by default, so Plain needs no location
    /// lookups. Renaming one here would leave that attribute or uniform unset.
    /// </summary>
    private const string TrivialVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// One texture read per pixel and no tint, so shading costs the same on both sides and the
    /// remaining difference lies in the work around it.
    /// </summary>
    private const string TrivialFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, uv); }
        """;

    // A copy of the built-in resources whose every program is the trivial pair.
    private static string TrivialShaders()
    {
        string root = Path.Combine(Path.GetTempPath(), "korvane-bench-trivial-shaders");
        // The copy starts from an empty directory: File.Copy without overwrite throws on an
        // existing file, and leftovers of an earlier run would mix in.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        foreach (var file in Directory.EnumerateFiles(Builtin, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(Builtin, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var shaders = Path.Combine(root, "Shaders");
        // Goes by the fragment files directly in Shaders and writes a vertex file of the same name
        // beside each, whether or not one was there: a.fs also yields a.vs. GetFiles returns a
        // finished array, so writing into the directory does not disturb the loop.
        foreach (var fs in Directory.GetFiles(shaders, "*.fs"))
        {
            File.WriteAllText(fs, TrivialFragment);
            File.WriteAllText(Path.ChangeExtension(fs, ".vs"), TrivialVertex);
        }
        return root;
    }

    // What one frame of the scene draws, from a headless run: the meshes into each target, then the passes.
    private sealed record Plan(List<(string? Target, int Width, int Height, List<(Korvane.Engine.Rendering.Mesh Mesh, Vector3[] Vertices, int Sub, Matrix4x4 Mvp)> Draws)> Targets,
        List<(string? Destination, int Width, int Height, string? Source)> Passes);

    /// <summary>
    /// Undoes the Z negation of Upload. A vertex (1, 2, 3) is stored as (1, 2, -3), and this
    /// matrix, leftmost in the product and so applied first, turns it back before the object's own
    /// transform.
    /// </summary>
    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// Runs the scene headless and copies out what Plain needs: geometry, matrices, target sizes
    /// and the order of passes. The regular shaders will do here, as nothing of them enters the
    /// plan.
    /// </summary>
    private static Plan MakePlan()
    {
        var clock = new FakeClock();
        var platform = HeadlessPlatform.Create();
        var engine = new GameEngine(new EngineOptions { Clock = clock, Platform = platform, BuiltinResourcesRoot = Builtin, DataDirectory = DataDir });
        engine.Log.Output = null;
        void Step() { clock.Advance(1.0 / 60); engine.Step(); }
        var effects = Scene(engine, Step);
        for (int i = 0; i < 5; i++) Step();
        var record = (RecordingRenderBackend)platform.Render;
        var renderers = new List<MaterialRenderer>();
        foreach (var root in engine.ActiveScene.GetRootObjects())
        {
            var part = new List<MaterialRenderer>();
            root.GetComponentsInChildren(part, includeInactive: true);
            renderers.AddRange(part);
        }
        int skipped = 0;
        var targets = new List<(string?, int, int, List<(Korvane.Engine.Rendering.Mesh, Vector3[], int, Matrix4x4)>)>();
        foreach (var d in record.MeshDraws)
        {
            // The record holds names, not objects, so a draw is traced back through its object
            // name and mesh name together, and the first renderer with both is taken. Draws
            // without a match are counted and left out.
            var r = renderers.FirstOrDefault(x => x.SceneObject.Name == d.ObjectName && x.DrawnMesh?.Name == d.MeshName);
            if (r?.DrawnMesh is not { } mesh) { skipped++; continue; }
            // Skinned vertices are copied as posed at this moment, so Plain draws a frozen pose
            // and does no skinning of its own.
            var vertices = r is SkinnedMeshRenderer s ? s.SkinnedVertices.ToArray() : mesh.Vertices;
            // Draws are grouped by target in order of first appearance: A, A, screen, A becomes A
            // with three draws, then the screen with one. A null name is the screen, which has no
            // record and falls back to 1280 x 720.
            int at = targets.FindIndex(t => t.Item1 == d.TargetName);
            if (at < 0)
            {
                var rec = d.TargetName is null ? null : record.Target(d.TargetName);
                targets.Add((d.TargetName, rec?.Width ?? 1280, rec?.Height ?? 720, new()));
                at = targets.Count - 1;
            }
            targets[at].Item4.Add((mesh, vertices, d.SubMesh, s_mirror * d.LocalToWorld * d.WorldToCamera * d.Projection));
        }
        // ToList runs the query now, before the engine that filled the record is shut down.
        var passes = record.Passes.Select(p => (p.Destination, p.DestinationWidth, p.DestinationHeight, p.Source)).ToList();
        engine.Shutdown();
        if (skipped > 0) Console.Error.WriteLine($"plan: {skipped} mesh draws of the scene had no renderer to copy and are left out");
        return new Plan(targets, passes);
    }

    private static unsafe List<double> Plain(int frames)
    {
        var plan = MakePlan();
        Console.Error.WriteLine($"plan: {plan.Targets.Count} targets drawn into by {plan.Targets.Sum(t => t.Draws.Count)} mesh draws "
            + $"({string.Join(", ", plan.Targets.Select(t => $"{t.Width}x{t.Height}: {t.Draws.Count}"))}), then {plan.Passes.Count} passes "
            + $"({string.Join(", ", plan.Passes.Select(p => $"{p.Width}x{p.Height}"))})");
        // Set before the window opens, because Raylib logs its start-up lines to standard output,
        // where the result is printed.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "plain effects");
        var shader = RL.LoadShaderFromMemory(TrivialVertex, TrivialFragment);
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        // Keyed by mesh and submesh, so a mesh drawn into several targets is uploaded once, with
        // the vertices of its first draw.
        var meshes = new Dictionary<(Korvane.Engine.Rendering.Mesh, int), Raylib_cs.Mesh>();
        foreach (var (_, _, _, draws) in plan.Targets)
            foreach (var (mesh, vertices, sub, _) in draws)
                if (!meshes.ContainsKey((mesh, sub))) meshes[(mesh, sub)] = Upload(mesh, vertices, sub);
        var rts = new Dictionary<string, RenderTexture2D>();
        // Targets are created on first use and kept by name, so loading them falls into the first
        // warm-up frame. Later calls ignore the size and return the existing one.
        RenderTexture2D Rt(string name, int w, int h)
        {
            if (!rts.TryGetValue(name, out var rt)) rts[name] = rt = RL.LoadRenderTexture(w, h);
            return rt;
        }
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int f = 0; f < Warmup + frames; f++)
        {
            sw.Restart();
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            Texture2D last = default;
            foreach (var (target, w, h, draws) in plan.Targets)
            {
                if (target is not null) { var rt = Rt(target, w, h); RL.BeginTextureMode(rt); last = rt.Texture; }
                RL.ClearBackground(Raylib_cs.Color.Black);
                // Flushes pending batch geometry before the matrices change. DrawMesh multiplies
                // its transform by the current modelview and projection, which must be identity
                // because the planned matrix already goes all the way to clip space.
                Rlgl.DrawRenderBatchActive();
                var projection = Rlgl.GetMatrixProjection();
                var modelview = Rlgl.GetMatrixModelview();
                Rlgl.SetMatrixProjection(Matrix4x4.Identity);
                Rlgl.SetMatrixModelView(Matrix4x4.Identity);
                Rlgl.EnableDepthTest();
                // System.Numerics keeps translation in the fourth row, Raylib in the fourth
                // column, hence the transpose.
                foreach (var (mesh, _, sub, mvp) in draws) RL.DrawMesh(meshes[(mesh, sub)], material, Matrix4x4.Transpose(mvp));
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                Rlgl.SetMatrixProjection(projection);
                Rlgl.SetMatrixModelView(modelview);
                if (target is not null) RL.EndTextureMode();
            }
            foreach (var (destination, w, h, source) in plan.Passes)
            {
                // The input is chosen before last moves on to this pass's own target. A pass whose
                // source is null or not a known target reads whatever was drawn into most
                // recently.
                var input = source is not null && rts.TryGetValue(source, out var s) ? s.Texture : last;
                if (destination is not null) { var rt = Rt(destination, w, h); RL.BeginTextureMode(rt); last = rt.Texture; }
                Quad(shader, input);
                if (destination is not null) RL.EndTextureMode();
            }
            RL.EndDrawing();
            // Taken after EndDrawing, so the buffer swap is part of the time, with the same
            // warm-up frames dropped as on the engine side.
            if (f >= Warmup) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // GPU objects are released while the window's graphics context still exists, so
        // CloseWindow comes last.
        foreach (var rt in rts.Values) RL.UnloadRenderTexture(rt);
        foreach (var m in meshes.Values) RL.UnloadMesh(m);
        RL.UnloadShader(shader);
        RL.CloseWindow();
        return times;
    }

    // A full-screen quad in clip space with the trivial program, the input in unit 0.
    private static void Quad(Raylib_cs.Shader shader, Texture2D input)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        RL.BeginShaderMode(shader);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetTexture(input.Id);
        Rlgl.Begin(7);
        Rlgl.Color4ub(255, 255, 255, 255);
        // The corners run counter-clockwise, which Raylib's default culling treats as
        // front-facing. V is 0 at the bottom, matching the bottom-up rows of a render texture, so
        // the image stays upright from pass to pass.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(-1, 1);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(-1, -1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(1, -1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(1, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Leaving the shader mode flushes the batch, so the quad is drawn while the identity
        // matrices are still set; restoring them earlier would transform it.
        RL.EndShaderMode();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
    }

    /// <summary>
    /// Uploads all vertices but only the indices of one submesh. Indices are stored in 16 bits, so
    /// vertex numbers must stay below 65,536.
    /// </summary>
    private static unsafe Raylib_cs.Mesh Upload(Korvane.Engine.Rendering.Mesh mesh, Vector3[] vertices, int sub)
    {
        var tris = mesh.GetTriangles(sub);
        int n = vertices.Length;
        var m = new Raylib_cs.Mesh(n, tris.Length / 3);
        m.AllocVertices(); m.AllocTexCoords(); m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var tex = m.TexCoordsAs<Vector2>();
        for (int i = 0; i < n; i++)
        {
            pos[i] = vertices[i] with { Z = -vertices[i].Z };
            // Vertices beyond the end of the UV array, or all of them when it is empty, get (0,
            // 0).
            tex[i] = i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero;
        }
        var idx = m.IndicesAs<ushort>();
        // Swaps the last two corners, so (0, 1, 2) becomes (0, 2, 1), to keep the facing of the
        // mirrored vertices. The bound t + 2 skips an incomplete last triangle.
        for (int t = 0; t + 2 < tris.Length; t += 3) { idx[t] = (ushort)tris[t]; idx[t + 1] = (ushort)tris[t + 2]; idx[t + 2] = (ushort)tris[t + 1]; }
        RL.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Drawing that goes nowhere: what the layer itself costs, without a back end's records.</summary>
    private sealed class NoDrawing : IRenderBackend
    {
        public void BeginFrame(Korvane.Engine.Color clear) { }
        public void EndFrame() { }
        public void DrawRectangle(Rect rect, Korvane.Engine.Color color) { }
        public void DrawRectangleLines(Rect rect, float thickness, Korvane.Engine.Color color) { }
        public void DrawText(string text, Vector2 position, float fontSize, Korvane.Engine.Color color) { }
        /// <summary>
        /// Gives a plausible size without a font: 10 characters at size 20 measure 100 x 20.
        /// </summary>
        public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize / 2, fontSize);
        public void PushClip(Rect rect) { }
        public void PopClip() { }
        public bool SaveScreenshot(string path) => false;
    }
}
