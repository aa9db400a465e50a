using System.Numerics;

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

    private readonly List<TransformTrack> _transforms = new();
    private readonly List<(IAnimatedProperties Target, string Property, AnimationCurve Curve)> _others = new();

    public static ClipBinder Bind(AnimationClip clip, Transform root)
    {
        var binder = new ClipBinder();
        var byTransform = new Dictionary<Transform, TransformTrack>();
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
                    binder._transforms.Add(track);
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
            foreach (var c in target.SceneObject.Components)
                if (c.IsAlive && c is IAnimatedProperties p && c.GetType().Name == b.Component) { binder._others.Add((p, b.Property, b.Curve)); break; }
        }
        return binder;
    }

    private static bool TryChannel(string property, out Channel channel, out int axis)
    {
        channel = default;
        axis = -1;
        int dot = property.LastIndexOf('.');
        if (dot < 0 || dot != property.Length - 2) return false;
        axis = property[^1] switch { 'x' => 0, 'y' => 1, 'z' => 2, 'w' => 3, _ => -1 };
        if (axis < 0) return false;
        switch (property[..dot])
        {
            case "localPosition": channel = Channel.Position; return axis < 3;
            case "localScale": channel = Channel.Scale; return axis < 3;
            case "localEulerAngles": channel = Channel.Euler; return axis < 3;
            case "localRotation": channel = Channel.Rotation; return true;
            default: return false;
        }
    }

    /// <summary>Writes the pose at a clip-local time; curves a transform lacks leave that axis as it is.</summary>
    public void Apply(float t)
    {
        foreach (var track in _transforms)
        {
            var tr = track.Target;
            if (!tr.IsAlive) continue;
            if (track.HasPosition) tr.LocalPosition = Sample(track.Position, tr.LocalPosition, t);
            if (track.HasScale) tr.LocalScale = Sample(track.Scale, tr.LocalScale, t);
            if (track.HasRotation)
            {
                var q = tr.LocalRotation;
                var r = track.Rotation;
                tr.LocalRotation = new Quaternion(r[0]?.Evaluate(t) ?? q.X, r[1]?.Evaluate(t) ?? q.Y, r[2]?.Evaluate(t) ?? q.Z, r[3]?.Evaluate(t) ?? q.W);
            }
            else if (track.HasEuler)
            {
                var e = track.Euler;
                var now = e[0] is null || e[1] is null || e[2] is null ? tr.LocalEulerAngles : default;
                tr.LocalEulerAngles = new Vector3(e[0]?.Evaluate(t) ?? now.X, e[1]?.Evaluate(t) ?? now.Y, e[2]?.Evaluate(t) ?? now.Z);
            }
        }
        foreach (var (target, property, curve) in _others) target.SetAnimatedFloat(property, curve.Evaluate(t));
    }

    private static Vector3 Sample(AnimationCurve?[] c, Vector3 current, float t) =>
        new(c[0]?.Evaluate(t) ?? current.X, c[1]?.Evaluate(t) ?? current.Y, c[2]?.Evaluate(t) ?? current.Z);
}
