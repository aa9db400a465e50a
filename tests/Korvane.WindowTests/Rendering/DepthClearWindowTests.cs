/*
 * Checks when the renderer clears the screen's depth, using two cameras at the same place that
 * draw one after the other. The first sees a near red ball and the second a farther green one, so
 * green in the middle of the picture proves that depth was cleared between them. A counter on the
 * renderer gives the number of clears in a single frame. The balls are then switched off, and a
 * frame without meshes must add no clear.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Raylib;
using Korvane.Engine.Rendering;

namespace Korvane.WindowTests.Rendering;

public sealed class DepthClearWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-depth-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_screens_depth_is_cleared_before_each_cameras_first_mesh_and_never_for_widgets_alone()
    {
        if (RaylibPlatform.Probe() is { } why) { Assert.Fail("The window tests need a display: " + why); return; }
        var engine = new GameEngine(new EngineOptions { Platform = RaylibPlatform.Create(640, 360, "Korvane depth"), DataDirectory = Path.Combine(_dir, "data") });
        try
        {
            var renderer = (RaylibRenderer)engine.Platform.Render;
            const int overLayer = 8;
            Camera Eye(string name, int depth, CameraClearFlags clear, int mask)
            {
                var c = new SceneObject(name).AddComponent<Camera>();
                (c.Depth, c.ClearFlags, c.CullingMask, c.FieldOfView) = (depth, clear, mask, 40);
                c.BackgroundColor = new Color(0.1f, 0.1f, 0.3f);
                c.Transform.Position = new Vector3(0, 0, -6);
                return c;
            }
            SceneObject Ball(string name, float z, Color colour, int layer)
            {
                var o = new SceneObject(name) { Layer = layer };
                o.Transform.Position = new Vector3(0, 0, z);
                o.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(1f, 24, 12);
                o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.Unlit)!) { Color = colour };
                return o;
            }
            // The masks are complements: each ball is seen by one camera, so the two meet in the
            // picture only through the shared depth.
            Eye("Scene", 0, CameraClearFlags.SolidColor, ~Layers.Mask(overLayer));
            Eye("Over", 1, CameraClearFlags.DepthOnly, Layers.Mask(overLayer));
            var near = Ball("near", 0, new Color(1f, 0f, 0f), 0);
            // From z -6 the balls' centres are 6 and 9 away, so depth left from the red ball would
            // hide the green one.
            var far = Ball("far, drawn over", 3, new Color(0f, 1f, 0f), overLayer);

            var file = Path.Combine(_dir, "depth.png");
            engine.Step();
            // The count is taken after a first frame, so the difference below belongs to the
            // screenshot's frame alone.
            int cleared = renderer.ScreenDepthClears;
            engine.RequestScreenshot(file);
            engine.Step();
            // Both balls sit at x 0 and y 0, which falls on the centre of the 640 x 360 window.
            var middle = new Screenshot(file)[320, 180];
            // The frame's clear and the first camera's are one; the second camera's comes after the first one's mesh.
            Assert.Equal(2, renderer.ScreenDepthClears - cleared);
            Assert.True(middle.G > 200 && middle.R < 60, $"the second camera cleared the first one's depth: {middle.R},{middle.G},{middle.B}");

            near.SetActive(false);
            far.SetActive(false);
            engine.Step();
            cleared = renderer.ScreenDepthClears;
            engine.RequestScreenshot(file);
            engine.Step();
            var background = new Screenshot(file)[320, 180];
            Assert.Equal(0, renderer.ScreenDepthClears - cleared);
            // The background is 0.3 blue and 0.1 green, about 77 and 26 of 255, so the colour is
            // still cleared although no depth clear was counted.
            Assert.True(background.B > 60 && background.G < 40, $"the background colour: {background.R},{background.G},{background.B}");
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
