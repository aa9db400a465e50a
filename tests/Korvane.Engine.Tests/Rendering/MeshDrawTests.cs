/*
 * Checks mesh drawing from material to recorded draw: value snapshots, sub-mesh slots, shared and
 * own materials, global values, skinning, and the winding of the primitives. Most tests build a
 * scene, run a frame on the host and read MeshDraws, which holds the draws of the latest frame.
 * Changes to materials, bones or meshes therefore show only after another frame. The skinning
 * tests also read the vertices the renderer computed on the processor.
 */
using System.Numerics;
using Korvane.Engine.Rendering;
using Korvane.Engine.Tests.Maths;

namespace Korvane.Engine.Tests.Rendering;

public class MeshDrawTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. A deconstructed tuple cannot be
    /// declared with using, so the tests bind the host a second time as _h.
    /// </summary>
    private static (TestHost Host, Camera Camera, Shader Shader) World()
    {
        var host = new TestHost();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        // Five units back, so objects left at the origin are in view at depth 5.
        cam.Transform.Position = new Vector3(0, 0, -5);
        return (host, cam, ShaderLibrary.For(host.Engine).Find(BuiltinShaders.Character)!);
    }

    [Fact]
    public void Draws_carry_keywords_and_values_as_they_were_when_drawn()
    {
        var (host, _, shader) = World();
        using var _h = host;
        var obj = new SceneObject("body");
        obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad();
        var mat = new Material(shader, "skin");
        obj.AddComponent<MeshRenderer>().SharedMaterial = mat;
        // One value of each kind goes in, so the draw record is checked for a keyword, float,
        // colour, vector, int and matrix.
        mat.EnableKeyword("ENABLE_CUTOFF");
        mat.SetFloat("_CutOff", 0.25f);
        mat.SetColor("_EdgeColor", new Color(1, 0.5f, 0));
        mat.SetVector("_LigDir", new Vector4(0, 1, 0, 0));
        mat.SetInt("_AutoLigDir", 1);
        mat.SetMatrix("_HeadWorldToLocalMatrix", Matrix4x4.CreateTranslation(1, 2, 3));
        mat.SetTexture("_MaskTex", Korvane.Engine.UI.Texture.Solid(2, 2, Color.White));

        host.Frame();
        var d = Assert.Single(host.Render.MeshDraws);
        mat.SetFloat("_CutOff", 0.9f);    // later changes do not rewrite what was drawn
        mat.DisableKeyword("ENABLE_CUTOFF");
        Assert.True(d.HasKeyword("ENABLE_CUTOFF"));
        Assert.Equal(0.25f, d.Value<float>("_CutOff"));
        Assert.Equal(new Color(1, 0.5f, 0), d.Value<Color>("_EdgeColor"));
        Assert.Equal(new Vector4(0, 1, 0, 0), d.Value<Vector4>("_LigDir"));
        Assert.Equal(1, d.Value<int>("_AutoLigDir"));
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), d.Value<Matrix4x4>("_HeadWorldToLocalMatrix"));
        Assert.Equal(("body", "skin", "Character", "Cam"), (d.ObjectName, d.MaterialName, d.ShaderName, d.CameraName));
        Near.Equal(new Vector3(0, 0, 5), Vector3.Transform(Vector3.Zero, d.WorldToCamera));

        // The new frame picks up the disabled keyword, which shows that the change did reach the
        // material and that only the earlier record kept the old state.
        host.Frame();
        Assert.False(Assert.Single(host.Render.MeshDraws).HasKeyword("ENABLE_CUTOFF"));
    }

    [Fact]
    public void Slots_beyond_the_sub_meshes_draw_the_last_sub_mesh_again()
    {
        var (host, _, shader) = World();
        using var _h = host;
        var mesh = Primitives.Quad();
        // The count has to be raised before triangles are set for index 1. Each sub-mesh then gets
        // one of the quad's two triangles.
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);
        var obj = new SceneObject("cape");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterials = [new Material(shader, "a"), new Material(shader, "b"), new Material(shader, "extra")];
        host.Frame();
        // Slot 2 has no sub-mesh of its own and falls back to index 1, but keeps its own material.
        Assert.Equal([(0, 0, "a"), (1, 1, "b"), (2, 1, "extra")], host.Render.MeshDraws.Select(d => (d.Slot, d.SubMesh, d.MaterialName)));
    }

    [Fact]
    public void Shared_materials_change_every_user_and_own_copies_only_theirs()
    {
        using var host = new TestHost();
        var shader = ShaderLibrary.For(host.Engine).Find(BuiltinShaders.Character)!;
        var shared = new Material(shader, "hair");
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterials = [shared];
        b.SharedMaterials = [shared];
        shared.SetFloat("_Alpha", 0.5f);
        Assert.Equal(0.5f, b.SharedMaterial!.GetFloat("_Alpha"));

        // Reading Material has a side effect: it copies the shared material and puts the copy on
        // this renderer. Up to here the test reads only SharedMaterial, so both renderers still
        // use the same one.
        var own = a.Material!;
        Assert.Equal("hair (Instance)", own.Name);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);          // one copy, made once
        Assert.Same(own, a.SharedMaterial);    // the copy is now what it draws with
        own.SetFloat("_Alpha", 0.1f);
        Assert.Equal(0.5f, shared.GetFloat("_Alpha"));
        Assert.Equal(0.5f, b.SharedMaterial!.GetFloat("_Alpha"));

        // Defaults come from the shader; the queue from the shader until set.
        Assert.Equal(1f, new Material(shader).GetFloat("_Alpha"));
        Assert.Equal(RenderQueues.Geometry, shared.RenderQueue);
        // Setting the queue overrides the shader's, and the copy constructor on the next line
        // carries that override along.
        shared.RenderQueue = 3100;
        Assert.Equal(3100, new Material(shared).RenderQueue);
        Assert.Equal(["Forward"], shader.Passes.Select(p => p.Name));
        Assert.Equal("Opaque", shader.GetTag("RenderType"));
        Assert.Contains("ADD_FACE_LIGHT", shader.Keywords);
    }

    [Fact]
    public void Global_values_are_kept_per_engine()
    {
        using var host = new TestHost();
        Shader.SetGlobalFloat("_FogStart", 50);
        Shader.SetGlobalColor("_TopFogColor", Color.White);
        Assert.Equal(50f, Shader.GetGlobalFloat("_FogStart"));
        // The static Shader calls go to the newest engine, which has never been given the value,
        // so the getter answers 0.
        using var other = new TestHost();
        Assert.Equal(0f, Shader.GetGlobalFloat("_FogStart"));
    }

    [Fact]
    public void Skinning_follows_the_bones_and_an_inactive_renderer_is_not_skinned()
    {
        var (host, _, shader) = World();
        using var _h = host;
        var model = new SceneObject("model");
        var hips = new SceneObject("Hips", model.Transform).Transform;
        var arm = new SceneObject("Arm", hips).Transform;
        arm.LocalPosition = new Vector3(1, 0, 0);
        var mesh = new Mesh("two")
        {
            Vertices = [new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(1.5f, 0, 0)],
        };
        // Vertex 0 follows the hips, vertex 1 the arm, and vertex 2 half of each.
        mesh.BoneWeights = [new BoneWeight(0, 1), new BoneWeight(1, 1), new BoneWeight(0, 0.5f, 1, 0.5f)];
        // Bind poses are the bones' inverse matrices at rest, so they must be taken before the arm
        // is turned. Taken later, the turned arm would count as the rest pose and nothing would
        // move.
        mesh.BindPoses = [hips.WorldToLocal, arm.WorldToLocal];
        // Only vertex 1 has an offset, one unit up at full weight.
        mesh.AddBlendShape("lift", [Vector3.Zero, new Vector3(0, 1, 0), Vector3.Zero]);
        var skin = new SceneObject("body", model.Transform).AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [hips, arm];
        skin.SharedMaterial = new Material(shader);

        host.Frame();
        Near.Equal(new Vector3(2, 0, 0), skin.SkinnedVertices[1]);      // at the bind pose nothing moves
        arm.LocalEulerAngles = new Vector3(0, 0, 90);                  // the arm swings up about its joint
        host.Frame();
        // The arm's joint is at (1,0,0), so vertex 1 is (1,0,0) from it; a quarter turn makes that
        // (0,1,0), and adding the joint gives (1,1,0).
        Near.Equal(new Vector3(1, 1, 0), skin.SkinnedVertices[1]);
        // The hips leave it at (1.5,0,0) and the arm takes it to (1,0.5,0); the mean is
        // (1.25,0.25,0).
        Near.Equal(new Vector3(1.25f, 0.25f, 0), skin.SkinnedVertices[2]);  // half on each bone
        Assert.True(host.Render.MeshDraws.Single().Skinned);

        skin.SetBlendShapeWeight(0, 100);                               // the shape applies before the bones
        host.Frame();
        // The shape first lifts the vertex to (2,1,0), which is (1,1,0) from the joint; the turn
        // makes that (-1,1,0), giving (0,1,0). Added after the bones, it would have given (1,2,0).
        Near.Equal(new Vector3(0, 1, 0), skin.SkinnedVertices[1]);

        var baked = new Mesh("baked");
        skin.BakeMesh(baked);
        Near.Equal(new Vector3(0, 1, 0), baked.Vertices[1]);

        model.SetActive(false);
        // The bone moves so that there would be something to skin; the last skinned frame must
        // still fall behind the frame count.
        arm.LocalEulerAngles = Vector3.Zero;
        host.Frame();
        Assert.Empty(host.Render.MeshDraws);
        Assert.True(skin.LastSkinnedFrame < host.Engine.Time.FrameCount);
    }

    [Fact]
    public void Bone_indices_beyond_the_bind_poses_draw_the_mesh_unskinned_with_one_error()
    {
        var (host, _, shader) = World();
        using var _h = host;
        var mesh = Primitives.Quad();
        // Vertex 1 names bone 3 while there is a single bind pose.
        mesh.BoneWeights = [new BoneWeight(0, 1), new BoneWeight(3, 1), new BoneWeight(0, 1), new BoneWeight(0, 1)];
        mesh.BindPoses = [Matrix4x4.Identity];
        var bone = new SceneObject("bone").Transform;
        // The bone stands away from its bind pose, so any skinning would lift the vertices by 5
        // and fail the comparison below.
        bone.Position = new Vector3(0, 5, 0);
        var skin = new SceneObject("body").AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [bone];
        skin.SharedMaterial = new Material(shader);
        // Two frames, to show that the error is logged once and not on each frame.
        host.Frames(2);
        Assert.Single(host.Render.MeshDraws);
        Near.Equal(mesh.Vertices[1], skin.SkinnedVertices[1]);
        Assert.Single(host.Logged, e => e.Message.Contains("names bones beyond its 1 bind poses"));

        // Triangles naming vertices that were taken away are left out of the picture, not a crash.
        mesh.Vertices = mesh.Vertices[..2];
        var shot = Path.Combine(Path.GetTempPath(), $"korvane-short-{Guid.NewGuid():N}.png");
        host.Engine.RequestScreenshot(shot);
        host.Frame();
        Assert.True(File.Exists(shot));
        File.Delete(shot);
    }

    [Theory]
    [InlineData("quad")]
    [InlineData("plane")]
    [InlineData("cube")]
    [InlineData("sphere")]
    public void Primitives_wind_clockwise_from_the_front(string kind)
    {
        var mesh = kind switch { "quad" => Primitives.Quad(), "plane" => Primitives.Plane(), "cube" => Primitives.Cube(), _ => Primitives.Sphere() };
        var given = mesh.Normals;
        // The recalculated normals come from the triangle winding alone. A triangle wound the
        // wrong way would point against the given normal and make the dot product negative; 0.5
        // allows up to 60 degrees, for smoothed corners.
        mesh.RecalculateNormals();
        for (int i = 0; i < given.Length; i++)
            if (MathF.Abs(given[i].Y) < 0.999f || kind != "sphere") // a pole's copies touch only flat triangles
                Assert.True(Vector3.Dot(given[i], mesh.Normals[i]) > 0.5f, $"vertex {i}: {given[i]} against {mesh.Normals[i]}");
    }
}
