using System.Buffers.Binary;

namespace Korvane.Client.Account;

/// <summary>
/// Cuts a received byte stream into frames (signed 32-bit little-endian length, then the
/// body). Bytes of an unfinished frame wait in the assembly buffer, which always begins with
/// that frame and never holds more than one frame's worth plus one read.
/// Not thread-safe: the socket client calls it under its read lock.
/// </summary>
internal sealed class FrameAssembler
{
    private readonly int _readSize;
    private byte[] _mem = [];
    private int _memLen;

    public FrameAssembler(int readSize = SocketClient.MAX_READ)
    {
        _readSize = readSize;
    }

    /// <summary>Bytes waiting for the rest of their frame.</summary>
    public int Pending => _memLen;

    /// <summary>Capacity of the assembly buffer, for memory checks.</summary>
    public int Capacity => _mem.Length;

    /// <summary>Forgets the unfinished frame.</summary>
    public void Reset() => _memLen = 0;

    /// <summary>Forgets the unfinished frame and gives the buffer back.</summary>
    public void Release()
    {
        _mem = [];
        _memLen = 0;
    }

    /// <summary>
    /// Takes one read's bytes and delivers every frame completed by them, in order. Answers a
    /// fault text when a length prefix is negative or above <paramref name="maxFrameBytes"/>:
    /// the stream cannot be cut further and the connection must end.
    /// </summary>
    public string? Feed(ReadOnlySpan<byte> bytes, int maxFrameBytes, Action<byte[]> deliver)
    {
        if (_memLen == 0)
        {
            // Nothing pending: cut straight from the read and keep only the tail.
            var fault = Cut(bytes, maxFrameBytes, deliver, out var used);
            if (fault is not null) return fault;
            Append(bytes[used..], maxFrameBytes);
            return null;
        }

        Append(bytes, maxFrameBytes);
        var f = Cut(_mem.AsSpan(0, _memLen), maxFrameBytes, deliver, out var consumed);
        if (f is not null) return f;
        if (consumed > 0)
        {
            _mem.AsSpan(consumed, _memLen - consumed).CopyTo(_mem);
            _memLen -= consumed;
        }

        // A big frame leaves a big buffer behind: give it back once it is empty.
        if (_memLen == 0 && _mem.Length > 1 << 20)
            _mem = [];
        return null;
    }

    private static string? Cut(ReadOnlySpan<byte> data, int max, Action<byte[]> deliver, out int consumed)
    {
        consumed = 0;
        while (data.Length - consumed >= 4)
        {
            var len = BinaryPrimitives.ReadInt32LittleEndian(data[consumed..]);
            if (len < 0 || len > max)
                return $"frame length {len} out of range (0 to {max} bytes)";

            if (data.Length - consumed - 4 < len)
                break;

            var body = data.Slice(consumed + 4, len).ToArray();
            consumed += 4 + len;
            deliver(body);
        }

        return null;
    }

    private void Append(ReadOnlySpan<byte> bytes, int max)
    {
        if (bytes.IsEmpty) return;
        var need = _memLen + bytes.Length;
        if (need > _mem.Length)
        {
            // Doubling, but never past one whole frame of the largest size plus one read.
            var cap = (int)Math.Min((long)max + 4 + _readSize, int.MaxValue);
            var size = Math.Max(need, Math.Min(Math.Max(_mem.Length * 2, 2 * _readSize), cap));
            var grown = new byte[size];
            _mem.AsSpan(0, _memLen).CopyTo(grown);
            _mem = grown;
        }

        bytes.CopyTo(_mem.AsSpan(_memLen));
        _memLen = need;
    }
}
