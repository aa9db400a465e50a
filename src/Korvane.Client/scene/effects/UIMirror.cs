using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>
/// The interface mirror: a 1024 texture of its own, reflection cameras that clear to black and render the
/// interface model layer and the shadow layer.
/// </summary>
public sealed class UIMirror : MirrorSurface
{
    private static readonly ClientValue<bool> s_inside = new();

    /// <summary>The texture the reflection renders into.</summary>
    public RenderTexture? m_ReflectionTexture;

    /// <summary>A reflection render of an interface mirror is under way.</summary>
    public static bool s_InsideRendering { get => s_inside.Value; set => s_inside.Value = value; }

    /// <summary>The interface mirror's defaults.</summary>
    public UIMirror() => m_TextureSize = 1024;

    /// <inheritdoc />
    protected override RenderTexture? ReflectionTexture { get => m_ReflectionTexture; set => m_ReflectionTexture = value; }

    /// <inheritdoc />
    protected override bool InsideRendering { get => s_InsideRendering; set => s_InsideRendering = value; }

    /// <inheritdoc />
    protected override int ReflectionMask => Mask(9, 23);

    /// <inheritdoc />
    protected override void SetUpNewCamera(Camera reflection)
    {
        reflection.ClearFlags = CameraClearFlags.SolidColor;
        reflection.BackgroundColor = Color.Black;
    }

    /// <inheritdoc />
    protected override void CopySettings(Camera from, Camera to)
    {
        PlanarReflection.CopyLens(from, to);
        to.NearClipPlane = 0.1f;
    }

    /// <inheritdoc />
    protected override void OnDisable() => FreeReflection(logMissing: false);
}
