using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Scene.Demo;

/// <summary>
/// The demo character, built in code as a model template would be: a skeleton under the first child "Bip"
/// (Hips, Spine, Neck, Head and limbs) that carries the spring bones, the hanging points "bone_Life",
/// "bone_Head" and "bone_Center", and "AvatarContainer" with the detail groups "High" and "Mid" (body, face and
/// the hair "Avatar_hair_01" at two segment counts) and "Low" (the cape), all skinned to the one skeleton. An
/// animator plays the clips "Hero01_idle", "_walk", "_homerun", "_comidle" and "_attack".
/// </summary>
public static class Mannequin
{
    /// <summary>The art model name: objects are named "Hero01Prefab", the clips "Hero01_...".</summary>
    public const string ArtName = "Hero01";

    /// <summary>The clip names after the art name and "_".</summary>
    public static readonly string[] Clips = ["idle", "walk", "homerun", "comidle", "attack"];

    /// <summary>The clip of a name ("idle") with the art model prefix.</summary>
    public static string Clip(string name) => ArtName + "_" + name;

    // The skeleton: name, parent (index, -1 for "Bip"), rest position relative to the parent.
    private static readonly (string Name, int Parent, Vector3 Local)[] s_bones =
    [
        ("Bip", -1, Vector3.Zero),                         // 0
        ("Hips", 0, new(0, 0.95f, 0)),                     // 1
        ("Spine", 1, new(0, 0.12f, 0)),                    // 2
        ("Neck", 2, new(0, 0.42f, 0)),                     // 3
        ("Head", 3, new(0, 0.08f, 0)),                     // 4
        ("L_UpperArm", 2, new(0.23f, 0.38f, 0)),          // 5
        ("L_Forearm", 5, new(0, -0.3f, 0)),               // 6
        ("L_Hand", 6, new(0, -0.26f, 0)),                 // 7
        ("R_UpperArm", 2, new(-0.23f, 0.38f, 0)),         // 8
        ("R_Forearm", 8, new(0, -0.3f, 0)),               // 9
        ("R_Hand", 9, new(0, -0.26f, 0)),                 // 10
        ("L_Thigh", 1, new(0.11f, -0.04f, 0)),            // 11
        ("L_Calf", 11, new(0, -0.44f, 0)),                // 12
        ("L_Foot", 12, new(0, -0.42f, 0)),                // 13
        ("R_Thigh", 1, new(-0.11f, -0.04f, 0)),           // 14
        ("R_Calf", 14, new(0, -0.44f, 0)),                // 15
        ("R_Foot", 15, new(0, -0.42f, 0)),                // 16
        ("Cape", 2, new(0, 0.36f, -0.13f)),               // 17
        ("Cape_1", 17, new(0, -0.35f, 0)),                // 18
        ("Hair", 4, new(0, 0.14f, 0)),                    // 19
        ("Jaw", 4, new(0, 0.02f, 0.08f)),                 // 20
        ("L_Toe", 13, new(0, -0.05f, 0.12f)),             // 21
        ("R_Toe", 16, new(0, -0.05f, 0.12f)),             // 22
        ("Cape_2", 18, new(0, -0.3f, 0)),                 // 23
        ("Hair_1", 19, new(0, 0, -0.12f)),                // 24
    ];

    private const int Hips = 1, Spine = 2, Neck = 3, Head = 4, Cape = 17, Cape1 = 18, Hair = 19;

    /// <summary>
    /// Builds a mannequin at the origin under the parent (or as a root): add the avatar component afterwards,
    /// then place it. Each mannequin has its own materials, so effects on one leave the others as they are.
    /// </summary>
    public static SceneObject Build(string objectName, Color bodyColor, Transform? parent = null)
    {
        var root = new SceneObject(objectName, parent);
        var bones = new Transform[s_bones.Length];
        for (int i = 0; i < s_bones.Length; i++)
        {
            var (name, p, local) = s_bones[i];
            var bone = new SceneObject(name, p < 0 ? root.Transform : bones[p]);
            bone.Transform.LocalPosition = local;
            bones[i] = bone.Transform;
        }
        Point("bone_Life", root.Transform, new Vector3(0, 2.05f, 0));
        Point("bone_Head", bones[Head], new Vector3(0, 0.12f, 0));
        Point("bone_Center", bones[Spine], new Vector3(0, 0.2f, 0));

        var container = new SceneObject("AvatarContainer", root.Transform);
        var high = new SceneObject("High", container.Transform);
        var mid = new SceneObject("Mid", container.Transform);
        var low = new SceneObject("Low", container.Transform);

        // Bind poses taken with the model at the origin: renderer space is model space.
        var binds = new Matrix4x4[bones.Length];
        for (int i = 0; i < bones.Length; i++) binds[i] = Matrix4x4.Invert(bones[i].LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        Vector3 At(int bone) => bones[bone].Position;

        Mesh body = BodyMesh(At, binds), face = FaceMesh(At, binds);
        var skin = new Color(0.96f, 0.8f, 0.66f);
        var hairColor = new Color(0.2f, 0.14f, 0.1f);
        foreach (var (group, segments) in new[] { (high, 18), (mid, 8) })
        {
            string level = group.Name;
            Skinned("body", group, body, MeshBuilder.CharacterMaterial($"{level}_body", bodyColor), bones);
            Skinned("face", group, face, MeshBuilder.CharacterMaterial($"{level}_face", skin), bones);
            Skinned("Avatar_hair_01", group, HairMesh(At, binds, segments), MeshBuilder.CharacterMaterial($"{level}_hair", hairColor), bones);
        }
        Skinned("cape", low, CapeMesh(At, binds), MeshBuilder.CharacterMaterial("Low_cape", new Color(0.75f, 0.12f, 0.1f)), bones);

        var bip = bones[0].SceneObject;
        bip.AddComponent<SpringBone>().Bone = bones[Cape];
        var hair = bip.AddComponent<SpringBone>();
        hair.Bone = bones[Hair];
        hair.TipOffset = new Vector3(0, 0, -0.15f);

        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller();
        animator.Play(Clip("idle"));
        return root;
    }

    /// <summary>The paths of the hanging points below the mannequin's root.</summary>
    public static readonly string[] PointPaths = ["bone_Life", "Bip/Hips/Spine/Neck/Head/bone_Head", "Bip/Hips/Spine/bone_Center"];

    /// <summary>Adds the mannequin's hanging-point table (it reads its list when made, so the list is filled first).</summary>
    public static Korvane.Client.Scene.Units.HangingPoint AddHangingPoints(SceneObject model)
    {
        var points = new Korvane.Client.Scene.Units.HangingPoint();
        foreach (string path in PointPaths) points.hangingPointList.Add(model.Transform.Find(path)?.SceneObject);
        return (Korvane.Client.Scene.Units.HangingPoint)model.AddComponent(points);
    }

    private static void Point(string name, Transform parent, Vector3 local) => new SceneObject(name, parent).Transform.LocalPosition = local;

    private static void Skinned(string name, SceneObject group, Mesh mesh, Material material, Transform[] bones)
    {
        var r = new SceneObject(name, group.Transform).AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = bones;
        r.RootBone = bones[Hips];
        r.SharedMaterial = material;
    }

    private static BoneWeight One(int bone) => new(bone, 1f);

    // A box from one bone to the next along their segment, of a given thickness.
    private static void Limb(MeshBuilder b, Func<int, Vector3> at, int from, int to, float thickness)
    {
        Vector3 a = at(from), c = at(to);
        Vector3 size = new(MathF.Max(thickness, MathF.Abs(c.X - a.X)), MathF.Max(thickness, MathF.Abs(c.Y - a.Y)), thickness);
        b.Box((a + c) / 2, size, One(from), BodyDivisions);
    }

    // Body boxes are divided so that the model has about 3,000 vertices, as a game character would.
    private const int BodyDivisions = 4;

    private static Mesh BodyMesh(Func<int, Vector3> at, Matrix4x4[] binds)
    {
        var b = new MeshBuilder();
        b.Box(at(Hips) + new Vector3(0, 0.03f, 0), new Vector3(0.34f, 0.2f, 0.2f), One(Hips), BodyDivisions);
        b.Box(at(Spine) + new Vector3(0, 0.2f, 0), new Vector3(0.4f, 0.42f, 0.22f), One(Spine), BodyDivisions);
        b.Box(at(Neck) + new Vector3(0, 0.03f, 0), new Vector3(0.1f, 0.1f, 0.1f), One(Neck), BodyDivisions);
        b.Box(at(Head) + new Vector3(0, 0.12f, 0), new Vector3(0.24f, 0.26f, 0.24f), One(Head), BodyDivisions);
        for (int side = 0; side < 2; side++)
        {
            int arm = side == 0 ? 5 : 8, leg = side == 0 ? 11 : 14;
            Limb(b, at, arm, arm + 1, 0.1f);
            Limb(b, at, arm + 1, arm + 2, 0.09f);
            b.Box(at(arm + 2) + new Vector3(0, -0.06f, 0), new Vector3(0.08f, 0.12f, 0.1f), One(arm + 2), BodyDivisions);
            Limb(b, at, leg, leg + 1, 0.14f);
            Limb(b, at, leg + 1, leg + 2, 0.12f);
            b.Box(at(leg + 2) + new Vector3(0, -0.03f, 0.05f), new Vector3(0.11f, 0.06f, 0.24f), One(leg + 2), BodyDivisions);
        }
        return b.Build("Hero01_body", binds);
    }

    private static Mesh FaceMesh(Func<int, Vector3> at, Matrix4x4[] binds)
    {
        // A mask on the front of the head (+z) with two dark eye plates just in front of it.
        var b = new MeshBuilder();
        Vector3 c = at(Head) + new Vector3(0, 0.12f, 0.125f);
        b.Box(c, new Vector3(0.2f, 0.2f, 0.01f), One(Head));
        return b.Build("Hero01_face", binds);
    }

    private static Mesh HairMesh(Func<int, Vector3> at, Matrix4x4[] binds, int segments)
    {
        var b = new MeshBuilder();
        b.Dome(at(Head) + new Vector3(0, 0.2f, -0.01f), 0.14f, segments, One(Head));
        return b.Build($"Hero01_hair_{segments}", binds);
    }

    private static Mesh CapeMesh(Func<int, Vector3> at, Matrix4x4[] binds)
    {
        // A strip hanging from the shoulders, blended from the cape bone to its lower bone.
        var b = new MeshBuilder();
        Vector3 top = at(Cape);
        const int rows = 6;
        const float width = 0.42f, length = 0.75f;
        int first = b.VertexCount;
        for (int r = 0; r <= rows; r++)
        {
            float k = (float)r / rows;
            var w = new BoneWeight(Cape, 1 - k, Cape1, k);
            for (int s = 0; s <= 1; s++)
                b.Vertex(top + new Vector3((s - 0.5f) * width, -length * k, -0.02f * k), -Vector3.UnitZ, new(s, k), w);
        }
        for (int r = 0; r < rows; r++)
        {
            int a = first + r * 2;
            b.Triangle(a, a + 1, a + 3, -Vector3.UnitZ);
            b.Triangle(a, a + 3, a + 2, -Vector3.UnitZ);
            b.Triangle(a, a + 3, a + 1, Vector3.UnitZ);
            b.Triangle(a, a + 2, a + 3, Vector3.UnitZ);
        }
        return b.Build("Hero01_cape", binds);
    }

    /// <summary>The five clips as animator states named after them.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController(ArtName);
        foreach (string name in Clips) c.AddState(Clip(name), ClipOf(name));
        return c;
    }

    private static AnimationCurve Wave(float length, float rest, float amplitude, int cycles = 1)
    {
        var keys = new List<Keyframe>();
        int steps = 8 * cycles;
        for (int i = 0; i <= steps; i++)
        {
            float t = length * i / steps;
            keys.Add(new Keyframe(t, rest + amplitude * MathF.Sin(2 * MathF.PI * cycles * i / steps)));
        }
        return new AnimationCurve(keys.ToArray());
    }

    private static AnimationCurve Keys(params (float T, float V)[] keys) => new(keys.Select(k => new Keyframe(k.T, k.V)).ToArray());

    private const string T = "Transform";
    private const string HipsPath = "Bip/Hips", SpinePath = "Bip/Hips/Spine", HeadPath = "Bip/Hips/Spine/Neck/Head";
    private const string LArm = "Bip/Hips/Spine/L_UpperArm", RArm = "Bip/Hips/Spine/R_UpperArm";
    private const string LLeg = "Bip/Hips/L_Thigh", RLeg = "Bip/Hips/R_Thigh";

    private static AnimationClip ClipOf(string name)
    {
        var clip = new AnimationClip(Clip(name));
        switch (name)
        {
            case "idle":
                // Breathing: the chest rises a little and the arms follow.
                clip.Length = 2.4f;
                clip.SetCurve(SpinePath, T, "localScale.y", Wave(2.4f, 1f, 0.035f));
                clip.SetCurve(SpinePath, T, "localEulerAngles.x", Wave(2.4f, 0f, -1.5f));
                clip.SetCurve(LArm, T, "localEulerAngles.z", Wave(2.4f, 4f, 2f));
                clip.SetCurve(RArm, T, "localEulerAngles.z", Wave(2.4f, -4f, -2f));
                break;
            case "walk":
                clip.Length = 1f;
                clip.SetCurve(LLeg, T, "localEulerAngles.x", Wave(1f, 0f, 25f));
                clip.SetCurve(RLeg, T, "localEulerAngles.x", Wave(1f, 0f, -25f));
                clip.SetCurve(LArm, T, "localEulerAngles.x", Wave(1f, 0f, -20f));
                clip.SetCurve(RArm, T, "localEulerAngles.x", Wave(1f, 0f, 20f));
                clip.SetCurve(HipsPath, T, "localPosition.y", Wave(1f, 0.95f, 0.02f, 2));
                break;
            case "homerun":
                clip.Length = 1.6f;
                clip.WrapMode = WrapMode.Once;
                clip.SetCurve(SpinePath, T, "localEulerAngles.y", Keys((0, 0), (0.5f, -60), (0.8f, 90), (1.6f, 0)));
                clip.SetCurve(RArm, T, "localEulerAngles.x", Keys((0, 0), (0.5f, -100), (0.8f, -60), (1.6f, 0)));
                clip.SetCurve(LArm, T, "localEulerAngles.x", Keys((0, 0), (0.5f, -100), (0.8f, -60), (1.6f, 0)));
                break;
            case "comidle":
                clip.Length = 1.2f;
                clip.SetCurve(HipsPath, T, "localPosition.y", Wave(1.2f, 0.88f, 0.015f));
                clip.SetCurve(LArm, T, "localEulerAngles.x", Keys((0, -50), (1.2f, -50)));
                clip.SetCurve(RArm, T, "localEulerAngles.x", Keys((0, -50), (1.2f, -50)));
                clip.SetCurve(HeadPath, T, "localEulerAngles.x", Wave(1.2f, 5f, 2f));
                break;
            case "attack":
                clip.Length = 0.8f;
                clip.WrapMode = WrapMode.Once;
                clip.SetCurve(RArm, T, "localEulerAngles.x", Keys((0, 0), (0.25f, -140), (0.45f, 30), (0.8f, 0)));
                clip.SetCurve(SpinePath, T, "localEulerAngles.y", Keys((0, 0), (0.25f, 25), (0.45f, -30), (0.8f, 0)));
                break;
        }
        return clip;
    }
}
