/*
 * Checks the two ways of moving a value towards a target: damped over time, and by a limited step.
 */
using Korvane.Engine.Maths;

namespace Korvane.Engine.Tests.Maths;

public class SmoothingTests
{
    [Theory]
    [InlineData(0f, 10f, 0.5f)]
    [InlineData(8f, 1.2f, 0.3f)]
    public void Damped_smoothing_closes_in_without_overshoot_and_settles_in_a_few_smoothing_times(float from, float to, float smoothTime)
    {
        float v = 0, x = from, last = from;
        var seen = new List<float>();
        for (int i = 0; i < 240; i++)
        {
            // v carries the velocity from one call to the next, so the same variable must go in
            // each time.
            x = Smoothing.Damp(x, to, ref v, smoothTime, 1f / 60);
            seen.Add(x);
            Assert.True(MathF.Abs(to - x) <= MathF.Abs(to - last) + 1e-6f, "it never moves away");
            // The product is positive while x is on the starting side, whether the target lies
            // above or below.
            Assert.True((to - from) * (to - x) >= -1e-6f, "it never passes the target");
            last = x;
        }
        // After one smoothing time a critically damped spring has covered about 59 % of the way (1 - 3 e^-2).
        int oneTime = (int)MathF.Round(smoothTime * 60) - 1;
        // For 0.5 s the index is 30 - 1 = 29, the value after 30 steps.
        Assert.InRange((seen[oneTime] - from) / (to - from), 0.55f, 0.63f);
        Assert.Equal(to, x, 2);
        Assert.Equal(from, Smoothing.Damp(from, to, ref v, smoothTime, 0));   // no time, no step
    }

    /// <summary>
    /// The last row has a negative step, which moves away from the target: 1 towards 4 by -1 gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, -5f, 4f, 1f)]
    [InlineData(1f, 4f, -1f, 0f)]
    public void Move_towards_steps_by_at_most_the_given_amount(float from, float to, float step, float expected) =>
        Assert.Equal(expected, Smoothing.MoveTowards(from, to, step));
}
