namespace Korvane.Client.Launcher;

/// <summary>
/// One writer per file: a download attempt holds its file's gate from the length test to the closing of
/// the file, so two requests for one path (in one batch, or an aborted attempt of an earlier batch that is
/// still unwinding) never write into the same file at once.
/// </summary>
internal static class FileGate
{
    private sealed class Entry : IDisposable
    {
        public readonly SemaphoreSlim Semaphore = new(1, 1);
        public int Users;

        // Only when the last user has left: nobody waits on the gate or holds it any more.
        public void Dispose() => Semaphore.Dispose();
    }

    private static readonly Dictionary<string, Entry> s_entries = new(StringComparer.Ordinal);

    /// <summary>Waits for the file's gate; dispose the answer to open it again.</summary>
    public static async Task<IDisposable> EnterAsync(string filePath, CancellationToken token)
    {
        string key = Path.GetFullPath(filePath);
        Entry entry;
        lock (s_entries)
        {
            if (!s_entries.TryGetValue(key, out entry!)) s_entries[key] = entry = new Entry();
            entry.Users++;
        }
        try
        {
            await entry.Semaphore.WaitAsync(token).ConfigureAwait(false);
        }
        catch
        {
            Leave(key, entry, release: false);
            throw;
        }
        return new Holder(key, entry);
    }

    private static void Leave(string key, Entry entry, bool release)
    {
        if (release) entry.Semaphore.Release();
        lock (s_entries)
        {
            if (--entry.Users == 0)
            {
                s_entries.Remove(key);
                entry.Dispose();
            }
        }
    }

    private sealed class Holder(string key, Entry entry) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) Leave(key, entry, release: true);
        }
    }
}
