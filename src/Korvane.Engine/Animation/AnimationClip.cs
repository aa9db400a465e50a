using System.Numerics;

namespace Korvane.Engine.Animation;

/// <summary>How a clip goes on past its end.</summary>
public enum WrapMode
{
    /// <summary>Plays once and holds the last pose.</summary>
    Once,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Plays backwards and forwards.</summary>
    PingPong,
}

/// <summary>
/// One curve of a clip: the object at a path below the animated object ("" for itself, "Bip/Hips" for a
/// descendant), the component by type name ("Transform", "Camera", ...) and the property, driven by a curve.
/// Transform properties are "localPosition.x", "localScale.y", "localEulerAngles.z" and "localRotation.w" style.
/// </summary>
public sealed record CurveBinding(string Path, string Component, string Property, AnimationCurve Curve);

/// <summary>An animation clip: named curve bindings over a length in seconds.</summary>
public sealed class AnimationClip : Resource
{
    private readonly List<CurveBinding> _bindings = new();

    /// <summary>An empty clip.</summary>
    public AnimationClip(string name) => Name = name;

    /// <summary>The clip's name.</summary>
    public new string Name { get => base.Name; set => base.Name = value ?? ""; }

    /// <summary>The bindings in the order they were added.</summary>
    public IReadOnlyList<CurveBinding> Bindings => _bindings;

    /// <summary>The clip's length: the last key time of its curves (or as set).</summary>
    public float Length { get; set; }

    /// <summary>Frames per second the clip was authored at (informational).</summary>
    public float FrameRate { get; set; } = 30f;

    /// <summary>What happens past the end.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Loop;

    /// <summary>Whether it loops (<see cref="WrapMode"/> not once).</summary>
    public bool IsLooping => WrapMode != WrapMode.Once;

    /// <summary>Adds (or replaces) the curve of one property; the length grows to the curve's last key.</summary>
    public void SetCurve(string path, string component, string property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _bindings.RemoveAll(b => b.Path == path && b.Component == component && b.Property == property);
        _bindings.Add(new CurveBinding(path ?? "", component, property, curve));
        if (curve.Keys.Count > 0) Length = MathF.Max(Length, curve.Keys[^1].Time);
    }

    /// <summary>The local time of the clip at a play time, after the wrap mode.</summary>
    public float WrapTime(float time)
    {
        if (Length <= 0) return 0f;
        switch (WrapMode)
        {
            case WrapMode.Loop:
                float t = time % Length;
                return t < 0 ? t + Length : t;
            case WrapMode.PingPong:
                float p = time % (2 * Length);
                if (p < 0) p += 2 * Length;
                return p <= Length ? p : 2 * Length - p;
            default:
                return Math.Clamp(time, 0f, Length);
        }
    }

    /// <summary>Samples every binding at a play time on an object and its descendants.</summary>
    public void SampleAnimation(SceneObject root, float time) => ClipBinder.Bind(this, root.Transform).Apply(WrapTime(time));
}
