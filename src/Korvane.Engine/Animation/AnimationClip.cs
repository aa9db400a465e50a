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
/// Transform properties are "localPosition.x", "localScale.y", "localEulerAngles.z" and "localRotation.w" style (the
/// stored names "m_LocalPosition.x", "m_LocalScale.x", "m_LocalRotation.x" and the raw Euler angles
/// "localEulerAnglesRaw.x" mean the same); "blendShape." + a shape's name on a "SkinnedMeshRenderer" drives that
/// blend shape's weight.
/// </summary>
public sealed record CurveBinding(string Path, string Component, string Property, AnimationCurve Curve);

/// <summary>
/// A call a clip makes when its playback passes a time: the method of that name on the animated object's
/// components, with the text as its one argument.
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringParameter = "");

/// <summary>An animation clip: named curve bindings over a length in seconds, and events at times.</summary>
public sealed class AnimationClip : Resource
{
    private readonly List<CurveBinding> _bindings = new();
    private readonly List<AnimationEvent> _events = new();

    /// <summary>An empty clip.</summary>
    public AnimationClip(string name)
    {
        Name = name;
        LoadedObjects.Register(this);
    }

    /// <summary>The clip's name.</summary>
    public new string Name { get => base.Name; set => base.Name = value ?? ""; }

    /// <summary>The bindings in the order they were added.</summary>
    public IReadOnlyList<CurveBinding> Bindings => _bindings;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds an event (after those at the same time).</summary>
    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > evt.Time) i--;
        _events.Insert(i, evt);
    }

    /// <summary>
    /// The events that playback passes going from one play time to a later one, in the order they are passed:
    /// those after <paramref name="from"/> up to and including <paramref name="to"/>, across every loop in
    /// between. An event at the clip's end fires as the end is reached; a clip that plays once passes its
    /// events a single time.
    /// </summary>
    public void EventsBetween(float from, float to, List<AnimationEvent> passed)
    {
        if (_events.Count == 0 || to <= from) return;
        if (Length <= 0 || WrapMode == WrapMode.Once)
        {
            float end = Length > 0 ? Math.Min(to, Length) : to;
            foreach (var e in _events) if (e.Time > from && e.Time <= end) passed.Add(e);
            return;
        }
        // Loops (ping-pong counted as forward passes of the clip's time): walk cycle by cycle.
        int first = (int)MathF.Floor(from / Length), last = (int)MathF.Floor(to / Length);
        if (last - first > 2) first = last - 2; // a long stall fires one lap, not hundreds
        for (int cycle = first; cycle <= last; cycle++)
        {
            float start = cycle * Length;
            foreach (var e in _events)
            {
                float t = start + e.Time;
                if (t > from && t <= to) passed.Add(e);
            }
        }
    }

    /// <summary>The clip's length: the last key time of its curves (or as set).</summary>
    public float Length { get; set; }

    /// <summary>Frames per second the clip was authored at (informational).</summary>
    public float FrameRate { get; set; } = 30f;

    /// <summary>What happens past the end.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Loop;

    /// <summary>Whether it loops (<see cref="WrapMode"/> not once).</summary>
    public bool IsLooping => WrapMode != WrapMode.Once;

    /// <summary>
    /// Whether the clip is marked for the simple state-based animation component. Clips made at run time are
    /// marked while their curves are set and unmarked afterwards; nothing here refuses a clip either way.
    /// </summary>
    public bool Legacy { get; set; }

    // Grows whenever the set of bindings changes, so that poses bound earlier bind again. Changing a key of a curve
    // already set needs no new binding: the bound curve is the same object.
    internal int Version { get; private set; }

    /// <summary>
    /// Adds (or replaces) the curve of one property; the length grows to the curve's last key. A null curve
    /// removes the property's curve.
    /// </summary>
    public void SetCurve(string path, string component, string property, AnimationCurve? curve)
    {
        path ??= "";
        component ??= "";
        int at = _bindings.FindIndex(b => b.Path == path && b.Component == component && b.Property == property);
        if (curve is null)
        {
            if (at >= 0) { _bindings.RemoveAt(at); Version++; }
            return;
        }
        var binding = new CurveBinding(path, component, property, curve);
        if (at >= 0) _bindings[at] = binding;
        else _bindings.Add(binding);
        Version++;
        if (curve.Keys.Count > 0) Length = MathF.Max(Length, curve.Keys[^1].Time);
    }

    /// <summary>The curve of one property, or null.</summary>
    public AnimationCurve? GetCurve(string path, string component, string property)
    {
        foreach (var b in _bindings)
            if (b.Path == path && b.Component == component && b.Property == property) return b.Curve;
        return null;
    }

    /// <summary>Removes every curve.</summary>
    public void ClearCurves()
    {
        if (_bindings.Count == 0) return;
        _bindings.Clear();
        Version++;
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
