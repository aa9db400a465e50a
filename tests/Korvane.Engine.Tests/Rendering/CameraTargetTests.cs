/*
 * Renders small scenes on a headless host and inspects the recorded mesh draws, target clears and
 * blit passes to see where each camera drew and with what. AddCamera and AddQuad build the scene,
 * and host.Frame or Camera.Render produces the records. Small behaviours hook into rendering:
 * MirrorProbe and LateMirror start a nested camera render from the about-to-render callback, and
 * Step blits after a camera has drawn. The oblique and override tests read matrices without
 * rendering.
 */
using System.Numerics;
using Korvane.Engine.Headless;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.Rendering;

/// <summary>Cameras drawing into textures, by hand, with replacement shaders, callbacks and after-render steps.</summary>
public sealed class CameraTargetTests
{
    /// <summary>
    /// Stands 5 units back on z, so a quad left at the origin is in view.
    /// </summary>
    private static Camera AddCamera(string name, int depth = 0)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        cam.Depth = depth;
        return cam;
    }

    private static MeshRenderer AddQuad(string name, Material material, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad();
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// The tag matters to the replacement test, which picks a pass by its value; elsewhere it is
    /// just part of a plain material.
    /// </summary>
    private static Shader Tagged(string name, string renderType) =>
        new(name, tags: new Dictionary<string, string> { ["RenderType"] = renderType });

    [Fact]
    public void A_camera_with_a_target_draws_into_it_and_not_onto_the_screen()
    {
        using var host = new TestHost();
        var cam = AddCamera("shadowCam");
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Clear;
        var target = new RenderTexture(512, 256, 8, RenderTextureFormat.R8) { Name = "shadow" };
        cam.TargetTexture = target;
        AddQuad("caster", new Material(Tagged("Test/Opaque", "Opaque")));

        host.Frame();
        var draw = Assert.Single(host.Render.MeshDraws);
        Assert.Equal("shadow", draw.TargetName);
        // Render.Frame holds what went to the screen, so the quad must be missing there although
        // MeshDraws has it.
        Assert.DoesNotContain(host.Render.Frame, c => c.Kind == DrawKind.Mesh);
        Assert.Equal(new ClearRecord("shadow", true, true, Color.Clear), Assert.Single(host.Render.TargetClears));
        // A missing target turns into a default tuple, so the comparison fails with readable
        // values instead of a null reference.
        Assert.Equal((512, 256, RenderTextureFormat.R8, 8), host.Render.Target("shadow") is { } t ? (t.Width, t.Height, t.Format, t.DepthBits) : default);
        // 512 / 256: the aspect follows the target, not the 800 by 600 screen.
        Assert.Equal(2f, cam.Aspect);
        Assert.Null(host.Render.CurrentTarget); // back on the screen afterwards
    }

    [Theory]
    [InlineData("RenderType", "Opaque", "Hidden/Test", 1)]   // the pass named after the tag's value
    [InlineData("RenderType", "Transparent", null, 0)]        // no pass of that name: not drawn
    [InlineData("", "Transparent", "Hidden/Test", 0)]         // no tag: the first pass for every object
    public void A_replacement_shader_draws_each_object_with_the_pass_its_tag_picks(string tag, string renderType, string? shaderDrawn, int pass)
    {
        using var host = new TestHost();
        // Opaque is deliberately the second pass: index 1 can only come from matching the tag's
        // value, while the empty tag falls to index 0.
        var replace = new Shader("Hidden/Test", passes: [new ShaderPass("Cutout", "A"), new ShaderPass("Opaque", "B")]);
        var cam = AddCamera("cam");
        cam.SetReplacementShader(replace, tag);
        var mat = new Material(Tagged("Test/Own", renderType));
        // Set on the quad's own material and read back from the replacement draw, which shows that
        // the object's values are carried over to the other shader.
        mat.SetFloat("_Cutoff", 0.3f);
        AddQuad("thing", mat);

        host.Frame();
        if (shaderDrawn is null) Assert.Empty(host.Render.MeshDraws);
        else
        {
            var d = Assert.Single(host.Render.MeshDraws);
            Assert.Equal((shaderDrawn, pass, 0.3f), (d.ShaderName, d.Pass, d.Value<float>("_Cutoff")));
        }
        // After the reset the quad is drawn with its own shader again, including in the row where
        // the replacement had skipped it.
        cam.ResetReplacementShader();
        host.Frame();
        Assert.Equal("Test/Own", Assert.Single(host.Render.MeshDraws).ShaderName);
    }

    /// <summary>
    /// The ceiling is inclusive: detail 300 is drawn at a ceiling of 300 and dropped at 200.
    /// </summary>
    [Theory]
    [InlineData(300, int.MaxValue, true)]
    [InlineData(300, 300, true)]
    [InlineData(300, 200, false)]
    public void Shaders_above_the_global_detail_ceiling_draw_nothing(int detail, int ceiling, bool drawn)
    {
        using var host = new TestHost();
        AddCamera("cam");
        AddQuad("thing", new Material(new Shader("Test/Rich") { DetailLevel = detail }));
        Graphics.MaximumShaderDetail = ceiling;
        host.Frame();
        Assert.Equal(drawn ? 1 : 0, host.Render.MeshDraws.Count);
    }

    /// <summary>
    /// The plane is a unit normal and an offset in camera space, holding points where normal · p +
    /// w = 0. The normals must have length 1 (0.36 + 0.64 for the tilted ones), or normal * -w
    /// would not lie on the plane.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, -2f)]          // a plane facing forward, 2 in front
    [InlineData(0f, 0.6f, 0.8f, -3f)]      // tilted upwards
    [InlineData(-0.6f, 0f, 0.8f, -1.5f)]   // tilted sideways
    public void The_oblique_projection_clips_at_the_plane_and_keeps_depth_in_range_beyond_it(float nx, float ny, float nz, float w)
    {
        using var host = new TestHost();
        var cam = AddCamera("cam");
        var plane = new Vector4(nx, ny, nz, w);
        var oblique = cam.CalculateObliqueMatrix(plane);
        // Depth after the perspective divide, where -1 is the near limit and 1 the far one.
        float Ndc(Vector3 p) { var c = Vector4.Transform(new Vector4(p, 1), oblique); return c.Z / c.W; }

        var normal = new Vector3(nx, ny, nz);
        // For the upward tilt this is (0, 1.8, 2.4), and 0.6 * 1.8 + 0.8 * 2.4 - 3 = 0.
        var onPlane = normal * -w;          // the plane's point nearest the camera
        Assert.Equal(-1f, Ndc(onPlane), 3);
        var beyond = onPlane + normal * 0.5f;
        Assert.InRange(Ndc(beyond), -1f, 1f);
        // Half a unit nearer but still in front of the camera in all three rows (z of 1.5, 2 and
        // 0.8), so the depth below -1 comes from the plane and not from a point behind the lens.
        var before = onPlane - normal * 0.5f;
        Assert.True(Ndc(before) < -1f);
        // the lens's own x and y stay as they were
        Assert.Equal((cam.ProjectionMatrix.M11, cam.ProjectionMatrix.M22), (oblique.M11, oblique.M22));
    }

    [Fact]
    public void Matrices_set_on_a_camera_hold_until_reset()
    {
        using var host = new TestHost();
        var cam = AddCamera("cam");
        var view = Matrix4x4.CreateTranslation(1, 2, 3);
        var proj = Matrix4x4.CreateScale(2);
        // Taken before anything is overridden, to compare with after the resets.
        var derived = (cam.WorldToCameraMatrix, cam.ProjectionMatrix, cam.CullingMatrix);
        cam.WorldToCameraMatrix = view;
        cam.ProjectionMatrix = proj;
        cam.CullingMatrix = Matrix4x4.Identity;
        // Moving the camera and narrowing its lens would change derived matrices; the ones set by
        // hand must not react.
        cam.Transform.Position = new Vector3(9, 9, 9);
        cam.FieldOfView = 20;
        Assert.Equal((view, proj, Matrix4x4.Identity), (cam.WorldToCameraMatrix, cam.ProjectionMatrix, cam.CullingMatrix));
        // The resets go back to deriving from the present position and lens, so both must first
        // return to their starting values for the comparison to hold.
        cam.Transform.Position = new Vector3(0, 0, -5);
        cam.FieldOfView = 60;
        cam.ResetWorldToCameraMatrix();
        cam.ResetProjectionMatrix();
        cam.ResetCullingMatrix();
        Assert.Equal(derived, (cam.WorldToCameraMatrix, cam.ProjectionMatrix, cam.CullingMatrix));
    }

    /// <summary>Renders a hidden mirror camera, culling swapped, whenever its renderer is about to be drawn.</summary>
    private sealed class MirrorProbe : Behaviour, IAboutToRender
    {
        /// <summary>
        /// Pairs the camera passed in with Camera.Current, so a nested render that failed to switch
        /// the current camera would show.
        /// </summary>
        public readonly List<string> Seen = new();
        public Camera? Mirror;

        public void AboutToRender(Camera camera)
        {
            Seen.Add(camera.Name + "/" + Camera.Current?.Name);
            // The mirror sees the same floor and calls back here while it renders; without this
            // return it would render itself without end.
            if (Mirror is null || camera == Mirror) return;
            Graphics.InvertCulling = true;
            try { Mirror.Render(); }
            finally { Graphics.InvertCulling = false; }
        }
    }

    [Fact]
    public void The_about_to_render_callback_knows_the_camera_and_may_render_another_camera_into_a_texture()
    {
        using var host = new TestHost();
        AddCamera("main");
        var mirror = AddCamera("mirror");
        // Hidden keeps the mirror out of the frame's own round of cameras, leaving the probe's
        // call as its one render.
        mirror.Hidden = true;
        mirror.TargetTexture = new RenderTexture(256, 256, 24) { Name = "reflection" };
        var floor = AddQuad("floor", new Material(Tagged("Test/Floor", "Opaque")));
        var probe = floor.SceneObject.AddComponent<MirrorProbe>();
        probe.Mirror = mirror;

        host.Frame();
        // The callbacks start with main, but the draws below start with the mirror, because its
        // whole render finishes inside main's callback, before main draws the floor.
        Assert.Equal(["main/main", "mirror/mirror"], probe.Seen);
        Assert.Collection(host.Render.MeshDraws,
            d => Assert.Equal(("mirror", "reflection", true), (d.CameraName, d.TargetName, d.InvertCulling)),
            d => Assert.Equal(("main", (string?)null, false), (d.CameraName, d.TargetName, d.InvertCulling)));
        Assert.Null(host.Render.CurrentTarget);
        Assert.DoesNotContain(mirror, Camera.AllCameras);
    }

    /// <summary>Makes its hidden mirror camera the first time its renderer is about to be drawn, then renders it.</summary>
    private sealed class LateMirror : Behaviour, IAboutToRender
    {
        public Camera? Mirror;

        /// <summary>
        /// Runs for each camera about to draw the renderer. The mirror's own call returns at once
        /// to stop recursion, and the camera is built on the first outer call and reused
        /// afterwards.
        /// </summary>
        public void AboutToRender(Camera camera)
        {
            if (camera == Mirror) return;
            if (Mirror is null)
            {
                Mirror = new SceneObject("late mirror").AddComponent<Camera>();
                Mirror.Hidden = true;
                // Both hidden and disabled, so it draws only through the explicit Render call.
                Mirror.Enabled = false;
                Mirror.TargetTexture = new RenderTexture(64, 64, 8) { Name = "late" };
            }
            Mirror.Render();
        }
    }

    [Fact]
    public void A_camera_made_while_the_frame_renders_leaves_the_frame_whole()
    {
        using var host = new TestHost();
        AddCamera("main");
        AddCamera("second", depth: 1);
        AddQuad("floor", new Material(Tagged("Test/Floor", "Opaque"))).SceneObject.AddComponent<LateMirror>();

        (string, string?)[] expected = [("late mirror", "late"), ("main", null), ("late mirror", "late"), ("second", null)];
        host.Frame();
        Assert.Equal(expected, host.Render.MeshDraws.Select(d => (d.CameraName, d.TargetName)));
        host.Frame();
        Assert.Equal(expected, host.Render.MeshDraws.Select(d => (d.CameraName, d.TargetName)));
    }

    /// <summary>An after-render step that blits with a pass of its material and notes its source and destination.</summary>
    private sealed class Step : Behaviour, IAfterRender
    {
        /// <summary>
        /// Grows over all frames and is not cleared, so readers take the last entry for the latest
        /// frame.
        /// </summary>
        public readonly List<(string Source, string? Destination)> Calls = new();
        public Material? Material;
        public int Pass;

        /// <summary>
        /// Shrinks the source into a half-size temporary using the chosen pass, then copies it on
        /// without a material. A null destination stands for the screen. The temporary has to be
        /// released, or the pool would count it as taken and need new textures in later frames.
        /// </summary>
        public void AfterRender(RenderTexture source, RenderTexture? destination)
        {
            Calls.Add((source.Name, destination?.Name));
            var tmp = RenderTexture.GetTemporary(source.Width / 2, source.Height / 2);
            Graphics.Blit(source, tmp, Material, Pass);
            Graphics.Blit(tmp, destination);
            RenderTexture.ReleaseTemporary(tmp);
        }
    }

    [Fact]
    public void The_after_render_chain_runs_in_order_and_creates_no_texture_after_warm_up()
    {
        using var host = new TestHost();
        var cam = AddCamera("cam");
        var fx = new Material(new Shader("Test/Fx", passes: [new ShaderPass("A", "A"), new ShaderPass("B", "B")]));
        var first = cam.SceneObject.AddComponent<Step>();
        first.Material = fx;
        // The second step keeps pass 0, so the two can be told apart in the recorded passes.
        first.Pass = 1;
        var second = cam.SceneObject.AddComponent<Step>();
        second.Material = fx;
        AddQuad("thing", new Material(Tagged("Test/Own", "Opaque")));

        // The warm-up frame lets the pool create what the chain needs; ten more frames must then
        // add nothing and leave nothing taken.
        host.Frame();
        var pool = RenderTexturePool.For(host.Engine);
        int created = pool.CreatedCount;
        host.Frames(10);
        Assert.Equal((created, 0), (pool.CreatedCount, pool.TakenCount));

        // Not null, because the attached steps need a texture to read, so the camera no longer
        // draws straight to the screen.
        var camSource = Assert.Single(host.Render.MeshDraws).TargetName;
        Assert.NotNull(camSource);
        var (s1, d1) = first.Calls[^1];
        var (s2, d2) = second.Calls[^1];
        // Checks the links of the chain: the camera's texture feeds the first step, the first
        // step's destination is the second's source, and the second ends on the screen.
        Assert.Equal((camSource, d1, (string?)null), (s1, s2, d2));
        Assert.Equal(800, host.Render.Target(camSource!)!.Width);
        // four passes: each step's own pass, then its copy on
        Assert.Equal([(1, (string?)"Test/Fx"), (0, null), (0, "Test/Fx"), (0, null)], host.Render.Passes.Select(p => (p.Pass, p.ShaderName)));
        Assert.Null(host.Render.Passes[^1].Destination);
    }

    [Fact]
    public void Forced_into_a_texture_the_camera_copies_it_to_the_screen_and_a_depth_texture_is_published()
    {
        using var host = new TestHost();
        var cam = AddCamera("cam");
        cam.ForceIntoRenderTexture = true;
        cam.DepthTextureMode = DepthTextureMode.Depth;
        AddQuad("thing", new Material(Tagged("Test/Own", "Opaque")));

        host.Frame();
        var copy = Assert.Single(host.Render.Passes);
        Assert.Equal((string?)null, copy.Destination);
        var depth = ShaderLibrary.For(host.Engine).Globals.GetRenderTexture(Camera.DepthTextureProperty);
        Assert.NotNull(depth);
        Assert.Equal((RenderTextureFormat.Depth, 800, 600), (depth.Format, depth.Width, depth.Height));
        // The one quad is drawn twice, once for colour and once into the depth texture.
        Assert.Equal(2, host.Render.MeshDraws.Count);
        Assert.Contains(host.Render.MeshDraws, d => d.TargetName == depth.Name);
        host.Frames(3);
        // The same object after three more frames, so the depth texture is kept and not remade per
        // frame.
        Assert.Same(depth, ShaderLibrary.For(host.Engine).Globals.GetRenderTexture(Camera.DepthTextureProperty));
    }

    [Fact]
    public void A_hidden_camera_renders_only_by_hand()
    {
        using var host = new TestHost();
        var cam = AddCamera("hidden");
        cam.Hidden = true;
        // Even with the main camera's tag, a hidden camera must not be returned by MainOf.
        cam.SceneObject.Tag = Camera.MainCameraTag;
        AddQuad("thing", new Material(Tagged("Test/Own", "Opaque")));
        host.Frame();
        Assert.Empty(host.Render.MeshDraws);
        Assert.Null(Camera.MainOf(host.Engine));
        // No draw was recorded by the frame before, so the single one found next comes from this
        // call.
        cam.Render();
        Assert.Single(host.Render.MeshDraws);
    }
}
