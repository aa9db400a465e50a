using System.Numerics;

namespace Korvane.Engine.Rendering;

/// <summary>The kinds of lights.</summary>
public enum LightType
{
    /// <summary>Parallel rays along the light's forward axis (a sun).</summary>
    Directional,
}

/// <summary>
/// A light. The directional light shines along its object's forward axis on the renderers whose layer is in its
/// culling mask; the back ends use the first such light for each renderer.
/// </summary>
public sealed class Light : Behaviour
{
    /// <summary>The kind of light.</summary>
    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>The light's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness factor.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>The layers it lights, one bit per layer (-1: all).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The direction the light travels in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Whether it lights objects on the layer.</summary>
    public bool LightsLayer(int layer) => (CullingMask & Layers.Mask(layer)) != 0;

    /// <inheritdoc />
    protected internal override void OnEnable() => RenderWorld.For(Engine).Lights.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderWorld.For(Engine).Lights.Remove(this);
}
