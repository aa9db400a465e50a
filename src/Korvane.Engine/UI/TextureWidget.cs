using Korvane.Engine.Platform;

namespace Korvane.Engine.UI;

/// <summary>
/// A widget that shows a texture stretched over its rectangle, through its material when it has one; nothing
/// without a texture. Its texture-coordinate rectangle picks the part shown (x, y, width, height as shares of the
/// texture; the picture repeats past its edges, so moving x and y scrolls it endlessly).
/// </summary>
public sealed class TextureWidget : Widget
{
    private static readonly Rect s_whole = new(0, 0, 1, 1);

    /// <summary>The picture shown.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>A render texture shown instead of <see cref="MainTexture"/> when set (a movie, a camera's picture), whole.</summary>
    public Rendering.RenderTexture? RenderTexture { get; set; }

    /// <summary>How much of it shows, 0 to 1, filled from the left edge (1: all of it).</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>The texture-coordinate rectangle shown (0, 0, 1, 1: the whole picture once).</summary>
    public Rect UvRect
    {
        get => _uv;
        set => _uv = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Width) && float.IsFinite(value.Height) ? value : s_whole;
    }

    private float _fill = 1f;
    private Rect _uv = s_whole;

    /// <inheritdoc />
    protected internal override void Draw(IRenderBackend render, Rect screen, Color tint, float pixelsPerUnit)
    {
        if (RenderTexture is { } target)
        {
            var whole = new Rect(0, 0, target.Width, target.Height);
            if (Fill.Cut(ref whole, ref screen, FillAmount)) render.DrawRenderTexture(target, whole, screen, tint);
            return;
        }
        if (MainTexture is not { } tex) return;
        if (_uv == s_whole)
        {
            var source = new Rect(0, 0, tex.Width, tex.Height);
            if (Fill.Cut(ref source, ref screen, FillAmount)) render.DrawTexture(tex, source, screen, tint, Material);
            return;
        }
        if (_uv.Width <= 0 || _uv.Height <= 0) return;
        // The shown window may cross the picture's edges: draw each repeated piece it covers (at most two a side
        // for a window no larger than the picture).
        float u0 = _uv.X - MathF.Floor(_uv.X), v0 = _uv.Y - MathF.Floor(_uv.Y);
        float du = Math.Min(_uv.Width, 1f), dv = Math.Min(_uv.Height, 1f);
        for (float u = 0; u < du - 1e-6f;)
        {
            float uStart = (u0 + u) % 1f, uLen = Math.Min(1f - uStart, du - u);
            for (float v = 0; v < dv - 1e-6f;)
            {
                float vStart = (v0 + v) % 1f, vLen = Math.Min(1f - vStart, dv - v);
                var source = new Rect(uStart * tex.Width, vStart * tex.Height, uLen * tex.Width, vLen * tex.Height);
                var dest = new Rect(screen.X + u / du * screen.Width, screen.Y + v / dv * screen.Height, uLen / du * screen.Width, vLen / dv * screen.Height);
                render.DrawTexture(tex, source, dest, tint, Material);
                v += vLen;
            }
            u += uLen;
        }
    }
}
