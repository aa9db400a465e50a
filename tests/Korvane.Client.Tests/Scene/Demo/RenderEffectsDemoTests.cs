/*
 * Presses the render scene's effect keys in turn and checks each switch twice where it can: in the
 * effect's own state and in the passes or draws the headless renderer recorded. RenderDemo is
 * added first and RenderEffectsDemo joins it on the same object, then two frames run before
 * anything is read. The switches pile up over the one test, since no key is pressed a second time.
 */
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Tests.Config;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Demo;

/// <summary>The render scene's effects headless: the keys drive the chain and the switches, as the recording shows.</summary>
public sealed class RenderEffectsDemoTests : IDisposable
{
    private readonly FrameFixture _fx = new(builtinRoot: RepoContent.Builtin);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Inside this class the method's name hides the enum of the same name, which is why the calls
    /// below write the enum out in full.
    /// </summary>
    private void Key(Key key)
    {
        _fx.Input.PressKey(key);
        _fx.Frame();
        _fx.Input.ReleaseKey(key);
        _fx.Frame();
    }

    /// <summary>
    /// A draw whose target is null does not count, so this is true only if the shader drew into a
    /// named target.
    /// </summary>
    private bool Drawn(string shader) => _fx.Render.MeshDraws.Any(d => d.ShaderName == shader && d.TargetName is not null);

    [Fact]
    public void The_keys_switch_the_effects_the_outlines_and_the_main_scene_shadow()
    {
        var obj = new SceneObject("RenderDemo");
        obj.AddComponent<RenderDemo>();
        var demo = obj.AddComponent<RenderEffectsDemo>();
        _fx.Frame(2);
        var fx = demo.Fx!;
        Assert.Equal(("ShadowT" + demo.MainShadow!.SceneObject.InstanceId, 1024), (ShadowT.mRT!.Name, ShadowT.mRT.Width));
        Assert.Equal("OverlayMask", fx.Zhezhao?.Name);
        Assert.True(Drawn(BuiltinShaders.Outline), "the figures are outlined");

        Key(Korvane.Engine.Input.Key.B);
        Assert.True(fx.isEnableBloom);
        Assert.Contains(_fx.Render.Passes, p => p.Pass == PostFx.PassBloomComposite);
        Key(Korvane.Engine.Input.Key.X);
        Assert.Equal(("BumpGlass", true), (fx.ScreenShatterTex?.Name, fx.isEnableScreenShatter));
        // The shatter is centred on the hero's place on the screen, so it depends on the camera
        // and the hero at the time of the key press.
        Assert.Equal(demo.HeroOnScreen(), fx.ShatterPos);
        Assert.Contains(_fx.Render.Passes, p => p.Pass == PostFx.PassShatter);

        Key(Korvane.Engine.Input.Key.L);
        Assert.Equal(200, Graphics.MaximumShaderDetail);
        Assert.False(Drawn(BuiltinShaders.Outline), "a ceiling of 200 hides the outlines");
        Key(Korvane.Engine.Input.Key.H);
        Assert.False(ShadowT.IsEnableShadow);
        // Turning the shadow off has to stop its camera too, or the shadow map would still be
        // drawn each frame.
        Assert.False(demo.MainShadow.mCam!.Enabled);
        Assert.Empty(_fx.Errors);
    }
}
