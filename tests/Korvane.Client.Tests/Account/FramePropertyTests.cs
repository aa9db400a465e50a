/*
 * Checks with generated input that framing and buffer encoding lose nothing. One property joins
 * bodies into a prefixed stream, cuts it at random points, feeds the pieces to a single
 * FrameAssembler and expects the same bodies in order with nothing pending. The other writes a
 * fixed sequence of types to a ByteBuffer and reads them back in that order from a second one.
 */
using System.Buffers.Binary;
using CsCheck;
using Korvane.Client.Account;
using Korvane.Tests.Shared;

namespace Korvane.Client.Tests.Account;

/// <summary>Frames and buffers over generated bodies and cuts.</summary>
public sealed class FramePropertyTests
{
    private static byte[] Stream(byte[][] bodies)
    {
        var all = new List<byte>();
        foreach (byte[] body in bodies)
        {
            var prefix = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(prefix, body.Length);
            all.AddRange(prefix);
            all.AddRange(body);
        }
        return all.ToArray();
    }

    [Fact]
    public void Frames_cut_at_random_points_reassemble_to_the_same_bodies_in_order()
    {
        // Empty bodies and an empty list of bodies are generated too. The longest stream is 12 *
        // 704 = 8,448 bytes.
        var gen = Gen.Select(Gen.Byte.Array[0, 700].Array[0, 12], Gen.Int[0, 4000].Array[0, 20], (bodies, cuts) => (bodies, cuts));
        PropertyCheck.Run(gen, input =>
        {
            var (bodies, cuts) = input;
            byte[] stream = Stream(bodies);
            // The remainder keeps a cut within 0 to the stream length, and adding both ends makes
            // the pieces cover the whole stream. With length 10, cuts 3 and 14 both become 3,
            // giving the points 0, 3, 10. With no bodies the only point is 0 and Feed is not
            // called.
            int[] points = cuts.Select(c => c % (stream.Length + 1)).Append(0).Append(stream.Length).Distinct().Order().ToArray();
            var assembler = new FrameAssembler();
            var got = new List<ByteBuffer>();
            for (int i = 1; i < points.Length; i++)
                Assert.Null(assembler.Feed(stream.AsSpan(points[i - 1], points[i] - points[i - 1]), 1 << 16, (_, b) => got.Add(b)));
            // read only now: a delivered buffer must not change while later reads are cut
            Assert.Equal(bodies.Length, got.Count);
            for (int i = 0; i < bodies.Length; i++) Assert.Equal(bodies[i], got[i].ReadBytes());
            Assert.Equal(0, assembler.Pending);
        });
    }

    [Fact]
    public void What_a_buffer_writes_it_reads_back()
    {
        var gen = Gen.Select(Gen.Int, Gen.Long, Gen.UShort, Gen.Double, Gen.String[Gen.Char.AlphaNumeric, 0, 40], Gen.Byte.Array[0, 50],
            (i, l, s, d, text, rest) => (i, l, s, d, text, rest));
        PropertyCheck.Run(gen, input =>
        {
            var w = new ByteBuffer();
            w.WriteInt(input.i);
            w.WriteLong(input.l);
            w.WriteShort(input.s);
            w.WriteDouble(input.d);
            w.WriteString(input.text);
            // Goes last because it has no count; ReadBytes below takes all that remains.
            w.WriteBytes(input.rest);
            var r = new ByteBuffer(w.ToBytes());
            Assert.Equal(input.i, r.ReadInt());
            Assert.Equal(input.l, r.ReadLong());
            Assert.Equal(input.s, r.ReadShort());
            // Compared as bits, since Assert.Equal on doubles would accept a lost sign of zero or
            // a changed NaN payload.
            Assert.Equal(BitConverter.DoubleToInt64Bits(input.d), BitConverter.DoubleToInt64Bits(r.ReadDouble()));
            Assert.Equal(input.text, r.ReadString());
            Assert.Equal(input.rest, r.ReadBytes());
            Assert.Equal(0, r.Remaining);
        });
    }
}
