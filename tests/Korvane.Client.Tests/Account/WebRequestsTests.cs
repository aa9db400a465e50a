/*
 * Checks how WebRequests turns raw HTTP bytes into a WebAnswer. A table maps request paths to
 * functions that write a hand-made response to the socket; most tests start a loopback server over
 * that table, fetch one path and compare the decoded text or the error. The size tests use their
 * own servers, or call ReadBodyAsync directly on in-memory streams that count what was read from
 * them. The table is built from code-page encodings, so those must be registered before its
 * initializer runs.
 */
using System.IO.Compression;
using System.Text;
using Korvane.Client.Account;
using Korvane.Client.Tests.Config;

namespace Korvane.Client.Tests.Account;

/// <summary>HTTP answers as real servers send them: encodings true and false, charsets, chunking, slowness, size.</summary>
public sealed class WebRequestsTests
{
    // First of the static fields: the answers below are written in the code-page encodings.
    private static readonly bool CodePages = RegisterCodePages();

    /// <summary>
    /// Returns a value only so that a field initializer can call it. Static field initializers run
    /// in textual order, so gbk, big5 and shift_jis can be looked up by the time Answers is built.
    /// </summary>
    private static bool RegisterCodePages()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return true;
    }

    private static byte[] Gzip(byte[] data)
    {
        using var ms = new MemoryStream();
        // The gzip stream has to be disposed before ToArray, because disposing writes the last
        // block and the trailer. Without the inner block the result would be cut short.
        using (var z = new GZipStream(ms, CompressionLevel.SmallestSize)) z.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// The caller picks the format by wrapping the target stream. As with Gzip, the wrapper is
    /// closed before the bytes are taken so that its tail is included.
    /// </summary>
    private static byte[] Compress(byte[] data, Func<Stream, Stream> make)
    {
        using var ms = new MemoryStream();
        using (Stream z = make(ms)) z.Write(data);
        return ms.ToArray();
    }

    /// <summary>Writes a whole answer: the head lines given, a Content-Length, and the body.</summary>
    private static async Task Answer(Stream s, string headers, byte[] body, CancellationToken token)
    {
        // Each line in headers must bring its own \r\n, since Content-Length follows directly
        // after it. An empty string is fine and gives an answer with no content type or encoding.
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\n{headers}Content-Length: {body.Length}\r\nConnection: close\r\n\r\n"), token);
        await s.WriteAsync(body, token);
    }

    /// <summary>
    /// The body is computed once, when the table is built, and the same array is then written for
    /// every request to that path.
    /// </summary>
    private static Func<Stream, CancellationToken, Task> With(string headers, byte[] body) => (s, t) => Answer(s, headers, body, t);

    /// <summary>
    /// The one charset name both labels and encodes the body, so these labels are true. For utf-16
    /// the bytes are little-endian with no byte order mark, because GetBytes does not emit one.
    /// </summary>
    private static Func<Stream, CancellationToken, Task> Text(string charset, string text) =>
        With($"Content-Type: text/plain; charset={charset}\r\n", Encoding.GetEncoding(charset).GetBytes(text));

    /// <summary>
    /// Keys keep the leading slash that the server hands over, while the tests trim it before
    /// building a URL. The deflate body is in zlib format, header included. The bom-utf16be entry
    /// is labelled gbk but starts with FE FF, and Readable expects the mark to win over the label.
    /// </summary>
    private static readonly Dictionary<string, Func<Stream, CancellationToken, Task>> Answers = new()
    {
        ["/gzip-mislabelled"] = With("Content-Encoding: gzip\r\n", "{\"plain\":true}"u8.ToArray()),
        ["/gzip"] = With("Content-Encoding: gzip\r\nContent-Type: application/json; charset=utf-8\r\n", Gzip("{\"名\":\"值\"}"u8.ToArray())),
        ["/deflate"] = With("Content-Encoding: deflate\r\n", Compress("deflated"u8.ToArray(), s => new ZLibStream(s, CompressionLevel.Optimal))),
        ["/br"] = With("Content-Encoding: br\r\n", Compress("brotli"u8.ToArray(), s => new BrotliStream(s, CompressionLevel.Optimal))),
        ["/br-mislabelled"] = With("Content-Encoding: br\r\n", Gzip("x"u8.ToArray())),
        ["/compress"] = With("Content-Encoding: compress\r\n", "x"u8.ToArray()),
        ["/gbk"] = Text("gbk", "中文服务器：维护中"),
        ["/gb18030"] = Text("gb18030", "区服 𠀀"),
        ["/big5"] = Text("big5", "繁體中文伺服器"),
        ["/shift_jis"] = Text("shift_jis", "日本語のサーバー"),
        ["/utf-16"] = Text("utf-16", "utf-16 文本"),
        ["/quoted-charset"] = With("Content-Type: text/plain; charset=\"GBK\"\r\n", Encoding.GetEncoding("gbk").GetBytes("引号")),
        ["/unknown-charset"] = With("Content-Type: text/plain; charset=klingon\r\n", "plain utf-8 ✓"u8.ToArray()),
        ["/bom-utf16be"] = With("Content-Type: text/plain; charset=gbk\r\n", [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes("大端")]),
        ["/bom-utf8"] = With("", [0xEF, 0xBB, 0xBF, .. "{\"a\":1}"u8.ToArray()]),
        ["/chunked"] = async (s, t) =>
        {
            // There is no Content-Length here: the client can learn where the body ends only from
            // the chunk framing.
            await s.WriteAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nContent-Type: text/plain; charset=gbk\r\nConnection: close\r\n\r\n"u8.ToArray(), t);
            // Each chunk is its byte length in hex, a line break, the bytes and another line
            // break. In gbk these characters take two bytes each, so the size lines are 2, 2 and
            // 4.
            foreach (string part in new[] { "分", "块", "传输" })
            {
                byte[] b = Encoding.GetEncoding("gbk").GetBytes(part);
                await s.WriteAsync(Encoding.ASCII.GetBytes($"{b.Length:x}\r\n"), t);
                await s.WriteAsync(b, t);
                await s.WriteAsync("\r\n"u8.ToArray(), t);
                await s.FlushAsync(t);
                // The flush and the pause make it likely that the chunks reach the client in
                // separate reads instead of one.
                await Task.Delay(20, t);
            }
            // A chunk of length zero ends the body; without it the closed connection would look
            // like a broken transfer.
            await s.WriteAsync("0\r\n\r\n"u8.ToArray(), t);
        },
        ["/gzip-chunked"] = async (s, t) =>
        {
            // Each character is three bytes in UTF-8, so 15,000 bytes go into the compressor. The
            // answer names no charset, so the client has to fall back to UTF-8.
            byte[] z = Gzip(Encoding.UTF8.GetBytes(new string('块', 5000)));
            await s.WriteAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nContent-Encoding: gzip\r\nConnection: close\r\n\r\n"u8.ToArray(), t);
            // The last chunk carries whatever is left: 17 bytes, for example, would go out as 7, 7
            // and 3.
            for (int i = 0; i < z.Length; i += 7)
            {
                int n = Math.Min(7, z.Length - i);
                await s.WriteAsync(Encoding.ASCII.GetBytes($"{n:x}\r\n"), t);
                await s.WriteAsync(z.AsMemory(i, n), t);
                await s.WriteAsync("\r\n"u8.ToArray(), t);
            }
            await s.WriteAsync("0\r\n\r\n"u8.ToArray(), t);
        },
        ["/slow"] = async (s, t) =>
        {
            byte[] body = "slow but steady"u8.ToArray();
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), t);
            // Fifteen bytes with 15 ms after each make the body last at least about 225 ms, with
            // data still arriving all the time.
            foreach (byte b in body)
            {
                await s.WriteAsync(new[] { b }, t);
                await s.FlushAsync(t);
                await Task.Delay(15, t);
            }
        },
        ["/stalled"] = async (s, t) =>
        {
            // Promises 100 bytes but sends the four of "half", so the client goes on waiting for
            // the rest.
            await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nhalf"u8.ToArray(), t);
            // Keeps the connection open far longer than the 300 ms the test allows. The token lets
            // the wait end early.
            await Task.Delay(TimeSpan.FromSeconds(30), t);
        },
        ["/truncated-gzip"] = async (s, t) =>
        {
            // The number list does not collapse to a few bytes when compressed, so cutting it in
            // half removes real data and not just the trailer.
            byte[] z = Gzip(Encoding.ASCII.GetBytes(string.Join(",", Enumerable.Range(0, 3000))));
            // The length announced is that of the whole gzip body, although only half of it
            // follows.
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {z.Length}\r\nConnection: close\r\n\r\n"), t);
            await s.WriteAsync(z.AsMemory(0, z.Length / 2), t); // and the connection closes
        },
    };

    /// <summary>
    /// An unknown path still gets a 200, so a mistyped key shows up as a text mismatch and not as
    /// an HTTP error.
    /// </summary>
    private static LoopbackHttpServer Server() => new((path, s, t) =>
        Answers.TryGetValue(path, out var answer) ? answer(s, t) : Answer(s, "", "no such answer"u8.ToArray(), t));

    public static TheoryData<string, string> Readable => new()
    {
        { "/gzip", "{\"名\":\"值\"}" },
        { "/deflate", "deflated" },
        { "/br", "brotli" },
        { "/gbk", "中文服务器：维护中" },
        { "/gb18030", "区服 𠀀" },
        { "/big5", "繁體中文伺服器" },
        { "/shift_jis", "日本語のサーバー" },
        { "/utf-16", "utf-16 文本" },
        { "/quoted-charset", "引号" },
        { "/unknown-charset", "plain utf-8 ✓" },
        { "/bom-utf16be", "大端" },
        { "/bom-utf8", "{\"a\":1}" },
        { "/chunked", "分块传输" },
        { "/slow", "slow but steady" },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public async Task Answers_are_decoded_as_the_server_labelled_them(string path, string text)
    {
        using var server = Server();
        WebAnswer answer = await WebRequests.GetAsync(server.Url(path.TrimStart('/')));
        // Passing answer.Error as the message makes a failed run print the client's own reason.
        Assert.True(answer.IsSuccess, answer.Error);
        Assert.Equal(text, answer.Text);
    }

    /// <summary>
    /// The gzip header alone is ten bytes, so with 7-byte chunks even that is split. The decoder
    /// must accept partial input from its very first read.
    /// </summary>
    [Fact]
    public async Task A_gzip_body_in_small_chunks_is_read_whole()
    {
        using var server = Server();
        WebAnswer answer = await WebRequests.GetAsync(server.Url("gzip-chunked"));
        Assert.True(answer.IsSuccess, answer.Error);
        Assert.Equal(new string('块', 5000), answer.Text);
    }

    /// <summary>
    /// The second column is looked for as a substring of the error, not compared with the whole of
    /// it.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "/gzip-mislabelled", "the answer is labelled \"gzip\" but its body is not" },
        { "/br-mislabelled", "the answer is labelled \"br\" but its body is not" },
        { "/truncated-gzip", "" }, // the connection closes inside the gzip data: a failed try, whatever the reason says
        { "/compress", "the answer has an unsupported content encoding \"compress\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public async Task A_body_that_is_not_what_its_label_says_is_a_failed_try(string path, string error)
    {
        using var server = Server();
        WebAnswer answer = await WebRequests.GetAsync(server.Url(path.TrimStart('/')));
        // A body that cannot be decoded counts as a transport failure, even though the status line
        // said 200.
        Assert.False(answer.TransportOk);
        Assert.False(answer.IsSuccess);
        Assert.Contains(error, answer.Error);
        // The server chooses its answer by path alone, so a POST receives the same broken bytes
        // and must fail the same way.
        var form = new WebForm();
        form.AddField("request", "{}");
        answer = await WebRequests.PostAsync(server.Url(path.TrimStart('/')), form);
        Assert.False(answer.IsSuccess);
        Assert.Contains(error, answer.Error);
    }

    [Fact]
    public async Task A_stalled_body_ends_at_the_time_out()
    {
        using var server = Server();
        // The head arrives at once and only the body stalls, so this passes only if the time limit
        // covers reading the body too.
        WebAnswer answer = await WebRequests.GetAsync(server.Url("stalled"), TimeSpan.FromMilliseconds(300));
        Assert.False(answer.IsSuccess);
        Assert.Equal("Request timeout", answer.Error);
    }

    [Fact]
    public async Task A_plain_50_MB_answer_is_read_no_further_than_the_cap()
    {
        // Written by the server's handler and read by the test, possibly on different threads,
        // hence the Interlocked calls.
        long written = 0;
        // 52,428,800 bytes is exactly 800 blocks of 64 KiB, so the loop ends at zero and matches
        // the Content-Length.
        const long size = 50L << 20;
        using var server = new LoopbackHttpServer(async (_, s, t) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {size}\r\nConnection: close\r\n\r\n"), t);
            byte[] block = new byte[64 * 1024];
            Array.Fill(block, (byte)'a');
            for (long left = size; left > 0; left -= block.Length)
            {
                await s.WriteAsync(block, t);
                // Counted only after a write has completed; the write that fails when the client
                // leaves throws first and ends the loop.
                Interlocked.Add(ref written, block.Length);
            }
        });
        WebAnswer answer = await WebRequests.GetAsync(server.Url("big"), maxBytes: 1 << 20);
        Assert.False(answer.IsSuccess);
        Assert.Equal("the answer is larger than 1048576 bytes", answer.Error);
        await Task.Delay(200); // the server's last write fails once the client has gone
        // what the server could push is the cap plus the socket buffers, far from the whole body
        Assert.True(Interlocked.Read(ref written) < size / 2, $"{Interlocked.Read(ref written)} bytes written");
    }

    [Fact]
    public async Task An_uncapped_bundle_get_takes_a_body_larger_than_the_text_cap()
    {
        byte[] body = new byte[(int)Korvane.Client.Config.GameConfig.MaxTextAnswerBytes + 12345];
        // A fixed seed gives the same bytes on every run, and random content would expose any text
        // decoding or lost block.
        new Random(3).NextBytes(body);
        using var server = new LoopbackHttpServer(body);
        WebAnswer answer = await WebRequests.GetAsync(server.Url("bundle"), Timeout.InfiniteTimeSpan, WebRequests.Uncapped);
        Assert.True(answer.IsSuccess, answer.Error);
        Assert.Equal(body, answer.Bytes);
        Assert.False((await WebRequests.GetAsync(server.Url("text"))).IsSuccess); // the same body as a text answer is over the cap
    }

    /// <summary>A body to read, and nothing else.</summary>
    private abstract class BodyStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        /// <summary>
        /// Length, Position and Seek throw, so a reader that relies on anything but forward reads
        /// fails the test at once.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A stream that counts the bytes read from it.</summary>
    private sealed class CountingStream(Stream inner) : BodyStream
    {
        public long Consumed;

        /// <summary>
        /// The base class's asynchronous reads end up in this method, so the count holds whichever
        /// way the reader calls. It adds the bytes returned, not the bytes asked for.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            Consumed += n;
            return n;
        }
    }

    /// <summary>An endless body of one byte.</summary>
    private sealed class Endless : BodyStream
    {
        /// <summary>
        /// Never returns 0, so a reader that waits for the end of the stream would never finish.
        /// Only the cap can stop it.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Fill(buffer, (byte)'a', offset, count);
            return count;
        }
    }

    [Fact]
    public async Task The_cap_stops_the_read_one_buffer_past_it_counting_bytes()
    {
        var body = new CountingStream(new Endless());
        const long cap = 4 << 20;
        var e = await Assert.ThrowsAnyAsync<Exception>(() => WebRequests.ReadBodyAsync(body, [], cap, CancellationToken.None));
        Assert.Equal("the answer is larger than 4194304 bytes", e.Message);
        // Exactly 4,194,305 bytes: one byte beyond the cap is needed to tell a body that just fits
        // from one that is too large.
        Assert.Equal(cap + 1, body.Consumed);
    }

    [Fact]
    public async Task A_1_MB_gzip_answer_inflating_to_1_GiB_stops_at_the_cap()
    {
        // 64 gzip members of 16 MiB of zeros each: about 1 MB on the wire, 1 GiB inflated
        byte[] member = Gzip(new byte[16 << 20]);
        // Gzip members written one after another form a valid gzip stream, which the decoder reads
        // as one long body.
        var bomb = new MemoryStream();
        for (int i = 0; i < 64; i++) bomb.Write(member);
        // Writing left the position at the end; without the rewind the reader would see an empty
        // body.
        bomb.Position = 0;
        var wire = new CountingStream(bomb);
        // Taken after the compressed data is built, so that building it is not charged to the
        // read.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        var e = await Assert.ThrowsAnyAsync<Exception>(() => WebRequests.ReadBodyAsync(wire, ["gzip"], 4 << 20, CancellationToken.None));

        Assert.Equal("the answer is larger than 4194304 bytes", e.Message);
        // The 4 MiB cap is a quarter of what the first member inflates to, so reading should stop
        // inside it. Two members' worth leaves room for read-ahead.
        Assert.True(wire.Consumed < 2 * member.Length, $"{wire.Consumed} of {bomb.Length} compressed bytes read");
        // The counter covers the whole process, so the limit leaves room for other work running at
        // the same time.
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.True(allocated < 256L << 20, $"{allocated} bytes allocated"); // not the 1 GiB the body inflates to

        // the same through the client, from a loopback server
        byte[] wireBytes = bomb.ToArray();
        var send = With("Content-Encoding: gzip\r\n", wireBytes);
        using var server = new LoopbackHttpServer((_, s, t) => send(s, t));
        // No maxBytes is given, so the default cap applies and only the start of the message is
        // checked.
        WebAnswer answer = await WebRequests.GetAsync(server.Url("bomb"));
        Assert.False(answer.IsSuccess);
        Assert.Contains("the answer is larger than", answer.Error);
    }
}
