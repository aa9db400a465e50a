/*
 * Tests how FrameAssembler cuts a byte stream into frames, each a four-byte length followed by
 * that many body bytes. Feed takes one read, calls back once per completed frame, and returns null
 * or a fault text; unfinished bytes stay inside the assembler for the next Feed. The helpers
 * collect the delivered buffers and read them only after the last Feed, so storage reused too
 * early would show up as wrong bodies.
 */
using System.Globalization;
using Korvane.Client.Account;

namespace Korvane.Client.Tests.Account;

public class FrameAssemblerTests
{
    /// <summary>
    /// The length counts the body alone, not its own four bytes: Frame(3) is 01 00 00 00 03.
    /// </summary>
    private static byte[] Frame(params byte[] body) =>
        [.. BitConverter.GetBytes(body.Length), .. body];

    // Bodies are read after the last read was cut: a delivered buffer must not change meanwhile.
    private static (List<byte[]> frames, string? fault) FeedAll(FrameAssembler a, int max, params byte[][] reads)
    {
        var got = new List<ByteBuffer>();
        string? fault = null;
        foreach (var r in reads)
        {
            // Feeding stops at the first fault, but frames delivered before it stay in the list,
            // also those from the same read.
            fault = a.Feed(r, max, Into(got));
            if (fault is not null) break;
        }

        return (Bodies(got), fault);
    }

    private static Action<int, ByteBuffer> Into(List<ByteBuffer> got) => (id, b) =>
    {
        Assert.Equal(Protocal.Message, id);
        got.Add(b);
    };

    /// <summary>
    /// ReadBytes uses up the buffer, so a second call over the same list would give empty bodies.
    /// </summary>
    private static List<byte[]> Bodies(List<ByteBuffer> got) => got.ConvertAll(b => b.ReadBytes());

    [Fact]
    public void Two_frames_in_one_read_arrive_in_order()
    {
        var (frames, fault) = FeedAll(new FrameAssembler(), 1024, [.. Frame(1, 2), .. Frame(3)]);
        Assert.Null(fault);
        Assert.Equal([[1, 2], [3]], frames);
    }

    [Fact]
    public void A_frame_split_over_three_reads_arrives_after_the_third()
    {
        var a = new FrameAssembler();
        var f = Frame(1, 2, 3, 4, 5, 6);
        var got = new List<ByteBuffer>();
        Assert.Null(a.Feed(f.AsSpan(0, 2), 1024, Into(got))); // half the length prefix
        Assert.Empty(got);
        // Seven bytes are in now: the whole prefix and three of the six body bytes.
        Assert.Null(a.Feed(f.AsSpan(2, 5), 1024, Into(got)));
        Assert.Empty(got);
        Assert.Null(a.Feed(f.AsSpan(7), 1024, Into(got)));
        Assert.Equal([[1, 2, 3, 4, 5, 6]], Bodies(got));
        Assert.Equal(0, a.Pending);
    }

    [Fact]
    public void Fewer_than_four_bytes_wait()
    {
        var a = new FrameAssembler();
        var (frames, _) = FeedAll(a, 1024, [1, 0, 0]);
        Assert.Empty(frames);
        Assert.Equal(3, a.Pending);
        var (more, _) = FeedAll(a, 1024, [0, 9]);
        Assert.Equal([[9]], more);
    }

    [Fact]
    public void An_empty_body_is_a_frame()
    {
        var (frames, fault) = FeedAll(new FrameAssembler(), 1024, Frame());
        Assert.Null(fault);
        Assert.Single(frames);
        Assert.Empty(frames[0]);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(1025)]
    [InlineData(int.MaxValue)]
    public void A_length_out_of_range_is_a_fault(int length)
    {
        var a = new FrameAssembler();
        // The good frame ahead of the bad length must still be delivered. 1025 is one above the
        // cap of 1024.
        var (frames, fault) = FeedAll(a, 1024, [.. Frame(7), .. BitConverter.GetBytes(length), 1, 2]);
        Assert.Equal([[7]], frames);
        Assert.Contains(length.ToString(CultureInfo.InvariantCulture), fault);
    }

    [Fact]
    public void A_frame_at_the_cap_is_accepted_and_the_buffer_stays_bounded()
    {
        // The frame is 100,004 bytes long and arrives in 13 reads, the last one of 1,700 bytes.
        const int max = 100_000, read = 8192;
        var a = new FrameAssembler();
        var frame = Frame(new byte[max]);
        var got = new List<ByteBuffer>();
        var peak = 0;
        for (var i = 0; i < frame.Length; i += read)
        {
            Assert.Null(a.Feed(frame.AsSpan(i, Math.Min(read, frame.Length - i)), max, Into(got)));
            peak = Math.Max(peak, a.Capacity);
        }

        Assert.Single(got);
        Assert.Equal(max, got[0].Length);
        Assert.Equal(0, a.Capacity);
        // The limit is the largest frame, its prefix and one read, 108,196 bytes; growth by
        // doubling to 131,072 would fail.
        Assert.True(peak <= max + 4 + read, $"assembly buffer grew to {peak}");
    }

    [Fact]
    public void Reset_forgets_the_unfinished_frame()
    {
        var a = new FrameAssembler();
        // The prefix promises five body bytes and one is given. Without Reset, the first four
        // bytes of the next frame would be taken as the rest of this body.
        a.Feed([5, 0, 0, 0, 1], 1024, (_, _) => { });
        a.Reset();
        var (frames, _) = FeedAll(a, 1024, Frame(8));
        Assert.Equal([[8]], frames);
    }
}
