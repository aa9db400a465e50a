/*
 * Checks that the model put together by Mannequin.Build has what the avatar, animator and spring
 * bones look up by name or position, and that its skin follows its bones. The first test reads the
 * structure only; the other two pose bones or move the model and run frames to see the skinned
 * vertices and the cape react. Bone paths such as Bip/Hips/Spine are spelled out here, so renaming
 * or moving a bone in the builder breaks these lookups.
 */
using Korvane.Client.Scene.Demo;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine.Animation;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Demo;

public sealed class MannequinTests : IDisposable
{
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_mannequin_has_the_hierarchy_the_avatar_and_the_other_parts_look_up()
    {
        var model = Mannequin.Build("Hero01Prefab(Clone)", new Korvane.Engine.Color(1, 1, 1));
        var avatar = model.AddComponent<BaseAvatar>();

        // The skeleton has to be the first child: the spring bones are fetched below from child 0,
        // not by name.
        Assert.Equal("Bip", model.Transform.GetChild(0).Name);
        Assert.NotNull(model.Transform.Find("Bip/Hips/Spine/Neck/Head"));
        foreach (string point in new[] { "bone_Life", "bone_Head", "bone_Center" })
            Assert.Contains(point, Descendants(model.Transform).Select(t => t.Name));
        // The order counts as well as the names, because index 2 is taken as the hair just below.
        Assert.Equal(["body", "face", "Avatar_hair_01"], avatar.skinMeshRenderList[BaseAvatar.ModelLevel.High].Select(r => r.Name));
        Assert.Equal(["body", "face", "Avatar_hair_01"], avatar.skinMeshRenderList[BaseAvatar.ModelLevel.Mid].Select(r => r.Name));
        Assert.Equal(["cape"], avatar.skinMeshRenderList[BaseAvatar.ModelLevel.Low].Select(r => r.Name));
        var highHair = avatar.skinMeshRenderList[BaseAvatar.ModelLevel.High][2].SharedMesh!;
        var midHair = avatar.skinMeshRenderList[BaseAvatar.ModelLevel.Mid][2].SharedMesh!;
        Assert.True(highHair.VertexCount > midHair.VertexCount, "the hair comes at two segment counts");

        var renderers = avatar.skinMeshRenderList.Values.SelectMany(l => l).ToList();
        Assert.All(renderers, r => Assert.Equal(25, r.Bones.Length));
        // Renderers directly under Mid are left out, so the vertex budget does not count the
        // middle level's own meshes on top of the high ones.
        int vertices = renderers.Where(r => r.Transform.Parent!.Name != "Mid").Sum(r => r.SharedMesh!.VertexCount);
        Assert.InRange(vertices, 2500, 3500);

        var springs = new List<SpringBone>();
        model.Transform.GetChild(0).SceneObject.GetComponents(springs);
        Assert.Equal(2, springs.Count);
        Assert.Equal(2, model.GetComponent<SpringBoneCtrl>()!.springBones.Length);
        var animator = model.GetComponent<Animator>()!;
        Assert.Equal(["Hero01_idle", "Hero01_walk", "Hero01_homerun", "Hero01_comidle", "Hero01_attack"], animator.Controller!.States.Select(s => s.Name));
        Assert.Equal("Hero01_idle", animator.CurrentStateName);
        // The prefix the avatar works out has to agree with the builder's clip names, or the
        // avatar would ask the animator for states it does not have.
        Assert.Equal(avatar.GetAnimationPrefix() + "walk", Mannequin.Clip("walk"));
    }

    [Fact]
    public void At_rest_the_skinned_pose_is_the_bind_pose_and_a_turned_bone_moves_its_vertices()
    {
        var model = Mannequin.Build("m", new Korvane.Engine.Color(1, 1, 1));
        // With the animator running, a clip could turn the bones away from the bind pose before
        // the vertices are read.
        model.GetComponent<Animator>()!.Enabled = false;
        model.Transform.Position = new System.Numerics.Vector3(3, 0, 0);
        var body = model.Transform.Find("AvatarContainer/High/body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var rest = body.SkinnedVertices.ToArray();
        // The model stands at x = 3, yet the skinned vertices equal the mesh's own, so they do not
        // include the model's position.
        Assert.Equal(body.SharedMesh!.Vertices, rest);
        model.Transform.Find("Bip/Hips/L_Thigh")!.LocalEulerAngles = new System.Numerics.Vector3(60, 0, 0);
        _fx.Frame();
        var bent = body.SkinnedVertices.ToArray();
        int moved = rest.Zip(bent).Count(p => System.Numerics.Vector3.Distance(p.First, p.Second) > 0.01f);
        // At least one vertex must move, but no more than half: a turned thigh should bend its own
        // part of the skin and leave the rest in place.
        Assert.InRange(moved, 1, rest.Length / 2);
    }

    [Fact]
    public void The_cape_trails_behind_a_running_model_and_keeps_its_pose_with_the_spring_bones_off()
    {
        var model = Mannequin.Build("m", new Korvane.Engine.Color(1, 1, 1));
        var cape = model.Transform.Find("Bip/Hips/Spine/Cape")!;
        var rest = cape.LocalRotation;
        // Two seconds at 0.05 a frame, 3 units a second. The rotation is checked each frame
        // because a NaN, once in a spring, would carry on into later frames.
        for (int i = 0; i < 120; i++)
        {
            model.Transform.Position += new System.Numerics.Vector3(0, 0, 0.05f);   // running forward: the cape trails
            _fx.Frame();
            Assert.False(float.IsNaN(cape.Rotation.X) || float.IsNaN(cape.Rotation.W));
        }
        // A point 0.3 below the joint, taken relative to the joint in world space, gives the
        // direction the cape hangs in. Travel is along +z, so a negative z is behind.
        var tip = cape.TransformPoint(new System.Numerics.Vector3(0, -0.3f, 0)) - cape.Position;
        Assert.True(tip.Z < -0.01f, $"the cape trails behind: {tip}");
        Assert.True(tip.Y < 0, $"and still hangs down: {tip}");
        model.AddComponent<Korvane.Client.Scene.Units.SpringBoneCtrl>().EnableSpringBone(false);
        // The rest rotation is put back by hand after the springs are off; exact equality ten
        // frames later shows that nothing writes to the bone any more.
        cape.LocalRotation = rest;
        _fx.Frame(10);
        Assert.Equal(rest, cape.LocalRotation);
    }

    /// <summary>
    /// Walks depth first and gives each child before its own descendants; the starting transform
    /// itself is not included.
    /// </summary>
    private static IEnumerable<Korvane.Engine.Transform> Descendants(Korvane.Engine.Transform t) =>
        t.Children.SelectMany(c => Descendants(c).Prepend(c));
}
