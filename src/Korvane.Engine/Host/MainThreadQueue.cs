using System.Collections.Concurrent;

namespace Korvane.Engine;

/// <summary>
/// Work posted from any thread to run on the main thread. The engine drains it first in every frame;
/// worker threads never touch scene objects themselves.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues an action for the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>The number of actions waiting.</summary>
    public int Count => _queue.Count;

    /// <summary>Runs the actions that were queued when the call began; failures are logged and do not stop the rest.</summary>
    internal void Drain(EngineLog log)
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { log.Exception(e); }
        }
    }
}
