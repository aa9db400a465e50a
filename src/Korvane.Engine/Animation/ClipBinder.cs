using System.Numerics;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Animation;

/// <summary>
/// A clip's bindings resolved against one object tree: each curve bound once to its transform or component,
/// transform curves grouped per transform so a pose is written with one set per vector.
/// </summary>
internal sealed class ClipBinder
{
    private enum Channel { Position, Scale, Euler, Rotation }

    private sealed class TransformTrack
    {
        public required Transform Target;
        public readonly AnimationCurve?[] Position = new AnimationCurve?[3], Scale = new AnimationCurve?[3], Euler = new AnimationCurve?[3];
        public readonly AnimationCurve?[] Rotation = new AnimationCurve?[4];
        public bool HasPosition, HasScale, HasEuler, HasRotation;
    }

    private readonly record struct BlendShapeTrack(SkinnedMeshRenderer Target, int Index, AnimationCurve Curve);

    private readonly record struct OtherTrack(IAnimatedProperties Target, string Property, AnimationCurve Curve);

    private TransformTrack[] _transforms = Array.Empty<TransformTrack>();
    private BlendShapeTrack[] _blendShapes = Array.Empty<BlendShapeTrack>();
    private OtherTrack[] _others = Array.Empty<OtherTrack>();

    private ClipBinder(AnimationClip clip, Transform root)
    {
        Clip = clip;
        Root = root;
        Version = clip.Version;
    }

    /// <summary>The clip it was bound from.</summary>
    public AnimationClip Clip { get; }

    /// <summary>The object tree it was bound against.</summary>
    public Transform Root { get; }

    private int Version { get; }

    /// <summary>Keeps a binding of the clip on the root, binding again when the clip, root or clip's curves changed.</summary>
    public static ClipBinder Ensure(ref ClipBinder? binder, AnimationClip clip, Transform root)
    {
        if (binder is null || !ReferenceEquals(binder.Clip, clip) || !ReferenceEquals(binder.Root, root) || binder.Version != clip.Version)
            binder = Bind(clip, root);
        return binder;
    }

    public static ClipBinder Bind(AnimationClip clip, Transform root)
    {
        var binder = new ClipBinder(clip, root);
        var byTransform = new Dictionary<Transform, TransformTrack>();
        var transforms = new List<TransformTrack>();
        var shapes = new List<BlendShapeTrack>();
        var others = new List<OtherTrack>();
        foreach (var b in clip.Bindings)
        {
            var target = b.Path.Length == 0 ? root : root.Find(b.Path);
            if (target is null) continue;
            if (b.Component == nameof(Transform) || b.Component.Length == 0)
            {
                if (!TryChannel(b.Property, out var channel, out int axis)) continue;
                if (!byTransform.TryGetValue(target, out var track))
                {
                    track = new TransformTrack { Target = target };
                    byTransform[target] = track;
                    transforms.Add(track);
                }
                switch (channel)
                {
                    case Channel.Position: track.Position[axis] = b.Curve; track.HasPosition = true; break;
                    case Channel.Scale: track.Scale[axis] = b.Curve; track.HasScale = true; break;
                    case Channel.Euler: track.Euler[axis] = b.Curve; track.HasEuler = true; break;
                    default: track.Rotation[axis] = b.Curve; track.HasRotation = true; break;
                }
                continue;
            }
            if (b.Component == nameof(SkinnedMeshRenderer) && b.Property.StartsWith(BlendShapePrefix, StringComparison.Ordinal))
            {
                // The shape's index is looked up once here: a weight write per frame is then an array store.
                if (target.SceneObject.GetComponent<SkinnedMeshRenderer>() is { SharedMesh: { } mesh } smr
                    && mesh.GetBlendShapeIndex(b.Property[BlendShapePrefix.Length..]) is >= 0 and var index)
                    shapes.Add(new BlendShapeTrack(smr, index, b.Curve));
                continue;
            }
            foreach (var c in target.SceneObject.Components)
                if (c.IsAlive && c is IAnimatedProperties p && c.GetType().Name == b.Component) { others.Add(new OtherTrack(p, b.Property, b.Curve)); break; }
        }
        binder._transforms = transforms.ToArray();
        binder._blendShapes = shapes.ToArray();
        binder._others = others.ToArray();
        return binder;
    }

    /// <summary>The property prefix that binds a blend shape's weight by the shape's name.</summary>
    public const string BlendShapePrefix = "blendShape.";

    private static bool TryChannel(string property, out Channel channel, out int axis)
    {
        channel = default;
        axis = -1;
        int dot = property.LastIndexOf('.');
        if (dot < 0 || dot != property.Length - 2) return false;
        axis = property[^1] switch { 'x' => 0, 'y' => 1, 'z' => 2, 'w' => 3, _ => -1 };
        if (axis < 0) return false;
        switch (property.AsSpan(0, dot))
        {
            case "localPosition" or "m_LocalPosition": channel = Channel.Position; return axis < 3;
            case "localScale" or "m_LocalScale": channel = Channel.Scale; return axis < 3;
            case "localEulerAngles" or "localEulerAnglesRaw": channel = Channel.Euler; return axis < 3;
            case "localRotation" or "m_LocalRotation": channel = Channel.Rotation; return true;
            default: return false;
        }
    }

    /// <summary>Writes the pose at a clip-local time; curves a transform lacks leave that axis as it is.</summary>
    public void Apply(float t) => Apply(t, 1f);

    /// <summary>
    /// Writes the pose at a clip-local time blended over what is there by a weight (1: the clip's pose alone;
    /// positions, scales, Euler angles and shape weights move linearly, rotations by the shorter arc). Properties
    /// of other components are written whole at any weight above 0.
    /// </summary>
    public void Apply(float t, float weight)
    {
        if (weight <= 0f) return;
        bool whole = weight >= 1f;
        foreach (var track in _transforms)
        {
            var tr = track.Target;
            if (!tr.IsAlive) continue;
            if (track.HasPosition)
            {
                var now = tr.LocalPosition;
                var v = Sample(track.Position, now, t);
                tr.LocalPosition = whole ? v : Vector3.Lerp(now, v, weight);
            }
            if (track.HasScale)
            {
                var now = tr.LocalScale;
                var v = Sample(track.Scale, now, t);
                tr.LocalScale = whole ? v : Vector3.Lerp(now, v, weight);
            }
            if (track.HasRotation)
            {
                var q = tr.LocalRotation;
                var r = track.Rotation;
                var v = new Quaternion(r[0]?.Evaluate(t) ?? q.X, r[1]?.Evaluate(t) ?? q.Y, r[2]?.Evaluate(t) ?? q.Z, r[3]?.Evaluate(t) ?? q.W);
                tr.LocalRotation = whole ? v : Quaternion.Slerp(q, Quaternion.Normalize(v), weight);
            }
            else if (track.HasEuler)
            {
                var e = track.Euler;
                if (whole)
                {
                    var now = e[0] is null || e[1] is null || e[2] is null ? tr.LocalEulerAngles : default;
                    tr.LocalEulerAngles = new Vector3(e[0]?.Evaluate(t) ?? now.X, e[1]?.Evaluate(t) ?? now.Y, e[2]?.Evaluate(t) ?? now.Z);
                }
                else
                {
                    var q = tr.LocalRotation;
                    var now = Transform.ToEuler(q);
                    var v = Transform.FromEuler(new Vector3(e[0]?.Evaluate(t) ?? now.X, e[1]?.Evaluate(t) ?? now.Y, e[2]?.Evaluate(t) ?? now.Z));
                    tr.LocalRotation = Quaternion.Slerp(q, v, weight);
                }
            }
        }
        foreach (var s in _blendShapes)
        {
            if (!s.Target.IsAlive) continue;
            float v = s.Curve.Evaluate(t);
            float now = whole ? 0f : s.Target.GetBlendShapeWeight(s.Index);
            s.Target.SetBlendShapeWeight(s.Index, whole ? v : now + (v - now) * weight);
        }
        foreach (var o in _others) o.Target.SetAnimatedFloat(o.Property, o.Curve.Evaluate(t));
    }

    private static Vector3 Sample(AnimationCurve?[] c, Vector3 current, float t) =>
        new(c[0]?.Evaluate(t) ?? current.X, c[1]?.Evaluate(t) ?? current.Y, c[2]?.Evaluate(t) ?? current.Z);
}
