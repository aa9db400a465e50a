namespace Korvane.Engine.Tweens;

/// <summary>How a tween's progress turns into its share of the way (the default is linear).</summary>
public enum TweenEasing
{
    /// <summary>The same speed throughout.</summary>
    Linear,
    /// <summary>Slow at both ends: a half sine wave.</summary>
    InOutSine,
    /// <summary>Fast at the start, slowing to a stop: a quadratic.</summary>
    OutQuadratic,
}

/// <summary>The easing functions: each takes a progress in [0, 1] and gives 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    /// <summary>The eased share of the way at the progress (clamped to [0, 1]).</summary>
    public static float Evaluate(TweenEasing easing, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return easing switch
        {
            TweenEasing.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f,
            TweenEasing.OutQuadratic => t * (2f - t),
            _ => t,
        };
    }
}
