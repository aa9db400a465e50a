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
    public void A_depth_clear_is_skipped_only_while_nothing_has_written_depth()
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
            void Ball(string name, float z, Color colour, int layer)
            {
                var o = new SceneObject(name) { Layer = layer };
                o.Transform.Position = new Vector3(0, 0, z);
                o.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(1f, 24, 12);
                o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.Unlit)!) { Color = colour };
            }
            Eye("Scene", 0, CameraClearFlags.SolidColor, ~Layers.Mask(overLayer));
            Eye("Over", 1, CameraClearFlags.DepthOnly, Layers.Mask(overLayer));
            Ball("near", 0, new Color(1f, 0f, 0f), 0);
            Ball("far, drawn over", 3, new Color(0f, 1f, 0f), overLayer);

            var file = Path.Combine(_dir, "depth.png");
            engine.Step();
            int skipped = renderer.SkippedDepthClears;
            engine.RequestScreenshot(file);
            engine.Step();
            var shot = new Screenshot(file);

            // The first camera's clear follows the frame's own; the second follows the first camera's meshes.
            Assert.Equal(1, renderer.SkippedDepthClears - skipped);
            var middle = shot[shot.Width / 2, shot.Height / 2];
            Assert.True(middle.G > 200 && middle.R < 60, $"the second camera cleared the first one's depth: {middle.R},{middle.G},{middle.B}");
        }
        finally
        {
            engine.Shutdown();
        }
    }
}
