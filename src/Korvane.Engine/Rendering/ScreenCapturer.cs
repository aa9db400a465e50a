using System.Diagnostics;
using Korvane.Engine.Platform;

namespace Korvane.Engine.Rendering;

/// <summary>
/// A screen rectangle to a scaled JPEG: read, scaled with the share image's sampling (<see cref="BilinearScaler"/>)
/// and encoded. Where the back end hands out its frame as it keeps it (the window), the work runs as a pipeline of
/// strips: the drawing thread reads the rows, a worker scales each strip once its rows are in, and another encodes
/// each scaled strip in order (<see cref="StripJpegEncoder"/>), so the read and the scaler hide behind the encoder.
/// Until the scaling worker begins, the drawing thread scales what it has read; an encoder that has not begun by the
/// end of the read runs on the drawing thread. Other back ends read the rectangle whole through
/// <see cref="IRenderBackend.ReadPixels"/>. The buffers stay for the next capture; one capture at a time, on the
/// thread that draws.
/// </summary>
public sealed unsafe class ScreenCapturer : IDisposable
{
    // One block row a strip: the encoder starts early, and its cost per strip is a few microseconds.
    private const int StripBlocks = 1;

    // The next strip is a fraction of a millisecond away: a waiting stage spins this long before it sleeps.
    private const double SpinMilliseconds = 0.25;

    private readonly BilinearScaler _scaler = new(), _workerScaler = new();
    private readonly StripJpegEncoder _encoder = new();
    private readonly ManualResetEventSlim _encoded = new();
    private readonly object _gate = new();
    private byte[] _frame = [];
    private byte[] _scaled = [];
    private int[] _stripDone = [];
    private PixelTexture? _whole;
    private int _frameStride, _frameHeight;
    private long _generation, _scaleWorkerOpen, _encodeOpen;
    private long _nextStrip; // the capture's generation above, the next strip to scale below
    private long _scaleWorkerBegun; // the generation whose scaling worker has begun
    private int _rowsRead, _workerStrips;
    private bool _encodedOnWorker;
    private volatile bool _dropped;
    private Exception? _failure;

    /// <summary>
    /// Where the last capture's time went on the drawing thread, in milliseconds: reading (with what it scaled
    /// between reads), the rest of the scaling, the wait for the encoder and the joining of the strips; how many
    /// strips the worker scaled and whether a worker encoded.
    /// </summary>
    public readonly record struct Timings(double Read, double Scale, double EncodeWait, double Join, int WorkerStrips, bool EncodedOnWorker);

    /// <summary>The figures of the last capture.</summary>
    public Timings Last { get; private set; }

    /// <summary>
    /// The JPEG of the rectangle at (x, y) from the lower-left corner scaled by <paramref name="scale"/>, at
    /// <paramref name="quality"/>; null when the back end cannot read the screen.
    /// </summary>
    public byte[]? Capture(IRenderBackend render, int x, int y, int width, int height, float scale, int quality = JpegCodec.DefaultQuality)
    {
        ArgumentNullException.ThrowIfNull(render);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int outWidth = BilinearScaler.ScaledSize(width, scale), outHeight = BilinearScaler.ScaledSize(height, scale);
        EnsureLength(ref _scaled, outWidth * outHeight * 3);
        return InStrips(render, x, y, width, height, outWidth, outHeight, quality) ?? Whole(render, x, y, width, height, outWidth, outHeight, quality);
    }

    // The back end's own read of its frame: blue, green, red, alpha, rows from the bottom.
    private byte[]? InStrips(IRenderBackend render, int x, int y, int width, int height, int outWidth, int outHeight, int quality)
    {
        int stride = width * 4;
        EnsureLength(ref _frame, stride * height);
        (_frameStride, _frameHeight) = (stride, height);
        _scaler.Prepare(width, height, outWidth, outHeight, 4);
        _workerScaler.Prepare(width, height, outWidth, outHeight, 4);
        _encoder.Begin(outWidth, outHeight, StripBlocks, quality);
        int strips = _encoder.StripCount;
        if (_stripDone.Length < strips) _stripDone = new int[strips];
        Array.Clear(_stripDone, 0, strips);
        long generation = ++_generation;
        (_rowsRead, _workerStrips, _encodedOnWorker, _failure) = (0, 0, false, null);
        Volatile.Write(ref _nextStrip, generation << 32);
        _encoded.Reset();
        _dropped = false;

        long t0 = Stopwatch.GetTimestamp();
        bool readAll = false, started = false;
        try
        {
            fixed (byte* frame = _frame)
            {
                int rowsRead = 0;
                for (int strip = 0; strip < strips; strip++)
                {
                    int need = _scaler.SourceRowsFor(strip * _encoder.StripRows + _encoder.RowsOf(strip));
                    if (need > rowsRead)
                    {
                        // Source rows rowsRead to need (from the top) are rows height - need up from the bottom.
                        var rows = new Span<byte>(frame + (nint)(height - need) * stride, (need - rowsRead) * stride);
                        if (!render.ReadScreenRowsBgra(x, y + height - need, width, need - rowsRead, rows)) return null;
                        if (!started)
                        {
                            Start(generation); // the workers, once a read has worked
                            started = true;
                        }
                        rowsRead = need;
                        Publish(ref _rowsRead, need);
                    }
                    if (Volatile.Read(ref _scaleWorkerBegun) != generation) ScaleStrips(_scaler, generation, upTo: strip);
                }
            }
            readAll = true;
        }
        finally
        {
            // A read that failed part way (or threw) drops the picture; the stages a worker took wind up first.
            if (!readAll && started)
            {
                _dropped = true;
                Publish(ref _rowsRead, height);
                Settle(generation);
            }
        }
        double read = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long t1 = Stopwatch.GetTimestamp();
        ScaleStrips(_scaler, generation, upTo: strips - 1);
        double scaleMs = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        long t2 = Stopwatch.GetTimestamp();
        Settle(generation);
        double wait = Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
        if (_failure is { } failure) throw new InvalidOperationException("The capture could not be encoded.", failure);
        long t3 = Stopwatch.GetTimestamp();
        var jpeg = _encoder.Join();
        Last = new Timings(read, scaleMs, wait, Stopwatch.GetElapsedTime(t3).TotalMilliseconds, _workerStrips, _encodedOnWorker);
        return jpeg;
    }

    private void Start(long generation)
    {
        Volatile.Write(ref _scaleWorkerOpen, generation);
        Volatile.Write(ref _encodeOpen, generation);
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.Self.ScaleOnWorker(s.Generation), (Self: this, Generation: generation), preferLocal: false);
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.Self.EncodeOnWorker(s.Generation), (Self: this, Generation: generation), preferLocal: false);
    }

    // Scales what is left on this thread, then runs the encoder here when no worker has taken it, or waits for it;
    // either way every strip is scaled and encoded when it returns, so no stage of this capture runs on.
    private void Settle(long generation)
    {
        Interlocked.CompareExchange(ref _scaleWorkerOpen, 0, generation);
        ScaleStrips(_scaler, generation, upTo: _encoder.StripCount - 1);
        if (Claim(ref _encodeOpen, generation)) EncodeStrips();
        else _encoded.Wait();
    }

    // True for the one thread that takes the stage of this capture (a worker of an earlier one finds it taken).
    private static bool Claim(ref long open, long generation) => Interlocked.CompareExchange(ref open, 0, generation) == generation;

    private void ScaleOnWorker(long generation)
    {
        if (!Claim(ref _scaleWorkerOpen, generation)) return;
        Volatile.Write(ref _scaleWorkerBegun, generation);
        Interlocked.Add(ref _workerStrips, ScaleStrips(_workerScaler, generation, upTo: _encoder.StripCount - 1));
    }

    private void EncodeOnWorker(long generation)
    {
        if (!Claim(ref _encodeOpen, generation)) return;
        _encodedOnWorker = true;
        try { EncodeStrips(); }
        finally { _encoded.Set(); }
    }

    // Takes the strips in order up to upTo, each once whichever thread asks, waiting for each one's rows; answers how
    // many it scaled. A thread of an earlier capture takes nothing: the generation rides with the strip number.
    private int ScaleStrips(BilinearScaler scaler, long generation, int upTo)
    {
        int count = 0;
        fixed (byte* frame = _frame, scaled = _scaled)
        {
            byte* top = frame + (nint)(_frameHeight - 1) * _frameStride; // rows below it lie lower in memory
            while (true)
            {
                long next = Volatile.Read(ref _nextStrip);
                int strip = (int)(next & uint.MaxValue);
                if (next >> 32 != generation || strip > upTo || strip >= _encoder.StripCount) return count;
                if (Interlocked.CompareExchange(ref _nextStrip, next + 1, next) != next) continue;
                int first = strip * _encoder.StripRows, end = first + _encoder.RowsOf(strip);
                try
                {
                    WaitFor(ref _rowsRead, scaler.SourceRowsFor(end));
                    if (!_dropped) scaler.ScaleRows(top, -_frameStride, swapRedBlue: true, scaled, first, end);
                }
                catch (Exception e)
                {
                    _failure = e; // reported on the drawing thread; the strip counts as done so the encoder runs on
                }
                Publish(ref _stripDone[strip], 1);
                count++;
            }
        }
    }

    private void EncodeStrips()
    {
        try
        {
            fixed (byte* scaled = _scaled)
            {
                int rowBytes = _scaler.Width * 3;
                for (int strip = 0; strip < _encoder.StripCount && !_dropped; strip++)
                {
                    WaitFor(ref _stripDone[strip], 1);
                    _encoder.EncodeStrip(strip, scaled + (nint)strip * _encoder.StripRows * rowBytes);
                }
            }
        }
        catch (Exception e)
        {
            _failure ??= e; // reported on the drawing thread
        }
    }

    private void Publish(ref int value, int to)
    {
        lock (_gate)
        {
            value = to;
            Monitor.PulseAll(_gate);
        }
    }

    private void WaitFor(ref int value, int atLeast)
    {
        long since = Stopwatch.GetTimestamp();
        while (Volatile.Read(ref value) < atLeast)
        {
            if (Stopwatch.GetElapsedTime(since).TotalMilliseconds < SpinMilliseconds) { Thread.SpinWait(20); continue; }
            lock (_gate)
                while (value < atLeast) Monitor.Wait(_gate);
        }
    }

    // Any other back end: the rectangle whole as RGB rows from the top, black outside the screen.
    private byte[]? Whole(IRenderBackend render, int x, int y, int width, int height, int outWidth, int outHeight, int quality)
    {
        if (_whole is null || _whole.Width != width || _whole.Height != height) _whole = new PixelTexture(width, height);
        long t0 = Stopwatch.GetTimestamp();
        if (!render.ReadPixels(x, y, _whole)) return null;
        double read = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long t1 = Stopwatch.GetTimestamp();
        _scaler.Prepare(width, height, outWidth, outHeight, 3);
        fixed (byte* source = _whole.Pixels, scaled = _scaled)
            _scaler.ScaleRows(source, width * 3, swapRedBlue: false, scaled, 0, outHeight);
        double scaleMs = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        long t2 = Stopwatch.GetTimestamp();
        var jpeg = JpegCodec.Encode(_scaled.AsSpan(0, outWidth * outHeight * 3), outWidth, outHeight, quality);
        Last = new Timings(read, scaleMs, Stopwatch.GetElapsedTime(t2).TotalMilliseconds, 0, 0, false);
        return jpeg;
    }

    private static void EnsureLength(ref byte[] buffer, int length)
    {
        if (buffer.Length < length) buffer = GC.AllocateUninitializedArray<byte>(length, pinned: true);
    }

    /// <summary>Frees the encoder.</summary>
    public void Dispose()
    {
        _encoder.Dispose();
        _encoded.Dispose();
    }
}
