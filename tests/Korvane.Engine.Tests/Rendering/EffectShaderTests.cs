/*
 * Checks that each built-in effect shader can be found by name and declares the properties and
 * keyword that effects set on it. Each row of the theory is one shader, with its property names
 * joined by commas and split again in the test.
 */
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.Rendering;

public class EffectShaderTests
{
    [Theory]
    // shader, the values the effects set on it, its keyword ("" for none), whether it draws after the opaque queue
    [InlineData(BuiltinShaders.Xray, "_RimColor,_Intension,_Alpha,_MainTex", "ENABLE_TEXTURE", true)]
    [InlineData(BuiltinShaders.ModelAppear, "_TintColor,_Appear,_MainTex", "", false)]
    [InlineData(BuiltinShaders.UVScrollTint, "_TintColor,_MainTex,_MainTex_ST", "", true)]
    [InlineData(BuiltinShaders.AdditiveParticles, "_TintColor,_MainTex", "", true)]
    [InlineData(BuiltinShaders.ArrowLine, "_Alpha,_Color,_MainTex", "", true)]
    public void The_effect_shaders_answer_the_values_their_effects_set(string name, string properties, string keyword, bool transparent)
    {
        using var host = new TestHost();
        var shader = Shader.Find(name);
        Assert.NotNull(shader);
        foreach (var p in properties.Split(',')) Assert.NotNull(shader!.FindProperty(p));
        if (keyword.Length > 0) Assert.Contains(keyword, shader!.Keywords);
        // Compared both ways: ModelAppear must stay below the transparent queue just as the others
        // must reach it.
        Assert.Equal(transparent, shader!.RenderQueue >= RenderQueues.Transparent);
    }
}
