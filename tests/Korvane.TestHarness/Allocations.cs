namespace Korvane.TestHarness;

/// <summary>
/// Allocation checks of steady frames. A frame that allocates on every run allocates in every window; on a busy
/// machine, though, a window can now and then take in work that is not the code under test (a line another test
/// posted to the engine's queue, the runtime's own bookkeeping). So a check runs up to a few windows and asks that
/// one of them allocated nothing.
/// </summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="window"/> up to <paramref name="tries"/> times on this thread, stopping at the first run
    /// that allocated nothing; true when one did. <paramref name="seen"/> lists the bytes of each run.
    /// </summary>
    public static bool OneWindowAllocatesNothing(Action window, out string seen, int tries = 5)
    {
        ArgumentNullException.ThrowIfNull(window);
        var bytes = new List<long>(tries);
        for (int i = 0; i < tries; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (bytes[^1] == 0) break;
        }
        seen = "bytes allocated per window: " + string.Join(", ", bytes);
        return bytes[^1] == 0;
    }
}
