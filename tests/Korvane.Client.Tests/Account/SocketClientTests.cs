/*
 * Tests SocketClient over real loopback TCP: framing, send order, the events for each way a
 * connection ends, and the rule that one client at a time owns the connection. ConnectAsync opens
 * the link and consumes the connect event, so later reads from the recorder start with what the
 * test itself caused. The state is static and shared by both clients, which is why the class
 * belongs to the collection that does not run in parallel.
 */
using System.Net;
using System.Net.Sockets;
using Korvane.Client.Account;

namespace Korvane.Client.Tests.Account;

[Collection(SocketStateCollection.Name)]
public sealed class SocketClientTests : IDisposable
{
    private readonly EventRecorder _events = new();
    private readonly SocketClient _client;
    /// <summary>
    /// A second client with its own recorder, used to show that a client which does not own the
    /// connection can neither take it nor close it.
    /// </summary>
    private readonly SocketClient _other;
    private readonly EventRecorder _otherEvents = new();
    private readonly LoopbackPeer _peer = new();

    public SocketClientTests()
    {
        _client = new SocketClient(_events.Raise);
        _other = new SocketClient(_otherEvents.Raise);
        _client.OnRegister();
        _other.OnRegister();
    }

    public void Dispose()
    {
        // Both clients are removed after each test because the static connection state outlives
        // this instance.
        _client.OnRemove();
        _other.OnRemove();
        _peer.Dispose();
    }

    private async Task<TcpClient> ConnectAsync()
    {
        _client.ConnectServer("127.0.0.1", _peer.Port);
        var server = await _peer.Accept();
        var connect = await _events.Next();
        Assert.Equal(Protocal.Connect, connect.Id);
        // The connect buffer is still in write mode, unlike message buffers, so a handler must not
        // read it as a received frame.
        Assert.False(connect.Buffer.IsReadMode);
        Assert.Empty(connect.Bytes);
        Assert.Equal(SocketState.Connected, SocketClient.CurSocketState);
        return server;
    }

    [Fact]
    public async Task Frames_arrive_in_order_as_read_mode_buffers()
    {
        using var server = await ConnectAsync();
        Assert.True(_client.Connected());
        var s = server.GetStream();
        // Three frames go out in a single write of 15 bytes (4+2, 4+0, 4+1). The client has to cut
        // them apart by their length prefixes, whatever the reads return.
        await s.WriteAsync((byte[])[.. LoopbackPeer.Frame(1, 2), .. LoopbackPeer.Frame(), .. LoopbackPeer.Frame(3)]);

        var got = await _events.Take(3);
        Assert.All(got, e => Assert.Equal(Protocal.Message, e.Id));
        Assert.All(got, e => Assert.True(e.Buffer.IsReadMode));
        Assert.Equal([[1, 2], [], [3]], got.Select(e => e.Bytes));
    }

    [Fact]
    public async Task Sent_frames_are_whole_and_in_call_order()
    {
        using var server = await ConnectAsync();
        // An empty body still sends its four-byte length, all zeros.
        _client.SendMessage([]);
        // Queues 50 frames of 3004 bytes without waiting. Each body repeats its own index, so a
        // swapped or interleaved frame shows up as a wrong byte.
        for (byte i = 0; i < 50; i++)
            _client.SendMessage(Enumerable.Repeat(i, 3000).ToArray());

        var s = server.GetStream();
        Assert.Equal(new byte[4], await LoopbackPeer.ReadExactly(s, 4));
        for (byte i = 0; i < 50; i++)
        {
            var frame = await LoopbackPeer.ReadExactly(s, 4 + 3000);
            Assert.Equal(3000, BitConverter.ToInt32(frame));
            Assert.All(frame.Skip(4), b => Assert.Equal(i, b));
        }
    }

    [Fact]
    public async Task Peer_close_raises_103_after_the_state_is_closed()
    {
        // Disposing the server side at once closes the connection in the normal way, with no data
        // sent.
        using (await ConnectAsync())
        {
        }

        var e = await _events.Next();
        Assert.Equal(Protocal.Disconnect, e.Id);
        // The payload is the event id as two bytes, low byte first: 0x67 is 103.
        Assert.Equal(new byte[] { 0x67, 0x00 }, e.Bytes);
        // The recorder stores the state inside the callback, so this proves the state changed
        // before the event was raised.
        Assert.Equal(SocketState.Closed, e.StateWhenRaised);
        Assert.False(_client.Connected());
    }

    [Fact]
    public async Task Peer_reset_raises_102_with_its_payload()
    {
        var server = await ConnectAsync();
        // A linger time of zero makes the close send a reset instead of a normal end of stream,
        // which the client reports as 102 (0x66) rather than 103.
        server.Client.LingerState = new LingerOption(true, 0);
        server.Client.Close();

        var e = await _events.Next();
        Assert.Equal(Protocal.Exception, e.Id);
        Assert.Equal(new byte[] { 0x66, 0x00 }, e.Bytes);
        Assert.Equal(SocketState.Closed, e.StateWhenRaised);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData((16 << 20) + 1)]
    [InlineData(int.MaxValue)]
    public async Task A_length_out_of_range_raises_102_and_closes(int length)
    {
        using var server = await ConnectAsync();
        // A valid frame goes ahead of the bad length and must still be delivered. The cap is 16 <<
        // 20 = 16777216 bytes, and one row is just one above it.
        await server.GetStream().WriteAsync((byte[])[.. LoopbackPeer.Frame(5), .. BitConverter.GetBytes(length), 1, 2, 3]);

        var got = await _events.Take(2);
        Assert.Equal(Protocal.Message, got[0].Id);
        Assert.Equal(Protocal.Exception, got[1].Id);
        Assert.Equal(new byte[] { 0x66, 0x00 }, got[1].Bytes);
        Assert.Equal(SocketState.Closed, SocketClient.CurSocketState);
        Assert.True(await _events.IsQuiet());
    }

    [Fact]
    public async Task A_refused_connect_raises_102_with_an_empty_buffer()
    {
        int port;
        // Takes a free port and releases it again, so nothing listens there and the connect is
        // refused.
        using (var unused = new LoopbackPeer()) port = unused.Port;

        _client.ConnectServer("127.0.0.1", port);
        var e = await _events.Next();
        Assert.Equal(Protocal.Exception, e.Id);
        // A connect that fails has no payload, whereas losing an open connection carries the id
        // bytes; handlers can tell the two 102 events apart by this.
        Assert.Empty(e.Bytes);
        Assert.Equal(SocketState.Closed, e.StateWhenRaised);
    }

    [Fact]
    public async Task A_connect_on_the_other_client_is_refused_and_its_close_leaves_the_connection()
    {
        using var server = await ConnectAsync();

        _other.ConnectServer("127.0.0.1", _peer.Port);
        Assert.Equal(SocketState.Connected, SocketClient.CurSocketState);
        // The state is shared, so Close must check who owns the connection; otherwise this call
        // would end the first client's session.
        _other.Close("battle close while the game client is connected");
        Assert.Equal(SocketState.Connected, SocketClient.CurSocketState);
        Assert.True(await _otherEvents.IsQuiet());

        // the game connection still carries frames
        await server.GetStream().WriteAsync(LoopbackPeer.Frame(42));
        var e = await _events.Next();
        Assert.Equal([42], e.Bytes);
    }

    [Fact]
    public async Task Close_releases_the_socket_and_raises_nothing()
    {
        using var server = await ConnectAsync();
        _client.Close("test");
        Assert.Equal(SocketState.Closed, SocketClient.CurSocketState);
        Assert.False(_client.Connected());
        _client.Close("again");
        // A read of 0 bytes means the peer saw the stream end, so the socket was really closed and
        // not just marked so.
        Assert.Equal(0, await server.GetStream().ReadAsync(new byte[1]));
        Assert.True(await _events.IsQuiet());

        // sending while closed drops the frame silently
        _client.SendMessage([1]);
        Assert.True(await _events.IsQuiet(50));
    }

    [Fact]
    public async Task A_handler_can_reconnect_on_disconnect()
    {
        using (await ConnectAsync())
        {
        }

        var lost = await _events.Next();
        Assert.Equal(Protocal.Disconnect, lost.Id);
        // The listener is still open, so the helper can run a second time and must see a normal
        // connect event.
        Assert.True(_client.CheckCanConnect());
        using var again = await ConnectAsync();
    }

    [Fact]
    public async Task The_completion_of_a_replaced_connect_is_ignored()
    {
        // A listener whose accept queue is full leaves a connect pending.
        using var stuck = new TcpListener(IPAddress.Loopback, 0);
        stuck.Start(1);
        var stuckPort = ((IPEndPoint)stuck.LocalEndpoint).Port;
        // These connections are never accepted. They stay in the list so that they keep the queue
        // full until the end of the test.
        var fillers = new List<TcpClient>();
        for (var i = 0; i < 4; i++)
        {
            var f = new TcpClient();
            _ = f.ConnectAsync(IPAddress.Loopback, stuckPort);
            fillers.Add(f);
        }

        await Task.Delay(100);
        _client.ConnectServer("127.0.0.1", stuckPort);
        await Task.Delay(200);
        // Confirms that the connect really is pending; if it had completed, the rest of the test
        // would prove nothing.
        Assert.Equal(SocketState.Connecting, SocketClient.CurSocketState);
        _client.Close("give up");

        using var server = await ConnectAsync();
        // Neither the abandoned connect nor its closing may raise an event or change the state
        // that now belongs to the new connection.
        Assert.True(await _events.IsQuiet());
        Assert.Equal(SocketState.Connected, SocketClient.CurSocketState);
        fillers.ForEach(f => f.Dispose());
    }
}
