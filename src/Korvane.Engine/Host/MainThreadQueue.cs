using System.Collections.Concurrent;

namespace Korvane.Engine;

/// <summary>
/// Work posted from any thread to run on the main thread. The engine drains it first in every frame, and the
/// host loop runs it as it arrives while it waits for the next frame; worker threads never touch scene objects
/// themselves.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly object _gate = new();
    private int _waiting;

    /// <summary>Queues an action for the main thread (at the latest the start of the next frame). Safe from any thread.</summary>
    public void Post(Action action)
    {
        _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));
        // the enqueue is a full fence: a waiter that did not see the action has its flag up, and is woken
        if (Volatile.Read(ref _waiting) != 0)
        {
            lock (_gate) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The number of actions waiting.</summary>
    public int Count => _queue.Count;

    /// <summary>
    /// Blocks the calling thread until an action is posted or <paramref name="most"/> has passed; answers whether
    /// actions are waiting. The main thread calls it between frames only.
    /// </summary>
    public bool WaitForWork(TimeSpan most)
    {
        if (!_queue.IsEmpty) return true;
        if (most <= TimeSpan.Zero) return false;
        lock (_gate)
        {
            // the flag goes up before the queue is looked at again, so a post in between pulses the gate
            Interlocked.Exchange(ref _waiting, 1);
            if (_queue.IsEmpty) Monitor.Wait(_gate, most);
            Volatile.Write(ref _waiting, 0);
        }
        return !_queue.IsEmpty;
    }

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
