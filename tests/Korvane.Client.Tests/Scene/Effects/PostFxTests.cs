/*
 * Checks the PostFx chain by the passes it issues, not by pixels. Make builds a camera with the
 * component and runs one frame, Switch turns a list of words into field settings, and Run calls
 * AfterRender on a named source and turns the newly recorded passes into a route string that the
 * tests compare. Other tests run whole frames to see the camera call the chain itself, or use the
 * static switches, which need no component. The second class drives the same component from a Lua
 * script through ScriptHost.
 */
using System.Numerics;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Tests.Config;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;
using Texture = Korvane.Engine.UI.Texture;

namespace Korvane.Client.Tests.Scene.Effects;

public sealed class PostFxTests : IDisposable
{
    private readonly FrameFixture _fx = new(builtinRoot: RepoContent.Builtin);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The support flag is static and is set before the component exists, so the component meets it
    /// from its first frame on. The clip planes 0.3 and 1000 enter the expected focal distance in a
    /// later test.
    /// </summary>
    private PostFx Make(bool supported = true)
    {
        Graphics.SupportsImageEffects = supported;
        var obj = new SceneObject("Main Camera");
        var cam = obj.AddComponent<Camera>();
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 1000f;
        var fx = obj.AddComponent<PostFx>();
        _fx.Frame();
        return fx;
    }

    /// <summary>
    /// Words are applied from left to right, so "notex" has to follow "shatter", which fills in a
    /// texture when there is none. A leading minus turns a flag off. "small" and "unsupported"
    /// change nothing here because the route test reads them itself, and an unknown word throws so
    /// that a typing mistake cannot pass as an effect left off.
    /// </summary>
    private static void Switch(PostFx fx, string switches)
    {
        foreach (var s in switches.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (s)
            {
                case "bloom": fx.isEnableBloom = true; break;
                case "fxaa": fx.isEnableFxaa = true; break;
                case "dof": fx.isEnableDof = true; break;
                // Despite its name this flag gates more than depth of field: the routes below show
                // that FXAA is dropped as well when it is off.
                case "-allP": fx.isEnableDofAll = false; break;
                case "radial": fx.isEnableRadiaBlur = true; break;
                case "-radialCurr": fx.isEnableRadiaBlurCurr = false; break;
                case "shatter": fx.isEnableScreenShatter = true; fx.ScreenShatterTex ??= Texture.Solid(64, 32, Color.White); break;
                case "notex": fx.ScreenShatterTex = null; break;
                case "-shatterCurr": fx.isEnableScreenShatterCurr = false; break;
                case "fading": fx.isFading = true; break;
                case "mask": fx.isZhezhao = true; fx.Zhezhao = Texture.Solid(4, 4, Color.Black); break;
                case "shade": fx.beginShade = true; break;
                case "replace": fx.isUseReplaceRander = true; break;
                case "small" or "unsupported": break;
                default: throw new ArgumentException("unknown switch " + s);
            }
        }
    }

    // One chain run on a named source into the screen: its passes from the recording, read as
    // "PASS[:SOURCE]>DESTINATION[:WxH]" ("copy" for a pass without material).
    private (List<PassRecord> Passes, string Route) Run(PostFx fx, int width = 1280, int height = 720)
    {
        var source = new RenderTexture(width, height, 24) { Name = "src" };
        // The recording grows from run to run and may already hold passes from the frame in Make,
        // so the count taken here marks where this run begins.
        int before = _fx.Render.Passes.Count;
        // A null destination stands for the screen.
        fx.AfterRender(source, null);
        var passes = _fx.Render.Passes.Skip(before).ToList();
        // A source is printed only when the pass recorded one. Pass 16 reading downRT becomes
        // "16:downRT>blurRt:640x360", while a pass that reads its inputs from global textures
        // becomes "9>screen".
        string route = string.Join(" ", passes.Select(p =>
            (p.MaterialName is null ? "copy" : p.Pass.ToString(System.Globalization.CultureInfo.InvariantCulture)) + (p.Source is { } s ? ":" + s : "") + ">"
            + (p.Destination is { } d ? $"{d}:{p.DestinationWidth}x{p.DestinationHeight}" : "screen")));
        return (passes, route);
    }

    /// <summary>
    /// The bloom targets for a 1280 x 720 source. The first is a quarter of it, 320 x 180, and each
    /// step down halves with integer division, so 45 rows become 22. The way up returns through the
    /// same sizes to the quarter-size merge.
    /// </summary>
    private const string Pyramid = "2>bloomSetup:320x180 3>bloomDown0:160x90 4>bloomDown1:80x45 5>bloomDown2:40x22 "
        + "6>bloomUp0:80x45 7>bloomUp1:160x90 8>bloomMerge:320x180";

    /// <summary>
    /// The composite is pass 9 with bloom and pass 0 without. It goes to the screen unless depth of
    /// field or FXAA still has to read it, in which case it lands in finalDst2 or finalDst1. Depth
    /// of field adds passes 11 and 12, FXAA comes after it as pass 13, and radial blur and shatter
    /// draw onto the screen afterwards. "replace" swaps pass 2 for 15. Sides under 64 count as 64:
    /// a 60 x 40 source gives 64 x 64, a quarter of 16 x 16 and a half of 32 x 32.
    /// </summary>
    [Theory]
    [InlineData("", "copy:src>screen")]
    [InlineData("unsupported bloom fxaa", "copy:src>screen")]
    [InlineData("fading", "0>screen")]
    [InlineData("mask", "0>screen")]
    [InlineData("shade", "0>screen")]
    [InlineData("bloom", Pyramid + " 9>screen")]
    [InlineData("bloom replace", "15" + ">bloomSetup:320x180 3>bloomDown0:160x90 4>bloomDown1:80x45 5>bloomDown2:40x22 6>bloomUp0:80x45 7>bloomUp1:160x90 8>bloomMerge:320x180 9>screen")]
    [InlineData("fxaa", "0>finalDst1:1280x720 13>screen")]
    [InlineData("fxaa -allP", "0>screen")]
    [InlineData("bloom fxaa", Pyramid + " 9>finalDst2:1280x720 13>screen")]
    [InlineData("dof", "0>finalDst1:1280x720 11>bloomTex:320x180 12>screen")]
    [InlineData("dof -allP", "0>screen")]
    [InlineData("dof fxaa", "0>finalDst1:1280x720 11>bloomTex:320x180 12>dofTex:1280x720 13>screen")]
    [InlineData("bloom dof fxaa", Pyramid + " 9>finalDst2:1280x720 11>bloomTex:320x180 12>dofTex:1280x720 13>screen")]
    [InlineData("radial", "0>screen copy:src>downRT:640x360 16:downRT>blurRt:640x360 17>screen")]
    [InlineData("radial -radialCurr", "0>screen")]
    [InlineData("shatter", "0>screen 18>screen")]
    [InlineData("shatter -shatterCurr", "0>screen")]
    [InlineData("shatter notex", "0>screen")] // no texture: pass 18 is skipped, the composite stays
    [InlineData("bloom radial shatter", Pyramid + " 9>screen copy:src>downRT:640x360 16:downRT>blurRt:640x360 17>screen 18>screen")]
    [InlineData("small bloom fxaa", "2>bloomSetup:16x16 3>bloomDown0:8x8 4>bloomDown1:4x4 5>bloomDown2:2x2 6>bloomUp0:4x4 "
        + "7>bloomUp1:8x8 8>bloomMerge:16x16 9>finalDst2:64x64 13>screen")]
    [InlineData("small radial", "0>screen copy:src>downRT:32x32 16:downRT>blurRt:32x32 17>screen")]
    public void The_chain_routes_each_switch_set_through_its_targets_and_passes(string switches, string route)
    {
        var fx = Make(supported: !switches.Contains("unsupported"));
        Switch(fx, switches);
        bool small = switches.Contains("small");
        var (passes, actual) = Run(fx, small ? 60 : 1280, small ? 40 : 720);
        Assert.Equal(route, actual);
        // Plain copies have no material and so no shader name to compare.
        Assert.All(passes.Where(p => p.MaterialName is not null), p => Assert.Equal("Hidden/PostFx", p.ShaderName));
        // every temporary is back in the pool, and no global points at one any more
        Assert.Equal(0, RenderTexturePool.For(_fx.Engine).TakenCount);
        var globals = ShaderLibrary.For(_fx.Engine).Globals;
        foreach (var name in new[] { "sceneRT", "bloomSetup", "bloomDown0", "bloomDown1", "bloomDown2", "bloomUp0", "bloomUp1", "bloomMerge", "bloomTex", "downRT", "blurRt" })
            Assert.Null(globals.GetRenderTexture(name));
    }

    /// <summary>
    /// An entry reads "global=texture name", and an empty right side means that the global must be
    /// unset at that pass. At pass 9 bloomDown1 and bloomUp1 are already released, while bloomSetup
    /// and bloomMerge are still bound. sceneRT follows the newest full image: src at first,
    /// finalDst1 after the composite, dofTex after depth of field.
    /// </summary>
    [Theory]
    [InlineData("bloom", 9, "sceneRT=src bloomMerge=bloomMerge bloomSetup=bloomSetup bloomDown1= bloomUp1=")] // released ones are cleared
    [InlineData("bloom", 6, "bloomDown1=bloomDown1 bloomDown2=bloomDown2")]
    [InlineData("fxaa", 13, "sceneRT=finalDst1")]
    [InlineData("dof", 12, "sceneRT=finalDst1 bloomTex=bloomTex")]
    [InlineData("dof fxaa", 13, "sceneRT=dofTex bloomTex=bloomTex")]
    [InlineData("radial", 17, "sceneRT=src blurRt=blurRt downRT=downRT")]
    [InlineData("shatter", 18, "sceneRT=src")]
    public void Passes_without_a_source_find_their_inputs_among_the_global_textures(string switches, int pass, string globals)
    {
        var fx = Make();
        Switch(fx, switches);
        // The material check keeps plain copies out, so Single matches effect passes alone.
        var p = Run(fx).Passes.Single(r => r.Pass == pass && r.MaterialName is not null);
        foreach (var pair in globals.Split(' '))
        {
            var (name, value) = (pair.Split('=')[0], pair.Split('=')[1]);
            // The record keeps the globals as they stood when the pass ran. Reading the live ones
            // here would give null, since the chain clears them before it returns.
            Assert.Equal(value.Length == 0 ? null : value, p.Global(name));
        }
    }

    /// <summary>
    /// Only intensity and saturation are set here, so the other expected numbers are what the
    /// component supplies unprompted. A changed default or constant shows up in this test.
    /// </summary>
    [Fact]
    public void Bloom_sends_its_parameters_and_the_level_weights()
    {
        var fx = Make();
        fx.isEnableBloom = true;
        fx.bloomIntensity = 1.5f;
        fx.saturation = 0.8f;
        var nine = Run(fx).Passes.Single(p => p.Pass == 9);
        Assert.Equal(new Vector4(0.4f, 1, 0.4f, 1), nine.Value<Vector4>("_BloomParams"));
        Assert.Equal(new Vector4(0.4f, 1, 0.7f, 1), nine.Value<Vector4>("_HDRParams"));
        Assert.Equal((1.5f, 0.8f, 2f), (nine.Value<float>("_BloomIntensity"), nine.Value<float>("_Saturation"), nine.Value<float>("bloomRangeScale")));
        // The weights are scaled by 0.125, so bloomHint0 is 0.225 x 0.125 = 0.028125 in all four
        // components, and the last two levels get 0.125.
        float[] weights = [0.225f, 0.575f, 1f, 1f];
        for (int i = 0; i < 4; i++) Assert.Equal(Vector4.One * 0.125f * weights[i], nine.Value<Vector4>("bloomHint" + i));
    }

    /// <summary>
    /// Turns on everything but bloom in one run and reads the values from the pass that uses them,
    /// so a parameter sent to the wrong pass fails too.
    /// </summary>
    [Fact]
    public void The_frame_values_of_fade_mask_fxaa_depth_of_field_radial_blur_and_shatter()
    {
        var fx = Make();
        Switch(fx, "fading mask dof fxaa radial shatter");
        fx.ScreenShatterTex = Texture.Solid(300, 128, Color.White);
        fx.relativeThreshold = 0.3f;
        fx.subpixelBlending = 0.9f;
        fx.contrastThreshold = 0.1f;
        fx.focalDistance = 10.3f;
        fx.ShatterPos = new Vector2(0.25f, 0.75f);
        fx.ShatterScale = -0.08f;
        var passes = Run(fx).Passes;

        // The composite leads the run, so First finds it whatever pass number a later plain copy
        // carries.
        var composite = passes.First(p => p.Pass == 0);
        Assert.Equal((1f, 1f), (composite.Value<float>("IsFading"), composite.Value<float>("IsZheZhao")));
        Assert.Equal(fx.Zhezhao!.Name, composite.Value<string>("Zhezhao"));
        // script values of the two FXAA thresholds are replaced in every frame that runs the chain
        var fxaa = passes.Single(p => p.Pass == 13);
        Assert.Equal((0.1f, 0.166f, 0.5f), (fxaa.Value<float>("_ContrastThreshold"), fxaa.Value<float>("_RelativeThreshold"), fxaa.Value<float>("_SubpixelBlending")));
        // The replacement is written back to the component's fields, not just sent to the shader.
        // The contrast threshold of 0.1 is left as set.
        Assert.Equal((0.166f, 0.5f), (fx.relativeThreshold, fx.subpixelBlending));
        var dof = passes.Single(p => p.Pass == 11);
        // The distance is measured from the near plane and divided by the depth range: (10.3 -
        // 0.3) / (1000 - 0.3) = 10 / 999.7, about 0.01.
        Assert.Equal(10f / 999.7f, dof.Value<float>("_focalDistance"), 5);
        Assert.Equal((12f, 12f, 1f), (dof.Value<float>("_nearBlurScale"), dof.Value<float>("_farBlurScale"), dof.Value<float>("bloomRangeScale")));
        Assert.Equal(new Vector4(0.283f, 5f, 0.5f, 0.5f), passes.Single(p => p.Pass == 17).Value<Vector4>("blurParm"));
        var shatter = passes.Single(p => p.Pass == 18);
        Assert.Equal(-0.08f, shatter.Value<float>("_ShatterOffsetScale"));
        Assert.Equal(new Vector4(0.25f, 0.75f, 0, 0), shatter.Value<Vector4>("_ShatterPos"));
        // 2 x 1280 = 2560 wide; 2560 / 300 = 8 (integer division) times the texture's 128 rows
        Assert.Equal(new Vector4(2560, 1024, 0, 0), shatter.Value<Vector4>("_ScaledTextureSize"));
        // The shatter texture reaches the pass as a global texture, unlike the mask, which is read
        // as a value of the composite pass.
        Assert.Equal(fx.ScreenShatterTex.Name, shatter.Global("shatterTex"));
    }

    /// <summary>
    /// With no effect on, the chain ends in a plain copy before it reaches the point where the two
    /// thresholds are overwritten.
    /// </summary>
    [Fact]
    public void A_frame_without_effects_leaves_the_script_thresholds_alone()
    {
        var fx = Make();
        fx.relativeThreshold = 0.3f;
        fx.subpixelBlending = 0.9f;
        Run(fx);
        Assert.Equal((0.3f, 0.9f), (fx.relativeThreshold, fx.subpixelBlending));
    }

    /// <summary>
    /// Uses real frames in place of Run, so it also covers the camera calling the chain and the
    /// depth texture being requested for depth of field.
    /// </summary>
    [Fact]
    public void The_camera_runs_the_chain_after_drawing_and_reuses_its_targets_from_frame_to_frame()
    {
        var fx = Make();
        Switch(fx, "bloom dof fxaa");
        var cam = fx.GetCamera()!;
        Assert.True(cam.ForceIntoRenderTexture);
        _fx.Frame(2);
        Assert.Equal(DepthTextureMode.Depth, cam.DepthTextureMode);
        Assert.Contains(_fx.Render.Passes, p => p.Pass == 13 && p.Destination is null && p.ShaderName == "Hidden/PostFx");
        var pool = RenderTexturePool.For(_fx.Engine);
        // The first two frames fill the pool. After that three more frames must create nothing,
        // which holds only if every target taken in a frame is given back; a leaked one would
        // raise the taken count or force a new texture.
        int made = pool.CreatedCount;
        _fx.Frame(3);
        Assert.Equal(made, pool.CreatedCount);
        Assert.Equal(0, pool.TakenCount);
    }

    /// <summary>
    /// Depth of field on and allowed asks for the depth texture; depth of field off clears the
    /// mode, even if something else had set it to Depth. On but not allowed leaves the mode as it
    /// was, which is why (false, true) appears with both starting values.
    /// </summary>
    [Theory]
    [InlineData(true, true, DepthTextureMode.None, DepthTextureMode.Depth)]
    [InlineData(true, true, DepthTextureMode.Depth, DepthTextureMode.Depth)]
    [InlineData(false, true, DepthTextureMode.None, DepthTextureMode.None)]
    [InlineData(false, true, DepthTextureMode.Depth, DepthTextureMode.Depth)]
    [InlineData(true, false, DepthTextureMode.Depth, DepthTextureMode.None)]
    [InlineData(false, false, DepthTextureMode.Depth, DepthTextureMode.None)]
    [InlineData(true, false, DepthTextureMode.None, DepthTextureMode.None)]
    public void The_depth_texture_follows_depth_of_field(bool allowed, bool dof, DepthTextureMode before, DepthTextureMode after)
    {
        var fx = Make();
        var cam = fx.GetCamera()!;
        (fx.isEnableDofAllP, fx.isEnableDof, cam.DepthTextureMode) = (allowed, dof, before);
        // The mode is brought up to date during the frame, so setting the fields alone changes
        // nothing yet.
        _fx.Frame();
        Assert.Equal(after, cam.DepthTextureMode);
    }

    /// <summary>
    /// Neither a component nor a frame is involved: the calls write static state directly, and the
    /// asserts read it straight afterwards.
    /// </summary>
    [Fact]
    public void The_global_switches_act_at_once()
    {
        PostFx.EnableOutLine(false);
        Assert.Equal(200, Graphics.MaximumShaderDetail);
        PostFx.EnableOutLine(true);
        Assert.Equal(300, Graphics.MaximumShaderDetail);
        PostFx.EnableBattleShadow(false);
        PostFx.EnableMainSceneShadow(false);
        Assert.Equal((false, false), (BattleShadow.IsEnableShadow, ShadowT.IsEnableShadow));
        // Switching shadows off leaves isNeedClear set on both classes as well as dropping the
        // enable flag.
        Assert.True(BattleShadow.isNeedClear && ShadowT.isNeedClear);
        PostFx.EnableBattleShadow(true);
        PostFx.EnableMainSceneShadow(true);
        Assert.Equal((true, true), (BattleShadow.IsEnableShadow, ShadowT.IsEnableShadow));
    }

    [Fact]
    public void Refresh_follows_the_bloom_switch_and_keeps_the_grading_table_off()
    {
        var fx = Make();
        var globals = ShaderLibrary.For(_fx.Engine).Globals;
        // The keyword is switched on by hand first, so that finding it off later proves that
        // Refresh turned it off.
        Shader.EnableGlobalKeyword("LUT_ON");
        fx.isEnableBloom = true;
        fx.Refresh();
        Assert.Equal((true, false), (globals.IsKeywordEnabled("BLOOM_ON"), globals.IsKeywordEnabled("LUT_ON")));
        fx.isEnableBloom = false;
        fx.Refresh();
        Assert.False(globals.IsKeywordEnabled("BLOOM_ON"));
    }

    [Fact]
    public void Switching_the_component_off_drops_its_material_and_the_chain_makes_a_new_one()
    {
        var fx = Make();
        var first = fx.material;
        Assert.Equal("Hidden/PostFx", first?.Shader.Name);
        fx.Enabled = false;
        Assert.Null(fx.material);
        fx.Enabled = true;
        // Some effect has to be on: without one the chain only copies and would have no use for a
        // material.
        fx.isFading = true;
        Assert.Equal("0>screen", Run(fx).Route);
        Assert.NotNull(fx.material);
        Assert.NotSame(first, fx.material);
    }

    /// <summary>
    /// Builds its scene without Make because the shader is exchanged before the first frame. Bloom
    /// is on, yet the route is the plain copy and nothing is logged, so an unsuitable shader costs
    /// the effects but not the picture.
    /// </summary>
    [Fact]
    public void A_shader_without_the_effect_passes_lets_the_frame_through_unchanged()
    {
        var obj = new SceneObject("Main Camera");
        obj.AddComponent<Camera>();
        var fx = obj.AddComponent<PostFx>();
        fx.shader = Shader.Find(BuiltinShaders.Unlit);
        _fx.Frame();
        fx.isEnableBloom = true;
        Assert.Equal("copy:src>screen", Run(fx).Route);
        Assert.Empty(_fx.Errors);
    }

    /// <summary>
    /// Position, scale and texture are prepared, but isEnableScreenShatter stays false. A caller
    /// has to set the flag itself, as the script in the binding test does.
    /// </summary>
    [Fact]
    public void Screen_break_places_the_shatter_with_the_glass_map_but_does_not_switch_it_on()
    {
        var fx = Make();
        fx.SetScreenBreak(0.3f, 0.6f, -0.1f);
        Assert.Equal((new Vector2(0.3f, 0.6f), -0.1f, false), (fx.ShatterPos, fx.ShatterScale, fx.isEnableScreenShatter));
        Assert.Equal("BumpGlass", fx.ScreenShatterTex?.Name);
    }

    /// <summary>
    /// The target has a quarter of the camera's size by integer division, with sides under 64
    /// counted as 64: 65 / 4 gives 16, and 60 x 40 gives 16 x 16.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 320, 180)]
    [InlineData(60, 40, 16, 16)]
    [InlineData(65, 64, 16, 16)]
    public void The_replacement_camera_is_made_once_hidden_and_off_with_a_quarter_size_two_channel_target(int width, int height, int w, int h)
    {
        var fx = Make();
        // Must come before the first GetShareCamera call, because the replacement target takes its
        // size from the camera's target when it is made.
        fx.GetCamera()!.TargetTexture = new RenderTexture(width, height, 24);
        var share = fx.GetShareCamera()!;
        // The second call returns the same camera, so repeated calls do not pile up child objects.
        Assert.Same(share, fx.GetShareCamera());
        Assert.Equal(("Shadre Camera", false, HideFlags.HideAndDontSave), (share.SceneObject.Name, share.Enabled, share.SceneObject.HideFlags));
        Assert.Same(fx.Transform, share.Transform.Parent);
        Assert.Equal("Hidden/ShaderReplace", fx.replaceShader?.Name);
        var rt = fx.replaceRenderTexture!;
        Assert.Equal(("replaceRenderTexture", w, h, 0, RenderTextureFormat.RG16, TextureWrap.Clamp, TextureFilter.Bilinear),
            (rt.Name, rt.Width, rt.Height, rt.DepthBits, rt.Format, rt.Wrap, rt.Filter));
    }
}

/// <summary>The effect chain as the scripts see it.</summary>
public sealed class PostFxBindingTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The script receives the component as its argument, uses a colon for instance methods and a
    /// dot for the static switches, and returns three values. The other effects are checked from C#
    /// afterwards.
    /// </summary>
    [Fact]
    public void Scripts_switch_and_tune_the_effects_and_the_global_switches()
    {
        var obj = new SceneObject("Main Camera");
        obj.AddComponent<Camera>();
        var fx = obj.AddComponent<PostFx>();
        var r = _host.Run("""
            local fx = ...
            fx.isEnableBloom = true
            fx.threshold = 0.6
            fx.isEnableDofAll = false
            fx:Refresh()
            fx:SetScreenBreak(0.2, 0.4, -0.1)
            fx.isEnableScreenShatter = true
            PostFx.EnableOutLine(false)
            PostFx.EnableMainSceneShadow(false)
            PostFx.EnableReflectRuntime(false)
            return fx.isEnableDofAllP, fx:GetCamera() ~= nil, fx.ShatterScale
            """, fx);
        // The script wrote isEnableDofAll and reads isEnableDofAllP, so a false here shows that
        // the first sets the second.
        Assert.Equal(false, r[0]);
        Assert.Equal(true, r[1]);
        // The float -0.1 widened to a double is not exactly -0.1, hence the comparison to five
        // decimals.
        Assert.Equal(-0.1, Convert.ToDouble(r[2], System.Globalization.CultureInfo.InvariantCulture), 5);
        Assert.Equal((true, 0.6f, true, new Vector2(0.2f, 0.4f)), (fx.isEnableBloom, fx.threshold, fx.isEnableScreenShatter, fx.ShatterPos));
        // The three static calls end up in three different classes: the shader detail limit, the
        // main scene's shadow and the mirrors' run-time switch.
        Assert.Equal((200, false, false), (Graphics.MaximumShaderDetail, ShadowT.IsEnableShadow, Mirror.s_isEnableReflectRuntime));
    }
}
