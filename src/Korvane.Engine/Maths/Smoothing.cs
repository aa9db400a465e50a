namespace Korvane.Engine.Maths;

/// <summary>Easing of numbers over frames: critically damped smoothing and stepping toward a target.</summary>
public static class Smoothing
{
    /// <summary>
    /// Moves <paramref name="current"/> toward <paramref name="target"/> as a critically damped spring that would
    /// reach it in about <paramref name="smoothTime"/> seconds, never overshooting; <paramref name="velocity"/>
    /// carries the spring's speed from frame to frame. The exponential decay is taken by its cubic
    /// approximation, exact enough at frame-sized steps. A step of no time changes nothing.
    /// </summary>
    public static float Damp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (deltaTime <= 0) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float maxChange = maxSpeed * smoothTime;
        float change = Math.Clamp(current - target, -maxChange, maxChange);
        float goal = target;
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        // Passing the goal would overshoot: stop on it.
        if (goal - current > 0 == result > goal)
        {
            result = goal;
            velocity = 0;
        }
        return result;
    }

    /// <summary>Moves a number toward a target by at most a step (a negative step moves away).</summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
