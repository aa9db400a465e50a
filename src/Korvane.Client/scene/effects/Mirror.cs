using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// The scene mirror: every one renders into one shared texture (which <see cref="SubMirror"/> feeds to more
/// renderers), its reflection cameras render the default and shadow layers with the rendering camera's clearing,
/// and the run-time switch (<see cref="PostFx.EnableReflectRuntime"/>) turns them all off at their next render.
/// </summary>
public sealed class Mirror : MirrorSurface
{
    private static readonly ClientValue<bool> s_switch = new(true);
    private static readonly ClientField<RenderTexture> s_texture = new();
    private static readonly ClientValue<bool> s_inside = new();

    /// <summary>The run-time switch of every scene mirror.</summary>
    public static bool s_isEnableReflectRuntime { get => s_switch.Value; set => s_switch.Value = value; }

    /// <summary>This mirror's copy of the switch, taken at each render.</summary>
    public bool m_isEnableReflectRuntime = true;

    /// <summary>The texture shared by every scene mirror, or null.</summary>
    public static RenderTexture? m_ReflectionTexture { get => s_texture.Value; set => s_texture.Value = value; }

    /// <summary>A reflection render of a scene mirror is under way.</summary>
    public static bool s_InsideRendering { get => s_inside.Value; set => s_inside.Value = value; }

    /// <summary>The scene mirror's defaults.</summary>
    public Mirror()
    {
        m_TextureSize = 256;
        m_ClipPlaneOffset = 0.07f;
    }

    /// <inheritdoc />
    protected override RenderTexture? ReflectionTexture { get => m_ReflectionTexture; set => m_ReflectionTexture = value; }

    /// <inheritdoc />
    protected override bool InsideRendering { get => s_InsideRendering; set => s_InsideRendering = value; }

    /// <inheritdoc />
    protected override int ReflectionMask => Mask(0, 23);

    /// <inheritdoc />
    protected override bool BeforeRender()
    {
        m_isEnableReflectRuntime = s_isEnableReflectRuntime;
        return true;
    }

    // Switched off: the materials lose the keyword, the shared texture and the reflection cameras go.
    /// <inheritdoc />
    protected override bool SwitchedOn()
    {
        if (m_isEnableReflectRuntime) return true;
        if (m_materialList is not null)
            foreach (var m in m_materialList)
                if (m is not null && m.HasProperty(PlanarReflection.TextureProperty)) m.DisableKeyword(PlanarReflection.Keyword);
        FreeReflection(logMissing: false);
        return false;
    }

    /// <inheritdoc />
    protected override void CopySettings(Camera from, Camera to)
    {
        to.ClearFlags = from.ClearFlags;
        to.BackgroundColor = from.BackgroundColor;
        PlanarReflection.CopyLens(from, to);
    }

    /// <inheritdoc />
    protected override void OnDisable() => FreeReflection(logMissing: true);
}
