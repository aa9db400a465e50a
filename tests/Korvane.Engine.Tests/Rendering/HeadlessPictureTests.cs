/*
 * Renders a small scene to a PNG through the headless screenshot and checks single pixels of it.
 * Two red balls stand side by side under a light shining along +x, and the right one is dissolved
 * by its cutoff. World points are projected through the camera to find the pixels to read.
 */
using System.Numerics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.Rendering;

public class HeadlessPictureTests
{
    [Fact]
    public void The_headless_screenshot_shows_meshes_lit_from_the_light_and_leaves_out_dissolved_ones()
    {
        using var host = new TestHost();
        var cam = new SceneObject("MainCamera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0.4f);
        cam.FieldOfView = 40;
        cam.Transform.Position = new Vector3(0, 0, -6);
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(0, 90, 0);
        var shader = ShaderLibrary.For(host.Engine).Find(BuiltinShaders.Character)!;
        Material Ball(float x)
        {
            var o = new SceneObject("ball");
            o.Transform.Position = new Vector3(x, 0, 0);
            o.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.8f, 24, 12);
            var m = new Material(shader) { Color = new Color(1, 0, 0) };
            o.AddComponent<MeshRenderer>().SharedMaterial = m;
            return m;
        }
        Ball(-1.2f);
        var gone = Ball(1.2f);
        gone.EnableKeyword("ENABLE_CUTOFF");
        // The value works together with the keyword above; at 1 the whole ball is cut away.
        gone.SetFloat("_CutOff", 1);

        var file = Path.Combine(Path.GetTempPath(), $"korvane-raster-{Guid.NewGuid():N}.png");
        host.Engine.RequestScreenshot(file);
        // The request is served by the next frame, so the file can be read only after this call.
        host.Frame();
        try
        {
            var shot = Korvane.Engine.UI.Texture.LoadFile(file);
            Color At(Vector3 world)
            {
                var s = cam.WorldToScreenPoint(world);
                // Screen y counts up from the bottom and picture rows count down from the top: y =
                // 0 reads row Height - 1.
                return shot.GetPixel((int)s.X, shot.Height - 1 - (int)s.Y);
            }
            // Both samples lie 0.55 from the ball's centre at x = -1.2, this one on the side
            // facing the light.
            var lit = At(new Vector3(-1.75f, 0, -0.3f));
            var dark = At(new Vector3(-0.65f, 0, -0.3f));
            Assert.True(lit.R > 0.6f && lit.B < 0.1f, $"lit side {lit}");
            Assert.True(lit.R > dark.R + 0.15f, $"lit {lit.R} against far side {dark.R}");
            Assert.Equal(new Color(0, 0, 0.4f), At(new Vector3(1.2f, 0, -0.8f)) with { A = 1 }, ColorNear);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Alpha is not compared. The constant hash keeps the contract, since two colours within the
    /// tolerance may differ in every bit pattern.
    /// </summary>
    private static readonly IEqualityComparer<Color> ColorNear = EqualityComparer<Color>.Create(
        (a, b) => MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f, _ => 0);
}
