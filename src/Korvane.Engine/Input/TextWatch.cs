using System.Numerics;
using Korvane.Engine.Platform;

namespace Korvane.Engine.Input;

/// <summary>
/// A drawing back end in front of another that notes the texts of the frame it draws, so that an input script
/// can wait for what the screen shows, on a window and headless alike. Every member of the back end is passed on
/// (a member left to the interface's default would silently draw nothing behind the watch).
/// </summary>
public sealed class TextWatch(IRenderBackend inner) : IRenderBackend
{
    private readonly List<string> _texts = new();

    /// <summary>The back end that draws.</summary>
    public IRenderBackend Inner { get; } = inner;

    /// <summary>Whether a text drawn since the last frame began holds <paramref name="text"/>.</summary>
    public bool Seen(string text)
    {
        foreach (var t in _texts) if (t.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <inheritdoc />
    public void BeginFrame(Color clear) { _texts.Clear(); Inner.BeginFrame(clear); }

    /// <inheritdoc />
    public void EndFrame() => Inner.EndFrame();

    /// <inheritdoc />
    public void DrawRectangle(Rect rect, Color color) => Inner.DrawRectangle(rect, color);

    /// <inheritdoc />
    public void DrawRectangleLines(Rect rect, float thickness, Color color) => Inner.DrawRectangleLines(rect, thickness, color);

    /// <inheritdoc />
    public void DrawText(string text, Vector2 position, float fontSize, Color color) { _texts.Add(text); Inner.DrawText(text, position, fontSize, color); }

    /// <inheritdoc />
    public Vector2 MeasureText(string text, float fontSize) => Inner.MeasureText(text, fontSize);

    /// <inheritdoc />
    public void MeasureGlyphs(ReadOnlySpan<int> codepoints, float fontSize, Span<float> advances) => Inner.MeasureGlyphs(codepoints, fontSize, advances);

    /// <inheritdoc />
    public void DrawTexture(UI.Texture texture, Rect source, Rect destination, Color tint) => Inner.DrawTexture(texture, source, destination, tint);

    /// <inheritdoc />
    public void DrawTexture(UI.Texture texture, Rect source, Rect destination, Color tint, Rendering.Material? material) =>
        Inner.DrawTexture(texture, source, destination, tint, material);

    /// <inheritdoc />
    public void DrawRenderTexture(Rendering.RenderTexture texture, Rect source, Rect destination, Color tint) =>
        Inner.DrawRenderTexture(texture, source, destination, tint);

    /// <inheritdoc />
    public void DrawTextureQuad(UI.Texture texture, Rect source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint) =>
        Inner.DrawTextureQuad(texture, source, topLeft, topRight, bottomRight, bottomLeft, tint);

    /// <inheritdoc />
    public void PushClip(Rect rect) => Inner.PushClip(rect);

    /// <inheritdoc />
    public void PopClip() => Inner.PopClip();

    /// <inheritdoc />
    public void PrepareShader(Rendering.Shader shader) => Inner.PrepareShader(shader);

    /// <inheritdoc />
    public void ClearDepth() => Inner.ClearDepth();

    /// <inheritdoc />
    public void BeginCamera(in Rendering.CameraView view) => Inner.BeginCamera(view);

    /// <inheritdoc />
    public void DrawMesh(in Rendering.MeshDraw draw) => Inner.DrawMesh(draw);

    /// <inheritdoc />
    public void EndCamera() => Inner.EndCamera();

    /// <inheritdoc />
    public void SetRenderTarget(Rendering.RenderTexture? target) => Inner.SetRenderTarget(target);

    /// <inheritdoc />
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color background) => Inner.ClearRenderTarget(clearDepth, clearColor, background);

    /// <inheritdoc />
    public void Blit(Rendering.RenderTexture? source, Rendering.RenderTexture? destination, Rendering.Material? material, int pass) =>
        Inner.Blit(source, destination, material, pass);

    /// <inheritdoc />
    public bool ReadPixels(int x, int y, Rendering.PixelTexture into) => Inner.ReadPixels(x, y, into);

    /// <inheritdoc />
    public bool ReadScreenRowsBgra(int x, int y, int width, int height, Span<byte> into) => Inner.ReadScreenRowsBgra(x, y, width, height, into);

    /// <inheritdoc />
    public bool SaveScreenshot(string path) => Inner.SaveScreenshot(path);
}
