using System.Runtime.CompilerServices;

namespace Korvane.Lua.Pb;

/// <summary>
/// A growable buffer of wire bytes. A nested message reserves one length byte and moves its bytes
/// along when the length needs more, so that each message is written in one pass.
/// </summary>
internal sealed unsafe class PbWriter
{
    private byte[] _buf = new byte[1024];
    public int Pos;

    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, Pos);

    /// <summary>Starts a new output; drops a buffer that an unusually large message grew.</summary>
    public void Reset()
    {
        if (_buf.Length > 1 << 20) _buf = new byte[1024];
        Pos = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int n)
    {
        if (Pos + n > _buf.Length) Grow(n);
    }

    private void Grow(int n)
    {
        long want = Math.Max((long)_buf.Length * 2, (long)Pos + n);
        if (want > Array.MaxLength) throw new LuaException("pb.encode: message too large");
        Array.Resize(ref _buf, (int)want);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Varint(ulong v)
    {
        Ensure(10);
        fixed (byte* b = _buf)
        {
            byte* p = b + Pos;
            while (v >= 0x80)
            {
                *p++ = (byte)(v | 0x80);
                v >>= 7;
            }
            *p++ = (byte)v;
            Pos = (int)(p - b);
        }
    }

    public void Fixed32(uint v)
    {
        Ensure(4);
        Unsafe.WriteUnaligned(ref _buf[Pos], v); // little-endian hosts only, as everything here
        Pos += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        Unsafe.WriteUnaligned(ref _buf[Pos], v);
        Pos += 8;
    }

    public void Bytes(byte* p, int n)
    {
        Varint((uint)n);
        Ensure(n);
        new ReadOnlySpan<byte>(p, n).CopyTo(_buf.AsSpan(Pos));
        Pos += n;
    }

    /// <summary>Reserves one byte for a length and answers where the content starts.</summary>
    public int BeginLength()
    {
        Ensure(1);
        Pos++;
        return Pos;
    }

    /// <summary>Writes the length of what was written since <see cref="BeginLength"/>, moving it when it needs more bytes.</summary>
    public void EndLength(int start)
    {
        int len = Pos - start;
        if (len < 0x80)
        {
            _buf[start - 1] = (byte)len;
            return;
        }
        int size = VarintSize((uint)len);
        Ensure(size - 1);
        Buffer.BlockCopy(_buf, start, _buf, start + size - 1, len);
        int save = Pos + size - 1;
        Pos = start - 1;
        Varint((uint)len);
        Pos = save;
    }

    private static int VarintSize(uint v) => v < 1 << 7 ? 1 : v < 1 << 14 ? 2 : v < 1 << 21 ? 3 : v < 1 << 28 ? 4 : 5;
}
