/*
 * Drives PcmStream through its public calls: Queue and QueueBytes put whole frames (one sample per
 * channel) into the ring and answer how many fitted, and Take fills a buffer and answers how many
 * frames it took. The first two tests do both on one thread, the third queues from a second
 * thread, and the last leaves the taking to NullAudioBackend.Update. PlayedFrames is the common
 * check, since it counts frames taken and not silence.
 */
using Korvane.Engine.Audio;
using Korvane.Engine.Headless;

namespace Korvane.Engine.Tests.Audio;

/// <summary>The raw sound stream: a bounded ring filled from any thread, taken as the device plays, its clock the frames played.</summary>
public sealed class PcmStreamTests
{
    [Fact]
    public void Frames_are_taken_in_order_across_the_ring_edge_at_the_volume_with_silence_after_them()
    {
        using var stream = new PcmStream(8000, 2, bufferFrames: 4);
        Assert.Equal(3, stream.Queue(new short[] { 1, 2, 3, 4, 5, 6, 7 })); // the odd sample is no whole frame
        var into = new short[4];
        Assert.Equal(2, stream.Take(into));
        Assert.Equal([1, 2, 3, 4], into);

        // Three more frames fit (one is still queued); the fourth does not. The ring wraps.
        Assert.Equal(3, stream.Queue(new short[] { 10, 11, 12, 13, 14, 15, 16, 17 }));
        Assert.Equal(0, stream.FreeFrames);
        stream.Volume = 0.5f;
        var rest = new short[12];
        // The old frame (5, 6) comes out before the three new ones. Half volume cuts toward zero
        // and does not round: 5 gives 2 and 15 gives 7. The two frames that the ring cannot fill
        // become zeros.
        Assert.Equal(4, stream.Take(rest));
        Assert.Equal([2, 3, 5, 5, 6, 6, 7, 7, 0, 0, 0, 0], rest);
        Assert.Equal(6, stream.PlayedFrames);
        Assert.Equal(6 / 8000.0, stream.PlayedSeconds);
    }

    [Fact]
    public void Little_endian_bytes_queue_whole_frames_and_a_paused_or_closed_stream_plays_silence_with_its_clock_standing()
    {
        var stream = new PcmStream(8000, 1, bufferFrames: 16);
        Assert.Equal(2, stream.QueueBytes(new byte[] { 0x01, 0x02, 0xFF, 0xFF, 0x07 }));
        stream.Paused = true;
        var into = new short[2];
        // A leftover value, so that the zeros below prove that Take overwrites the buffer with
        // silence.
        into[0] = 99;
        Assert.Equal(0, stream.Take(into));
        Assert.Equal([0, 0], into);
        Assert.Equal(0, stream.PlayedFrames);
        stream.Paused = false;
        Assert.Equal(2, stream.Take(into));
        Assert.Equal([0x0201, -1], into);

        stream.Queue(new short[] { 5, 6 });
        stream.Clear();
        // Clear drops the two queued frames and also sets the clock back from 2 to 0.
        Assert.Equal((0, 0L), (stream.QueuedFrames, stream.PlayedFrames));

        stream.Dispose();
        Assert.True(stream.IsClosed);
        Assert.Equal(0, stream.Queue(new short[] { 1, 2 }));
        Assert.Equal(0, stream.Take(into));
    }

    [Fact]
    public void A_producer_thread_and_the_device_share_the_ring_without_losing_or_repeating_a_frame()
    {
        using var stream = new PcmStream(48000, 1, bufferFrames: 256);
        const int total = 200_000;
        var producer = new Thread(() =>
        {
            var chunk = new short[100];
            for (int next = 0; next < total;)
            {
                int n = Math.Min(chunk.Length, total - next);
                // The pattern stays below the short limit of 32767 and repeats after 30000 frames,
                // far more than the 256 in the ring, so a lost or repeated frame shows as a wrong
                // value.
                for (int i = 0; i < n; i++) chunk[i] = (short)((next + i) % 30000);
                int taken = stream.Queue(chunk.AsSpan(0, n));
                // Queue may take part of a chunk when the ring is nearly full, so the next chunk
                // starts right after what was taken.
                next += taken;
                if (taken == 0) Thread.Yield();
            }
        });
        producer.Start();
        var into = new short[64];
        int seen = 0;
        while (seen < total)
        {
            int got = stream.Take(into);
            for (int i = 0; i < got; i++, seen++) Assert.Equal((short)(seen % 30000), into[i]);
        }
        producer.Join();
        Assert.Equal(total, stream.PlayedFrames);
    }

    [Fact]
    public void The_null_device_plays_a_stream_with_real_time_over_the_frames_queued_and_closes_it_with_itself()
    {
        var audio = new NullAudioBackend();
        var stream = audio.OpenStream(1000, 2, bufferFrames: 1000);
        stream.Queue(new short[2 * 500]);
        audio.Update(0.1004);
        audio.Update(0.2008); // the fractions of a frame add up: 200.8 frames are due
        Assert.Equal(200, stream.PlayedFrames);
        audio.Update(0.3008);
        Assert.Equal(300, stream.PlayedFrames);
        stream.Paused = true;
        // The 0.7 seconds that pass while paused are dropped, not caught up after the pause.
        audio.Update(1.0);
        Assert.Equal(300, stream.PlayedFrames);
        stream.Paused = false;
        audio.Update(2.0); // runs dry: 200 frames were left
        Assert.Equal((500L, 0), (stream.PlayedFrames, stream.QueuedFrames));
        stream.Queue(new short[2 * 100]);
        // The step before had 1000 frames due and 200 to play. Were the other 800 still owed, all
        // 100 new frames would go now and the clock would read 600.
        audio.Update(2.0625); // silence is not made up later: 62.5 frames are due
        Assert.Equal(562, stream.PlayedFrames);

        var second = audio.OpenStream(8000, 1, 10);
        second.Dispose();
        Assert.Equal([stream], audio.Streams);
        audio.Dispose();
        Assert.True(stream.IsClosed);
        Assert.Empty(audio.Streams);
    }
}
