/*
 * Generates an animated test figure from one bone table, so that no model file is needed.
 * CreateMesh turns the table into tubes with weights and bind poses, Create builds matching scene
 * objects around a mesh, and Sway makes a clip whose curves address those objects by name path.
 * All three read the table by index, so the mesh, the hierarchy and the clip fit together only
 * while its order is the same for all. A bone must stand after its parent, as the loops use the
 * parent's result when they reach the child.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Rendering;

namespace Korvane.Bench.Scene;

/// <summary>
/// A generated stand-in figure for the benchmarks: 25 bones and one skinned mesh of 3,000 vertices (a tube
/// of 15 rings of 8 around each bone, each ring weighted between the bone and its parent), with a swaying clip.
/// </summary>
internal static class BenchMannequin
{
    /// <summary>
    /// Each bone gets 15 x 8 = 120 vertices, which makes 3,000 for 25 bones.
    /// </summary>
    public const int Rings = 15, Sides = 8;

    // Name, parent index, offset from the parent.
    public static readonly (string Name, int Parent, Vector3 Offset)[] Skeleton =
    [
        ("Hips", -1, new(0, 1, 0)), ("Spine", 0, new(0, 0.15f, 0)), ("Spine1", 1, new(0, 0.15f, 0)), ("Chest", 2, new(0, 0.15f, 0)),
        ("Neck", 3, new(0, 0.15f, 0)), ("Head", 4, new(0, 0.1f, 0)), ("Jaw", 5, new(0, 0.05f, 0.08f)),
        ("L_Clavicle", 3, new(-0.08f, 0.1f, 0)), ("L_UpperArm", 7, new(-0.12f, 0, 0)), ("L_LowerArm", 8, new(-0.25f, 0, 0)), ("L_Hand", 9, new(-0.22f, 0, 0)), ("L_Finger", 10, new(-0.08f, 0, 0)),
        ("R_Clavicle", 3, new(0.08f, 0.1f, 0)), ("R_UpperArm", 12, new(0.12f, 0, 0)), ("R_LowerArm", 13, new(0.25f, 0, 0)), ("R_Hand", 14, new(0.22f, 0, 0)), ("R_Finger", 15, new(0.08f, 0, 0)),
        ("L_Thigh", 0, new(-0.1f, -0.05f, 0)), ("L_Calf", 17, new(0, -0.42f, 0)), ("L_Foot", 18, new(0, -0.42f, 0)), ("L_Toe", 19, new(0, -0.05f, 0.12f)),
        ("R_Thigh", 0, new(0.1f, -0.05f, 0)), ("R_Calf", 21, new(0, -0.42f, 0)), ("R_Foot", 22, new(0, -0.42f, 0)), ("R_Toe", 23, new(0, -0.05f, 0.12f)),
    ];

    public static Mesh CreateMesh(out Matrix4x4[] bindWorld)
    {
        int bones = Skeleton.Length;
        bindWorld = new Matrix4x4[bones];
        var world = new Vector3[bones];
        for (int b = 0; b < bones; b++)
        {
            var (_, parent, offset) = Skeleton[b];
            // Offsets add up along the chain: the head ends at y = 1 + 4 x 0.15 + 0.1 = 1.7.
            world[b] = (parent < 0 ? Vector3.Zero : world[parent]) + offset;
            bindWorld[b] = Matrix4x4.CreateTranslation(world[b]);
        }
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var tris = new List<int>();
        for (int b = 0; b < bones; b++)
        {
            // The root has parent -1 and is clamped to itself, so both of its weights name bone 0
            // and still add up to 1.
            int parent = Math.Max(0, Skeleton[b].Parent);
            // The root has no parent to start a tube from, so its tube begins 0.1 below it.
            var from = b == 0 ? world[0] - new Vector3(0, 0.1f, 0) : world[parent];
            var to = world[b];
            var axis = to - from;
            // Normalizing a zero-length axis would give NaN, so a bone that sits on its parent
            // gets a short upright tube.
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitY * 0.05f;
            var up = Vector3.Normalize(axis);
            // The cross product vanishes when both vectors are parallel, so a nearly vertical tube
            // is crossed with X instead of Y.
            var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(up.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, up));
            var front = Vector3.Cross(up, side);
            // Index 5 is the head, which gets a thicker tube; moving rows in the table would move
            // this too.
            float radius = b == 5 ? 0.1f : 0.045f;
            int start = verts.Count;
            for (int r = 0; r < Rings; r++)
            {
                float t = r / (float)(Rings - 1);
                var c = from + axis * t;
                for (int s = 0; s < Sides; s++)
                {
                    float a = s * MathF.Tau / Sides;
                    var n = side * MathF.Cos(a) + front * MathF.Sin(a);
                    verts.Add(c + n * radius);
                    normals.Add(n);
                    // The weight slides from the parent at the first ring to the bone at the last:
                    // ring 7 has t = 0.5 and follows both equally.
                    weights.Add(new BoneWeight(b, t, parent, 1 - t));
                }
            }
            for (int r = 0; r + 1 < Rings; r++)
                for (int s = 0; s < Sides; s++)
                {
                    // The remainder closes the tube, joining side 7 back to side 0; start skips
                    // the vertices of earlier bones.
                    int a0 = start + r * Sides + s, a1 = start + r * Sides + (s + 1) % Sides;
                    int b0 = a0 + Sides, b1 = a1 + Sides;
                    tris.AddRange([a0, b0, b1, a0, b1, a1]);
                }
        }
        var mesh = new Mesh("BenchMannequin") { Vertices = verts.ToArray(), Normals = normals.ToArray() };
        mesh.Triangles = tris.ToArray();
        mesh.BoneWeights = weights.ToArray();
        // A bind pose takes a vertex from figure space into the bone's own space. These matrices
        // are pure translations, so the inverse always exists.
        mesh.BindPoses = bindWorld.Select(m => Matrix4x4.Invert(m, out var inv) ? inv : m).ToArray();
        return mesh;
    }

    /// <summary>The figure as scene objects: bones under a root, the skinned renderer, an animator swaying the limbs.</summary>
    public static (SceneObject Root, SkinnedMeshRenderer Skin, Transform[] Bones) Create(Mesh mesh, Material material, AnimationClip clip)
    {
        var root = new SceneObject("Mannequin");
        var bones = new Transform[Skeleton.Length];
        for (int b = 0; b < bones.Length; b++)
        {
            var (name, parent, offset) = Skeleton[b];
            var t = new SceneObject(name, parent < 0 ? root.Transform : bones[parent]).Transform;
            // With the same offsets as in CreateMesh, the unanimated bones stand exactly at the
            // bind pose and the mesh is undeformed.
            t.LocalPosition = offset;
            bones[b] = t;
        }
        var skin = new SceneObject("body", root.Transform).AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = bones;
        skin.SharedMaterial = material;
        var animator = root.AddComponent<Animator>();
        animator.Controller = new AnimatorController().AddClips(clip);
        return (root, skin, bones);
    }

    /// <summary>A looping clip that swings the arms and legs and turns the spine.</summary>
    public static AnimationClip Sway()
    {
        var clip = new AnimationClip("sway");
        // Walks up to the root bone and puts each name in front: bone 8 gives
        // Hips/Spine/Spine1/Chest/L_Clavicle/L_UpperArm. The path starts below the object that
        // carries the animator, so "Mannequin" is not in it.
        string Path(int b) { var names = new List<string>(); for (int i = b; i >= 0; i = Skeleton[i].Parent) names.Insert(0, Skeleton[i].Name); return string.Join('/', names); }
        // The numbers are table indices. Upper arms (8, 13) and thighs (17, 21) get opposite signs
        // and so swing against each other. Each curve starts and ends at -amp, so a repeat has no
        // jump.
        foreach (var (bone, amp) in new[] { (8, 40f), (13, -40f), (17, 25f), (21, -25f), (1, 10f), (9, 20f), (14, 20f) })
            clip.SetCurve(Path(bone), "Transform", "localEulerAngles.x", new AnimationCurve(new Keyframe(0, -amp), new Keyframe(0.5f, amp), new Keyframe(1, -amp)));
        return clip;
    }

    /// <summary>The local rotation the benchmarks give bone b at time t (the same in the engine and the flat loop).</summary>
    public static Quaternion Pose(int b, float t) => Quaternion.CreateFromYawPitchRoll(0, MathF.Sin(t * 3 + b) * 0.5f, 0);
}
