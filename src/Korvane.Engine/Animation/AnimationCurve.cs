namespace Korvane.Engine.Animation;

/// <summary>One key of an animation curve: time, value and the tangents on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A curve through keyframes, evaluated with cubic Hermite segments; before the first key and
/// after the last it holds their values. An infinite tangent makes a step.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys) => _keys = Sorted(keys);

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys
    {
        get => _keys;
        set => _keys = Sorted(value.ToArray());
    }

    /// <summary>The number of keys.</summary>
    public int Length => _keys.Length;

    /// <summary>
    /// Replaces one key in place (no allocation): the pose recorder refreshes single-key curves this way. A key
    /// moved past a neighbour's time is put back in time order.
    /// </summary>
    public void SetKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        _keys[index] = key;
        bool ordered = (index == 0 || _keys[index - 1].Time <= key.Time) && (index == _keys.Length - 1 || key.Time <= _keys[index + 1].Time);
        if (!ordered) _keys = Sorted(_keys);
    }

    public float Evaluate(float time)
    {
        if (_keys.Length == 0)
            return 0f;
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        if (time >= _keys[^1].Time)
            return _keys[^1].Value;
        int i = 1;
        while (_keys[i].Time < time)
            i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f)
            return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value;
        float s = (time - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * dt * a.OutTangent
             + (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * dt * b.InTangent;
    }

    private static Keyframe[] Sorted(Keyframe[] keys) => keys.OrderBy(k => k.Time).ToArray();
}
