namespace Korvane.Client.Config;

/// <summary>One pseudo-random generator per thread.</summary>
public static class ThreadSafeRandom
{
    [ThreadStatic] private static Random? local;

    /// <summary>This thread's generator, seeded on first use with tick count × 31 + the managed thread id.</summary>
    public static Random ThreadsRandom =>
#pragma warning disable RS0030 // a seed, not a time
        local ??= new Random(unchecked(Environment.TickCount * 31 + Environment.CurrentManagedThreadId));
#pragma warning restore RS0030
}
