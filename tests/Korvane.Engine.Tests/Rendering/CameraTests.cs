/*
 * Checks how a camera maps world points to the screen and the viewport and back, how matrices set
 * by hand override derived ones, and in what order several cameras draw. The projection tests
 * share the camera from MakeCamera, whose round settings keep the expected numbers easy to work
 * out. The last test builds its own scene, runs one frame and reads what the host's renderer
 * recorded. Each test makes its own TestHost before any scene object and disposes it at the end.
 */
using System.Numerics;
using Korvane.Engine.Rendering;
using Korvane.Engine.Tests.Maths;

namespace Korvane.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The tag is what lets Camera.Main find this camera.
    /// </summary>
    private static Camera MakeCamera(TestHost host, bool orthographic = false)
    {
        var obj = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // The half height seen at depth d is d * tan(45°) = d, and the half width is d * 4/3. At
        // depth 10, x = -10 is 10 / 13.33 = 0.75 of the way to the left edge, so 400 - 0.75 * 400
        // = 100.
        cam.FieldOfView = 90;
        // Only the orthographic rows use this: half height 3 gives half width 3 * 4/3 = 4, so x =
        // 4 lands on the right edge at 800.
        cam.OrthographicSize = 3;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 100;
        return cam;
    }

    // The screen is 800 x 600, the origin at its lower left.
    [Theory]
    [InlineData(false, 0, 0, 10, 400, 300, 10)]      // straight ahead: the centre, z the distance in front
    [InlineData(false, 0, 10, 10, 400, 600, 10)]     // fov 90: one unit up per unit of depth reaches the top edge
    [InlineData(false, -10, 0, 10, 100, 300, 10)]    // aspect 4:3 widens the horizontal extent
    [InlineData(true, 0, 3, 7, 400, 600, 7)]         // orthographic: half the height is the size
    [InlineData(true, 4, 0, 2, 800, 300, 2)]
    public void World_points_project_to_screen_points_from_the_lower_left(bool ortho, float x, float y, float z, float sx, float sy, float sz)
    {
        using var host = new TestHost();
        var cam = MakeCamera(host, ortho);
        var screen = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Near.Equal(new Vector3(sx, sy, sz), screen, 1e-2f);
        // The way back works because the screen point's z still holds the depth; x and y alone
        // would only name a ray.
        Near.Equal(new Vector3(x, y, z), cam.ScreenToWorldPoint(screen), 1e-2f);
        var vp = cam.WorldToViewportPoint(new Vector3(x, y, z));
        // Viewport x and y run from 0 to 1 across the screen, while z stays a distance in world
        // units and is not scaled.
        Near.Equal(new Vector3(sx / 800, sy / 600, sz), vp, 1e-3f);
        Near.Equal(new Vector3(x, y, z), cam.ViewportToWorldPoint(vp), 1e-2f);
    }

    [Fact]
    public void A_turned_and_moved_camera_sees_through_its_transform()
    {
        using var host = new TestHost();
        var cam = MakeCamera(host);
        cam.Transform.Position = new Vector3(5, 0, 0);
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);   // looking along +x
        Near.Equal(new Vector3(400, 300, 3), cam.WorldToScreenPoint(new Vector3(8, 0, 0)), 1e-2f);
        // Right of the camera is -z in the world now.
        Assert.True(cam.WorldToScreenPoint(new Vector3(8, 0, -1)).X > 400);
        var (origin, dir) = cam.ScreenPointToRay(new Vector3(400, 300, 0));
        // The ray starts on the near plane, not at the camera: 5 + 0.5 along +x.
        Near.Equal(new Vector3(5.5f, 0, 0), origin, 1e-2f);
        Near.Equal(Vector3.UnitX, dir);
        Assert.Same(cam, Camera.Main);
        Assert.Equal(800, cam.PixelWidth);
        Assert.Equal(600, cam.PixelHeight);
    }

    [Fact]
    public void Set_matrices_hold_until_reset()
    {
        using var host = new TestHost();
        var cam = MakeCamera(host);
        var derived = cam.ProjectionMatrix;
        cam.ProjectionMatrix = Matrix4x4.Identity;
        cam.FieldOfView = 30;
        Assert.Equal(Matrix4x4.Identity, cam.ProjectionMatrix);
        cam.ResetProjectionMatrix();
        Assert.NotEqual(derived, cam.ProjectionMatrix);    // derived again, from the new field of view
        // The comparison is exact, so aspect, near and far must be the very values the camera
        // derives from: 800 x 600 and the planes set in MakeCamera.
        Assert.Equal(CameraMaths.Perspective(30, 800f / 600, 0.5f, 100), cam.ProjectionMatrix);

        // This view matrix puts the world origin 10 in front of the camera, so the move to x = 100
        // below must not show until the reset.
        cam.WorldToCameraMatrix = Matrix4x4.CreateTranslation(0, 0, 10);
        cam.Transform.Position = new Vector3(100, 0, 0);
        Near.Equal(new Vector3(400, 300, 10), cam.WorldToScreenPoint(Vector3.Zero), 1e-2f);
        cam.ResetWorldToCameraMatrix();
        Near.Equal(new Vector3(-100, 0, 0), Vector3.Transform(Vector3.Zero, cam.WorldToCameraMatrix));
    }

    [Fact]
    public void Cameras_draw_by_depth_the_renderers_of_their_mask_then_their_widgets()
    {
        using var host = new TestHost();
        var shader = ShaderLibrary.For(host.Engine).Find(BuiltinShaders.Character)!;
        var mesh = Primitives.Quad();
        SceneObject Thing(string name, int layer)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader, name + "Mat");
            o.Transform.Position = new Vector3(0, 0, 5);
            return o;
        }
        Thing("onDefault", 0);
        Thing("onEight", 8);
        var front = new SceneObject("front").AddComponent<Camera>();
        // Created first but drawn last: the lower depth goes first, so back at -1 comes before
        // front at 5.
        front.Depth = 5;
        front.CullingMask = Layers.Mask(8);
        var back = new SceneObject("back").AddComponent<Camera>();
        back.Depth = -1;
        back.CullingMask = Layers.Mask(0) | Layers.Mask(8);
        back.ClearFlags = CameraClearFlags.SolidColor;

        host.Frame();
        var draws = host.Render.MeshDraws;
        Assert.Equal(["back:onDefault", "back:onEight", "front:onEight"], draws.Select(d => d.CameraName + ":" + d.ObjectName));
        // One depth clear for each camera, although only back has its clear flags set here.
        Assert.Equal(2, host.Render.DepthClears);
    }
}
