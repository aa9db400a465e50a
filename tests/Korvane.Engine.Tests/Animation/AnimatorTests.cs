/*
 * Checks when an Animator writes its pose within a frame, and how state speed, animator speed and
 * wrap mode turn frame time into clip time. The curves rise in straight lines, so a sampled value
 * can be read back as a time. Small behaviours record what they see in the frame and late phases,
 * which shows on which side of the sampling each phase falls. The last test carries this through
 * to skinned vertices, where a read made before the animation must not freeze the mesh for the
 * frame.
 */
using System.Collections;
using System.Numerics;
using Korvane.Engine.Animation;
using Korvane.Engine.Rendering;
using Korvane.Engine.Tests.Maths;

namespace Korvane.Engine.Tests.Animation;

public class AnimatorTests
{
    private static AnimationClip Raise(string name)
    {
        var clip = new AnimationClip(name);
        // The tangents match the slope between the keys, so the curve is a straight line: y equals
        // the clip time, and the angle below is 90 times it.
        clip.SetCurve("Bip/Hips", "Transform", "localPosition.y", new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1)));
        clip.SetCurve("Bip/Hips", "Transform", "localEulerAngles.y", new AnimationCurve(new Keyframe(0, 0, 90, 90), new Keyframe(1, 90, 90, 90)));
        return clip;
    }

    /// <summary>
    /// Notes the height of the hips in each phase. Comparing the entries of one frame shows which
    /// phases still see the previous pose.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        public Transform? Hips;
        public readonly List<string> Seen = new();
        protected override void OnFrame() => Seen.Add($"frame {Hips!.LocalPosition.Y:0.00}");
        protected override void OnLateFrame() => Seen.Add($"late {Hips!.LocalPosition.Y:0.00}");
        public IEnumerator Routine()
        {
            while (true) { Seen.Add($"routine {Hips!.LocalPosition.Y:0.00}"); yield return null; }
        }
    }

    [Fact]
    public void Poses_are_sampled_after_frame_callbacks_and_routines_and_before_late_callbacks()
    {
        using var host = new TestHost();
        var model = new SceneObject("Hero01");
        var hips = new SceneObject("Hips", new SceneObject("Bip", model.Transform).Transform).Transform;
        var animator = model.AddComponent<Animator>();
        animator.Controller = new AnimatorController().AddClips(Raise("Hero01_idle"));
        var w = model.AddComponent<Watcher>();
        w.Hips = hips;
        host.Frame(0.25);                   // the watcher starts this frame
        w.StartRoutine(w.Routine());
        // Clearing after the routine has been started drops what the first frame and that start
        // may have recorded, so the list holds exactly one frame.
        w.Seen.Clear();
        host.Frame(0.25);
        // The first frame left the hips at 0.25. The frame callback and the routine still read
        // that, and only the late callback sees the new sample at 0.50.
        Assert.Equal(["frame 0.25", "routine 0.25", "late 0.50"], w.Seen);
        Near.Angles(new Vector3(0, 45, 0), hips.LocalEulerAngles);
    }

    [Fact]
    public void States_play_by_name_at_their_speed_and_wrap()
    {
        using var host = new TestHost();
        var model = new SceneObject("m");
        var hips = new SceneObject("Hips", new SceneObject("Bip", model.Transform).Transform).Transform;
        var once = Raise("Hero01_attack");
        once.WrapMode = WrapMode.Once;
        var animator = model.AddComponent<Animator>();
        animator.Controller = new AnimatorController().AddClips(Raise("Hero01_idle")).AddState("run", Raise("run"), speed: 2f).AddClips(once);
        // The first state added is current as soon as the controller is assigned, before a frame
        // has run.
        Assert.Equal("Hero01_idle", animator.CurrentStateName);

        animator.Play("run");
        host.Frame(0.25);
        // The state's speed scales the time: 0.25 s × 2 = 0.5.
        Assert.Equal(0.5f, hips.LocalPosition.Y, 3);
        animator.Speed = 0.5f;
        host.Frame(0.25);
        // State and animator speeds multiply: 0.25 s × 2 × 0.5 adds 0.25 to the earlier 0.5.
        Assert.Equal(0.75f, hips.LocalPosition.Y, 3);
        Assert.Equal(0.75f, animator.NormalizedTime, 3);
        host.Frame(0.5);                                   // loops past the end
        // The step adds 0.5 s × 2 × 0.5 = 0.5 and reaches 1.25, which wraps to 0.25 on a
        // one-second clip.
        Assert.Equal(0.25f, hips.LocalPosition.Y, 3);

        animator.Speed = 1;
        // The second argument is the starting point in the clip, so the two-second frame runs far
        // past the end at 1.
        animator.Play("Hero01_attack", 0.5f);
        host.Frame(2);                                     // a clip played once holds its last pose
        Assert.Equal(1f, hips.LocalPosition.Y, 3);
        Assert.True(animator.IsPlaying("Hero01_attack"));

        animator.Play("nope");
        Assert.Equal("Hero01_attack", animator.CurrentStateName);
        Assert.Contains(host.Logged, e => e.Message.Contains("no state 'nope'"));

        animator.Enabled = false;                           // a disabled animator writes nothing
        hips.LocalPosition = Vector3.Zero;
        host.Frame();
        Assert.Equal(Vector3.Zero, hips.LocalPosition);
    }

    [Fact]
    public void Clips_drive_other_components_by_name_and_skip_missing_paths()
    {
        using var host = new TestHost();
        var rig = new SceneObject("rig");
        var cam = new SceneObject("Lens", rig.Transform).AddComponent<Camera>();
        var clip = new AnimationClip("zoom");
        clip.SetCurve("Lens", "Camera", "fieldOfView", new AnimationCurve(new Keyframe(0, 60, -20, -20), new Keyframe(1, 40, -20, -20)));
        // No object lies at this path, and the curve is passed over without stopping the camera
        // curve. Its only key is at time 0, so it does not lengthen the clip.
        clip.SetCurve("Missing/Bone", "Transform", "localPosition.x", new AnimationCurve(new Keyframe(0, 5)));
        Assert.Equal(1f, clip.Length);
        clip.SampleAnimation(rig, 0.5f);
        // The field of view falls by 20 a second from 60, so half a second in it is 50.
        Assert.Equal(50f, cam.FieldOfView, 3);
    }

    /// <summary>
    /// Reads the skinned vertices in the frame phase, before the animator has written this frame's
    /// pose. That makes the skin work out its vertices early, which is the situation the test
    /// needs.
    /// </summary>
    private sealed class EarlyReader : Behaviour
    {
        public SkinnedMeshRenderer? Skin;
        public float SeenX;
        protected override void OnFrame() => SeenX = Skin!.SkinnedVertices[0].X;
    }

    [Fact]
    public void A_pose_read_before_the_animation_does_not_keep_the_frame_from_drawing_the_animated_pose()
    {
        using var host = new TestHost();
        new SceneObject("Cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -5);
        var model = new SceneObject("m");
        var bone = new SceneObject("Bone", model.Transform).Transform;
        var mesh = new Mesh("one") { Vertices = [Vector3.Zero] };
        // The single vertex sits at the origin and hangs wholly on one bone with an identity bind
        // pose, so its x is simply the bone's x.
        mesh.BoneWeights = [new BoneWeight(0, 1)];
        mesh.BindPoses = [Matrix4x4.Identity];
        var skin = new SceneObject("body", model.Transform).AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [bone];
        skin.SharedMaterial = new Material(ShaderLibrary.For(host.Engine).Find(BuiltinShaders.Unlit)!);
        var clip = new AnimationClip("slide");
        clip.SetCurve("Bone", "Transform", "localPosition.x", new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(10, 10, 1, 1)));
        model.AddComponent<Animator>().Controller = new AnimatorController().AddClips(clip);
        var early = model.AddComponent<EarlyReader>();
        early.Skin = skin;
        host.Frame(1);
        // The bone moves one unit a second. In this second frame the early read gets 1 from the
        // frame before, and the animation then moves the bone to 2.
        host.Frame(1);
        Assert.Equal(1f, early.SeenX, 3);                    // read in the frame phase: last frame's pose
        Assert.Equal(2f, skin.SkinnedVertices[0].X, 3);      // drawn (and kept) after this frame's animation
    }
}
