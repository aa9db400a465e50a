using System.Numerics;
using System.Text;
using Korvane.Engine.Platform;

namespace Korvane.Engine.Headless;

/// <summary>
/// Drawing that records each call as a <see cref="DrawCall"/>. <see cref="Frame"/> holds the calls of the
/// current (or last finished) frame. Text is measured with a simple rule: Latin characters are half the
/// font size wide, wide (CJK) characters a full font size. Screenshots rasterise the rectangles, the text boxes, the pictures and, flat-shaded, the meshes.
/// </summary>
public sealed class RecordingRenderBackend(int width, int height) : IRenderBackend
{
    private readonly List<DrawCall> _current = new();
    private readonly Stack<Rect> _clips = new();
    private readonly List<MeshDrawRecord> _meshes = new();
    private readonly List<MeshRaster.Geometry> _geometry = new();
    private readonly List<int> _depthClearsAt = new();
    private readonly List<RenderTargetRecord> _targets = new();
    private readonly List<PassRecord> _passes = new();
    private readonly List<ClearRecord> _clearRecords = new();
    private Rendering.CameraView? _view;
    private Rendering.RenderTexture? _target;
    private Color _clear;

    /// <summary>
    /// Every render texture drawn into this frame (by a camera, a clear or a blit), once each, in the order first
    /// used; like <see cref="Passes"/> and <see cref="TargetClears"/> it holds what was done since the last frame ended.
    /// </summary>
    public IReadOnlyList<RenderTargetRecord> Targets => _targets;

    /// <summary>The full-screen passes (blits) of this frame, in order, with the values sent.</summary>
    public IReadOnlyList<PassRecord> Passes => _passes;

    /// <summary>The clears of render targets this frame (and of the screen through the same call), in order.</summary>
    public IReadOnlyList<ClearRecord> TargetClears => _clearRecords;

    /// <summary>The render texture drawn into now (null: the screen).</summary>
    public Rendering.RenderTexture? CurrentTarget => _target;

    /// <summary>The draw calls of the last finished frame (or of the current one while it is being drawn).</summary>
    public IReadOnlyList<DrawCall> Frame => _current;

    /// <summary>The 3D draws of the last finished frame (or of the current one), in drawing order.</summary>
    public IReadOnlyList<MeshDrawRecord> MeshDraws => _meshes;

    /// <summary>How many times a camera cleared the depth buffer this frame.</summary>
    public int DepthClears { get; private set; }

    /// <summary>How many frames have ended.</summary>
    public int FramesEnded { get; private set; }

    /// <summary>The clear colour of the current frame.</summary>
    public Color ClearColor => _clear;

    /// <inheritdoc />
    public void BeginFrame(Color clear)
    {
        _current.Clear();
        _clips.Clear();
        _meshes.Clear();
        _geometry.Clear();
        _depthClearsAt.Clear();
        // Target work done between two frames (a shadow clearing its target in the update) counts to the next one.
        _targets.RemoveRange(0, Math.Min(_targetsAtEnd, _targets.Count));
        _passes.RemoveRange(0, Math.Min(_passesAtEnd, _passes.Count));
        _clearRecords.RemoveRange(0, Math.Min(_clearsAtEnd, _clearRecords.Count));
        _targetsAtEnd = _passesAtEnd = _clearsAtEnd = 0;
        _target = null;
        DepthClears = 0;
        _clear = clear;
    }

    /// <inheritdoc />
    public void EndFrame()
    {
        FramesEnded++;
        (_targetsAtEnd, _passesAtEnd, _clearsAtEnd) = (_targets.Count, _passes.Count, _clearRecords.Count);
    }

    private int _targetsAtEnd, _passesAtEnd, _clearsAtEnd;

    /// <inheritdoc />
    public void DrawRectangle(Rect rect, Color color) => _current.Add(new DrawCall(DrawKind.Rectangle, rect, color));

    /// <inheritdoc />
    public void DrawRectangleLines(Rect rect, float thickness, Color color) =>
        _current.Add(new DrawCall(DrawKind.RectangleLines, rect, color, Thickness: thickness));

    /// <inheritdoc />
    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        var size = MeasureText(text, fontSize);
        _current.Add(new DrawCall(DrawKind.Text, new Rect(position.X, position.Y, size.X, size.Y), color, text, fontSize));
    }

    /// <inheritdoc />
    public Vector2 MeasureText(string text, float fontSize) => new(TextWidth(text, fontSize), fontSize);

    /// <summary>The width the headless rule gives a text.</summary>
    public static float TextWidth(string text, float fontSize)
    {
        float w = 0;
        foreach (var rune in text.EnumerateRunes()) w += TextRules.IsWide(rune.Value) ? fontSize : fontSize * 0.5f;
        return w;
    }

    /// <inheritdoc />
    public void DrawTexture(UI.Texture texture, Rect source, Rect destination, Color tint) =>
        _current.Add(new DrawCall(DrawKind.Texture, destination, tint, texture.Name, Texture: texture, Source: source));

    /// <inheritdoc />
    public void DrawTexture(UI.Texture texture, Rect source, Rect destination, Color tint, Rendering.Material? material) =>
        _current.Add(new DrawCall(DrawKind.Texture, destination, tint, texture.Name, Texture: texture, Source: source, Material: material));

    /// <inheritdoc />
    public void DrawRenderTexture(Rendering.RenderTexture texture, Rect source, Rect destination, Color tint) =>
        _current.Add(new DrawCall(DrawKind.Texture, destination, tint, texture.Name, Source: source, RenderTexture: texture));

    /// <inheritdoc />
    public void ClearDepth()
    {
        DepthClears++;
        // Kept beside the 2D list (a depth clear changes no pixel): the screenshot's depth buffer starts again there.
        _depthClearsAt.Add(_current.Count);
    }

    /// <inheritdoc />
    public void SetRenderTarget(Rendering.RenderTexture? target)
    {
        _target = target;
        Note(target);
    }

    /// <inheritdoc />
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color background)
    {
        _clearRecords.Add(new ClearRecord(_target?.Name, clearDepth, clearColor, background));
        if (_target is not null) return;
        if (clearColor) _current.Add(new DrawCall(DrawKind.Rectangle, new Rect(0, 0, width, height), background));
        if (clearDepth) ClearDepth();
    }

    /// <inheritdoc />
    public void Blit(Rendering.RenderTexture? source, Rendering.RenderTexture? destination, Rendering.Material? material, int pass)
    {
        Note(source);
        Note(destination);
        _passes.Add(new PassRecord(source?.Name, destination?.Name, material?.Shader.Name, material?.Name, pass,
            material is null ? Array.Empty<string>() : MaterialValues.Keywords(material),
            material is null ? new Dictionary<string, object?>() : MaterialValues.Of(material),
            GameEngine.CurrentOrNull is { } engine ? MaterialValues.SetTextures(Rendering.ShaderLibrary.For(engine).Globals) : null,
            destination?.Width ?? width, destination?.Height ?? height));
    }

    private void Note(Rendering.RenderTexture? t)
    {
        if (t is null) return;
        foreach (var r in _targets) if (r.Id == t.Id) return;
        _targets.Add(new RenderTargetRecord(t.Id, t.Name, t.Width, t.Height, t.Format, t.DepthBits, t.Filter, t.Wrap));
    }

    /// <summary>The record of the render texture of that name drawn into this frame, or null.</summary>
    public RenderTargetRecord? Target(string name)
    {
        foreach (var r in _targets) if (r.Name == name) return r;
        return null;
    }

    /// <inheritdoc />
    public void BeginCamera(in Rendering.CameraView view) => _view = view;

    /// <inheritdoc />
    public void DrawMesh(in Rendering.MeshDraw draw)
    {
        if (_view is not { } view) return;
        if (view.Target is not null)
        {
            // Drawn into a texture: recorded, but not part of the screen's picture.
            _meshes.Add(MeshDrawRecord.Of(draw, view));
            return;
        }
        _current.Add(new DrawCall(DrawKind.Mesh, view.PixelRect, draw.Material.Color, draw.Renderer.SceneObject.Name, FontSize: _meshes.Count));
        _meshes.Add(MeshDrawRecord.Of(draw, view));
        _geometry.Add(MeshRaster.Capture(draw, view));
    }

    /// <inheritdoc />
    public void EndCamera() => _view = null;

    /// <inheritdoc />
    public void PushClip(Rect rect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(r);
        _current.Add(new DrawCall(DrawKind.PushClip, r, Color.Clear));
    }

    /// <inheritdoc />
    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
        _current.Add(new DrawCall(DrawKind.PopClip, default, Color.Clear));
    }

    /// <summary>All recorded texts of the frame, in drawing order.</summary>
    public IEnumerable<string> Texts => _current.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);

    /// <inheritdoc />
    public bool SaveScreenshot(string path)
    {
        var pixels = Rasterise();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, PngWriter.Encode(width, height, pixels));
        return true;
    }

    /// <inheritdoc />
    public bool ReadPixels(int x, int y, Rendering.PixelTexture into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.CopyFromScreen(Rasterise(), width, height, x, y);
        return true;
    }

    // What the frame has drawn so far, as RGBA rows from the top.
    private byte[] Rasterise()
    {
        var pixels = new byte[width * height * 4];
        Fill(pixels, new Rect(0, 0, width, height), _clear, null);
        var clips = new Stack<Rect>();
        MeshRaster? raster = null;
        int nextClear = 0;
        for (int index = 0; index < _current.Count; index++)
        {
            var c = _current[index];
            while (nextClear < _depthClearsAt.Count && _depthClearsAt[nextClear] <= index) { raster?.ClearDepth(); nextClear++; }
            Rect? clip = clips.Count > 0 ? clips.Peek() : null;
            switch (c.Kind)
            {
                case DrawKind.PushClip: clips.Push(c.Rect); break;
                case DrawKind.PopClip: if (clips.Count > 0) clips.Pop(); break;
                case DrawKind.Rectangle: Fill(pixels, c.Rect, c.Color, clip); break;
                case DrawKind.Mesh:
                    raster ??= new MeshRaster(width, height);
                    raster.Draw(pixels, _geometry[(int)c.FontSize]);
                    break;
                case DrawKind.Texture: Blit(pixels, c, clip); break;
                case DrawKind.RectangleLines:
                    float t = Math.Max(1, c.Thickness);
                    Fill(pixels, c.Rect with { Height = t }, c.Color, clip);
                    Fill(pixels, c.Rect with { Y = c.Rect.Bottom - t, Height = t }, c.Color, clip);
                    Fill(pixels, c.Rect with { Width = t }, c.Color, clip);
                    Fill(pixels, c.Rect with { X = c.Rect.Right - t, Width = t }, c.Color, clip);
                    break;
                case DrawKind.Text:
                    // Each glyph as a box a little smaller than its cell.
                    float x = c.Rect.X;
                    foreach (var rune in c.Text!.EnumerateRunes())
                    {
                        float cw = TextRules.IsWide(rune.Value) ? c.FontSize : c.FontSize * 0.5f;
                        if (!Rune.IsWhiteSpace(rune)) Fill(pixels, new Rect(x + cw * 0.1f, c.Rect.Y + c.FontSize * 0.15f, cw * 0.8f, c.FontSize * 0.7f), c.Color, clip);
                        x += cw;
                    }
                    break;
            }
        }
        return pixels;
    }

    private void Fill(byte[] px, Rect r, Color color, Rect? clip)
    {
        if (clip is { } cl) r = r.Intersect(cl);
        int x0 = Math.Max(0, (int)MathF.Floor(r.X)), y0 = Math.Max(0, (int)MathF.Floor(r.Y));
        int x1 = Math.Min(width, (int)MathF.Ceiling(r.Right)), y1 = Math.Min(height, (int)MathF.Ceiling(r.Bottom));
        float a = Math.Clamp(color.A, 0, 1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * width + x) * 4;
                px[i] = Blend(px[i], color.R, a);
                px[i + 1] = Blend(px[i + 1], color.G, a);
                px[i + 2] = Blend(px[i + 2], color.B, a);
                px[i + 3] = 255;
            }
    }

    // Nearest-pixel sampling of the source part over the destination, tinted; a render texture shows the pixels
    // written into it from memory (black when none were).
    private void Blit(byte[] px, DrawCall c, Rect? clip)
    {
        int texWidth, texHeight;
        ReadOnlySpan<byte> src;
        if (c.RenderTexture is { } rt)
        {
            if (!rt.HasPixels) { Fill(px, c.Rect, new Color(0, 0, 0, c.Color.A), clip); return; }
            texWidth = rt.Width; texHeight = rt.Height; src = rt.Pixels;
        }
        else
        {
            texWidth = c.Texture!.Width; texHeight = c.Texture.Height; src = c.Texture.Pixels;
        }
        var r = clip is { } cl ? c.Rect.Intersect(cl) : c.Rect;
        int x0 = Math.Max(0, (int)MathF.Floor(r.X)), y0 = Math.Max(0, (int)MathF.Floor(r.Y));
        int x1 = Math.Min(width, (int)MathF.Ceiling(r.Right)), y1 = Math.Min(height, (int)MathF.Ceiling(r.Bottom));
        if (c.Rect.Width <= 0 || c.Rect.Height <= 0) return;
        for (int y = y0; y < y1; y++)
        {
            float v = (y + 0.5f - c.Rect.Y) / c.Rect.Height;
            int sy = Math.Clamp((int)(c.Source.Y + v * c.Source.Height), 0, texHeight - 1);
            for (int x = x0; x < x1; x++)
            {
                float u = (x + 0.5f - c.Rect.X) / c.Rect.Width;
                int sx = Math.Clamp((int)(c.Source.X + u * c.Source.Width), 0, texWidth - 1);
                int s = (sy * texWidth + sx) * 4;
                float a = src[s + 3] / 255f * Math.Clamp(c.Color.A, 0, 1);
                int i = (y * width + x) * 4;
                px[i] = Blend(px[i], src[s] / 255f * c.Color.R, a);
                px[i + 1] = Blend(px[i + 1], src[s + 1] / 255f * c.Color.G, a);
                px[i + 2] = Blend(px[i + 2], src[s + 2] / 255f * c.Color.B, a);
                px[i + 3] = 255;
            }
        }
    }

    private static byte Blend(byte under, float over, float alpha) => Color.ToByte(under / 255f * (1 - alpha) + over * alpha);
}

/// <summary>A render texture as drawn into: its id, name, size, format, depth bits, filter and wrap.</summary>
public sealed record RenderTargetRecord(int Id, string Name, int Width, int Height, Rendering.RenderTextureFormat Format, int DepthBits,
    Rendering.TextureFilter Filter, Rendering.TextureWrap Wrap);

/// <summary>
/// One full-screen pass: source and destination by name (null: the screen), the shader, material and pass, the
/// values sent, the global textures set at the time (by name), which passes without a source read, and the size drawn into.
/// </summary>
public sealed record PassRecord(string? Source, string? Destination, string? ShaderName, string? MaterialName, int Pass,
    IReadOnlyList<string> Keywords, IReadOnlyDictionary<string, object?> Values, IReadOnlyDictionary<string, string>? GlobalTextures = null,
    int DestinationWidth = 0, int DestinationHeight = 0)
{
    /// <summary>The name of the global texture set under that name at the pass, or null.</summary>
    public string? Global(string name) => GlobalTextures is { } g && g.TryGetValue(name, out var v) ? v : null;

    /// <summary>A sent value as a T (floats, integers, Vector4, Color, Matrix4x4; textures by name as strings).</summary>
    public T? Value<T>(string name) => Values.TryGetValue(name, out var v) && v is T t ? t : default;
}

/// <summary>A clear of the target drawn into (null: the screen): depth, colour, and the colour.</summary>
public sealed record ClearRecord(string? Target, bool Depth, bool Color, Korvane.Engine.Color Background);
