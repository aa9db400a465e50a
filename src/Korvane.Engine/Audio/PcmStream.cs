using System.Buffers.Binary;

namespace Korvane.Engine.Audio;

/// <summary>
/// A stream of raw sound that its producer fills as it goes (a movie's sound track): 16-bit signed samples,
/// channels interleaved, at a fixed rate. The producer queues frames from any thread into a ring of fixed size;
/// the audio back end takes them as the device plays and counts what it took, which is the stream's play clock.
/// Opened by <see cref="Platform.IAudioBackend.OpenStream"/> (or <see cref="AudioSource.OpenStream"/>) and
/// closed on the engine's thread by <see cref="Dispose"/>.
/// </summary>
public sealed class PcmStream : IDisposable
{
    private readonly short[] _ring;
    private readonly Lock _gate = new();
    private readonly Action<PcmStream>? _onClose;
    private int _head;
    private int _count;
    private long _played;
    private double _owed;
    private float _volume = 1f;
    private volatile bool _paused;
    private volatile bool _closed;

    /// <summary>A stream with room for <paramref name="bufferFrames"/> frames; <paramref name="onClose"/> lets its back end free the device side (for back ends).</summary>
    public PcmStream(int sampleRate, int channels, int bufferFrames, Action<PcmStream>? onClose = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 384_000);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 8);
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferFrames, 1);
        SampleRate = sampleRate;
        Channels = channels;
        _ring = new short[checked(bufferFrames * channels)];
        _onClose = onClose;
    }

    /// <summary>Frames a second.</summary>
    public int SampleRate { get; }

    /// <summary>Samples a frame (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>How many frames the ring holds at most.</summary>
    public int CapacityFrames => _ring.Length / Channels;

    /// <summary>Frames queued and not yet played.</summary>
    public int QueuedFrames { get { lock (_gate) return _count / Channels; } }

    /// <summary>Frames that <see cref="Queue(ReadOnlySpan{short})"/> can take now.</summary>
    public int FreeFrames { get { lock (_gate) return (_ring.Length - _count) / Channels; } }

    /// <summary>The play clock: frames the device has played since the stream opened or was last cleared.</summary>
    public long PlayedFrames => Interlocked.Read(ref _played);

    /// <summary>The play clock in seconds.</summary>
    public double PlayedSeconds => PlayedFrames / (double)SampleRate;

    /// <summary>Volume, 0 to 1, applied to the samples as they are played.</summary>
    public float Volume
    {
        get => Volatile.Read(ref _volume);
        set => Volatile.Write(ref _volume, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>A paused stream plays silence and its clock stands; what is queued waits.</summary>
    public bool Paused
    {
        get => _paused;
        set => _paused = value;
    }

    /// <summary>Whether <see cref="Dispose"/> has run; a closed stream takes nothing more.</summary>
    public bool IsClosed => _closed;

    /// <summary>Queues interleaved samples; answers how many whole frames it took (fewer when the ring is full, none once closed).</summary>
    public int Queue(ReadOnlySpan<short> samples)
    {
        lock (_gate)
        {
            int frames = TakeableFrames(samples.Length);
            int n = frames * Channels;
            int tail = (_head + _count) % _ring.Length;
            int first = Math.Min(n, _ring.Length - tail);
            samples[..first].CopyTo(_ring.AsSpan(tail));
            samples[first..n].CopyTo(_ring);
            _count += n;
            return frames;
        }
    }

    /// <summary>Queues samples as little-endian 16-bit bytes (as a decoder's pipe gives them); answers how many whole frames it took (a partial frame at the end is left to the caller).</summary>
    public int QueueBytes(ReadOnlySpan<byte> littleEndian)
    {
        lock (_gate)
        {
            int frames = TakeableFrames(littleEndian.Length / 2);
            int n = frames * Channels;
            int tail = (_head + _count) % _ring.Length;
            for (int i = 0; i < n; i++)
            {
                _ring[tail] = BinaryPrimitives.ReadInt16LittleEndian(littleEndian[(2 * i)..]);
                if (++tail == _ring.Length) tail = 0;
            }
            _count += n;
            return frames;
        }
    }

    private int TakeableFrames(int samples) => _closed ? 0 : Math.Min(samples / Channels, (_ring.Length - _count) / Channels);

    /// <summary>Drops what is queued and sets the clock back to 0 (a seek starts the sound anew).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _head = 0;
            _count = 0;
            _owed = 0;
            Interlocked.Exchange(ref _played, 0);
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the next frames at the stream's volume and silence after them; the frames
    /// taken move the clock. A paused or closed stream gives silence only. Answers the frames taken (for back ends).
    /// </summary>
    public int Take(Span<short> into)
    {
        int taken = 0;
        if (!_paused && !_closed)
        {
            float volume = Volume;
            lock (_gate)
            {
                int n = Math.Min(into.Length - into.Length % Channels, _count);
                for (int i = 0; i < n; i++)
                {
                    into[i] = volume >= 1f ? _ring[_head] : (short)(_ring[_head] * volume);
                    if (++_head == _ring.Length) _head = 0;
                }
                _count -= n;
                taken = n / Channels;
                Interlocked.Add(ref _played, taken);
            }
        }
        into[(taken * Channels)..].Clear();
        return taken;
    }

    /// <summary>
    /// Plays <paramref name="realSeconds"/> of the stream without output, as a device without sound does: whole frames
    /// at the stream's rate, the fraction of one carried to the next call; a stream that runs dry plays silence, which
    /// is not made up later. Answers the frames played (for back ends, on the engine's thread).
    /// </summary>
    public int Skip(double realSeconds)
    {
        if (_paused || _closed || !(realSeconds > 0)) return 0;
        _owed += realSeconds * SampleRate;
        int due = (int)Math.Min(_owed, int.MaxValue);
        int played;
        lock (_gate)
        {
            int n = (int)Math.Min((long)due * Channels, _count);
            _head = (_head + n) % _ring.Length;
            _count -= n;
            played = n / Channels;
            Interlocked.Add(ref _played, played);
        }
        _owed = played < due ? 0 : _owed - due;
        return played;
    }

    /// <summary>Closes the stream: it takes and plays nothing more and its device side is freed. Call on the engine's thread.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _onClose?.Invoke(this);
    }
}
