using System.Collections;
using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Scene.Units;
using Korvane.Client.State;
using Korvane.Engine;
using Korvane.Engine.Animation;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Cutscene;

/// <summary>
/// The bone pose recorder of the cutscenes: one pose clip per cutscene and character, with a single-key curve for
/// each of nine local values of every bone of the character's skinned meshes. A cutscene's characters are recorded
/// one per 33 ms when it is prepared, so that a later snapshot only refreshes the key values in place. The clips are
/// cached per cutscene and character and forgotten on every scene change.
/// </summary>
public static class AniamtionTools
{
    /// <summary>A character's recording: its bones with their curves, and its pose clip.</summary>
    public readonly record struct AnimationInfo(Dictionary<Transform, BoneInfo> _bones, AnimationClip _animationClip);

    /// <summary>One bone of a recording: its path below the character's root, and its nine curves (null until recorded).</summary>
    public readonly record struct BoneInfo(string bonePath, AnimationCurve?[] _animationCurves);

    /// <summary>The animated property names, in the order of a bone's curves.</summary>
    public static IReadOnlyList<string> TransformInfo => s_transformInfo;

    private static readonly string[] s_transformInfo =
    [
        "m_LocalPosition.x", "m_LocalPosition.y", "m_LocalPosition.z",
        "localEulerAnglesRaw.x", "localEulerAnglesRaw.y", "localEulerAnglesRaw.z",
        "m_LocalScale.x", "m_LocalScale.y", "m_LocalScale.z",
    ];

    /// <summary>The frame rate of a pose clip.</summary>
    public const float PoseFrameRate = 30f;

    /// <summary>The wait before each character of a preparation is recorded, in seconds.</summary>
    public const float RecordSpacing = 0.033f;

    /// <summary>The recordings, keyed by the cutscene name followed directly by the character object's name.</summary>
    internal static Dictionary<string, AnimationInfo> bonePaths => bonePathsSlot.Value;
    private static readonly ClientSlot<Dictionary<string, AnimationInfo>> bonePathsSlot = new(() => new(StringComparer.Ordinal));

    /// <summary>Starts recording the units one per 33 ms and returns at once.</summary>
    public static void InitBoneList(string sceneId, List<BaseUnit> baseUnitList) => RunTimeAsync(sceneId, baseUnitList);

    /// <summary>
    /// Works through the units on later frames: before each, a 33 ms wait, then its recording. A unit destroyed
    /// before its turn ends the walk (those after it are recorded at their first snapshot).
    /// </summary>
    public static Routine RunTimeAsync(string sceneId, List<BaseUnit> baseUnitList)
    {
        // A copy: the caller's list may change while the walk waits.
        var units = baseUnitList?.ToArray() ?? [];
        return GameEngine.Current.StartRoutine(Walk(sceneId ?? "", units));
    }

    private static IEnumerator Walk(string sceneId, BaseUnit[] units)
    {
        foreach (var unit in units)
        {
            yield return new WaitSecondsRealtime(RecordSpacing);
            if (unit is not { IsAlive: true }) yield break;
            InitBones(sceneId, unit);
        }
    }

    /// <summary>Records the unit's pose clip unless its key is recorded already.</summary>
    public static void InitBones(string sceneId, BaseUnit baseUnit)
    {
        if (baseUnit is not { IsAlive: true }) return;
        if (TryFind(sceneId, baseUnit, out _)) return;
        string key = (sceneId ?? "") + baseUnit.SceneObject.Name;
        string rootPrefix = ExtendUtil.GetPath(baseUnit.Transform) + "/";
        var bones = new Dictionary<Transform, BoneInfo>();
        foreach (var renderer in baseUnit.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            foreach (var bone in renderer.Bones)
            {
                if (bone is not { IsAlive: true } || bones.ContainsKey(bone)) continue;
                bones.Add(bone, new BoneInfo(RelativePath(ExtendUtil.GetPath(bone), rootPrefix), new AnimationCurve?[s_transformInfo.Length]));
            }
        }
        var clip = new AnimationClip(key) { FrameRate = PoseFrameRate, Legacy = true };
        var info = new AnimationInfo(bones, clip);
        bonePaths[key] = info;
        foreach (var bone in bones) SetTransformCurve(bone, info);
        clip.Legacy = false;
    }

    // The entry of a key, looked up without making the key's text: a snapshot of a recorded unit allocates nothing.
    private static bool TryFind(string? sceneId, BaseUnit unit, out AnimationInfo info)
    {
        sceneId ??= "";
        string name = unit.SceneObject.Name;
        int length = sceneId.Length + name.Length;
        if (length > 256) return bonePaths.TryGetValue(sceneId + name, out info);
        Span<char> key = stackalloc char[length];
        sceneId.CopyTo(key);
        name.CopyTo(key[sceneId.Length..]);
        return bonePaths.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out info);
    }

    // The bone's path below the character: the character's own path taken off the front. Only the front: a bone
    // path that repeats the character's name further down ("Hero/Bip/Hero/Spine") keeps that part, so that the curve
    // binds to the bone it was read from.
    private static string RelativePath(string bonePath, string rootPrefix) =>
        bonePath.StartsWith(rootPrefix, StringComparison.Ordinal) ? bonePath[rootPrefix.Length..] : bonePath;

    /// <summary>
    /// Makes sure the unit is recorded, refreshes every key to its bone's current value and answers the pose clip
    /// (the same clip for every snapshot of a key, overwritten each time); null for a missing unit.
    /// </summary>
    public static AnimationClip? BonesAnimation(string sceneId, BaseUnit baseUnit)
    {
        if (baseUnit is not { IsAlive: true }) return null;
        if (!TryFind(sceneId, baseUnit, out var info))
        {
            // a first recording keys every bone at its current value already
            InitBones(sceneId, baseUnit);
            TryFind(sceneId, baseUnit, out info);
            return info._animationClip;
        }
        foreach (var bone in info._bones) SetTransformCurve(bone, info);
        return info._animationClip;
    }

    /// <summary>Creates the nine curves of a bone that has none yet, or sets each curve's one key to the bone's current value.</summary>
    public static void SetTransformCurve(KeyValuePair<Transform, BoneInfo> bone, AnimationInfo info)
    {
        var transform = bone.Key;
        // A bone destroyed with its character keeps its last recorded values.
        if (!transform.IsAlive) return;
        var curves = bone.Value._animationCurves;
        // The nine values read as three vectors (one Euler read for three angles), in the order of the names.
        Vector3 p = transform.LocalPosition, e = transform.LocalEulerAngles, s = transform.LocalScale;
        for (int i = 0; i < curves.Length; i++)
        {
            float value = ((i / 3) switch { 0 => p, 1 => e, _ => s })[i % 3];
            if (curves[i] is { } curve)
            {
                curve.SetKey(0, new Keyframe(0f, value, 0f, 0f));
                continue;
            }
            curves[i] = CreatCurve(value);
            info._animationClip.SetCurve(bone.Value.bonePath, nameof(Transform), s_transformInfo[i], curves[i]);
        }
    }

    /// <summary>The bone's current value of one of the nine property names; -1 (and an error line) for any other name.</summary>
    public static float GetKeyFrameValue(Transform bone, string propertyName)
    {
        switch (propertyName)
        {
            case "m_LocalPosition.x": return bone.LocalPosition.X;
            case "m_LocalPosition.y": return bone.LocalPosition.Y;
            case "m_LocalPosition.z": return bone.LocalPosition.Z;
            case "localEulerAnglesRaw.x": return bone.LocalEulerAngles.X;
            case "localEulerAnglesRaw.y": return bone.LocalEulerAngles.Y;
            case "localEulerAnglesRaw.z": return bone.LocalEulerAngles.Z;
            case "m_LocalScale.x": return bone.LocalScale.X;
            case "m_LocalScale.y": return bone.LocalScale.Y;
            case "m_LocalScale.z": return bone.LocalScale.Z;
            default:
                EngineLog.Current.Error(propertyName + " have not doing");
                return -1f;
        }
    }

    /// <summary>A curve with one key: time 0, the value, tangents 0.</summary>
    public static AnimationCurve CreatCurve(float value) => new(new Keyframe(0f, value, 0f, 0f));

    /// <summary>Forgets every recording.</summary>
    public static void ClearBones() => bonePaths.Clear();
}
