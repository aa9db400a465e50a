/*
 * Draws two red spheres with the character shader under one light and checks single pixels of a
 * screenshot. The left sphere must be brighter on the side facing the light, and the right one,
 * fully dissolved, must leave the background visible. Sample points are given in world space and
 * projected through the same camera that drew the picture, so they follow the camera's settings.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Engine.Rendering;

namespace Korvane.WindowTests.Rendering;

public sealed class MeshWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-mesh-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_lit_mesh_is_drawn_shaded_by_the_light_and_a_dissolved_one_is_gone()
    {
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        var engine = new GameEngine(new EngineOptions { Platform = RaylibPlatform.Create(640, 360, "Korvane meshes"), DataDirectory = Path.Combine(_dir, "data") });
        try
        {
            var cam = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.3f);
            cam.FieldOfView = 40;
            cam.Transform.Position = new Vector3(0, 0, -6);
            var sun = new SceneObject("Sun").AddComponent<Light>();
            sun.Transform.EulerAngles = new Vector3(0, 90, 0);     // travelling along +x: lights the spheres' -x sides

            var character = Shader.Find(BuiltinShaders.Character)!;
            SceneObject Ball(string name, float x, Action<Material> setUp)
            {
                var o = new SceneObject(name);
                o.Transform.Position = new Vector3(x, 0, 0);
                o.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.8f, 32, 16);
                var m = new Material(character) { Color = new Color(0.9f, 0.2f, 0.2f) };
                // The caller adjusts the material before it reaches the renderer, so the first
                // frame already draws the final state.
                setUp(m);
                o.AddComponent<MeshRenderer>().SharedMaterial = m;
                return o;
            }
            Ball("lit", -1.2f, _ => { });
            // The dissolve takes both the keyword and the cutoff value; at 1 nothing of the ball
            // may remain.
            Ball("dissolved", 1.2f, m => { m.EnableKeyword("ENABLE_CUTOFF"); m.SetFloat("_CutOff", 1f); });

            var file = Path.Combine(_dir, "meshes.png");
            engine.Step();
            engine.RequestScreenshot(file);
            engine.Step();
            var shot = new Screenshot(file);

            (int X, int Y) Pixel(Vector3 world)
            {
                var s = cam.WorldToScreenPoint(world);
                // Image rows count from the top, so y is flipped: in a picture 360 high, screen y
                // 0 becomes row 359.
                return ((int)s.X, shot.Height - 1 - (int)s.Y);   // screen points count from the lower left
            }
            // The two points lie 0.55 to either side of the ball's centre at x -1.2 and slightly
            // toward the camera, so both are on its visible front.
            var litSide = Pixel(new Vector3(-1.75f, 0, -0.3f));
            var darkSide = Pixel(new Vector3(-0.65f, 0, -0.3f));
            // This is where the front of the dissolved ball would be, 0.8 nearer the camera than
            // its centre.
            var gone = Pixel(new Vector3(1.2f, 0, -0.8f));
            var a = shot[litSide.X, litSide.Y];
            var b = shot[darkSide.X, darkSide.Y];
            var g = shot[gone.X, gone.Y];
            Assert.True(a.R > 120 && a.R > a.B * 2, $"the lit side is red: {a.R},{a.G},{a.B}");
            Assert.True(a.R > b.R + 40, $"the side toward the light is brighter: {a.R} against {b.R}");
            Assert.True(b.R > b.B, $"the far side is still the material's colour: {b.R},{b.G},{b.B}");
            // The background's 0.1 red and 0.3 blue come to about 26 and 77 of 255; a difference
            // under 12 is accepted.
            Assert.True(Math.Abs(g.R - 26) < 12 && Math.Abs(g.B - 77) < 12, $"the dissolved ball shows the background: {g.R},{g.G},{g.B}");
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
