using System.Diagnostics;
using Korvane.Engine.Platform;

namespace Korvane.Engine.Rendering;

/// <summary>
/// A screen rectangle to a scaled JPEG: read, scaled with the share image's sampling (<see cref="BilinearScaler"/>)
/// and encoded. Where the back end hands out its frame as it keeps it (the window), the work runs as a pipeline of
/// strips: the drawing thread reads the rows, a worker scales each strip once its rows are in, and another encodes
/// each scaled strip (<see cref="StripJpegEncoder"/>), so the read and the scaler hide behind the encoder. Until a
/// worker begins, the drawing thread does its stage for what it has read, and after the read whatever is left; one
/// thread encodes at a time, the strips in order. Other back ends read the rectangle whole through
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
    private long _scaleWorkerBegun, _encodeWorkerBegun; // the generation whose worker has begun
    private int _rowsRead, _workerStrips, _encodedStrips, _baton;
    private bool _encodedOnWorker;
    private volatile bool _dropped;
    private Exception? _failure;

    /// <summary>
    /// Where the last capture's time went on the drawing thread, in milliseconds: reading (with what it scaled and
    /// encoded between reads), the rest of the scaling, the wait for the encoder (or its own encoding of what was
    /// left) and the joining of the strips; how many strips the worker scaled and whether a worker encoded.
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
        (_rowsRead, _workerStrips, _encodedStrips, _baton, _encodedOnWorker, _failure) = (0, 0, 0, 0, false, null);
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
                    // Until the encoding worker begins, this thread encodes what is scaled.
                    if (Volatile.Read(ref _encodeWorkerBegun) != generation && Interlocked.CompareExchange(ref _baton, 1, 0) == 0)
                    {
                        EncodeInOrder(untilAll: false);
                        Volatile.Write(ref _baton, 0);
                    }
                }
            }
            readAll = true;
        }
        finally
        {
            // A read that failed (or threw) drops the picture; the stages a worker took wind up first.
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
        if (Claim(ref _encodeOpen, generation))
        {
            TakeBaton();
            EncodeInOrder(untilAll: true);
            Volatile.Write(ref _baton, 0);
        }
        else _encoded.Wait();
    }

    // One thread encodes at a time, the strips in order: whichever holds the baton.
    private void TakeBaton()
    {
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref _baton, 1, 0) != 0) spin.SpinOnce();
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
        Volatile.Write(ref _encodeWorkerBegun, generation);
        TakeBaton(); // the drawing thread may be in the middle of a strip
        try { EncodeInOrder(untilAll: true); }
        finally
        {
            Volatile.Write(ref _baton, 0);
            _encoded.Set();
        }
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
                    _failure ??= e; // reported on the drawing thread; the strip counts as done so the others wind up
                    _dropped = true;
                }
                Publish(ref _stripDone[strip], 1);
                count++;
            }
        }
    }

    // Encodes the next strips while this thread holds the baton: every one left, each once it is scaled, or
    // (untilAll false) those already scaled.
    private void EncodeInOrder(bool untilAll)
    {
        fixed (byte* scaled = _scaled)
        {
            int rowBytes = _scaler.Width * 3;
            for (int strip = _encodedStrips; strip < _encoder.StripCount && !_dropped; strip = ++_encodedStrips)
            {
                if (!untilAll && Volatile.Read(ref _stripDone[strip]) == 0) return;
                WaitFor(ref _stripDone[strip], 1);
                try
                {
                    _encoder.EncodeStrip(strip, scaled + (nint)strip * _encoder.StripRows * rowBytes);
                }
                catch (Exception e)
                {
                    _failure ??= e; // reported on the drawing thread
                    _dropped = true;
                }
            }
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
