/*
 * Checks that a small-file fetch stops reading once a body passes its cap, and that bodies within
 * the cap, or fetched without one, arrive unchanged. BigServer streams far more than the cap and
 * reports how much it wrote, so a test can see both what the client took and what the server could
 * still send. Finish waits for a started fetch by polling IsDone.
 */
using System.Text;
using Korvane.Client.Launcher;
using Korvane.Client.Tests.Config;

namespace Korvane.Client.Tests.Launcher;

/// <summary>The small-file fetch of the version policy under its body cap.</summary>
public sealed class SmallFileFetchTests
{
    /// <summary>
    /// 50 MiB is 800 blocks of 64 KiB, so the sending loop ends exactly at zero.
    /// </summary>
    private const long Size = 50L << 20;

    /// <summary>A server answering 50 MB of text, with or without announcing the length; counts what it wrote.</summary>
    private static LoopbackHttpServer BigServer(bool announce, Action<long> wrote) => new(async (_, s, t) =>
    {
        // Without a length the client can learn the size only by counting what arrives, so this
        // case tests the cap during reading.
        string length = announce ? $"Content-Length: {Size}\r\n" : "";
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\n{length}Connection: close\r\n\r\n"), t);
        byte[] block = new byte[64 * 1024];
        Array.Fill(block, (byte)'1');
        for (long left = Size; left > 0; left -= block.Length)
        {
            await s.WriteAsync(block, t);
            wrote(block.Length);
        }
    });

    private static SmallFileFetch Finish(SmallFileFetch fetch)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!fetch.IsDone && watch.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
        Assert.True(fetch.IsDone, "the fetch did not end");
        return fetch;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_50_MB_version_text_is_a_failed_try_read_no_further_than_the_cap(bool announce)
    {
        long written = 0;
        using var server = BigServer(announce, n => Interlocked.Add(ref written, n));

        SmallFileFetch fetch = Finish(SmallFileFetch.Start(server.Url("Android_Data/version.txt"), 1 << 20));

        Assert.False(fetch.Succeeded);
        Assert.Null(fetch.Body);
        Assert.Equal("the answer is larger than 1048576 bytes", fetch.Error);
        // The cap may be passed by up to one block of 64 KiB, because the excess shows only after
        // a read.
        Assert.True(fetch.Received <= (1 << 20) + 64 * 1024, $"{fetch.Received} bytes taken");
        // The pause gives a server that is still being read time to write on. Half the size as the
        // limit leaves room for bytes held in socket buffers.
        Thread.Sleep(200);
        Assert.True(Interlocked.Read(ref written) < Size / 2, $"{Interlocked.Read(ref written)} bytes written");
    }

    [Fact]
    public void A_body_within_the_cap_and_an_uncapped_fetch_arrive_whole()
    {
        byte[] body = new byte[3 << 20];
        new Random(7).NextBytes(body);
        using var server = new LoopbackHttpServer(body);

        // The cap equals the body length, which pins the boundary: a body of exactly the cap is
        // accepted.
        SmallFileFetch capped = Finish(SmallFileFetch.Start(server.Url("a"), body.Length));
        SmallFileFetch uncapped = Finish(SmallFileFetch.Start(server.Url("b")));

        Assert.Equal(body, capped.Body);
        Assert.Equal(body, uncapped.Body);
    }
}
