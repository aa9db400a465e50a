using System.Numerics;
using System.Text;

namespace Korvane.Engine.Platform;

/// <summary>Drawing: what differs between a window and a headless run. Called on the engine's thread only.</summary>
public interface IRenderBackend
{
    /// <summary>Starts a frame, clearing the screen.</summary>
    void BeginFrame(Color clear);

    /// <summary>Ends the frame and shows it.</summary>
    void EndFrame();

    /// <summary>Fills a rectangle.</summary>
    void DrawRectangle(Rect rect, Color color);

    /// <summary>Outlines a rectangle.</summary>
    void DrawRectangleLines(Rect rect, float thickness, Color color);

    /// <summary>Draws one line of text with its top left at the position; <paramref name="fontSize"/> is the line height in pixels.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color);

    /// <summary>The width and height of one line of text at the font size.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>
    /// The advance of each code point at the font size, into <paramref name="advances"/>, in one go: a back end whose
    /// font grows adds every missing glyph at once, instead of once per glyph.
    /// </summary>
    void MeasureGlyphs(ReadOnlySpan<int> codepoints, float fontSize, Span<float> advances)
    {
        for (int i = 0; i < codepoints.Length; i++)
            advances[i] = Rune.IsValid(codepoints[i]) ? MeasureText(char.ConvertFromUtf32(codepoints[i]), fontSize).X : 0f;
    }

    /// <summary>
    /// Draws the part <paramref name="source"/> of a texture (in texture pixels, from its top left) stretched over
    /// <paramref name="destination"/>, each pixel multiplied by the tint (alpha included). A back end that cannot
    /// draw pictures fills the rectangle with the tint.
    /// </summary>
    void DrawTexture(UI.Texture texture, Rect source, Rect destination, Color tint) => DrawRectangle(destination, tint);

    /// <summary>
    /// Draws part of a texture as <see cref="DrawTexture(UI.Texture, Rect, Rect, Color)"/> does, through a
    /// material's shader and values (a widget's material); null, or a back end without shaders, draws it plainly.
    /// </summary>
    void DrawTexture(UI.Texture texture, Rect source, Rect destination, Color tint, Rendering.Material? material) =>
        DrawTexture(texture, source, destination, tint);

    /// <summary>
    /// Draws the part <paramref name="source"/> of a render texture (in its pixels, from its top left) stretched over
    /// <paramref name="destination"/>, tinted, as <see cref="DrawTexture(UI.Texture, Rect, Rect, Color)"/> does (a movie
    /// frame, a camera's picture). A back end that cannot draw pictures fills the rectangle with the tint.
    /// </summary>
    void DrawRenderTexture(Rendering.RenderTexture texture, Rect source, Rect destination, Color tint) => DrawRectangle(destination, tint);

    /// <summary>
    /// Draws the part <paramref name="source"/> of a texture onto a four-cornered shape (pixels from the top left):
    /// the source's top-left, top-right, bottom-right and bottom-left corners land on the four points. A back end
    /// that cannot draw shapes draws the texture over the points' bounding rectangle.
    /// </summary>
    void DrawTextureQuad(UI.Texture texture, Rect source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint)
    {
        float left = MathF.Min(MathF.Min(topLeft.X, topRight.X), MathF.Min(bottomRight.X, bottomLeft.X));
        float right = MathF.Max(MathF.Max(topLeft.X, topRight.X), MathF.Max(bottomRight.X, bottomLeft.X));
        float top = MathF.Min(MathF.Min(topLeft.Y, topRight.Y), MathF.Min(bottomRight.Y, bottomLeft.Y));
        float bottom = MathF.Max(MathF.Max(topLeft.Y, topRight.Y), MathF.Max(bottomRight.Y, bottomLeft.Y));
        DrawTexture(texture, source, new Rect(left, top, right - left, bottom - top), tint);
    }

    /// <summary>Draws only inside the rectangle until the matching <see cref="PopClip"/> (clips nest by intersection).</summary>
    void PushClip(Rect rect);

    /// <summary>Ends the innermost clip.</summary>
    void PopClip();

    /// <summary>Prepares a shader's passes ahead of their first draw (a back end that compiles on first draw does nothing).</summary>
    void PrepareShader(Rendering.Shader shader) { }

    /// <summary>Clears the depth buffer (a camera that clears draws over what earlier cameras drew).</summary>
    void ClearDepth() { }

    /// <summary>Starts the mesh draws of one camera: its matrices, pixel rectangle and global shader values.</summary>
    void BeginCamera(in Rendering.CameraView view) { }

    /// <summary>Draws one sub-mesh with a material, inside <see cref="BeginCamera"/> and <see cref="EndCamera"/>. A back end without 3D ignores it.</summary>
    void DrawMesh(in Rendering.MeshDraw draw) { }

    /// <summary>Ends the mesh draws of a camera; 2D drawing follows on top.</summary>
    void EndCamera() { }

    /// <summary>Sends the later drawing into a render texture (null: back to the screen).</summary>
    void SetRenderTarget(Rendering.RenderTexture? target) { }

    /// <summary>Clears the target drawn into now: its depth, its colour to <paramref name="background"/>, or both.</summary>
    void ClearRenderTarget(bool clearDepth, bool clearColor, Color background) { }

    /// <summary>
    /// Draws a full-screen quad into <paramref name="destination"/> (null: the screen) with a pass of a material
    /// whose "_MainTex" is <paramref name="source"/> (no material: a copy); the target drawn into stays as it was.
    /// </summary>
    void Blit(Rendering.RenderTexture? source, Rendering.RenderTexture? destination, Rendering.Material? material, int pass) { }

    /// <summary>
    /// Reads what this frame has drawn so far in the screen rectangle at (x, y) from the lower-left corner, of the
    /// texture's size, into the texture (RGB, rows from the top; black outside the screen); false when it cannot.
    /// </summary>
    bool ReadPixels(int x, int y, Rendering.PixelTexture into) => false;

    /// <summary>
    /// Reads what this frame has drawn so far in the rectangle at (x, y) from the lower-left corner, which must lie
    /// inside the screen, as the frame keeps it: four bytes a pixel (blue, green, red, alpha), rows from the bottom,
    /// into <paramref name="into"/>; false when the back end has no such read (callers use <see cref="ReadPixels"/>).
    /// </summary>
    bool ReadScreenRowsBgra(int x, int y, int width, int height, Span<byte> into) => false;

    /// <summary>Writes what this frame has drawn so far as a PNG file; false when it cannot.</summary>
    bool SaveScreenshot(string path);
}
