/*
 * Listens on the loopback address and runs one FrameConnection per accepted client. Start binds
 * the port and launches the accept loop, which registers each connection in a dictionary and
 * starts its run as a separate task; that task removes the entry when it ends. The dictionary
 * therefore serves as the connection count, the limit check, the target list for PushAsync and the
 * list of what StopAsync must close. The connections call back into the server for the fault
 * rules, the frame limit, the frame counter, the log and the stop token.
 */
using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Korvane.DevServer.Faults;

namespace Korvane.DevServer.Tcp;

/// <summary>
/// A game or battle server on 127.0.0.1 speaking frames of a signed 32-bit little-endian length and a body.
/// It echoes every frame it receives, pushes frames on connect or on request, and plays the fault rules
/// of its server (see <see cref="FaultAction"/>).
/// </summary>
public sealed class FrameServer : IAsyncDisposable
{
    private readonly FaultSet _faults;
    [SuppressMessage("Usage", "CA2213", Justification = "The caller's writer: the caller closes it.")]
    private readonly TextWriter? _log;
    /// <summary>
    /// Maps each open connection to the task of its run, which StopAsync waits for.
    /// </summary>
    private readonly ConcurrentDictionary<FrameConnection, Task> _connections = new();
    private readonly CancellationTokenSource _stopping = new();
    private TcpListener? _listener;
    private Task? _acceptLoop;
    /// <summary>
    /// Raised by many connection tasks at once, hence the Interlocked access here and for the count
    /// below.
    /// </summary>
    private long _framesReceived;
    private long _connectionsAccepted;

    internal FrameServer(FaultServer which, int port, int pushOnConnect, int maxFrameBytes, int maxConnections, FaultSet faults, TextWriter? log)
    {
        Which = which;
        RequestedPort = port;
        PushOnConnect = pushOnConnect;
        MaxFrameBytes = maxFrameBytes;
        MaxConnections = maxConnections;
        _faults = faults;
        _log = log;
    }

    public FaultServer Which { get; }
    public string Name => Which == FaultServer.Game ? "game" : "battle";
    internal int RequestedPort { get; }
    /// <summary>
    /// Zero until Start has bound the listener.
    /// </summary>
    public int Port { get; private set; }
    public int PushOnConnect { get; }
    public int MaxFrameBytes { get; }
    public int MaxConnections { get; }

    /// <summary>Connections open now.</summary>
    public int ConnectionCount => _connections.Count;

    /// <summary>Connections accepted since the start.</summary>
    public long ConnectionsAccepted => Interlocked.Read(ref _connectionsAccepted);

    /// <summary>Frames received since the start, over all connections.</summary>
    public long FramesReceived => Interlocked.Read(ref _framesReceived);

    internal FaultSet Faults => _faults;
    internal CancellationToken Stopping => _stopping.Token;

    internal void Start()
    {
        var listener = new TcpListener(IPAddress.Loopback, RequestedPort);
        try
        {
            listener.Start(128);
        }
        catch (SocketException e)
        {
            // Turns a bind failure, such as a port already in use, into a start error that names
            // the port and the server.
            throw new DevServerStartException($"cannot listen on 127.0.0.1:{RequestedPort} ({Name} server): {e.Message}");
        }
        _listener = listener;
        // Read back from the listener, because a requested port of 0 lets the system choose one.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _acceptLoop = AcceptLoopAsync(listener);
    }

    /// <summary>Sends one frame with this body to every open connection; answers how many got it.</summary>
    public async Task<int> PushAsync(ReadOnlyMemory<byte> body)
    {
        int sent = 0;
        // Keys is a snapshot, so connections may come and go during the loop. Sends run one after
        // another, and a connection that has ended just isn't counted.
        foreach (var c in _connections.Keys)
        {
            if (await c.TrySendFrameAsync(body))
                sent++;
        }
        return sent;
    }

    internal void CountFrame() => Interlocked.Increment(ref _framesReceived);

    internal void Log(string line) => _log?.WriteLine($"{Name} {line}");

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(_stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // A failed accept ends the loop only when the server is stopping; otherwise the
                // loop carries on with the next client.
                if (_stopping.IsCancellationRequested)
                    return;
                continue;
            }
            // Refused sockets are closed without a frame and don't count as accepted.
            if (_connections.Count >= MaxConnections)
            {
                Log($"refused a connection: {MaxConnections} open already");
                socket.Dispose();
                continue;
            }
            Interlocked.Increment(ref _connectionsAccepted);
            var connection = new FrameConnection(this, socket);
            // Registered with a placeholder before the run starts, so that even a run that ends at
            // once finds its entry to remove.
            _connections[connection] = Task.CompletedTask;
            var run = Task.Run(async () =>
            {
                try
                {
                    await connection.RunAsync();
                }
                finally
                {
                    _connections.TryRemove(connection, out Task? _);
                }
            });
            // Swaps the placeholder for the real task only if the entry is still there. A plain
            // assignment could put back a connection whose run had already ended and removed
            // itself, and it would then count against MaxConnections for good.
            _connections.TryUpdate(connection, run, Task.CompletedTask);
        }
    }

    /// <summary>Stops accepting, closes every connection and waits (a few seconds at most) for their loops to end.</summary>
    public async Task StopAsync()
    {
        // Makes a second call, such as DisposeAsync after an explicit stop, return at once.
        if (_stopping.IsCancellationRequested)
            return;
        // Cancelled before the listener is disposed, so the accept loop sees the stop when its
        // accept fails and returns instead of retrying.
        _stopping.Cancel();
        _listener?.Dispose();
        foreach (var c in _connections.Keys)
            c.Abort();
        var all = _connections.Values.ToList();
        if (_acceptLoop is not null)
            all.Add(_acceptLoop);
        // WhenAny returns at the first of the two and doesn't rethrow a failed run, so stopping
        // goes on even if a connection ended with an error or hangs.
        await Task.WhenAny(Task.WhenAll(all), Task.Delay(TimeSpan.FromSeconds(5)));
    }

    public async ValueTask DisposeAsync()
    {
        // Stops first, because the accept loop and the connections use the token of the source
        // disposed next.
        await StopAsync();
        _stopping.Dispose();
    }
}
