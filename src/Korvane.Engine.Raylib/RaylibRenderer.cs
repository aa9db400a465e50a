using Korvane.Engine.Rendering;
using System.Numerics;
using Korvane.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvane.Engine.Raylib;

/// <summary>Drawing in the raylib window: the cameras' meshes, then rectangles, pictures, text in the CJK font with a growing glyph set, clips and screenshots.</summary>
public sealed class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly RaylibWindow _window;
    private readonly GlyphFont _font;
    private readonly Stack<Rect> _clips = new();
    private readonly TextureCache _textures = new();
    private readonly MeshPainter _meshes;
    private readonly RenderTargets _targets = new();
    private RenderTexture? _target;
    private bool _inFrame;
    // Whether the screen's depth buffer owes a clear. The frame's depth clear and the cameras' are made when the
    // next mesh is drawn, once however many were asked for, so a frame of widgets alone makes none: a software
    // rasteriser passes over the whole buffer for each. Only a mesh drawn in a camera reads or writes depth
    // (widgets and full-screen passes draw with the depth test off).
    private bool _screenDepthOwed;

    internal RaylibRenderer(RaylibWindow window, GlyphFont font)
    {
        _window = window;
        _font = font;
        _meshes = new MeshPainter(_textures, _targets);
    }

    /// <summary>Whether text is drawn with a real CJK font file (false: raylib's built-in Latin font).</summary>
    public bool HasCjkFont => _font.HasFontFile;

    /// <summary>The number of code points in the font atlas now.</summary>
    public int GlyphCount => _font.GlyphCount;

    // The tint times the picture's colour, as the drawing shader multiplies them.
    private static Raylib_cs.Color Modulate(Raylib_cs.Color a, Raylib_cs.Color b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    internal static Raylib_cs.Color ToRaylib(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    /// <inheritdoc />
    public void BeginFrame(Color clear)
    {
        _window.CheckThread();
        RL.BeginDrawing();
        _target = null;
        var c = ToRaylib(clear);
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        _screenDepthOwed = _meshes.Clear(MeshPainter.ColorBit);
        if (!_screenDepthOwed) Rlgl.ClearScreenBuffers();
        _clips.Clear();
        _inFrame = true;
    }

    /// <inheritdoc />
    public void EndFrame()
    {
        _window.CheckThread();
        if (_clips.Count > 0) { RL.EndScissorMode(); _clips.Clear(); }
        if (_target is not null) Bind(null);
        RL.EndDrawing();
        _window.Presented();
        _inFrame = false;
        _textures.Sweep();
        _meshes.Sweep();
        _targets.Sweep();
    }

    /// <inheritdoc />
    public void DrawRectangle(Rect rect, Color color) =>
        RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));

    /// <inheritdoc />
    public void DrawRectangleLines(Rect rect, float thickness, Color color) =>
        RL.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, ToRaylib(color));

    /// <inheritdoc />
    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        _font.Draw(text, position, fontSize, ToRaylib(color));
    }

    /// <inheritdoc />
    public Vector2 MeasureText(string text, float fontSize)
    {
        _window.CheckThread();
        return string.IsNullOrEmpty(text) ? new Vector2(0, fontSize) : _font.Measure(text, fontSize);
    }

    /// <inheritdoc />
    public void MeasureGlyphs(ReadOnlySpan<int> codepoints, float fontSize, Span<float> advances)
    {
        _window.CheckThread();
        _font.MeasureGlyphs(codepoints, fontSize, advances);
    }

    /// <inheritdoc />
    public void DrawTexture(UI.Texture texture, Rect source, Rect destination, Color tint)
    {
        if (!_textures.TryGet(texture, out var gpu, out var solid)) { DrawRectangle(destination, tint); return; }
        // A picture of one colour gives the same pixels as a plain rectangle of that colour, which a software
        // rasteriser fills without sampling (and filtering) the picture for each of them.
        if (solid is { } one && destination.Width > 0 && destination.Height > 0)
        {
            RL.DrawRectangleRec(new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Modulate(ToRaylib(tint), one));
            return;
        }
        RL.DrawTexturePro(gpu, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, ToRaylib(tint));
    }

    /// <inheritdoc />
    public void DrawTexture(UI.Texture texture, Rect source, Rect destination, Color tint, Rendering.Material? material)
    {
        var engine = GameEngine.CurrentOrNull;
        string? program = material is null ? null : material.Shader.PassCount > 0 ? material.Shader.Passes[0].Program : material.Shader.Name;
        // A material whose shader brings no interface stage of its own draws the picture plainly.
        if (material is null || engine is null || !_textures.TryGet(texture, out var gpu) || !_meshes.HasFragment(engine.Resources.Root, program!))
        {
            DrawTexture(texture, source, destination, tint);
            return;
        }
        var p = _meshes.ProgramFor(program!, material.Shader, engine.Resources.Root, vertex: MeshPainter.UiQuadProgram);
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(p.Shader);
        _meshes.ApplyMaterial(p, ShaderLibrary.For(engine).Globals, material);
        RL.DrawTexturePro(gpu, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, ToRaylib(tint));
        RL.EndShaderMode();
    }

    /// <inheritdoc />
    public void DrawRenderTexture(RenderTexture texture, Rect source, Rect destination, Color tint)
    {
        _window.CheckThread();
        var gpu = _targets.Get(texture).Sampled;
        // A picture written from memory is stored rows from the top; one drawn by the GPU is bottom-up.
        float height = texture.HasPixels ? source.Height : -source.Height;
        float y = texture.HasPixels ? source.Y : texture.Height - source.Y - source.Height;
        RL.DrawTexturePro(gpu, new Rectangle(source.X, y, source.Width, height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, ToRaylib(tint));
    }

    /// <inheritdoc />
    public void DrawTextureQuad(UI.Texture texture, Rect source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint)
    {
        if (!_textures.TryGet(texture, out var gpu))
        {
            ((IRenderBackend)this).DrawTextureQuad(texture, source, topLeft, topRight, bottomRight, bottomLeft, tint);
            return;
        }
        float u0 = source.X / gpu.Width, v0 = source.Y / gpu.Height;
        float u1 = source.Right / gpu.Width, v1 = source.Bottom / gpu.Height;
        var c = ToRaylib(tint);
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(7); // quads
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // The window culls back faces: a mirrored shape is sent the other way round so that it keeps its front.
        var across = topRight - topLeft;
        var down = bottomLeft - topLeft;
        if (across.X * down.Y - across.Y * down.X >= 0)
        {
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(topLeft.X, topLeft.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(topRight.X, topRight.Y);
        }
        else
        {
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(topLeft.X, topLeft.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(topRight.X, topRight.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <inheritdoc />
    public void ClearDepth()
    {
        if (_target is null) _screenDepthOwed = true;
        else _meshes.ClearDepth();
    }

    /// <summary>How many times the screen's depth buffer has been cleared.</summary>
    public int ScreenDepthClears { get; private set; }

    // The screen's owed depth clear, over the whole screen whatever is clipped now.
    private void PayDepthClear()
    {
        _screenDepthOwed = false;
        if (_clips.Count > 0) Rlgl.DisableScissorTest();
        if (_meshes.ClearDepth()) ScreenDepthClears++;
        if (_clips.Count > 0) Rlgl.EnableScissorTest();
    }

    /// <inheritdoc />
    public void BeginCamera(in Rendering.CameraView view) =>
        _meshes.BeginCamera(view, _target?.Width ?? _window.Width, _target?.Height ?? _window.Height);

    /// <summary>How many render-texture framebuffers the window holds now.</summary>
    public int FramebufferCount => _targets.Count;

    /// <inheritdoc />
    public void SetRenderTarget(RenderTexture? target)
    {
        _window.CheckThread();
        Bind(target);
    }

    private void Bind(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        _target = target;
        if (target is null)
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, _window.Width, _window.Height);
            return;
        }
        var t = _targets.Get(target);
        Rlgl.EnableFramebuffer(t.Framebuffer);
        Rlgl.Viewport(0, 0, t.Width, t.Height);
    }

    /// <inheritdoc />
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color background)
    {
        _window.CheckThread();
        var c = ToRaylib(background);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        // rlgl clears colour and depth together; a single one goes through GL itself.
        if (clearDepth && _target is null && _meshes.Clear(clearColor ? MeshPainter.ColorBit : 0))
        {
            _screenDepthOwed = true;
            return;
        }
        if (clearDepth && clearColor) Rlgl.ClearScreenBuffers();
        else _meshes.Clear((clearDepth ? MeshPainter.DepthBit : 0) | (clearColor ? MeshPainter.ColorBit : 0));
    }

    /// <inheritdoc />
    public void Blit(RenderTexture? source, RenderTexture? destination, Rendering.Material? material, int pass)
    {
        _window.CheckThread();
        var engine = GameEngine.Current;
        var previous = _target;
        Bind(destination);
        var program = material is null || pass >= material.Shader.PassCount
            ? _meshes.ProgramFor(MeshPainter.CopyProgram, null, engine.Resources.Root, fullScreen: true)
            : _meshes.ProgramFor(material.Shader.Passes[pass].Program, material.Shader, engine.Resources.Root, fullScreen: true);
        var sampled = source is null ? _meshes.White : _targets.Get(source).Sampled;
        _meshes.FullScreenQuad(program, sampled, ShaderLibrary.For(engine).Globals, material);
        Bind(previous);
    }

    /// <inheritdoc />
    public void DrawMesh(in Rendering.MeshDraw draw)
    {
        if (_target is null && _screenDepthOwed) PayDepthClear();
        _meshes.Draw(draw);
    }

    /// <inheritdoc />
    public void EndCamera() => _meshes.EndCamera();

    /// <inheritdoc />
    public void PushClip(Rect rect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(r);
        ApplyClip(r);
    }

    /// <inheritdoc />
    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else RL.EndScissorMode();
    }

    private static void ApplyClip(Rect r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    /// <inheritdoc />
    public bool SaveScreenshot(string path)
    {
        _window.CheckThread();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Draw what is batched so far, then read the frame back (raylib's own screenshot drops the folder).
        if (_inFrame) Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try { return RL.ExportImage(image, full); }
        finally { RL.UnloadImage(image); }
    }

    /// <inheritdoc />
    public unsafe bool ReadPixels(int x, int y, PixelTexture into)
    {
        ArgumentNullException.ThrowIfNull(into);
        _window.CheckThread();
        if (_inFrame) Rlgl.DrawRenderBatchActive();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (x >= 0 && y >= 0 && x + into.Width <= w && y + into.Height <= h)
        {
            // Inside the screen: the rectangle alone.
            ScreenPixels.ReadRgbTopDown(x, y, into.Width, into.Height, into.Pixels);
            return true;
        }
        byte* pixels = Rlgl.ReadScreenPixels(w, h); // RGBA, rows from the top
        if (pixels is null) return false;
        try { into.CopyFromScreen(new ReadOnlySpan<byte>(pixels, w * h * 4), w, h, x, y); }
        finally { RL.MemFree(pixels); }
        return true;
    }

    /// <inheritdoc />
    public bool ReadScreenRowsBgra(int x, int y, int width, int height, Span<byte> into)
    {
        _window.CheckThread();
        if (_inFrame) Rlgl.DrawRenderBatchActive();
        if (x < 0 || y < 0 || width < 1 || height < 1 || x + width > RL.GetScreenWidth() || y + height > RL.GetScreenHeight()
            || into.Length < (long)width * height * 4)
            return false;
        ScreenPixels.ReadBgraBottomUp(x, y, width, height, into);
        return true;
    }

    /// <summary>Frees the font.</summary>
    public void Dispose()
    {
        _meshes.Dispose();
        _targets.Dispose();
        _textures.Dispose();
        _font.Dispose();
    }
}
