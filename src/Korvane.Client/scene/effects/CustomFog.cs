/*
 * Copies one component's fog settings into the engine's shared shader globals with no change
 * check, so a field edited at run time takes effect at the next frame update. Two active instances
 * would write the same names, leaving the values of whichever updates last.
 */
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Effects;

/// <summary>The scene's height and depth fog: every frame its values become the global shader values of the same names.</summary>
public sealed class CustomFog : Behaviour
{
    /// <summary>
    /// These field names double as shader property names through nameof below, so renaming one
    /// changes which global is written and shaders reading the old name stop receiving it.
    /// </summary>
    public Color _DepthFogColor = Color.White;
    public float _FogStart = 50f;
    public float _FogEnd = 300f;
    public float _FogMult = 0.001f;
    public float _FogExp = 10f;
    public Color _TopFogColor = Color.White;
    public float _TopFogHeight = 5f;
    public float _TopFogRange = 0.5f;
    public float _TopFogMult = 0.5f;
    public Color _MiddleFogColor = Color.White;
    public float _MiddleFogHeight;
    public float _MiddleFogRange = 0.5f;
    public float _MiddleFogMult = 0.5f;

    protected override void OnFrame()
    {
        var g = ShaderLibrary.For(Engine).Globals;
        // Each write goes to a different name, so their order does not matter.
        g.SetFloat(nameof(_FogStart), _FogStart);
        g.SetFloat(nameof(_FogEnd), _FogEnd);
        g.SetFloat(nameof(_TopFogHeight), _TopFogHeight);
        g.SetFloat(nameof(_MiddleFogHeight), _MiddleFogHeight);
        g.SetColor(nameof(_TopFogColor), _TopFogColor);
        g.SetColor(nameof(_MiddleFogColor), _MiddleFogColor);
        g.SetColor(nameof(_DepthFogColor), _DepthFogColor);
        g.SetFloat(nameof(_TopFogMult), _TopFogMult);
        g.SetFloat(nameof(_MiddleFogMult), _MiddleFogMult);
        g.SetFloat(nameof(_MiddleFogRange), _MiddleFogRange);
        g.SetFloat(nameof(_FogMult), _FogMult);
        g.SetFloat(nameof(_TopFogRange), _TopFogRange);
        g.SetFloat(nameof(_FogExp), _FogExp);
    }
}
