using CsCheck;

namespace Korvane.Tests.Shared;

/// <summary>
/// Runs a property over generated inputs from one seed: fixed under CI (so a red run is the same run
/// again), random on a developer's machine, KORVANE_PROPERTY_SEED for a given one. A failure names the
/// seed and the input.
/// </summary>
internal static class PropertyCheck
{
    private const ulong CiSeed = 20261227;

    public static void Run<T>(Gen<T> gen, Action<T> property, int iterations = 200)
    {
        ulong seed = Seed();
        var pcg = new PCG(1, seed);
        for (int i = 0; i < iterations; i++)
        {
            T value = gen.Generate(pcg, null, out _);
            try
            {
                property(value);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException(
                    $"The property fails at input {i} of seed {seed} (KORVANE_PROPERTY_SEED={seed} runs it again): {Check.Print(value)}\n{e}");
            }
        }
    }

    private static ulong Seed()
    {
        if (ulong.TryParse(Environment.GetEnvironmentVariable("KORVANE_PROPERTY_SEED"), out ulong given)) return given;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))) return CiSeed;
        return (ulong)Random.Shared.NextInt64(1, long.MaxValue);
    }
}
