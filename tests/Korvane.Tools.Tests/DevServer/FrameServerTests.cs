/*
 * Exercises the dev server's two TCP endpoints, game and battle, over real loopback sockets:
 * echoes, pushes, scripted faults, limits and shutdown. A frame on the wire is a 4-byte
 * little-endian length followed by that many body bytes; Frame builds one and
 * Client.ReadFrameAsync takes one apart. A test starts its own ServerFixture, with fault rules or
 * changed options where it needs them, connects Clients to the ports in f.Host and compares what
 * arrives byte for byte. Tests of malformed or cut frames read raw bytes with ReadAsync instead,
 * because ReadFrameAsync insists on a complete frame.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvane.DevServer;
using Korvane.DevServer.Faults;

namespace Korvane.Tools.Tests.DevServer;

public sealed class FrameServerTests
{
    /// <summary>
    /// Limits one ReadAsync or EndsAsync call, not a whole test. When it runs out the pending read
    /// throws OperationCanceledException, so a silent server fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>A loopback client of a frame server that reads with a time-out and counts its reads.</summary>
    private sealed class Client : IDisposable
    {
        /// <summary>
        /// NoDelay turns off Nagle's algorithm, so small writes are not held back to be joined with
        /// later ones.
        /// </summary>
        private readonly TcpClient _tcp = new() { NoDelay = true };

        public NetworkStream Stream => _tcp.GetStream();
        public Socket Socket => _tcp.Client;
        /// <summary>
        /// Counts the stream reads made by ReadAsync, including one that answers 0 bytes; EndsAsync
        /// does not add to it. The dribble test uses it to see how finely a frame was cut.
        /// </summary>
        public int Reads { get; private set; }

        public static async Task<Client> ConnectAsync(int port)
        {
            var c = new Client();
            await c._tcp.ConnectAsync(IPAddress.Loopback, port);
            return c;
        }

        /// <summary>
        /// Joins the frames into a single write, so the server may find several in one read and has
        /// to split them by their lengths. An empty body and "hello" leave together as 4 + 0 + 4 +
        /// 5 = 13 bytes.
        /// </summary>
        public async Task SendAsync(params byte[][] bodies)
        {
            using var all = new MemoryStream();
            foreach (var b in bodies)
                all.Write(Frame(b));
            await Stream.WriteAsync(all.ToArray());
        }

        /// <summary>Reads exactly n bytes; fewer when the stream ends first.</summary>
        public async Task<byte[]> ReadAsync(int n)
        {
            using var cts = new CancellationTokenSource(Patience);
            var buffer = new byte[n];
            int got = 0;
            // TCP keeps no message borders, so a read may bring only part of what was asked. With
            // n = 0 the loop is skipped and the stream is not touched, which is what an empty
            // frame body needs.
            while (got < n)
            {
                int r = await Stream.ReadAsync(buffer.AsMemory(got), cts.Token);
                Reads++;
                if (r == 0)
                    break;
                got += r;
            }
            return buffer[..got];
        }

        /// <summary>
        /// The length checks turn a stream that ends inside a frame into a test failure. Header and
        /// body are separate ReadAsync calls, so each has its own time limit and a frame that
        /// arrives whole takes two reads.
        /// </summary>
        public async Task<byte[]> ReadFrameAsync()
        {
            byte[] header = await ReadAsync(4);
            Assert.Equal(4, header.Length);
            int length = BinaryPrimitives.ReadInt32LittleEndian(header);
            byte[] body = await ReadAsync(length);
            Assert.Equal(length, body.Length);
            return body;
        }

        /// <summary>True when the peer ended the stream (a read answers 0 bytes) within the patience.</summary>
        public async Task<bool> EndsAsync()
        {
            using var cts = new CancellationTokenSource(Patience);
            // Consumes a byte if one is waiting and then answers false, so read everything
            // expected first. A reset is not an end here: it throws IOException.
            return await Stream.ReadAsync(new byte[1], cts.Token) == 0;
        }

        public void Dispose() => _tcp.Dispose();
    }

    /// <summary>
    /// The length counts the body only, not its own four bytes: "go" becomes 02 00 00 00 67 6F.
    /// </summary>
    private static byte[] Frame(byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Bytes that count up from k and wrap after 255. The first byte tells frame k from its
    /// neighbours, so lost or swapped frames show. It mirrors the bodies the server generates when
    /// a rule gives a size.
    /// </summary>
    private static byte[] Pattern(int k, int size) => Enumerable.Range(0, size).Select(i => (byte)(k + i)).ToArray();

    private static Task<ServerFixture> StartAsync(params FaultRule[] faults) => ServerFixture.StartAsync(faults);

    [Fact]
    public async Task The_game_server_echoes_every_frame_in_order()
    {
        await using var f = await StartAsync();
        using var c = await Client.ConnectAsync(f.Host.GamePort);
        byte[][] bodies = [[], Text("hello"), Pattern(1, 8192), Pattern(2, 100_000)];

        await c.SendAsync(bodies[0], bodies[1]);
        byte[] big = Frame(bodies[2]).Concat(Frame(bodies[3])).ToArray();
        // The two frames take 8196 + 100004 = 108200 bytes and leave in 16 writes. The second
        // write, bytes 7000 to 13999, holds the end of one frame and the start of the next, so the
        // server must reassemble across borders that match no frame.
        for (int at = 0; at < big.Length; at += 7000)
            await c.Stream.WriteAsync(big.AsMemory(at, Math.Min(7000, big.Length - at)));

        foreach (var body in bodies)
            Assert.Equal(body, await c.ReadFrameAsync());
        Assert.Equal(4, f.Host.Game.FramesReceived);
    }

    [Fact]
    public async Task The_battle_server_pushes_its_frames_on_connect_and_on_request()
    {
        await using var f = await StartAsync();
        using var battle = await Client.ConnectAsync(f.Host.BattlePort);
        // These arrive without the client sending anything. Reading them first also proves that
        // the server has taken the connection, so the PushAsync below can count it.
        for (int k = 1; k <= 3; k++)
            Assert.Equal(Text($"battle {k}"), await battle.ReadFrameAsync());

        Assert.Equal(1, await f.Host.Battle.PushAsync(Text("in-process")));
        Assert.Equal(Text("in-process"), await battle.ReadFrameAsync());

        using var push = await f.Http.PostAsync(f.Url(DevServerPaths.ControlPush + "?server=battle"), new ByteArrayContent(Text("over http")));
        Assert.Equal("""{"connections":1}""", await push.Content.ReadAsStringAsync());
        Assert.Equal(Text("over http"), await battle.ReadFrameAsync());
        // PushAsync answers how many connections it reached; no client has connected to the game
        // port, hence 0.
        Assert.Equal(0, await f.Host.Game.PushAsync(Text("nobody")));
    }

    [Fact]
    public async Task The_game_server_pushes_nothing_on_connect_by_default()
    {
        await using var f = await StartAsync();
        using var c = await Client.ConnectAsync(f.Host.GamePort);
        await c.SendAsync(Text("first"));
        // The echo being the first frame to arrive shows that nothing was pushed before it,
        // without having to wait for silence.
        Assert.Equal(Text("first"), await c.ReadFrameAsync());
    }

    /// <summary>
    /// dropMidFrame announces the full length but sends half the body: 10 is announced and "01234"
    /// follows, or 8 and the bytes 1 to 4. Without "on" a rule acts at connect. With "nth":2 the
    /// first frame is still echoed and the second gets no answer.
    /// </summary>
    public static TheoryData<string, string, byte[]> ByteFaults => new()
    {
        // rule, what the client sends after connecting ("" nothing, else one frame), the exact bytes it then receives before the end
        { """{"server":"game","action":"dropMidFrame","on":"frame"}""", "0123456789", [10, 0, 0, 0, .. "01234"u8] },
        { """{"server":"game","action":"dropMidFrame","size":8}""", "", [8, 0, 0, 0, 1, 2, 3, 4] },
        { """{"server":"game","action":"close"}""", "", [] },
        { """{"server":"game","action":"close","on":"frame","nth":2}""", "x", [1, 0, 0, 0, (byte)'x'] },
    };

    [Theory]
    [MemberData(nameof(ByteFaults))]
    public async Task Faults_that_end_the_stream_send_their_bytes_then_a_clean_end(string rule, string send, byte[] expected)
    {
        await using var f = await ServerFixture.StartAsync(FaultFile.Parse($$"""{"rules":[{{rule}}]}"""));
        using var c = await Client.ConnectAsync(f.Host.GamePort);
        if (send.Length > 0)
            await c.SendAsync(Text(send));
        // A rule for the second frame needs a second frame to set it off; the test recognises such
        // a rule by its text.
        if (rule.Contains("\"nth\":2"))
            await c.SendAsync(Text(send));

        // For a close at connect the expected array is empty, this read returns at once, and
        // EndsAsync does the real check.
        Assert.Equal(expected, await c.ReadAsync(expected.Length));
        Assert.True(await c.EndsAsync());
    }

    [Fact]
    public async Task Reset_breaks_the_connection_with_a_reset()
    {
        await using var f = await StartAsync(new FaultRule { Server = FaultServer.Game, Action = FaultAction.Reset, On = TcpTrigger.Frame });
        using var c = await Client.ConnectAsync(f.Host.GamePort);
        await c.SendAsync(Text("boom"));

        // A reset surfaces as an IOException around a SocketException. An orderly close would give
        // a 0-byte read, ReadAsync would return a short array, and this assertion would fail.
        var e = await Assert.ThrowsAsync<IOException>(() => c.ReadAsync(1));
        Assert.Equal(SocketError.ConnectionReset, Assert.IsType<SocketException>(e.InnerException).SocketErrorCode);
    }

    /// <summary>
    /// The length goes out little-endian: -1 is the negative default, int.MaxValue the huge one,
    /// and 16777217 is 0x01000001, sent as 01 00 00 01. Filler bytes follow the negative lengths,
    /// and the huge one when "bytes" asks for them.
    /// </summary>
    [Theory]
    [InlineData("""{"server":"game","action":"negativeLength"}""", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xDE, 0xDE, 0xDE, 0xDE })]
    [InlineData("""{"server":"game","action":"negativeLength","length":-2147483648}""", new byte[] { 0, 0, 0, 0x80, 0xDE, 0xDE, 0xDE, 0xDE })]
    [InlineData("""{"server":"game","action":"hugeLength"}""", new byte[] { 0xFF, 0xFF, 0xFF, 0x7F })]
    [InlineData("""{"server":"game","action":"hugeLength","length":16777217,"bytes":3}""", new byte[] { 1, 0, 0, 1, 0x5A, 0x5A, 0x5A })]
    public async Task Bad_length_fields_are_sent_as_asked_and_the_connection_stays_open(string rule, byte[] expected)
    {
        await using var f = await ServerFixture.StartAsync(FaultFile.Parse($$"""{"rules":[{{rule}}]}"""));
        using var c = await Client.ConnectAsync(f.Host.GamePort);

        Assert.Equal(expected, await c.ReadAsync(expected.Length));
        Assert.Equal(1, f.Host.Game.ConnectionCount);
    }

    [Fact]
    public async Task A_burst_sends_many_frames_in_one_write_after_the_echo()
    {
        await using var f = await StartAsync(new FaultRule { Server = FaultServer.Game, Action = FaultAction.Burst, On = TcpTrigger.Frame, Count = 50, Size = 16 });
        using var c = await Client.ConnectAsync(f.Host.GamePort);
        await c.SendAsync(Text("go"));

        Assert.Equal(Text("go"), await c.ReadFrameAsync());
        for (int k = 1; k <= 50; k++)
            Assert.Equal(Pattern(k, 16), await c.ReadFrameAsync());
    }

    [Fact]
    public async Task Push_on_the_nth_frame_follows_its_echo()
    {
        await using var f = await StartAsync(new FaultRule { Server = FaultServer.Game, Action = FaultAction.Push, On = TcpTrigger.Frame, Nth = 2, Frames = ["a", "b"] });
        using var c = await Client.ConnectAsync(f.Host.GamePort);
        // All three frames leave in one write, so the third may already be waiting when the rule
        // fires on the second. The pushed "a" and "b" must still come between echoes 2 and 3.
        await c.SendAsync(Text("1"), Text("2"), Text("3"));

        var got = new List<string>();
        for (int i = 0; i < 5; i++)
            got.Add(Encoding.UTF8.GetString(await c.ReadFrameAsync()));
        Assert.Equal(["1", "2", "a", "b", "3"], got);
    }

    [Fact]
    public async Task Push_on_connect_generates_numbered_frames()
    {
        // A push rule without Frames makes up its bodies: the text "push k", or Pattern(k, Size)
        // when Size is set. On the battle server the rule's frame follows the three regular ones.
        await using var f = await StartAsync(
            new FaultRule { Server = FaultServer.Game, Action = FaultAction.Push, Count = 2 },
            new FaultRule { Server = FaultServer.Battle, Action = FaultAction.Push, Count = 1, Size = 5 });
        using var game = await Client.ConnectAsync(f.Host.GamePort);
        using var battle = await Client.ConnectAsync(f.Host.BattlePort);

        Assert.Equal(Text("push 1"), await game.ReadFrameAsync());
        Assert.Equal(Text("push 2"), await game.ReadFrameAsync());
        for (int k = 1; k <= 3; k++)
            Assert.Equal(Text($"battle {k}"), await battle.ReadFrameAsync());
        Assert.Equal(Pattern(1, 5), await battle.ReadFrameAsync());
    }

    [Fact]
    public async Task A_dribble_delivers_the_frame_in_small_pieces()
    {
        await using var f = await StartAsync(new FaultRule { Server = FaultServer.Game, Action = FaultAction.Dribble, On = TcpTrigger.Connect, Chunk = 1, DelayMs = 10 });
        using var c = await Client.ConnectAsync(f.Host.GamePort);
        await c.SendAsync(Text("slowly now"));

        Assert.Equal(Text("slowly now"), await c.ReadFrameAsync());
        // A frame that came whole would take two reads, header and body; more than two shows that
        // it was split.
        Assert.True(c.Reads > 2, $"{c.Reads} reads");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1025)]
    [InlineData(int.MaxValue)]
    public async Task A_client_frame_length_outside_the_limit_closes_the_connection(int length)
    {
        await using var f = await ServerFixture.StartAsync(configure: o => o with { MaxFrameBytes = 1024 });
        using var c = await Client.ConnectAsync(f.Host.GamePort);
        var header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        // Only the header is sent, so the server has to refuse on the length alone, without
        // waiting for a body. With the limit at 1024, 1025 is the first length too large.
        await c.Stream.WriteAsync(header);

        Assert.True(await c.EndsAsync());
        Assert.Equal(0, f.Host.Game.FramesReceived);
    }

    [Fact]
    public async Task Connections_beyond_the_limit_are_closed_at_once()
    {
        await using var f = await ServerFixture.StartAsync(configure: o => o with { MaxConnections = 2 });
        using var a = await Client.ConnectAsync(f.Host.GamePort);
        using var b = await Client.ConnectAsync(f.Host.GamePort);
        await a.SendAsync(Text("a"));
        await b.SendAsync(Text("b"));
        // A client's connect can complete before the server has accepted it. Waiting for both
        // echoes makes sure that a and b hold the two places before the third arrives.
        Assert.Equal(Text("a"), await a.ReadFrameAsync());
        Assert.Equal(Text("b"), await b.ReadFrameAsync());

        using var third = await Client.ConnectAsync(f.Host.GamePort);
        Assert.True(await third.EndsAsync());
    }

    [Fact]
    public async Task Stopping_closes_open_connections_and_frees_the_ports()
    {
        var f = await StartAsync();
        using var game = await Client.ConnectAsync(f.Host.GamePort);
        using var battle = await Client.ConnectAsync(f.Host.BattlePort);
        await game.SendAsync(Text("x"));
        Assert.Equal(Text("x"), await game.ReadFrameAsync());
        int port = f.Host.GamePort;

        await f.DisposeAsync();

        // The client may see the shutdown as an orderly end or as a broken connection, and both
        // pass. A time-out passes neither check, so a connection left open fails the test.
        var ended = await Record.ExceptionAsync(async () => Assert.True(await game.EndsAsync()));
        Assert.True(ended is null or IOException);
        using var again = new TcpListener(IPAddress.Loopback, port);
        // Start throws if the port is still being listened on.
        again.Start();
    }
}
