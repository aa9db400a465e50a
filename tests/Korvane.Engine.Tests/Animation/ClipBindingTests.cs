/*
 * Checks how a curve's path, component and property name find the value they drive, and how a clip
 * behaves when its curves change. The first two tests sample a clip directly on an object tree and
 * read the transforms or blend shape weights back. The last one plays the clip through an
 * Animator, so that edits made between frames must reach curves that are already bound.
 */
using System.Numerics;
using Korvane.Engine.Animation;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.Animation;

public class ClipBindingTests
{
    /// <summary>
    /// With a single key at time 0 the curve gives the same value at any time, and adds no length
    /// to a clip.
    /// </summary>
    private static AnimationCurve Flat(float value) => new(new Keyframe(0, value));

    /// <summary>
    /// Names with the m_ prefix and without it must reach the same vector. The row with 350 also
    /// expects the angle to be read back as 350, not as −10.
    /// </summary>
    [Theory]
    // property, value: which local vector axis it lands on
    [InlineData("localPosition.x", 3f, "position.x")]
    [InlineData("m_LocalPosition.y", 4f, "position.y")]
    [InlineData("m_LocalScale.z", 2f, "scale.z")]
    [InlineData("localScale.x", 5f, "scale.x")]
    [InlineData("localEulerAnglesRaw.y", 350f, "euler.y")]
    [InlineData("localEulerAngles.x", 30f, "euler.x")]
    public void Transform_properties_bind_under_their_stored_and_plain_names(string property, float value, string lands)
    {
        using var host = new TestHost();
        var root = new SceneObject("Hero");
        var bone = new SceneObject("Spine", new SceneObject("Bip", root.Transform).Transform).Transform;
        var clip = new AnimationClip("pose");
        // The path starts below the sampled object, so the root's own name, Hero, is not part of
        // it.
        clip.SetCurve("Bip/Spine", "Transform", property, Flat(value));
        clip.SampleAnimation(root, 0);
        // The last arm catches everything not listed above it. A row with a new landing name needs
        // an arm of its own, or it is compared with euler y.
        float read = lands switch
        {
            "position.x" => bone.LocalPosition.X,
            "position.y" => bone.LocalPosition.Y,
            "scale.x" => bone.LocalScale.X,
            "scale.z" => bone.LocalScale.Z,
            "euler.x" => bone.LocalEulerAngles.X,
            _ => bone.LocalEulerAngles.Y,
        };
        Assert.Equal(value, read, 2);
    }

    [Fact]
    public void A_blend_shape_binds_by_its_name_on_the_skinned_mesh_renderer_and_an_unknown_shape_binds_to_nothing()
    {
        using var host = new TestHost();
        var root = new SceneObject("Hero");
        var mesh = new Mesh("Face") { Vertices = [Vector3.Zero] };
        mesh.AddBlendShape("smile", [Vector3.UnitX]);
        mesh.AddBlendShape("blink", [Vector3.UnitY]);
        var face = new SceneObject("Face", root.Transform).AddComponent<SkinnedMeshRenderer>();
        face.SharedMesh = mesh;
        var clip = new AnimationClip("tempBlendShapeClip");
        // Blink is the second shape added and so has index 1. At 0.25 s its line from 0 to 100
        // stands at 25, while smile at index 0 has no curve and stays at 0.
        clip.SetCurve("Face", "SkinnedMeshRenderer", "blendShape.blink", new AnimationCurve(new Keyframe(0, 0, 100, 100), new Keyframe(1, 100, 100, 100)));
        // The mesh has no shape of this name. The curve must be skipped without an error and
        // without touching the other weights.
        clip.SetCurve("Face", "SkinnedMeshRenderer", "blendShape.frown", Flat(40));
        clip.SampleAnimation(root, 0.25f);
        Assert.Equal(0f, face.GetBlendShapeWeight(0));
        Assert.Equal(25f, face.GetBlendShapeWeight(1), 2);
    }

    [Fact]
    public void A_clip_made_at_run_time_takes_curves_replaces_and_removes_them_and_a_key_changed_in_place_shows_at_once()
    {
        using var host = new TestHost();
        var root = new SceneObject("Hero");
        var clip = new AnimationClip("pose") { FrameRate = 30, Legacy = true };
        var curve = Flat(1);
        clip.SetCurve("", "Transform", "m_LocalPosition.x", Flat(9));
        // A curve is identified by path, component and property together, so setting the same
        // three again replaces it instead of adding a second binding.
        clip.SetCurve("", "Transform", "m_LocalPosition.x", curve);     // replaces
        clip.SetCurve("", "Transform", "m_LocalScale.x", Flat(2));
        clip.SetCurve("", "Transform", "m_LocalScale.x", null);         // removes
        clip.Legacy = false;
        Assert.Single(clip.Bindings);
        Assert.Same(curve, clip.GetCurve("", "Transform", "m_LocalPosition.x"));
        Assert.Equal(30, clip.FrameRate);
        Assert.Equal(0f, clip.Length);

        var animator = root.AddComponent<Animator>();
        animator.Controller = new AnimatorController().AddClips(clip);
        host.Frame();
        Assert.Equal(1f, root.Transform.LocalPosition.X);
        // The clip keeps this very curve object, as the Assert.Same above shows, so the key can be
        // changed without going through the clip again.
        curve.SetKey(0, new Keyframe(0, 7));
        host.Frame();
        Assert.Equal(7f, root.Transform.LocalPosition.X);
        // The animator has already played this clip for two frames, so the new curve must be
        // picked up while it is running.
        clip.SetCurve("", "Transform", "m_LocalScale.y", Flat(3));       // a curve added later binds again
        host.Frame();
        Assert.Equal(3f, root.Transform.LocalScale.Y);
    }
}
