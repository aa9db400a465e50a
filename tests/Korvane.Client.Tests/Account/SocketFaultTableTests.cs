/*
 * Runs SocketClient against the dev server's game and battle ports and compares the raised events,
 * written as "id payload" strings, with an expected list. Each theory row may install one fault
 * rule, connects, may send one body, then reads as many events as it expects and checks that no
 * more follow. The server is started once for the class, so each test must remove its clients, and
 * a row its rule, before the next one runs. Expected and received messages pass through the same
 * formatter, so their text is comparable.
 */
using System.Text;
using Korvane.Client.Account;
using Korvane.DevServer;
using Korvane.DevServer.Faults;

namespace Korvane.Client.Tests.Account;

/// <summary>One dev server (game and battle frame servers) shared by the fault table.</summary>
public sealed class FrameServerFixture : IAsyncLifetime
{
    /// <summary>
    /// The random suffix gives each fixture its own directory, so two test runs at once do not
    /// share files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "korvane-frames-" + Guid.NewGuid().ToString("N"));

    public DevServerHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        // The directory has to exist before the host is built on it, and free ports keep it from
        // clashing with other servers on the machine.
        Host = new DevServerHost(DevServerOptions.WithFreePorts(_root));
        await Host.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The host is stopped first, so it no longer uses the directory when that is deleted.
        await Host.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }
}

/// <summary>
/// The socket client against every scripted fault of the frame servers: the events it raises,
/// with their ids and payloads, in order.
/// </summary>
[Collection(SocketStateCollection.Name)]
public sealed class SocketFaultTableTests(FrameServerFixture server) : IClassFixture<FrameServerFixture>
{
    private static string Text(string s) => Message(Encoding.UTF8.GetBytes(s));

    /// <summary>Frame k of the server's generated series: byte i is (k + i) mod 256.</summary>
    private static string Generated(string name, int k, int size) =>
        Message(Enumerable.Range(0, size).Select(i => (byte)(k + i)).ToArray());

    /// <summary>
    /// Shows a body as text when each character is printable, and as hex otherwise. "ping" gives
    /// "104 ping" and the bytes 01 02 give "104 0102"; an invalid UTF-8 sequence decodes to U+FFFD
    /// and so also leads to hex. An empty body gives "104 " with its trailing space.
    /// </summary>
    private static string Message(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        return "104 " + (text.All(c => c >= ' ' && c != '\uFFFD') ? text : Convert.ToHexString(bytes));
    }

    /// <summary>(case, rule or none, body sent after connecting or none, expected events as "id payload").</summary>
    public static TheoryData<string, FaultRule?, string?, string[]> Cases => new()
    {
        { "echo", null, "ping", ["101 ", Text("ping")] },
        { "empty frame echoed", null, "", ["101 ", Text("")] },
        {
            "push on connect",
            new FaultRule { Server = FaultServer.Game, On = TcpTrigger.Connect, Action = FaultAction.Push, Frames = ["a", "登录"] },
            null, ["101 ", Text("a"), Text("登录")]
        },
        {
            "burst of small frames in few reads",
            new FaultRule { Server = FaultServer.Game, On = TcpTrigger.Frame, Action = FaultAction.Burst, Count = 300, Size = 40 },
            "go", ["101 ", Text("go"), .. Enumerable.Range(1, 300).Select(k => Generated("burst", k, 40))]
        },
        {
            "slow dribble, one byte at a time",
            new FaultRule { Server = FaultServer.Game, On = TcpTrigger.Connect, Action = FaultAction.Dribble, Chunk = 1, DelayMs = 1 },
            "split over reads", ["101 ", Text("split over reads")]
        },
        {
            "drop mid-frame: the half frame is never delivered",
            new FaultRule { Server = FaultServer.Game, On = TcpTrigger.Frame, Action = FaultAction.DropMidFrame },
            "abcdefgh", ["101 ", "103 6700"]
        },
        {
            "close on connect",
            new FaultRule { Server = FaultServer.Game, On = TcpTrigger.Connect, Action = FaultAction.Close },
            null, ["101 ", "103 6700"]
        },
        {
            "reset",
            new FaultRule { Server = FaultServer.Game, On = TcpTrigger.Frame, Action = FaultAction.Reset },
            "x", ["101 ", "102 6600"]
        },
        {
            "negative length",
            new FaultRule { Server = FaultServer.Game, On = TcpTrigger.Frame, Action = FaultAction.NegativeLength, Length = -5 },
            "x", ["101 ", "102 6600"]
        },
        {
            "length just above the cap",
            new FaultRule { Server = FaultServer.Game, On = TcpTrigger.Frame, Action = FaultAction.HugeLength, Length = (16 << 20) + 1, Bytes = 20000 },
            "x", ["101 ", "102 6600"]
        },
        {
            "huge length",
            new FaultRule { Server = FaultServer.Game, On = TcpTrigger.Frame, Action = FaultAction.HugeLength, Length = int.MaxValue, Bytes = 100 },
            "x", ["101 ", "102 6600"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Scripted_server_faults_raise_the_expected_events(string name, FaultRule? rule, string? send, string[] expected)
    {
        var host = server.Host;
        // Rules go in before the connect, since some of them fire as soon as the connection is
        // accepted. A row without a rule sets an empty list.
        host.Faults.Set(rule is null ? [] : [rule]);
        var events = new EventRecorder();
        var client = new SocketClient(events.Raise);
        client.OnRegister();
        try
        {
            client.ConnectServer("127.0.0.1", host.GamePort);
            // Waits for the connect event before sending, because a frame sent while the client is
            // not connected is dropped without notice.
            var got = new List<string> { Describe(await events.Next()) };
            if (send is not null)
                client.SendMessage(Encoding.UTF8.GetBytes(send));
            // A missing event ends this loop through the recorder's ten-second timeout, not as a
            // failed comparison.
            while (got.Count < expected.Length)
                got.Add(Describe(await events.Next()));

            // The failure text is cut to six events because the burst row expects 302: the
            // connect, the echo and 300 generated frames.
            Assert.True(expected.SequenceEqual(got), name + ": " + string.Join(" | ", got.Take(6)));
            Assert.True(await events.IsQuiet(100), name + ": more events than expected");
            // The last expected event decides the final state: after 102 or 103 the client must be
            // closed, otherwise it is still connected.
            var lost = expected[^1].StartsWith("102", StringComparison.Ordinal) || expected[^1].StartsWith("103", StringComparison.Ordinal);
            Assert.Equal(lost ? SocketState.Closed : SocketState.Connected, SocketClient.CurSocketState);
        }
        finally
        {
            // Runs after a failure too; a client or rule left behind would disturb the next row,
            // which uses the same server and static state.
            client.OnRemove();
            host.Faults.Clear();
        }
    }

    [Fact]
    public async Task The_battle_server_pushes_its_frames_after_the_game_connection_is_closed()
    {
        // Both clients report to one recorder, so the expected list also fixes the order of events
        // across them.
        var events = new EventRecorder();
        var game = new SocketClient(events.Raise);
        var battle = new SocketClient(events.Raise);
        game.OnRegister();
        battle.OnRegister();
        try
        {
            game.ConnectServer("127.0.0.1", server.Host.GamePort);
            Assert.Equal(Protocal.Connect, (await events.Next()).Id);

            battle.ConnectServer("127.0.0.1", server.Host.BattlePort); // refused: the game client is connected
            // The refused connect must be silent; an event here would also shift the list read
            // further down.
            Assert.True(await events.IsQuiet(100));

            // Close raises no event, so the four read next are the battle connect and three frames
            // pushed without anything being sent.
            game.Close("switch to battle");
            battle.ConnectServer("127.0.0.1", server.Host.BattlePort);
            var got = (await events.Take(4)).Select(Describe).ToList();
            Assert.Equal(["101 ", Text("battle 1"), Text("battle 2"), Text("battle 3")], got);
        }
        finally
        {
            // Both are removed even if an assertion failed, because either may own the shared
            // connection at that point.
            game.OnRemove();
            battle.OnRemove();
        }
    }

    /// <summary>
    /// Events other than messages are shown as hex: id 103 with bytes 67 00 gives "103 6700". An
    /// empty buffer leaves "101 ", and the expected strings keep that trailing space.
    /// </summary>
    private static string Describe(RaisedEvent e)
    {
        if (e.Id == Protocal.Message)
            return Message(e.Bytes);
        return e.Id + " " + Convert.ToHexString(e.Bytes);
    }
}
