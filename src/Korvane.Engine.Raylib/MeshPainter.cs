using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvane.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>
/// Draws the cameras' mesh draws in the window. Each engine mesh is converted once into raylib's right-handed
/// space (z mirrored, triangles wound the other way round so raylib's back-face culling keeps the fronts) and
/// uploaded, one GPU mesh per sub-mesh; skinned poses refresh the positions and normals of those copies. The
/// matrix sent to the shaders undoes the mirror, so every light direction stays in the engine's world. Each
/// shader pass is a GLSL 330 program read from the built-in resources ("Shaders/NAME.vs" and ".fs"); material
/// values go to the uniforms of the same names, keywords to int uniforms named after them. Samplers "texture0" and
/// "texture1" carry "_MainTex" and "_MaskTex", "texture2" the shader's next texture property; "uViewport" is the
/// pixel rectangle drawn into, for shaders that look a texture up at the fragment's screen point.
/// </summary>
internal sealed unsafe class MeshPainter : IDisposable
{
    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(1, 1, -1);

    private sealed class GpuMesh
    {
        public Raylib_cs.Mesh[] Parts = Array.Empty<Raylib_cs.Mesh>();
        public int Version = -1;
        public bool Dynamic;
        public int RefreshedFrame = -1;
        public WeakReference<Rendering.Mesh>? Of;
        public float[] Scratch = Array.Empty<float>();
        public readonly WeakReference<object> Source;
        public GpuMesh(object source) => Source = new WeakReference<object>(source);
    }

    internal sealed class Program
    {
        public Raylib_cs.Shader Shader;
        public Raylib_cs.Material Material;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        public int Model, LightDir, LightColor, Eye, Viewport;
        // The shader's texture beyond "_MainTex" and "_MaskTex" ("texture2"), or null.
        public string? ThirdTexture;
        public Rendering.Material? LastMaterial;
        public string[] Keywords = Array.Empty<string>();
        public int[] KeywordLocations = Array.Empty<int>();
        public int Location(string name)
        {
            if (!Locations.TryGetValue(name, out int loc)) Locations[name] = loc = RL.GetShaderLocation(Shader, name);
            return loc;
        }
    }

    // Static meshes are shared by every renderer that draws them; a skinned renderer has copies of its own, so
    // that figures sharing one mesh each keep their pose on the GPU.
    private readonly ConditionalWeakTable<object, GpuMesh> _meshes = new();
    private readonly List<GpuMesh> _all = new();
    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);
    private readonly TextureCache _textures;
    private readonly RenderTargets _targets;
    private Texture2D _white, _black;
    private CameraView _view;
    private Matrix4x4 _savedProjection, _savedModelview;
    private bool _inCamera;
    private int _frames;
    private bool _noDepthClear;

    public MeshPainter(TextureCache textures, RenderTargets targets)
    {
        _textures = textures;
        _targets = targets;
    }

    // The surface drawn into (the screen or a render texture) is the viewport given back after a camera.
    public void BeginCamera(in CameraView view, int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        _view = view;
        _inCamera = true;
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        var r = view.PixelRect;
        Rlgl.Viewport((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // A render through a mirror sees every triangle wound the other way round.
        Rlgl.SetCullFace(view.InvertCulling ? CullFront : CullBack);
        if (_white.Id == 0)
        {
            _white = Solid(new Raylib_cs.Color(255, 255, 255, 255));
            _black = Solid(new Raylib_cs.Color(0, 0, 0, 255));
        }
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
    }

    private int _screenWidth, _screenHeight;

    public void EndCamera()
    {
        if (!_inCamera) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelview);
        Rlgl.Viewport(0, 0, _screenWidth, _screenHeight);
        _inCamera = false;
    }

    private const int CullFront = 0, CullBack = 1;

    public bool ClearDepth() => Clear(DepthBit);

    internal const uint DepthBit = 0x100, ColorBit = 0x4000;

    /// <summary>Clears the bound surface's depth, colour (to rlgl's clear colour) or both; false when GL's clear cannot be called.</summary>
    public bool Clear(uint mask)
    {
        if (_noDepthClear) return false;
        if (mask == 0) return true;
        Rlgl.DrawRenderBatchActive();
        try { GlClear(mask); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noDepthClear = true; }
        return !_noDepthClear;
    }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    public void Draw(in MeshDraw draw)
    {
        if (!_inCamera) return;
        bool skinned = draw.Vertices is not null;
        var gpu = Upload(skinned ? draw.Renderer : draw.Mesh, draw.Mesh, skinned);
        if (draw.SubMesh >= gpu.Parts.Length) return;
        var part = gpu.Parts[draw.SubMesh];
        if (part.TriangleCount == 0) return;
        if (draw.Vertices is { } v && gpu.RefreshedFrame != _frames)
        {
            gpu.RefreshedFrame = _frames;
            Refresh(gpu, v, draw.Normals);
        }

        var material = draw.Material;
        var shader = draw.Shader;
        var pass = shader.Passes.Count > draw.Pass ? shader.Passes[draw.Pass].Program : shader.Name;
        var program = ProgramFor(pass, shader, draw.Renderer.Engine.Resources.Root);
        var sh = program.Shader;
        ApplyMaterial(program, _view.Globals, material);
        var light = draw.Light;
        var lightDir = light is not null ? light.Direction : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var lc = light is not null ? light.Color : Color.White;
        float li = light?.Intensity ?? 1f;
        if (program.LightDir >= 0) RL.SetShaderValue(sh, program.LightDir, lightDir, ShaderUniformDataType.Vec3);
        if (program.LightColor >= 0) RL.SetShaderValue(sh, program.LightColor, new Vector4(lc.R * li, lc.G * li, lc.B * li, 1), ShaderUniformDataType.Vec4);
        if (program.Eye >= 0) RL.SetShaderValue(sh, program.Eye, _view.Camera.Transform.Position, ShaderUniformDataType.Vec3);
        if (program.Viewport >= 0)
        {
            var r = _view.PixelRect;
            RL.SetShaderValue(sh, program.Viewport, new Vector4(r.X, r.Y, r.Width, r.Height), ShaderUniformDataType.Vec4);
        }

        // Mirrored vertex -> engine world -> clip. Raylib reads the matrix transposed from the engine's row-vector form.
        var model = s_mirror * draw.LocalToWorld;
        if (program.Model >= 0) RL.SetShaderValueMatrix(sh, program.Model, Matrix4x4.Transpose(model));
        var mvp = model * _view.WorldToClip;

        var maps = program.Material.Maps;
        maps[0].Texture = Sampled(material, _view.Globals, Rendering.Material.MainTextureProperty, _white);
        maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        maps[1].Texture = Sampled(material, _view.Globals, "_MaskTex", _black);
        if (program.ThirdTexture is { } third) maps[2].Texture = Sampled(material, _view.Globals, third, _black);
        bool additive = draw.Shader.GetTag(BuiltinShaders.BlendTag) == "Additive";
        if (additive) RL.BeginBlendMode(BlendMode.Additive);
        RL.DrawMesh(part, program.Material, Matrix4x4.Transpose(mvp));
        if (additive) RL.EndBlendMode();
    }

    private Texture2D Gpu(UI.Texture? texture, Texture2D fallback) =>
        texture is not null && _textures.TryGet(texture, out var gpu) ? gpu : fallback;

    // A texture property: the material's render texture or picture, else the global one, else the fallback.
    private Texture2D Sampled(Rendering.Material material, Rendering.Material globals, string property, Texture2D fallback)
    {
        if (material.GetRenderTexture(property) is { } rt) return _targets.Get(rt).Sampled;
        if (material.GetTexture(property) is { } tex) return Gpu(tex, fallback);
        if (globals.GetRenderTexture(property) is { } grt) return _targets.Get(grt).Sampled;
        return Gpu(globals.GetTexture(property), fallback);
    }

    /// <summary>Sends the globals, then the material's own values over them, and the keywords of the program.</summary>
    internal void ApplyMaterial(Program program, Rendering.Material globals, Rendering.Material? material)
    {
        var sh = program.Shader;
        // The shader's defaults, then the globals, then the material's own values over them: a program's uniforms
        // keep the last draw's values, so a material that leaves one unset must not inherit another's.
        if (material is not null && !ReferenceEquals(program.LastMaterial, material)) ApplyDefaults(program, material.Shader);
        program.LastMaterial = material;
        ApplyValues(program, globals);
        if (material is not null) ApplyValues(program, material);
        for (int i = 0; i < program.Keywords.Length; i++)
        {
            int loc = program.KeywordLocations[i];
            if (loc < 0) continue;
            int on = material?.IsKeywordEnabled(program.Keywords[i]) == true || globals.IsKeywordEnabled(program.Keywords[i]) ? 1 : 0;
            RL.SetShaderValue(sh, loc, on, ShaderUniformDataType.Int);
        }
    }

    /// <summary>
    /// Draws a full-screen quad with a program into the bound surface, <paramref name="source"/> in texture unit 0;
    /// every other texture property the program has a sampler for is bound beside it.
    /// </summary>
    internal void FullScreenQuad(Program program, Texture2D source, Rendering.Material globals, Rendering.Material? material)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(program.Shader);
        ApplyMaterial(program, globals, material);
        if (material is not null)
        {
            foreach (var (k, v) in material.RenderTextures) BindExtra(program, k, v is null ? _black : _targets.Get(v).Sampled);
            foreach (var (k, v) in material.Textures) BindExtra(program, k, Gpu(v, _black));
        }
        // Passes that read no source take their inputs from the global textures of the names they sample.
        foreach (var (k, v) in globals.RenderTextures)
            if (v is not null && program.Location(k) >= 0 && !Holds(material, k)) BindExtra(program, k, _targets.Get(v).Sampled);
        foreach (var (k, v) in globals.Textures)
            if (v is not null && program.Location(k) >= 0 && !Holds(material, k)) BindExtra(program, k, Gpu(v, _black));
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetTexture(source.Id);
        Rlgl.Begin(7); // quads
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(-1, 1);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(-1, -1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(1, -1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(1, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        RL.EndShaderMode();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.EnableBackfaceCulling();
    }

    private static bool Holds(Rendering.Material? material, string property) =>
        material is not null && (material.GetRenderTexture(property) is not null || material.GetTexture(property) is not null);

    private static void BindExtra(Program program, string property, Texture2D texture)
    {
        if (property == Rendering.Material.MainTextureProperty) return;
        int loc = program.Location(property);
        if (loc >= 0) RL.SetShaderValueTexture(program.Shader, loc, texture);
    }

    /// <summary>The white texture (made on first use).</summary>
    internal Texture2D White
    {
        get
        {
            if (_white.Id == 0) { _white = Solid(new Raylib_cs.Color(255, 255, 255, 255)); _black = Solid(new Raylib_cs.Color(0, 0, 0, 255)); }
            return _white;
        }
    }

    private static void ApplyDefaults(Program p, Rendering.Shader shader)
    {
        var sh = p.Shader;
        foreach (var prop in shader.Properties)
        {
            int loc = p.Location(prop.Name);
            if (loc < 0) continue;
            switch (prop.Kind)
            {
                case ShaderPropertyKind.Float: RL.SetShaderValue(sh, loc, prop.DefaultFloat, ShaderUniformDataType.Float); break;
                case ShaderPropertyKind.Int: RL.SetShaderValue(sh, loc, (int)prop.DefaultFloat, ShaderUniformDataType.Int); break;
                case ShaderPropertyKind.Vector or ShaderPropertyKind.Color: RL.SetShaderValue(sh, loc, prop.DefaultVector, ShaderUniformDataType.Vec4); break;
            }
        }
    }

    private static void ApplyValues(Program p, Rendering.Material m)
    {
        var sh = p.Shader;
        foreach (var (k, v) in m.Floats) { int loc = p.Location(k); if (loc >= 0) RL.SetShaderValue(sh, loc, v, ShaderUniformDataType.Float); }
        foreach (var (k, v) in m.Ints) { int loc = p.Location(k); if (loc >= 0) RL.SetShaderValue(sh, loc, v, ShaderUniformDataType.Int); }
        foreach (var (k, v) in m.Vectors) { int loc = p.Location(k); if (loc >= 0) RL.SetShaderValue(sh, loc, v, ShaderUniformDataType.Vec4); }
        foreach (var (k, v) in m.Colors) { int loc = p.Location(k); if (loc >= 0) RL.SetShaderValue(sh, loc, new Vector4(v.R, v.G, v.B, v.A), ShaderUniformDataType.Vec4); }
        foreach (var (k, v) in m.Matrices) { int loc = p.Location(k); if (loc >= 0) RL.SetShaderValueMatrix(sh, loc, Matrix4x4.Transpose(v)); }
    }

    internal Program ProgramFor(string name, Rendering.Shader? shader, string builtinRoot, bool fullScreen = false, string? vertex = null)
    {
        string key = vertex is not null ? name + " (" + vertex + ")" : fullScreen ? name + " (full screen)" : name;
        if (_programs.TryGetValue(key, out var p)) return p;
        p = new Program();
        // A program that brings only its fragment stage shares the plain vertex stage, the full-screen quad's
        // for a pass drawn over a whole target, or the one asked for (the interface quads').
        string shared = vertex ?? (fullScreen ? FullScreenProgram : BuiltinShaders.Unlit);
        string vs = (vertex is null ? ReadSource(builtinRoot, name, ".vs") : null) ?? ReadSource(builtinRoot, shared, ".vs") ?? FallbackVertex, fs = ReadSource(builtinRoot, name, ".fs") ?? FallbackFragment;
        p.Shader = RL.LoadShaderFromMemory(vs, fs);
        if (!RL.IsShaderValid(p.Shader))
        {
            EngineLog.Current.Warning($"The shader program '{name}' did not compile; its meshes draw unlit.");
            p.Shader = RL.LoadShaderFromMemory(FallbackVertex, FallbackFragment);
        }
        p.Material = RL.LoadMaterialDefault();
        p.Material.Shader = p.Shader;
        p.Model = p.Location("uModel");
        p.LightDir = p.Location("uLightDir");
        p.LightColor = p.Location("uLightColor");
        p.Eye = p.Location("uEye");
        p.Viewport = p.Location("uViewport");
        p.ThirdTexture = shader?.Properties.FirstOrDefault(static q => q.Kind == ShaderPropertyKind.Texture && q.Name is not (Rendering.Material.MainTextureProperty or "_MaskTex"))?.Name;
        p.Keywords = shader is { Keywords.Count: > 0 } ? shader.Keywords.ToArray() : BuiltinShaders.CharacterKeywords;
        p.KeywordLocations = p.Keywords.Select(p.Location).ToArray();
        // Defaults for values no material sets.
        SetDefault(p, "_Color", Vector4.One);
        SetDefault(p, "_MainTex_ST", new Vector4(1, 1, 0, 0));
        SetDefault(p, "_EdgeColor", new Vector4(1, 0.5f, 0, 1));
        SetDefault(p, "_VirtualLightDir", new Vector4(0, 0, 1, 0));
        if (p.Location("_Alpha") is >= 0 and var a) RL.SetShaderValue(p.Shader, a, 1f, ShaderUniformDataType.Float);
        if (p.Location("_EdgeLength") is >= 0 and var e) RL.SetShaderValue(p.Shader, e, 0.05f, ShaderUniformDataType.Float);
        if (p.Location("_HeadWorldToLocalMatrix") is >= 0 and var h) RL.SetShaderValueMatrix(p.Shader, h, Matrix4x4.Identity);
        _programs[key] = p;
        return p;
    }

    /// <summary>The vertex part of pictures drawn through a widget's material ("Shaders/UiQuad.vs").</summary>
    internal const string UiQuadProgram = "UiQuad";

    private readonly Dictionary<string, bool> _hasFragment = new(StringComparer.Ordinal);

    /// <summary>Whether the built-in resources hold a fragment stage of that program (asked of the disk once per name).</summary>
    internal bool HasFragment(string builtinRoot, string name)
    {
        if (!_hasFragment.TryGetValue(name, out bool has))
            _hasFragment[name] = has = File.Exists(Path.Combine(builtinRoot, "Shaders", name + ".fs"));
        return has;
    }

    /// <summary>The vertex part every full-screen pass shares ("Shaders/FullScreen.vs").</summary>
    internal const string FullScreenProgram = "FullScreen";

    /// <summary>The plain copy of a texture ("Shaders/Copy.fs").</summary>
    internal const string CopyProgram = "Copy";

    private static void SetDefault(Program p, string name, Vector4 value)
    {
        int loc = p.Location(name);
        if (loc >= 0) RL.SetShaderValue(p.Shader, loc, value, ShaderUniformDataType.Vec4);
    }

    private static string? ReadSource(string root, string name, string ext)
    {
        var file = Path.Combine(root, "Shaders", name + ext);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    private GpuMesh Upload(object owner, Rendering.Mesh mesh, bool dynamic)
    {
        if (_meshes.TryGetValue(owner, out var gpu) && gpu.Version == mesh.Version
            && gpu.Of is not null && gpu.Of.TryGetTarget(out var held) && ReferenceEquals(held, mesh)) return gpu;
        if (gpu is null)
        {
            gpu = new GpuMesh(owner);
            _meshes.Add(owner, gpu);
            _all.Add(gpu);
        }
        gpu.RefreshedFrame = -1;
        gpu.Of = new WeakReference<Rendering.Mesh>(mesh);
        Free(gpu);
        gpu.Version = mesh.Version;
        gpu.Dynamic = dynamic;
        gpu.Parts = new Raylib_cs.Mesh[mesh.SubMeshCount];
        int n = mesh.VertexCount;
        if (n > ushort.MaxValue + 1)
        {
            // raylib's meshes index with 16 bits: a larger mesh is not drawn (and said once).
            EngineLog.Current.Warning($"The mesh '{mesh.Name}' has {n} vertices; the window draws meshes of up to 65,536.");
            gpu.Parts = Array.Empty<Raylib_cs.Mesh>();
            return gpu;
        }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            // Triangles naming no vertex (the vertices were shortened after they were set) are left out.
            var tris = ValidTriangles(mesh.GetTriangles(s), n);
            var m = new Raylib_cs.Mesh(n, tris.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            var pos = m.VerticesAs<Vector3>();
            var nor = m.NormalsAs<Vector3>();
            var tex = m.TexCoordsAs<Vector2>();
            for (int i = 0; i < n; i++)
            {
                var p = mesh.Vertices[i];
                pos[i] = new Vector3(p.X, p.Y, -p.Z);
                var q = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
                nor[i] = new Vector3(q.X, q.Y, -q.Z);
                // Texture rows run from the top in raylib's images: v flips.
                tex[i] = i < mesh.UV.Length ? new Vector2(mesh.UV[i].X, 1 - mesh.UV[i].Y) : Vector2.Zero;
            }
            if (mesh.Colors.Length == n)
            {
                m.AllocColors();
                var col = m.ColorsAs<Raylib_cs.Color>();
                for (int i = 0; i < n; i++) col[i] = RaylibRenderer.ToRaylib(mesh.Colors[i]);
            }
            var idx = m.IndicesAs<ushort>();
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                // The mirror turns clockwise fronts counter-clockwise: swap two corners to keep them fronts.
                idx[t] = (ushort)tris[t];
                idx[t + 1] = (ushort)tris[t + 2];
                idx[t + 2] = (ushort)tris[t + 1];
            }
            RL.UploadMesh(ref m, dynamic);
            gpu.Parts[s] = m;
        }
        return gpu;
    }

    private static int[] ValidTriangles(int[] tris, int vertexCount)
    {
        bool ok = true;
        foreach (int i in tris) if ((uint)i >= (uint)vertexCount) { ok = false; break; }
        if (ok) return tris;
        var kept = new List<int>(tris.Length);
        for (int t = 0; t + 2 < tris.Length; t += 3)
            if ((uint)tris[t] < (uint)vertexCount && (uint)tris[t + 1] < (uint)vertexCount && (uint)tris[t + 2] < (uint)vertexCount)
                kept.AddRange([tris[t], tris[t + 1], tris[t + 2]]);
        return kept.ToArray();
    }

    private static void Refresh(GpuMesh gpu, Vector3[] vertices, Vector3[]? normals)
    {
        int n = vertices.Length;
        if (gpu.Scratch.Length < n * 3) gpu.Scratch = new float[n * 3];
        var f = gpu.Scratch;
        foreach (var part in gpu.Parts)
        {
            if (part.VertexCount != n) continue;
            for (int i = 0; i < n; i++) { f[i * 3] = vertices[i].X; f[i * 3 + 1] = vertices[i].Y; f[i * 3 + 2] = -vertices[i].Z; }
            fixed (float* p = f) RL.UpdateMeshBuffer(part, 0, p, n * 12, 0);
            if (normals is { Length: > 0 } && normals.Length == n)
            {
                for (int i = 0; i < n; i++) { f[i * 3] = normals[i].X; f[i * 3 + 1] = normals[i].Y; f[i * 3 + 2] = -normals[i].Z; }
                fixed (float* p = f) RL.UpdateMeshBuffer(part, 2, p, n * 12, 0);
            }
        }
    }

    private static Texture2D Solid(Raylib_cs.Color c)
    {
        var image = RL.GenImageColor(1, 1, c);
        var tex = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        return tex;
    }

    /// <summary>Ends a frame; frees the GPU copies of collected meshes and renderers now and then.</summary>
    public void Sweep()
    {
        if (++_frames % 600 != 0) return;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].Source.TryGetTarget(out _)) continue;
            Free(_all[i]);
            _all.RemoveAt(i);
        }
    }

    private static void Free(GpuMesh gpu)
    {
        foreach (var m in gpu.Parts) RL.UnloadMesh(m);
        gpu.Parts = Array.Empty<Raylib_cs.Mesh>();
    }

    public void Dispose()
    {
        foreach (var g in _all) Free(g);
        _all.Clear();
        foreach (var p in _programs.Values) RL.UnloadShader(p.Shader);
        _programs.Clear();
        if (_white.Id != 0) { RL.UnloadTexture(_white); RL.UnloadTexture(_black); }
    }

    private const string FallbackVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec3 n;
        void main() { n = vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string FallbackFragment = """
        #version 330
        in vec3 n;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = vec4(colDiffuse.rgb * (0.5 + 0.5 * abs(normalize(n).y)), 1.0); }
        """;
}
