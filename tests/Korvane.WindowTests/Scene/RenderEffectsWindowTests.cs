/*
 * Compares the render demo with and without bloom at two points, then turns on the other effects
 * together and searches the log for shader failures. RenderDemo and RenderEffectsDemo sit on one
 * object and supply the camera, the effect switches and the glowing sphere. Warnings gather in a
 * list from before the components are added, so problems during their setup are caught as well.
 */
using System.Numerics;
using Korvane.Client.Scene.Demo;
using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.WindowTests.Scene;

/// <summary>The render scene's full-screen effects in the window: every pass draws, and bloom brightens around the glowing sphere.</summary>
public sealed class RenderEffectsWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-postfx-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Bloom_brightens_around_the_glowing_sphere_and_every_effect_pass_compiles()
    {
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        var engine = new GameEngine(new EngineOptions { Platform = RaylibPlatform.Create(1280, 720, "Korvane effects"), DataDirectory = Path.Combine(_dir, "data") });
        var warnings = new List<string>();
        // Messages may arrive from another thread, so the handler and the final check lock the
        // same list.
        engine.Log.MessageLogged += e => { if (e.Level >= LogLevel.Warning) lock (warnings) warnings.Add(e.Message); };
        try
        {
            var obj = new SceneObject("RenderDemo");
            var demo = obj.AddComponent<RenderDemo>();
            var effects = obj.AddComponent<RenderEffectsDemo>();
            engine.Step();
            engine.Step();
            var cam = demo.SceneCamera!;
            var fx = effects.Fx!;
            // The near point is about 0.71 from the sphere's centre, roughly a quarter of a unit
            // outside its surface, so its gain comes from the glow spreading and not from the
            // sphere itself.
            var glow = effects.Glow!.Transform.Position;
            // Beside the sphere (its radius is 0.45), and a bare stretch of ground far from it.
            var near = glow + new Vector3(0.7f, -0.1f, 0);
            var far = new Vector3(-5f, 0, -2f);

            var plain = SceneShots.Shot(engine, _dir, "plain");
            fx.isEnableBloom = true;
            var bloom = SceneShots.Shot(engine, _dir, "bloom");
            // Sums the three channels' change at one pixel: (60, 80, 50) turning to (80, 100, 70)
            // gives 60. The pixel is worked out from the plain picture and used in both, so the
            // camera must not move between them.
            int Gain(Vector3 world)
            {
                var (x, y) = SceneShots.PixelOf(cam, plain, world);
                var (a, b) = (plain[x, y], bloom[x, y]);
                return b.R + b.G + b.B - (a.R + a.G + a.B);
            }
            int nearGain = Gain(near), farGain = Gain(far);
            Assert.True(nearGain > 30, $"bloom brightens beside the sphere: {nearGain}");
            // With a near gain of 60 the far gain must stay below 20, which tells local bloom from
            // a picture brightened all over.
            Assert.True(farGain < nearGain / 3, $"and far from it much less: {farGain} against {nearGain}");

            fx.isEnableDof = fx.isEnableFxaa = fx.isEnableRadiaBlur = fx.isFading = fx.isZhezhao = true;
            fx.SetScreenBreak(0.5f, 0.5f, -0.05f);
            fx.isEnableScreenShatter = true;
            fx.isUseReplaceRander = true;
            fx.GetShareCamera();
            engine.Step();
            // The picture itself is not examined; taking it makes the engine draw with the effects
            // on, so that failures reach the log before it is searched.
            SceneShots.Shot(engine, _dir, "all");
            // Matches two phrases only, so unrelated warnings do not fail the test. Rewording
            // those messages in the engine would leave this check with nothing to find.
            lock (warnings) Assert.DoesNotContain(warnings, w => w.Contains("did not compile") || w.Contains("could not be made complete"));
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
