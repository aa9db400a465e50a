/*
 * Checks planar reflections by building a small scene, running whole frames through FrameFixture
 * and reading the outcome from the mirrors' fields and the recorded mesh draws; one test checks
 * the bare reflection matrix alone. SceneCamera and Patch build the scene, and ReflectionCamera
 * looks up the camera a mirror keeps for a given rendering camera. Reflection textures and cameras
 * appear while a frame renders, so the tests set fields first, call Frame, and assert afterwards.
 * Mirror holds its texture, run-time switch and inside-rendering flag in statics, while UIMirror's
 * texture is read from the instance. The last two tests cover Reflect, which finds its camera by
 * name.
 */
using System.Numerics;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Tests.Config;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Effects;

public sealed class MirrorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so no scene or draw recording
    /// held by the fixture is carried from one case to the next; Dispose ends it with the case.
    /// </summary>
    private readonly FrameFixture _fx = new(builtinRoot: RepoContent.Builtin);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Field of view, clip planes and background are set explicitly so that a test can tell whether
    /// a reflection camera copied them. With main false the object gets no main-camera tag, which
    /// is how the tests get a second camera or a scene without a main one.
    /// </summary>
    private static Camera SceneCamera(string name, Vector3 position, Vector3 angles, bool main = true)
    {
        var obj = new SceneObject(name);
        if (main) obj.Tag = Camera.MainCameraTag;
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.NearClipPlane = 0.2f;
        cam.FarClipPlane = 80;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.4f);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = angles;
        return cam;
    }

    /// <summary>
    /// Builds a thin slab, 2 x 0.05 x 2, lying flat until a test turns it. It gets a material of
    /// its own, so a keyword switched on for one patch does not show up on another. The shader
    /// decides whether the patch can show a reflection: the tests pass Unlit for props and for a
    /// floor that must stay plain.
    /// </summary>
    private static SceneObject Patch(string name, Vector3 position, int layer = 0, string shader = BuiltinShaders.MirrorSurface)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(new Vector3(2, 0.05f, 2));
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(shader)!, name);
        obj.Transform.Position = position;
        return obj;
    }

    private static Material PatchMaterial(Component c) => c.GetComponent<MeshRenderer>()!.SharedMaterial!;

    /// <summary>
    /// The cast is needed because m_ReflectionCameras is an untyped dictionary keyed by the
    /// rendering camera. A missing or null entry surfaces as a failure in the calling test.
    /// </summary>
    private static Camera ReflectionCamera(MirrorSurface mirror, Camera camera) => (Camera)mirror.m_ReflectionCameras[camera]!;

    /// <summary>
    /// A plane is (normal, d), and a point p goes to p - 2(n·p + d)n. For plane (0, 1, 0, -1) and
    /// point (0, 3, 0) the signed distance is 3 - 1 = 2, so y becomes 3 - 4 = -1. The last case has
    /// a normal pointing down the z axis: the distance is -3 + 1 = -2, and z becomes 3 - 4 = -1.
    /// </summary>
    [Fact]
    public void The_reflection_matrix_mirrors_points_about_the_plane()
    {
        // (plane, point, mirrored point)
        var cases = new (Vector4 Plane, Vector3 Point, Vector3 Mirrored)[]
        {
            (new(0, 1, 0, 0), new(1, 2, 3), new(1, -2, 3)),
            (new(0, 1, 0, -1), new(0, 3, 0), new(0, -1, 0)),
            (new(1, 0, 0, 2), new(0, 5, 1), new(-4, 5, 1)),
            (new(0, 0, -1, 1), new(2, 2, 3), new(2, 2, -1)),
        };
        foreach (var (plane, point, mirrored) in cases)
        {
            var got = Vector3.Transform(point, PlanarReflection.ReflectionMatrix(plane));
            Assert.True(Vector3.Distance(mirrored, got) < 1e-5f, $"{plane} {point}: {got}");
        }
    }

    /// <summary>
    /// Runs the same scene for both mirror classes, which differ in texture side, plane offset and
    /// culled layers. The mask is the sum of the layer bits: layers 0 and 23 give 1 + 8388608 =
    /// 8388609, layers 9 and 23 give 512 + 8388608 = 8389120.
    /// </summary>
    [Theory]
    [InlineData(typeof(Mirror), 256, 0.07f, new[] { 0, 23 })]
    [InlineData(typeof(UIMirror), 1024, 0f, new[] { 9, 23 })]
    public void A_mirror_renders_its_reflection_camera_into_its_texture_and_feeds_its_materials(Type kind, int side, float offset, int[] layers)
    {
        var cam = SceneCamera("Main Camera", new Vector3(0, 3, -6), new Vector3(25, 0, 0));
        var patch = Patch("floor mirror", Vector3.Zero);
        Patch("prop", new Vector3(0, 1, 0), layer: 23, shader: BuiltinShaders.Unlit);
        var mirror = (MirrorSurface)patch.AddComponent(kind);
        _fx.Frame();

        var refl = ReflectionCamera(mirror, cam);
        Assert.Equal("Mirror Refl Camera id" + patch.InstanceId + " for Main Camera", refl.SceneObject.Name);
        // The reflection camera is hidden and disabled, so it does not render as an ordinary scene
        // camera; the mirror drives it.
        Assert.Equal((true, false, layers.Sum(l => 1 << l)), (refl.Hidden, refl.Enabled, refl.CullingMask));
        var tex = refl.TargetTexture!;
        Assert.Equal(("MirrorReflection" + patch.InstanceId, side, side, 8, RenderTextureFormat.ARGB32, TextureFilter.Bilinear, true),
            (tex.Name, tex.Width, tex.Height, tex.DepthBits, tex.Format, tex.Filter, tex.IsPowerOfTwo));
        Assert.Equal(side, mirror.m_OldReflectionTextureSize);

        // The matrices: the camera's view after the reflection about the floor pushed up by the offset, the near
        // plane on that plane.
        var reflect = PlanarReflection.ReflectionMatrix(new Vector4(0, 1, 0, -offset));
        // System.Numerics multiplies row vectors from the left, so in this product the reflection
        // acts on the world point first and the view follows. Swapping the factors would reflect
        // in camera space.
        Assert.Equal(reflect * cam.WorldToCameraMatrix, refl.WorldToCameraMatrix);
        // Takes a world point lying on the mirror plane (y equals the offset) through view and
        // projection. A depth of -1 after the division by w is the near plane, so geometry behind
        // the mirror is clipped away and cannot leak into the reflection.
        var onPlane = Vector4.Transform(Vector4.Transform(new Vector4(0.5f, offset, 1, 1), refl.WorldToCameraMatrix), refl.ProjectionMatrix);
        Assert.Equal(-1f, onPlane.Z / onPlane.W, 3);
        // Only the view matrix is mirrored; the transform stays where the scene camera stands.
        Assert.Equal(cam.Transform.Position, refl.Transform.Position);

        // What was drawn: the reflection into the texture with faces swapped, before the camera drew the patch sampling it.
        var into = _fx.Render.MeshDraws.Where(d => d.TargetName == tex.Name).ToList();
        Assert.NotEmpty(into);
        // A reflection reverses the winding of triangles, so without swapped culling the front
        // faces would be dropped and the back faces drawn.
        Assert.All(into, d => Assert.True(d.InvertCulling));
        // Single also proves that the main camera drew the patch exactly once; draws made by the
        // reflection camera carry another camera name.
        var drawn = _fx.Render.MeshDraws.Single(d => d.CameraName == "Main Camera" && d.ObjectName == "floor mirror");
        Assert.True(drawn.HasKeyword(PlanarReflection.Keyword));
        Assert.Equal(tex.Name, drawn.Value<string>(PlanarReflection.TextureProperty));
        Assert.False(drawn.InvertCulling);
        // UIMirror clears to solid black whatever the scene camera does, while Mirror takes over
        // that camera's clear flags, background and near plane.
        if (kind == typeof(UIMirror)) Assert.Equal((CameraClearFlags.SolidColor, Color.Black), (refl.ClearFlags, refl.BackgroundColor));
        else Assert.Equal((cam.ClearFlags, cam.BackgroundColor, cam.NearClipPlane), (refl.ClearFlags, refl.BackgroundColor, refl.NearClipPlane));
    }

    /// <summary>
    /// With m_IsFlatMirror off, the plane normal is the direction from camera to patch, not the
    /// patch's own up axis. Here that is (0, -3, 8) normalised, about (0, -0.351, 0.936). The
    /// elements are compared to four decimals because the normal is computed separately here and
    /// may round differently.
    /// </summary>
    [Fact]
    public void A_mirror_that_is_not_flat_takes_the_direction_from_the_camera_as_its_normal()
    {
        var cam = SceneCamera("Main Camera", new Vector3(0, 3, -6), new Vector3(25, 0, 0));
        var patch = Patch("ui mirror", new Vector3(0, 0, 2), layer: 0);
        var mirror = patch.AddComponent<UIMirror>();
        mirror.m_IsFlatMirror = false;
        _fx.Frame();

        var n = Vector3.Normalize(patch.Transform.Position - cam.Transform.Position);
        var expected = PlanarReflection.ReflectionMatrix(PlanarReflection.WorldPlane(patch.Transform.Position, n, 0)) * cam.WorldToCameraMatrix;
        var got = ReflectionCamera(mirror, cam).WorldToCameraMatrix;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], got[r, c], 4);
    }

    /// <summary>
    /// Covers three frames' worth of state: creation for two cameras, reuse in the next frame, and
    /// replacement after a size change. The cameras can share one texture although their views
    /// differ, since the reflection is drawn again for the camera about to render.
    /// </summary>
    [Fact]
    public void Each_rendering_camera_gets_its_own_reflection_camera_sharing_one_texture_and_a_size_change_makes_a_new_one()
    {
        var a = SceneCamera("Cam A", new Vector3(0, 3, -6), new Vector3(25, 0, 0));
        var b = SceneCamera("Cam B", new Vector3(2, 4, -5), new Vector3(30, -10, 0), main: false);
        var patch = Patch("floor mirror", Vector3.Zero);
        var mirror = patch.AddComponent<UIMirror>();
        _fx.Frame();

        Assert.Equal(2, mirror.m_ReflectionCameras.Count);
        var ra = ReflectionCamera(mirror, a);
        var rb = ReflectionCamera(mirror, b);
        Assert.NotSame(ra, rb);
        Assert.EndsWith(" for Cam B", rb.SceneObject.Name);
        Assert.Same(ra.TargetTexture, rb.TargetTexture);
        var first = mirror.m_ReflectionTexture!;

        _fx.Frame();
        Assert.Same(ra, ReflectionCamera(mirror, a));
        Assert.Same(first, mirror.m_ReflectionTexture);

        // The new size takes effect at the next render. The old texture is released and the
        // existing reflection cameras are kept and pointed at the new one, so a reference to the
        // texture must not be held across a size change.
        mirror.m_TextureSize = 512;
        _fx.Frame();
        var second = mirror.m_ReflectionTexture!;
        Assert.NotSame(first, second);
        Assert.Equal((512, 512, false), (second.Width, second.Height, first.IsCreated));
        Assert.Same(ra, ReflectionCamera(mirror, a));
        Assert.Same(second, ra.TargetTexture);
    }

    [Fact]
    public void The_run_time_switch_takes_the_reflection_away_at_the_next_render_and_the_sub_mirrors_follow()
    {
        var cam = SceneCamera("Main Camera", new Vector3(0, 3, -6), new Vector3(25, 0, 0));
        var mirror = Patch("floor mirror", Vector3.Zero).AddComponent<Mirror>();
        var sub = Patch("sub mirror", new Vector3(3, 0, 0)).AddComponent<SubMirror>();
        // The Unlit floor has no mirror material to find, so its SubMirror must leave
        // isFindMaterial false and the keyword off.
        var plain = Patch("plain floor", new Vector3(-3, 0, 0), shader: BuiltinShaders.Unlit).AddComponent<SubMirror>();
        _fx.Frame(2);

        var shared = Mirror.m_ReflectionTexture!;
        Assert.True(PatchMaterial(mirror).IsKeywordEnabled(PlanarReflection.Keyword));
        Assert.True(sub.isFindMaterial);
        // A sub mirror renders no reflection itself; it shows the static texture that Mirror
        // filled.
        Assert.Same(shared, PatchMaterial(sub).GetRenderTexture(PlanarReflection.TextureProperty));
        Assert.True(PatchMaterial(sub).IsKeywordEnabled(PlanarReflection.Keyword));
        Assert.False(plain.isFindMaterial);
        Assert.False(PatchMaterial(plain).IsKeywordEnabled(PlanarReflection.Keyword));
        var refl = ReflectionCamera(mirror, cam);

        PostFx.EnableReflectRuntime(false);
        // The switch is static, and the mirror keeps a copy in m_isEnableReflectRuntime that it
        // updates when it renders. Right after the call the copy still holds the old value, and
        // the clean-up has not happened yet.
        Assert.True(mirror.m_isEnableReflectRuntime);
        _fx.Frame();
        Assert.False(mirror.m_isEnableReflectRuntime);
        Assert.Null(Mirror.m_ReflectionTexture);
        Assert.False(shared.IsCreated);
        Assert.Empty(mirror.m_ReflectionCameras);
        Assert.False(refl.IsAlive);
        Assert.False(PatchMaterial(mirror).IsKeywordEnabled(PlanarReflection.Keyword));
        Assert.False(PatchMaterial(sub).IsKeywordEnabled(PlanarReflection.Keyword));
        // The recording holds no draws from before this Frame call; otherwise the reflection draws
        // made earlier would fail the check.
        Assert.DoesNotContain(_fx.Render.MeshDraws, d => d.TargetName is not null);

        PostFx.EnableReflectRuntime(true);
        _fx.Frame();
        Assert.NotNull(Mirror.m_ReflectionTexture);
        Assert.True(PatchMaterial(mirror).IsKeywordEnabled(PlanarReflection.Keyword));
        Assert.True(PatchMaterial(sub).IsKeywordEnabled(PlanarReflection.Keyword));
    }

    /// <summary>
    /// A reflection camera also sees the other mirror, which would then ask for a reflection of its
    /// own. The static s_InsideRendering stops that recursion.
    /// </summary>
    [Fact]
    public void While_one_mirror_renders_its_reflection_the_others_of_its_class_skip_theirs()
    {
        var cam = SceneCamera("Main Camera", new Vector3(0, 3, -6), new Vector3(25, 0, 0));
        var left = Patch("left mirror", new Vector3(-2, 0, 0)).AddComponent<Mirror>();
        var right = Patch("right mirror", new Vector3(2, 0, 0)).AddComponent<Mirror>();
        _fx.Frame(2);

        // Each has one reflection camera, for the scene camera: none for the other's reflection camera.
        Assert.Equal(cam, Assert.Single(left.m_ReflectionCameras.Keys.Cast<Camera>()));
        Assert.Equal(cam, Assert.Single(right.m_ReflectionCameras.Keys.Cast<Camera>()));
        // The flag must be down again after the frame, or later reflections of the class would be
        // skipped too.
        Assert.False(Mirror.s_InsideRendering);
    }

    [Fact]
    public void Disabling_a_mirror_frees_its_texture_and_cameras_and_names_entries_whose_camera_is_gone()
    {
        var cam = SceneCamera("Main Camera", new Vector3(0, 3, -6), new Vector3(25, 0, 0));
        var other = SceneCamera("Other", new Vector3(1, 3, -6), new Vector3(25, 0, 0), main: false);
        var patch = Patch("floor mirror", Vector3.Zero);
        var mirror = patch.AddComponent<Mirror>();
        _fx.Frame();
        var gone = ReflectionCamera(mirror, other);
        // Destroying the object leaves its entry in the dictionary, pointing at a dead camera.
        SceneObject.DestroyNow(gone.SceneObject);
        var kept = ReflectionCamera(mirror, cam);
        var stray = new SceneObject("stray").AddComponent<Camera>();
        // A disabled camera does not render, so no mirror would fill this entry; the test adds it
        // by hand with a null value.
        stray.Enabled = false;
        mirror.m_ReflectionCameras[stray] = null;

        mirror.Enabled = false;
        _fx.Frame();
        Assert.Null(Mirror.m_ReflectionTexture);
        Assert.Empty(mirror.m_ReflectionCameras);
        Assert.False(kept.IsAlive);
        // The two odd entries are reported as errors, one for a failed type conversion and one for
        // null values, and still do not stop the clean-up: the dictionary is empty and the live
        // camera is destroyed.
        Assert.Contains("Mirror OnDisable 类型转换错误，类型为：Camera", _fx.Errors);
        Assert.Contains("Mirror OnDisable ,m_ReflectionCameras 有空值...", _fx.Errors);

        mirror.Enabled = true;
        _fx.Frame();
        Assert.NotNull(Mirror.m_ReflectionTexture);
        // Only the two enabled scene cameras get entries again; the stray one stays out.
        Assert.Equal(2, mirror.m_ReflectionCameras.Count);
    }

    [Fact]
    public void A_reflecting_wall_renders_half_the_main_camera_once_per_camera_render_without_rendering_itself_again()
    {
        var cam = SceneCamera("Main Camera", new Vector3(0, 2, -6), new Vector3(5, 0, 0));
        var wall = Patch("wall", new Vector3(0, 1, 3));
        // The turn about x stands the slab upright. The expected plane further down takes its
        // normal from Transform.Up, so the wall's rotation decides what is reflected.
        wall.Transform.EulerAngles = new Vector3(-90, 0, 0);
        Patch("prop", new Vector3(0, 1, 0), shader: BuiltinShaders.Unlit);
        var reflect = wall.AddComponent<Reflect>();
        _fx.Frame();

        var refl = reflect.m_refCamera!;
        Assert.Equal((Reflect.CameraName, Reflect.CameraMask, true, false), (refl.SceneObject.Name, refl.CullingMask, refl.Hidden, refl.Enabled));
        Assert.Equal(new Color(0, 0, 0, 0), refl.BackgroundColor);
        var tex = reflect.m_reflTex!;
        Assert.Equal((640, 360, 24, TextureWrap.Repeat), (tex.Width, tex.Height, tex.DepthBits, tex.Wrap));
        Assert.Same(tex, refl.TargetTexture);
        Assert.Same(tex, reflect.m_refMat!.GetRenderTexture(PlanarReflection.TextureProperty));

        // One reflection render a frame: the prop is drawn into the texture once, mirrored, and the main camera
        // culls with its own matrix.
        var props = _fx.Render.MeshDraws.Where(d => d.ObjectName == "prop").ToList();
        // Two draws in this order: first into the reflection texture, then to the screen, where
        // the target name is null. A reflection triggered again from inside the reflection render
        // would add a third.
        Assert.Equal([tex.Name, null], props.Select(d => d.TargetName));
        Assert.True(props[0].InvertCulling);
        // Culling uses the main camera's unmirrored matrix although the view itself is mirrored,
        // so the two must be checked separately.
        Assert.Equal(cam.WorldToClip, refl.CullingMatrix);
        var n = wall.Transform.Up;
        Assert.Equal(PlanarReflection.ReflectionMatrix(PlanarReflection.WorldPlane(wall.Transform.Position, n, 0)) * cam.WorldToCameraMatrix, refl.WorldToCameraMatrix);

        // A camera named "reflCamera" already in the scene is taken instead of a new one.
        var second = Patch("second wall", new Vector3(3, 1, 3)).AddComponent<Reflect>();
        _fx.Frame();
        Assert.Same(refl, second.m_refCamera);
    }

    [Fact]
    public void A_reflecting_wall_without_a_main_camera_takes_half_the_screen_and_renders_for_the_cameras_there_are()
    {
        SceneCamera("Side Camera", new Vector3(0, 2, -6), new Vector3(5, 0, 0), main: false);
        var reflect = Patch("wall", new Vector3(0, 1, 3)).AddComponent<Reflect>();
        _fx.Frame(2);

        // Without a tagged camera the size comes from the screen, 1280 x 720 halved, and the
        // untagged camera still triggers the reflection.
        Assert.Equal((640, 360), (reflect.m_reflTex!.Width, reflect.m_reflTex.Height));
        Assert.Contains(_fx.Render.MeshDraws, d => d.TargetName == reflect.m_reflTex.Name);
        Assert.Empty(_fx.Errors);
    }
}
