using System.Buffers.Binary;
using System.Text;

namespace Korvane.Client.Account;

/// <summary>
/// The byte buffer that carries every socket event's payload to the scripts, and that the
/// scripts use to build message bodies. A buffer is either a writer (made empty, or from a
/// null array) or a reader over the bytes it was made from; the mode never changes.
/// Integers are little-endian, floating-point values big-endian, texts carry a 16-bit
/// little-endian byte count followed by UTF-8.
/// </summary>
public sealed class ByteBuffer
{
    /// <summary>The widest text <see cref="WriteString"/> accepts, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private byte[]? _data;
    private readonly int _offset; // read mode: where the content starts in _data
    private int _length;   // write mode: bytes written; read mode: length of the content
    private int _position; // read mode only
    private readonly bool _readMode;
    private bool _closed;

    /// <summary>An empty buffer in write mode.</summary>
    public ByteBuffer()
    {
        _data = [];
    }

    /// <summary>A buffer in read mode over <paramref name="data"/>; write mode when it is null.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            _data = [];
            return;
        }

        _data = data;
        _length = data.Length;
        _readMode = true;
    }

    /// <summary>
    /// A buffer in read mode over <paramref name="count"/> bytes of <paramref name="data"/> from
    /// <paramref name="offset"/>; the caller never writes those bytes again.
    /// </summary>
    internal ByteBuffer(byte[] data, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, data.Length - offset);
        _data = data;
        _offset = offset;
        _length = count;
        _readMode = true;
    }

    /// <summary>True for a buffer made from bytes (reads allowed), false for a writer.</summary>
    public bool IsReadMode => _readMode;

    /// <summary>Bytes written (write mode) or the content length (read mode).</summary>
    public int Length => _length;

    /// <summary>The read position (0 for a writer).</summary>
    public int Position => _position;

    /// <summary>Bytes left to read (0 for a writer).</summary>
    public int Remaining => _readMode ? _length - _position : 0;

    // ---- writing ----

    public void WriteByte(byte v) => Reserve(1)[0] = v;

    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), v);

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Reserve(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Reserve(8), v);

    /// <summary>
    /// Writes the 16-bit byte count and the UTF-8 bytes of <paramref name="v"/>. A text whose
    /// UTF-8 form is wider than the count field is refused with an error and nothing is written.
    /// </summary>
    public void WriteString(string? v)
    {
        EnsureWritable();
        v ??= string.Empty;
        var count = Utf8.GetByteCount(v);
        if (count > MaxStringBytes)
            throw new ArgumentException(
                $"WriteString: the text is {count} bytes in UTF-8, more than the {MaxStringBytes} its 16-bit count can hold; nothing was written",
                nameof(v));

        var span = Reserve(2 + count);
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)count);
        Utf8.GetBytes(v, span[2..]);
    }

    /// <summary>Writes the bytes as they are, without a length.</summary>
    public void WriteBytes(byte[]? v)
    {
        EnsureWritable();
        if (v is null || v.Length == 0) return;
        v.CopyTo(Reserve(v.Length));
    }

    /// <summary>Writes a script byte string as it is, without a length.</summary>
    public void WriteBuffer(byte[]? strBuffer) => WriteBytes(strBuffer);

    /// <summary>A copy of everything written so far.</summary>
    public byte[] ToBytes()
    {
        EnsureWritable();
        return _data.AsSpan(0, _length).ToArray();
    }

    /// <summary>Nothing is buffered beyond the content itself; kept for the scripts.</summary>
    public void Flush() => EnsureWritable();

    /// <summary>Drops the content; the buffer is unusable afterwards.</summary>
    public void Close()
    {
        _closed = true;
        _data = null;
        _length = 0;
        _position = 0;
    }

    // ---- reading ----

    public byte ReadByte() => Take(1)[0];

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>
    /// Reads the 16-bit byte count and decodes that many UTF-8 bytes, or the bytes that are
    /// left when the buffer ends first.
    /// </summary>
    public string ReadString()
    {
        int count = ReadShort();
        var n = Math.Min(count, _length - _position);
        var s = Utf8.GetString(_data!, _offset + _position, n);
        _position += n;
        return s;
    }

    /// <summary>Every byte from the read position to the end (no length is read).</summary>
    public byte[] ReadBytes()
    {
        EnsureReadable();
        var rest = _data.AsSpan(_offset + _position, _length - _position).ToArray();
        _position = _length;
        return rest;
    }

    /// <summary><see cref="ReadBytes"/> for the scripts, which receive it as a byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>The unread bytes without copying or moving the position (for native readers).</summary>
    [Korvane.Lua.Binding.LuaHide]
    public ReadOnlySpan<byte> UnreadSpan
    {
        get
        {
            EnsureReadable();
            return _data.AsSpan(_offset + _position, _length - _position);
        }
    }

    // ---- internals ----

    private Span<byte> Reserve(int n)
    {
        EnsureWritable();
        var need = _length + n;
        if (need > _data!.Length)
        {
            var grown = new byte[Math.Max(need, Math.Max(16, _data.Length * 2))];
            _data.AsSpan(0, _length).CopyTo(grown);
            _data = grown;
        }

        var span = _data.AsSpan(_length, n);
        _length = need;
        return span;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        EnsureReadable();
        if (_length - _position < n)
            throw new EndOfStreamException(
                $"ByteBuffer: {n} bytes asked at position {_position}, only {_length - _position} left");
        var span = _data.AsSpan(_offset + _position, n);
        _position += n;
        return span;
    }

    private void EnsureWritable()
    {
        if (_closed) throw new ObjectDisposedException(nameof(ByteBuffer), "the buffer was closed");
        if (_readMode) throw new InvalidOperationException("ByteBuffer: write on a buffer made for reading");
    }

    private void EnsureReadable()
    {
        if (_closed) throw new ObjectDisposedException(nameof(ByteBuffer), "the buffer was closed");
        if (!_readMode) throw new InvalidOperationException("ByteBuffer: read on a buffer made for writing");
    }
}
