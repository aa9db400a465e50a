/*
 * Checks rendering into textures: an off-screen camera draws a red square on green, and two quads
 * in the window show the result, one in colour and one through a one-channel copy. A hook on the
 * left quad renders the off-screen camera and then makes the copy, each time the main camera is
 * about to draw that quad. Layers keep the two scenes apart, so the square can reach the window
 * only by way of the textures. The test then reads four projected points from a screenshot.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Engine.Rendering;

namespace Korvane.WindowTests.Rendering;

public sealed class RenderTargetWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-targets-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Renders the hidden camera by hand whenever the screen quad showing its texture is about to be drawn.</summary>
    private sealed class RenderBeforeShown : Behaviour, IAboutToRender
    {
        /// <summary>
        /// Without a Source the hook does nothing; without a Copy it renders and skips the blit.
        /// </summary>
        public Camera? Source;
        public RenderTexture? Copy;

        public void AboutToRender(Camera camera)
        {
            // Rendering Source could call this hook again for Source itself; returning here stops
            // that from recursing.
            if (Source is null || camera == Source) return;
            Source.Render();
            // The blit follows the render so that the copy holds the picture just drawn, not the
            // one before it.
            if (Copy is not null) Graphics.Blit(Source.TargetTexture, Copy);
        }
    }

    [Fact]
    public void A_camera_draws_into_a_texture_that_a_screen_quad_shows_and_a_one_channel_copy_shows_grey()
    {
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        var engine = new GameEngine(new EngineOptions { Platform = RaylibPlatform.Create(640, 360, "Korvane targets"), DataDirectory = Path.Combine(_dir, "data") });
        try
        {
            const int hiddenLayer = 5;
            var unlit = Shader.Find(BuiltinShaders.Unlit)!;
            var cam = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.3f);
            cam.Transform.Position = new Vector3(0, 0, -5);
            // The main camera sees all layers but 5, and the off-screen camera sees layer 5 alone,
            // so neither draws the other's objects.
            cam.CullingMask = ~(1 << hiddenLayer);

            // Off screen: a red square on green, into a colour texture.
            var offCam = new SceneObject("offscreen").AddComponent<Camera>();
            // The camera is left out of the normal drawing, so its texture is filled by the hook's
            // Render call.
            offCam.Hidden = true;
            offCam.ClearFlags = CameraClearFlags.SolidColor;
            offCam.BackgroundColor = new Color(0, 1, 0);
            offCam.Transform.Position = new Vector3(0, 0, -5);
            offCam.CullingMask = 1 << hiddenLayer;
            offCam.TargetTexture = new RenderTexture(128, 128, 24) { Name = "colour" };
            var square = new SceneObject("square") { Layer = hiddenLayer };
            square.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad();
            square.AddComponent<MeshRenderer>().SharedMaterial = new Material(unlit) { Color = new Color(1, 0, 0) };
            // R8 stores red alone: the red square keeps its full value in the copy, while the
            // green around it becomes zero.
            var grey = new RenderTexture(128, 128, 0, RenderTextureFormat.R8) { Name = "one channel" };

            SceneObject Shown(string name, float x, RenderTexture texture)
            {
                var o = new SceneObject(name);
                o.Transform.Position = new Vector3(x, 0, 0);
                o.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1);
                o.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad();
                var m = new Material(unlit);
                m.SetTexture(Material.MainTextureProperty, texture);
                o.AddComponent<MeshRenderer>().SharedMaterial = m;
                return o;
            }
            // The hook on this quad fills both textures, so the right quad, which has no hook,
            // depends on this one being drawn.
            var left = Shown("shows colour", -1.5f, offCam.TargetTexture);
            var hook = left.AddComponent<RenderBeforeShown>();
            hook.Source = offCam;
            hook.Copy = grey;
            Shown("shows one channel", 1.5f, grey);

            var file = Path.Combine(_dir, "targets.png");
            engine.Step();
            // One frame has already run by now, so both textures have been filled once before the
            // frame that is saved.
            engine.RequestScreenshot(file);
            engine.Step();
            var shot = new Screenshot(file);
            (int X, int Y) Pixel(Vector3 world)
            {
                var s = cam.WorldToScreenPoint(world);
                // Screen points count from the bottom and image rows from the top, hence the flip.
                return ((int)s.X, shot.Height - 1 - (int)s.Y);
            }
            var centre = Pixel(new Vector3(-1.5f, 0, 0));
            // The quad is scaled to 2.5, so 1.1 from its centre is just inside its edge at 1.25,
            // well away from the red square in the middle.
            var rim = Pixel(new Vector3(-1.5f - 1.1f, 0, 0));
            var greyCentre = Pixel(new Vector3(1.5f, 0, 0));
            var greyRim = Pixel(new Vector3(1.5f + 1.1f, 0, 0));
            var c = shot[centre.X, centre.Y];
            var r = shot[rim.X, rim.Y];
            var gc = shot[greyCentre.X, greyCentre.Y];
            var gr = shot[greyRim.X, greyRim.Y];
            Assert.True(c.R > 200 && c.G < 60, $"the texture's red square shows: {c.R},{c.G},{c.B}");
            Assert.True(r.G > 200 && r.R < 60, $"the texture's green clear shows around it: {r.R},{r.G},{r.B}");
            // The single channel is shown as grey, so full red in the source must come out high in
            // red, green and blue alike.
            Assert.True(gc.R > 200 && gc.G > 200 && gc.B > 200, $"the one-channel copy of red shows as full grey: {gc.R},{gc.G},{gc.B}");
            Assert.True(gr.R < 60 && gr.G < 60, $"the one-channel copy of green is empty: {gr.R},{gr.G},{gr.B}");
        }
        finally
        {
            // Shutdown runs even after a failed check, and before Dispose deletes the folder that
            // holds the engine's data.
            engine.Shutdown();
        }
    }
}
