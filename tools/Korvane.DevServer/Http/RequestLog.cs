using System.Collections.Concurrent;

namespace Korvane.DevServer.Http;

/// <summary>One HTTP request as the server saw it: its order, method, path, Range header, the status answered and the fault played.</summary>
public sealed record RequestRecord(long Sequence, string Method, string Path, string? Range, int Status, string? Fault, bool Aborted);

/// <summary>The last requests (ten thousand at most), in order, and the number of requests in flight.</summary>
public sealed class RequestLog
{
    private const int Capacity = 10_000;
    private readonly ConcurrentQueue<RequestRecord> _records = new();
    private long _sequence;
    private long _recorded;
    private int _inFlight;
    private int _peakInFlight;

    /// <summary>Requests being answered now.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The most requests in flight at once since the start or the last <see cref="ResetPeak"/>.</summary>
    public int PeakInFlight => Volatile.Read(ref _peakInFlight);

    /// <summary>
    /// True when every request begun so far has its record: a record is written just after its answer,
    /// so a client can hold an answer whose record is still to come.
    /// </summary>
    public bool AllRecorded => Interlocked.Read(ref _recorded) == Interlocked.Read(ref _sequence);

    public void ResetPeak() => Volatile.Write(ref _peakInFlight, InFlight);

    /// <summary>The requests finished so far, oldest first.</summary>
    public IReadOnlyList<RequestRecord> Snapshot() => _records.ToArray();

    public void Clear() => _records.Clear();

    internal long Begin()
    {
        int now = Interlocked.Increment(ref _inFlight);
        int peak;
        while (now > (peak = Volatile.Read(ref _peakInFlight)) && Interlocked.CompareExchange(ref _peakInFlight, now, peak) != peak)
        {
        }
        return Interlocked.Increment(ref _sequence);
    }

    internal void End(RequestRecord record)
    {
        Interlocked.Decrement(ref _inFlight);
        _records.Enqueue(record);
        while (_records.Count > Capacity && _records.TryDequeue(out _))
        {
        }
        Interlocked.Increment(ref _recorded);
    }
}
