using System.Buffers.Binary;

namespace Korvane.Client.Account;

/// <summary>
/// Cuts a received byte stream into frames (signed 32-bit little-endian length, then the
/// body) and raises one message event per frame, in order. Each body is copied once out of the
/// read: the whole frames of one read share one array of their own (each buffer sees its body
/// only), and a frame that runs past the read is gathered straight into its own body array, made
/// when its length is known. Nothing delivered is ever written again, so a buffer may be kept.
/// Not thread-safe: the socket client calls it under its read lock.
/// </summary>
internal sealed class FrameAssembler
{
    private readonly byte[] _head = new byte[4];
    private int _headGot;
    private byte[]? _body; // the unfinished frame's body once its length is known
    private int _bodyGot;

    /// <summary>Bytes waiting for the rest of their frame.</summary>
    public int Pending => _body is null ? _headGot : 4 + _bodyGot;

    /// <summary>Bytes held for the unfinished frame, for memory checks.</summary>
    public int Capacity => _body?.Length ?? 0;

    /// <summary>Forgets the unfinished frame.</summary>
    public void Reset()
    {
        _headGot = 0;
        _body = null;
        _bodyGot = 0;
    }

    /// <summary>Forgets the unfinished frame and gives its bytes back.</summary>
    public void Release() => Reset();

    /// <summary>
    /// Takes one read's bytes and raises <see cref="Protocal.Message"/> through
    /// <paramref name="raise"/> for every frame completed by them, in order. Answers a fault text
    /// when a length prefix is negative or above <paramref name="maxFrameBytes"/>: the stream
    /// cannot be cut further and the connection must end.
    /// </summary>
    public string? Feed(ReadOnlySpan<byte> bytes, int maxFrameBytes, Action<int, ByteBuffer> raise)
    {
        var at = 0;
        if (_headGot > 0 || _body is not null)
        {
            at = Continue(bytes, maxFrameBytes, raise, out var fault);
            if (fault is not null || at == bytes.Length)
                return fault;
        }

        // Whole frames lying in this read.
        var end = at;
        string? bad = null;
        while (bytes.Length - end >= 4)
        {
            var len = BinaryPrimitives.ReadInt32LittleEndian(bytes[end..]);
            if ((bad = Check(len, maxFrameBytes)) is not null)
                break;

            if (bytes.Length - end - 4 < len)
                break;
            end += 4 + len;
        }

        if (end > at)
            RaiseWhole(bytes[at..end], raise);
        if (bad is not null)
            return bad;

        // The start of an unfinished frame (its length, when present, was checked above).
        var rest = bytes[end..];
        if (rest.Length < 4)
        {
            rest.CopyTo(_head);
            _headGot = rest.Length;
        }
        else
        {
            _body = NewBody(BinaryPrimitives.ReadInt32LittleEndian(rest));
            rest[4..].CopyTo(_body);
            _bodyGot = rest.Length - 4;
        }

        return null;
    }

    // Feeds the unfinished frame from the start of the read; answers the bytes it used.
    private int Continue(ReadOnlySpan<byte> bytes, int max, Action<int, ByteBuffer> raise, out string? fault)
    {
        fault = null;
        var at = 0;
        if (_body is null)
        {
            at = Math.Min(4 - _headGot, bytes.Length);
            bytes[..at].CopyTo(_head.AsSpan(_headGot));
            _headGot += at;
            if (_headGot < 4)
                return at;

            var len = BinaryPrimitives.ReadInt32LittleEndian(_head);
            _headGot = 0;
            if ((fault = Check(len, max)) is not null)
                return at;

            _body = NewBody(len);
        }

        var take = Math.Min(_body.Length - _bodyGot, bytes.Length - at);
        bytes.Slice(at, take).CopyTo(_body.AsSpan(_bodyGot));
        _bodyGot += take;
        at += take;
        if (_bodyGot == _body.Length)
        {
            var done = _body;
            _body = null;
            _bodyGot = 0;
            raise(Protocal.Message, new ByteBuffer(done));
        }

        return at;
    }

    // One copy for every whole frame of the run; a lone frame gets an array of its body alone.
    private static void RaiseWhole(ReadOnlySpan<byte> run, Action<int, ByteBuffer> raise)
    {
        var first = BinaryPrimitives.ReadInt32LittleEndian(run);
        if (4 + first == run.Length)
        {
            var body = NewBody(first);
            run[4..].CopyTo(body);
            raise(Protocal.Message, new ByteBuffer(body));
            return;
        }

        var shared = new byte[run.Length];
        run.CopyTo(shared);
        for (var at = 0; at < shared.Length;)
        {
            var len = BinaryPrimitives.ReadInt32LittleEndian(shared.AsSpan(at));
            raise(Protocal.Message, new ByteBuffer(shared, at + 4, len));
            at += 4 + len;
        }
    }

    private static string? Check(int len, int max) =>
        len < 0 || len > max ? $"frame length {len} out of range (0 to {max} bytes)" : null;

    // Zeroed arrays: measured no slower here than uninitialised ones, whose first write misses the cache.
    private static byte[] NewBody(int len) => len == 0 ? [] : new byte[len];
}
