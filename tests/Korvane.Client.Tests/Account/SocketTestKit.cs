using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Korvane.Client.Account;

namespace Korvane.Client.Tests.Account;

/// <summary>The socket clients share one connection state: their tests never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SocketStateCollection
{
    public const string Name = "shared socket state";
}

/// <summary>One event raised by a socket client, with the shared state at the moment it was raised.</summary>
public sealed record RaisedEvent(int Id, ByteBuffer Buffer, SocketState StateWhenRaised)
{
    public byte[] Bytes => Buffer.IsReadMode ? Buffer.UnreadSpan.ToArray() : Buffer.ToBytes();
}

/// <summary>Collects the events of one client; waits are bounded.</summary>
public sealed class EventRecorder
{
    private readonly Channel<RaisedEvent> _events = Channel.CreateUnbounded<RaisedEvent>();

    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    public void Raise(int id, ByteBuffer buffer) =>
        _events.Writer.TryWrite(new RaisedEvent(id, buffer, SocketClient.CurSocketState));

    public async Task<RaisedEvent> Next()
    {
        using var cts = new CancellationTokenSource(Wait);
        return await _events.Reader.ReadAsync(cts.Token);
    }

    public async Task<List<RaisedEvent>> Take(int count)
    {
        var list = new List<RaisedEvent>();
        for (var i = 0; i < count; i++) list.Add(await Next());
        return list;
    }

    /// <summary>True when nothing more arrives within a short grace period.</summary>
    public async Task<bool> IsQuiet(int millis = 200)
    {
        await Task.Delay(millis);
        return !_events.Reader.TryPeek(out _);
    }
}

/// <summary>A one-connection TCP peer on 127.0.0.1 with a free port.</summary>
public sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener _listener;

    public LoopbackPeer(int backlog = 16)
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start(backlog);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public async Task<TcpClient> Accept()
    {
        using var cts = new CancellationTokenSource(EventRecorder.Wait);
        var c = await _listener.AcceptTcpClientAsync(cts.Token);
        c.NoDelay = true;
        return c;
    }

    public static byte[] Frame(params byte[] body) => [.. BitConverter.GetBytes(body.Length), .. body];

    public static async Task<byte[]> ReadExactly(NetworkStream s, int n)
    {
        var buf = new byte[n];
        using var cts = new CancellationTokenSource(EventRecorder.Wait);
        await s.ReadExactlyAsync(buf, cts.Token);
        return buf;
    }

    public void Dispose() => _listener.Dispose();
}
