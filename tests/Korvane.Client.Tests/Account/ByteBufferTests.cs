/*
 * Pins down the byte layout of ByteBuffer and its two modes: a buffer made with no array or with
 * null writes, and one made over an array reads. The layout cases compare the result of ToBytes
 * with hex text. The round trip opens a second buffer over the written bytes and must read in the
 * order of writing, because the bytes carry no type marks. Other tests cover the edges: reads past
 * the end, string counts that do not fit, a view of part of an array, and use after Close.
 */
using Korvane.Client.Account;

namespace Korvane.Client.Tests.Account;

public class ByteBufferTests
{
    /// <summary>
    /// Integers and the string count go low byte first, float and double high byte first: the int 1
    /// gives 01 00 00 00, but 1.0f gives 3F 80 00 00. The string count is two bytes wide and counts
    /// UTF-8 bytes, not characters, so "é" has count 2. WriteBytes and WriteBuffer add no count.
    /// </summary>
    public static TheoryData<Action<ByteBuffer>, string> Encodings => new()
    {
        { b => b.WriteString(""), "00 00" },
        { b => b.WriteString("abc"), "03 00 61 62 63" },
        { b => b.WriteString("é"), "02 00 C3 A9" },
        { b => b.WriteFloat(1.0f), "3F 80 00 00" },
        { b => b.WriteDouble(1.0), "3F F0 00 00 00 00 00 00" },
        { b => b.WriteInt(1), "01 00 00 00" },
        { b => b.WriteInt(-2), "FE FF FF FF" },
        { b => b.WriteShort(0x1234), "34 12" },
        { b => b.WriteLong(0x0102030405060708), "08 07 06 05 04 03 02 01" },
        { b => b.WriteByte(0xAB), "AB" },
        { b => b.WriteBytes([1, 2]), "01 02" },
        { b => b.WriteBuffer([9]), "09" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Writes_the_wire_bytes(Action<ByteBuffer> write, string hex)
    {
        var b = new ByteBuffer();
        write(b);
        // Aggregate has no seed and throws on an empty sequence, so a case must write at least one
        // byte.
        Assert.Equal(hex, Convert.ToHexString(b.ToBytes()).Chunk(2).Select(c => new string(c)).Aggregate((x, y) => x + " " + y));
    }

    [Fact]
    public void Every_encoding_reads_back()
    {
        var w = new ByteBuffer();
        w.WriteByte(7);
        w.WriteShort(65535);
        w.WriteInt(int.MinValue);
        w.WriteLong(long.MaxValue);
        w.WriteFloat(-2.5f);
        w.WriteDouble(Math.PI);
        w.WriteString("登录 ok");
        // Raw bytes carry no count, so they go last: the reader takes whatever is left as their
        // content.
        w.WriteBytes([1, 2, 3]);

        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(7, r.ReadByte());
        // FF FF comes back as 65535 and not -1, so the short is read as unsigned.
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(long.MaxValue, r.ReadLong());
        Assert.Equal(-2.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("登录 ok", r.ReadString());
        Assert.Equal(new byte[] { 1, 2, 3 }, r.ReadBuffer());
        Assert.Empty(r.ReadBytes());
    }

    [Fact]
    public void ReadBytes_returns_the_rest_after_a_read()
    {
        var r = new ByteBuffer(Enumerable.Range(1, 10).Select(i => (byte)i).ToArray());
        r.ReadInt();
        Assert.Equal(new byte[] { 5, 6, 7, 8, 9, 10 }, r.ReadBytes());
    }

    [Fact]
    public void A_buffer_over_part_of_an_array_sees_that_part_only()
    {
        byte[] data = [9, 9, 2, 0, (byte)'h', (byte)'i', 7, 0, 0, 0, 9, 9];
        // The view covers indexes 2 to 9: count 2, "hi", then the int 7. The 9s on both sides must
        // stay out of reach.
        var r = new ByteBuffer(data, 2, 8);
        Assert.Equal(8, r.Length);
        Assert.Equal("hi", r.ReadString());
        // Looking at UnreadSpan does not move the position; the ReadInt below still gets these
        // four bytes.
        Assert.Equal(new byte[] { 7, 0, 0, 0 }, r.UnreadSpan.ToArray());
        Assert.Equal(7, r.ReadInt());
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
        Assert.Empty(r.ReadBytes());
    }

    /// <summary>
    /// Each case has one byte fewer than its type needs, such as 3 for an int. Position must still
    /// be 0 afterwards, so a failed read consumes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "byte")]
    [InlineData(1, "short")]
    [InlineData(3, "int")]
    [InlineData(7, "long")]
    [InlineData(3, "float")]
    [InlineData(7, "double")]
    public void Reading_past_the_end_is_an_error(int available, string kind)
    {
        var r = new ByteBuffer(new byte[available]);
        Action read = kind switch
        {
            "byte" => () => r.ReadByte(),
            "short" => () => r.ReadShort(),
            "int" => () => r.ReadInt(),
            "long" => () => r.ReadLong(),
            "float" => () => r.ReadFloat(),
            _ => () => r.ReadDouble(),
        };
        Assert.Throws<EndOfStreamException>(read);
        Assert.Equal(0, r.Position);
    }

    [Fact]
    public void ReadString_with_a_count_beyond_the_end_decodes_what_is_there()
    {
        // The count says 5 but two bytes follow. Unlike the fixed-width reads, ReadString takes
        // what is there instead of throwing.
        var r = new ByteBuffer([0x05, 0x00, (byte)'h', (byte)'i']);
        Assert.Equal("hi", r.ReadString());
        Assert.Equal(0, r.Remaining);
    }

    [Fact]
    public void Modes_are_fixed_when_made()
    {
        var writer = new ByteBuffer();
        Assert.Throws<InvalidOperationException>(() => writer.ReadByte());
        Assert.Throws<InvalidOperationException>(() => writer.ReadBytes());

        var reader = new ByteBuffer([1]);
        Assert.Throws<InvalidOperationException>(() => reader.WriteByte(1));
        Assert.Throws<InvalidOperationException>(() => reader.ToBytes());
        Assert.Throws<InvalidOperationException>(() => reader.Flush());

        var fromNull = new ByteBuffer(null);
        fromNull.WriteInt(3);
        Assert.Equal(4, fromNull.ToBytes().Length);
    }

    [Fact]
    public void WriteString_wider_than_its_count_field_is_refused_and_writes_nothing()
    {
        var b = new ByteBuffer();
        b.WriteByte(1);
        Assert.Throws<ArgumentException>(() => b.WriteString(new string('x', 65536)));
        // 21,846 characters would fit the count field, but each takes three bytes in UTF-8, so the
        // limit has to be tested on encoded bytes.
        Assert.Throws<ArgumentException>(() => b.WriteString(new string('登', 21846))); // 65,538 bytes
        // The byte written earlier stands alone: a refused string leaves not even its count
        // behind.
        Assert.Equal(new byte[] { 1 }, b.ToBytes());

        b.WriteString(new string('x', 65535));
        Assert.Equal(1 + 2 + 65535, b.ToBytes().Length);
    }

    [Fact]
    public void Close_drops_the_content()
    {
        var b = new ByteBuffer([1, 2]);
        b.Close();
        Assert.Throws<ObjectDisposedException>(() => b.ReadByte());
    }
}
