using System.Numerics;
using Korvane.Client.Scene.Units;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Cutscene;

/// <summary>Small cutscene characters for the animation tests: a root with its animator and a bone, and clips that move the bone.</summary>
internal static class Characters
{
    /// <summary>The face mesh's name: its renderer's object bears it and sits right under the root, so that a frozen face binds.</summary>
    public const string FaceName = "AvatarContainer_face";

    /// <summary>
    /// A character "name" with an animator (rig <paramref name="rig"/>, controller <paramref name="controller"/>) and
    /// a child "bone"; with <paramref name="face"/> also an avatar whose face mesh (named <paramref name="faceMesh"/>) has the
    /// blend shapes "smile" and "blink".
    /// </summary>
    public static SceneObject Character(string name, AnimatorController? controller = null, string? rig = null, bool face = false, string faceMesh = FaceName)
    {
        var root = new SceneObject(name);
        _ = new SceneObject("bone", root.Transform);
        if (face)
        {
            var mesh = new Mesh(faceMesh) { Vertices = [Vector3.Zero] };
            mesh.AddBlendShape("smile", [Vector3.UnitY]);
            mesh.AddBlendShape("blink", [Vector3.UnitX]);
            new SceneObject(FaceName, root.Transform).AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
            root.AddComponent<BaseAvatar>();
        }
        var animator = root.AddComponent<Animator>();
        if (rig is not null) animator.Rig = new Rig(rig);
        animator.Controller = controller;
        return root;
    }

    /// <summary>A clip of that length holding the bone at x = <paramref name="x"/>.</summary>
    public static AnimationClip Clip(string name, float x, float length = 1f)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve("bone", "Transform", "localPosition.x", new AnimationCurve(new Keyframe(0f, x), new Keyframe(length, x)));
        clip.Length = length;
        return clip;
    }

    /// <summary>Where the character's bone is now.</summary>
    public static float BoneX(SceneObject character) => character.Transform.Find("bone")!.LocalPosition.X;

    /// <summary>The face renderer of a character made with a face.</summary>
    public static SkinnedMeshRenderer Face(SceneObject character) => character.Transform.Find(FaceName)!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;

    /// <summary>A controller with the two slot states "other1" and "other2" (clips of those names) and an idle first.</summary>
    public static AnimatorController SlotController() =>
        new AnimatorController("Base").AddClips(Clip("idle", 0f), Clip("other1", -1f), Clip("other2", -2f));
}
