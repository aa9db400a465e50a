/*
 * Reads the headless renderer's draw records to check the render scene's floor mirrors, reflecting
 * wall and depth fog. The constructor builds the demo and runs two frames, so there are draws to
 * read before a test does anything. Drawn picks the main camera's record of an object, which
 * matters because the props are also drawn into the reflection textures, and it throws if there is
 * none. The mirror texture is static and shared by both floor patches, while the wall owns its
 * texture.
 */
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Tests.Config;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Demo;

/// <summary>The render scene's mirrors, reflecting wall and fog on the headless back end, driven by its keys.</summary>
public sealed class RenderDemoTests : IDisposable
{
    private readonly FrameFixture _fx = new(builtinRoot: RepoContent.Builtin);
    private readonly RenderDemo _demo;

    public RenderDemoTests()
    {
        _demo = new SceneObject("RenderDemo").AddComponent<RenderDemo>();
        _fx.Frame(2);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Holds the key for one frame and runs another after the release, so the asserts look at a
    /// frame drawn after the switch has taken effect.
    /// </summary>
    private void Press(Key key)
    {
        _fx.Input.PressKey(key);
        _fx.Frame();
        _fx.Input.ReleaseKey(key);
        _fx.Frame();
    }

    // The scene camera's draw of an object this frame.
    private MeshDrawRecord Drawn(string name) => _fx.Render.MeshDraws.First(d => d.CameraName == "Main Camera" && d.ObjectName == name);

    [Fact]
    public void The_floor_patches_and_the_wall_show_their_reflections_and_M_takes_the_patches_off_and_back()
    {
        var mirrorTexture = Mirror.m_ReflectionTexture!;
        Assert.Equal(256, mirrorTexture.Width);
        foreach (var patch in new[] { "mirror_floor", "mirror_floor_sub" })
        {
            Assert.True(Drawn(patch).HasKeyword(PlanarReflection.Keyword), patch);
            // A draw record gives its texture as a name, so the link between a surface and its
            // reflection is checked by comparing names.
            Assert.Equal(mirrorTexture.Name, Drawn(patch).Value<string>(PlanarReflection.TextureProperty));
        }
        var wall = _demo.Wall!;
        Assert.Equal((640, 360), (wall.m_reflTex!.Width, wall.m_reflTex.Height));
        Assert.Equal(wall.m_reflTex.Name, Drawn("mirror_wall").Value<string>(PlanarReflection.TextureProperty));
        // The props are drawn into both reflections; no reflecting surface is.
        foreach (var target in new[] { mirrorTexture.Name, wall.m_reflTex.Name })
        {
            // Draws are grouped by the texture they go into. A reflecting surface in its own
            // reflection would sample the texture it is being drawn to.
            var into = _fx.Render.MeshDraws.Where(d => d.TargetName == target).Select(d => d.ObjectName).ToList();
            Assert.Contains("prop_red", into);
            Assert.DoesNotContain("mirror_floor", into);
            Assert.DoesNotContain("mirror_wall", into);
        }

        Press(Key.M);
        Assert.Contains("RenderDemo: reflection off.", _fx.Infos);
        Assert.Null(Mirror.m_ReflectionTexture);
        foreach (var patch in new[] { "mirror_floor", "mirror_floor_sub" }) Assert.False(Drawn(patch).HasKeyword(PlanarReflection.Keyword), patch);
        // M switches the floor patches only; the wall keeps its reflection throughout.
        Assert.True(Drawn("mirror_wall").HasKeyword(PlanarReflection.Keyword));

        Press(Key.M);
        Assert.Contains("RenderDemo: reflection on.", _fx.Infos);
        foreach (var patch in new[] { "mirror_floor", "mirror_floor_sub" }) Assert.True(Drawn(patch).HasKeyword(PlanarReflection.Keyword), patch);
    }

    [Fact]
    public void The_fog_reaches_the_far_pillars_through_the_global_values()
    {
        var globals = ShaderLibrary.For(_fx.Engine).Globals;
        var fog = _demo.Fog!;
        Assert.Equal((fog._FogStart, fog._FogEnd, fog._FogExp), (globals.GetFloat("_FogStart"), globals.GetFloat("_FogEnd"), globals.GetFloat("_FogExp")));
        // The fog takes the camera's background colour, so that what lies far away fades into the
        // backdrop instead of standing out against it.
        Assert.Equal(_demo.SceneCamera!.BackgroundColor, globals.GetColor("_DepthFogColor"));
        var eye = _demo.SceneCamera.Transform.Position;
        foreach (var pillar in _demo.FarProps)
        {
            Assert.Equal(BuiltinShaders.Character, Drawn(pillar.Name).ShaderName);
            // The pillars lie beyond the distance at which the fog starts and the hero, checked
            // last, lies short of it, so the scene shows both sides of that threshold.
            Assert.True(System.Numerics.Vector3.Distance(eye, pillar.Transform.Position) > fog._FogStart, pillar.Name);
        }
        Assert.True(System.Numerics.Vector3.Distance(eye, _demo.Hero!.Transform.Position) < fog._FogStart);
    }
}
