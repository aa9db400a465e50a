namespace Korvane.Engine.Video;

/// <summary>One decoded picture: its RGBA bytes, its number since the decoder started and its time in the movie.</summary>
internal sealed class MovieFrame(int bytes)
{
    public byte[] Pixels = new byte[bytes];
    public long Index;
    public double Time;
}

/// <summary>
/// The few frames between the reader thread and the main thread: a fixed set of buffers, filled in order by the
/// reader (which waits while all are full, so the decoder waits on its pipe) and taken oldest first by the main
/// thread, which gives each back once shown or dropped. No buffer is made after construction.
/// </summary>
internal sealed class FrameRing
{
    private readonly object _lock = new();
    private readonly Queue<MovieFrame> _filled;
    private readonly Stack<MovieFrame> _free;
    private bool _stopped;
    private bool _ended;
    private string? _error;

    public FrameRing(int capacity, int frameBytes)
    {
        FrameBytes = frameBytes;
        _filled = new Queue<MovieFrame>(capacity);
        _free = new Stack<MovieFrame>(capacity);
        for (int i = 0; i < capacity; i++) _free.Push(new MovieFrame(frameBytes));
    }

    /// <summary>The size of one frame's pixels.</summary>
    public int FrameBytes { get; }

    /// <summary>The most frames that waited at once since the last <see cref="Reset"/>'s caller read it.</summary>
    public int HighWater { get; private set; }

    /// <summary>Frames waiting to be shown.</summary>
    public int Count { get { lock (_lock) return _filled.Count; } }

    /// <summary>Whether the reader has finished (the movie's end, or a failure in <see cref="Error"/>).</summary>
    public bool Ended { get { lock (_lock) return _ended; } }

    /// <summary>Why the decoder failed, or null.</summary>
    public string? Error { get { lock (_lock) return _error; } }

    /// <summary>Reader side: a free buffer, waiting while there is none; false once stopped.</summary>
    public bool TryRent(out MovieFrame frame)
    {
        lock (_lock)
        {
            while (_free.Count == 0 && !_stopped) Monitor.Wait(_lock);
            if (_stopped) { frame = null!; return false; }
            frame = _free.Pop();
            return true;
        }
    }

    /// <summary>Reader side: a filled buffer joins the queue.</summary>
    public void Publish(MovieFrame frame)
    {
        lock (_lock)
        {
            _filled.Enqueue(frame);
            if (_filled.Count > HighWater) HighWater = _filled.Count;
        }
    }

    /// <summary>Reader side: a buffer rented but not filled goes back.</summary>
    public void Unrent(MovieFrame frame) => Recycle(frame);

    /// <summary>Reader side: no more frames will come; <paramref name="error"/> says why when it was no clean end.</summary>
    public void Finish(string? error)
    {
        lock (_lock)
        {
            _ended = true;
            _error ??= error;
        }
    }

    /// <summary>Main side: the oldest waiting frame, left in the queue.</summary>
    public MovieFrame? Peek()
    {
        lock (_lock) return _filled.Count > 0 ? _filled.Peek() : null;
    }

    /// <summary>Main side: takes the oldest waiting frame out (the one <see cref="Peek"/> answered).</summary>
    public MovieFrame Take()
    {
        lock (_lock) return _filled.Dequeue();
    }

    /// <summary>Main side: gives a shown or dropped frame's buffer back to the reader.</summary>
    public void Recycle(MovieFrame frame)
    {
        lock (_lock)
        {
            _free.Push(frame);
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Wakes a waiting reader and makes it stop (before its process is killed).</summary>
    public void Stop()
    {
        lock (_lock)
        {
            _stopped = true;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Every buffer free again, for a new decoder (call with no reader running).</summary>
    public void Reset()
    {
        lock (_lock)
        {
            while (_filled.Count > 0) _free.Push(_filled.Dequeue());
            _stopped = _ended = false;
            _error = null;
        }
    }

    /// <summary>Forgets the high-water mark.</summary>
    public void ResetHighWater()
    {
        lock (_lock) HighWater = _filled.Count;
    }
}
