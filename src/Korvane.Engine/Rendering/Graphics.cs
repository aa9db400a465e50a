using System.Runtime.CompilerServices;
using Korvane.Engine.Platform;

namespace Korvane.Engine.Rendering;

/// <summary>
/// Drawing outside the cameras, in the current engine: full-screen passes from one texture into another, clears of
/// the target drawn into now, the mirrored-render switch and the detail ceiling of every shader.
/// </summary>
public static class Graphics
{
    /// <summary>
    /// Draws a full-screen quad into <paramref name="destination"/> (null: the screen) with a pass of a material,
    /// the material's "_MainTex" being <paramref name="source"/>; without a material the source is copied.
    /// </summary>
    public static void Blit(RenderTexture? source, RenderTexture? destination, Material? material = null, int pass = 0)
    {
        var engine = GameEngine.Current;
        if (material is not null && (pass < 0 || pass >= material.Shader.PassCount))
            throw new ArgumentOutOfRangeException(nameof(pass), $"The shader '{material.Shader.Name}' has no pass {pass}.");
        source?.Create();
        destination?.Create();
        engine.Platform.Render.Blit(source, destination, material, pass);
    }

    /// <summary>Clears the target drawn into now (a render texture, or the screen): depth, colour, or both.</summary>
    public static void ClearRenderTarget(bool clearDepth, bool clearColor, Color background) =>
        GameEngine.Current.Platform.Render.ClearRenderTarget(clearDepth, clearColor, background);

    /// <summary>The render texture drawn into now (null: the screen); setting it sends the later drawing there.</summary>
    public static RenderTexture? ActiveTarget
    {
        get => RenderState.For(GameEngine.Current).ActiveTarget;
        set => RenderState.For(GameEngine.Current).SetTarget(GameEngine.Current.Platform.Render, value);
    }

    /// <summary>Whether cameras render with back and front faces swapped (renders through a mirror).</summary>
    public static bool InvertCulling
    {
        get => RenderState.For(GameEngine.Current).InvertCulling;
        set => RenderState.For(GameEngine.Current).InvertCulling = value;
    }

    /// <summary>
    /// Whether the device runs full-screen effect passes (on by default; a back end or a test may switch it off,
    /// and the effects then pass the picture through unchanged).
    /// </summary>
    public static bool SupportsImageEffects
    {
        get => RenderState.For(GameEngine.Current).SupportsImageEffects;
        set => RenderState.For(GameEngine.Current).SupportsImageEffects = value;
    }

    /// <summary>The highest shader detail level drawn: shaders above it draw nothing (the default lets every one draw).</summary>
    public static int MaximumShaderDetail
    {
        get => ShaderLibrary.For(GameEngine.Current).MaximumDetail;
        set => ShaderLibrary.For(GameEngine.Current).MaximumDetail = value;
    }
}

/// <summary>The drawing state of one engine: the target drawn into, the camera rendering now and the culling switch.</summary>
internal sealed class RenderState
{
    private static readonly ConditionalWeakTable<GameEngine, RenderState> s_states = new();

    public static RenderState For(GameEngine engine) => s_states.GetValue(engine, static _ => new RenderState());

    public RenderTexture? ActiveTarget { get; private set; }
    public Camera? Current;
    public bool InvertCulling;
    public bool SupportsImageEffects = true;

    // A frame starts on the screen (the back end's BeginFrame puts it there).
    public void BeginFrame() { ActiveTarget = null; Current = null; }

    public void SetTarget(IRenderBackend render, RenderTexture? target)
    {
        if (ReferenceEquals(ActiveTarget, target)) return;
        target?.Create();
        ActiveTarget = target;
        render.SetRenderTarget(target);
    }
}
