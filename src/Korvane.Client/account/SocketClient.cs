using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Korvane.Client.Account;

/// <summary>
/// One TCP connection to the game or the battle server. Frames are a signed 32-bit
/// little-endian body length followed by the body; bodies are handed on unread.
/// Every event (connect, failure, loss, message) goes to the event sink, by default the
/// network manager's queue, from whichever thread noticed it.
/// </summary>
/// <remarks>
/// The game and the battle client share one connection state: while either is connecting
/// or connected, a connect on the other is refused. Only the client that started the
/// current connection (its owner) moves the shared state; a close of the other client
/// only releases that client's own socket.
/// </remarks>
public sealed class SocketClient
{
    /// <summary>Size of one socket read.</summary>
    public const int MAX_READ = 8192;

    /// <summary>Log channel of the connection lines.</summary>
    public const string LogChannel = "socketState";

    private static readonly object StateLock = new();
    private static int s_state; // SocketState, read lock-free
    private static SocketClient? s_owner;

    private readonly Action<int, ByteBuffer> _raise;
    private readonly object _readLock = new();
    private Connection? _conn;

    // Bytes received but not yet cut into frames; touched only under _readLock.
    private readonly FrameAssembler _frames = new();

    /// <summary>A client whose events go to the network manager's queue.</summary>
    public SocketClient() : this(NetworkManager.AddEvent)
    {
    }

    /// <summary>A client whose events go to <paramref name="raise"/> (called from worker threads).</summary>
    public SocketClient(Action<int, ByteBuffer> raise)
    {
        _raise = raise;
    }

    /// <summary>The state shared by every client.</summary>
    public static SocketState CurSocketState => (SocketState)Volatile.Read(ref s_state);

    /// <summary>
    /// The longest frame body accepted; a longer announced length is handled like a negative
    /// one (the error event, then close). Defaults to 16 MiB.
    /// </summary>
    public static int MaxFrameBytes => Config.GameConfig.MaxFrameBytes;

    public void OnRegister()
    {
        lock (_readLock)
            _frames.Release();
    }

    public void OnRemove()
    {
        Close("socket.onremove()");
        lock (_readLock)
            _frames.Release();
    }

    /// <summary>True when the shared state lets a new connection start.</summary>
    public bool CheckCanConnect()
    {
        var s = CurSocketState;
        return s is SocketState.None or SocketState.Closed;
    }

    /// <summary>True when this client has a socket that reports itself connected.</summary>
    public bool Connected()
    {
        var c = Volatile.Read(ref _conn);
        try
        {
            return c is not null && c.Tcp.Connected;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Connects to the address and port the network manager last set.</summary>
    public void SendConnect() => ConnectServer(Frame.AppConst.SocketAddress, Frame.AppConst.SocketPort);

    /// <summary>Starts a connection; the answer is event 101 or 102.</summary>
    public void ConnectServer(string host, int port)
    {
        Connection? previous;
        lock (StateLock)
        {
            if (!CheckCanConnect())
            {
                NetLog.State($"ConnectServer error, curSocketState: {CurSocketState}");
                return;
            }

            previous = _conn;
            _conn = null;
            SetState(SocketState.Connecting);
            s_owner = this;
        }

        previous?.Dispose();
        NetLog.State($"beginConnect , curSocketState: {CurSocketState}");

        Connection? conn = null;
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            if (addresses.Length == 0)
            {
                NetLog.EngineError("host invalid");
                throw new SocketException((int)SocketError.HostNotFound);
            }

            var family = addresses[0].AddressFamily;
#pragma warning disable CA2000 // the connection owns the client and closes it
            var tcp = new TcpClient(family) { NoDelay = true };
#pragma warning restore CA2000
            conn = new Connection(tcp);
            lock (StateLock)
                _conn = conn;

            var targets = Array.FindAll(addresses, a => a.AddressFamily == family);
            _ = ConnectAsync(conn, targets, port);
        }
        catch (Exception e)
        {
            Close("socketclent.ConnectServer,exception," + e.Message);
            _raise(Protocal.Exception, new ByteBuffer());
        }
    }

    /// <summary>Sends a script byte string as one frame when connected; drops it otherwise.</summary>
    public void SendMessage(byte[] message)
    {
        if (Connected())
            WriteMessage(message);
    }

    /// <summary>Frames <paramref name="message"/> and writes the whole frame after the earlier ones.</summary>
    public void WriteMessage(byte[]? message)
    {
        message ??= [];
        var frame = new byte[4 + message.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, message.Length);
        message.CopyTo(frame, 4);

        var c = Volatile.Read(ref _conn);
        if (c is null || !Connected() || c.Stream is null)
        {
            NetLog.EngineError("client.connected----->>false");
            return;
        }

        c.Enqueue(frame);
    }

    /// <summary>
    /// Releases this client's socket. The shared state becomes <see cref="SocketState.Closed"/>
    /// (with its log line) when this client owns the connection or nobody does; a close of the
    /// other client leaves the shared state alone. Raises no event.
    /// </summary>
    public void Close(string text) => CloseCore(expected: null, text);

    // ---- internals ----

    private bool CloseCore(Connection? expected, string text)
    {
        Connection? old;
        bool changed = false;
        lock (StateLock)
        {
            if (expected is not null && !ReferenceEquals(_conn, expected))
                return false;

            old = _conn;
            _conn = null;
            if ((s_owner is null || ReferenceEquals(s_owner, this)) && CurSocketState != SocketState.Closed)
            {
                SetState(SocketState.Closed);
                s_owner = null;
                changed = true;
            }
        }

        old?.Dispose();
        lock (_readLock)
            _frames.Reset();

        if (changed)
            NetLog.State($"Connect closed , curSocketState: {SocketState.Closed},stack: {text}");
        return true;
    }

    private static void SetState(SocketState s) => Volatile.Write(ref s_state, (int)s);

    private async Task ConnectAsync(Connection conn, IPAddress[] targets, int port)
    {
        var ok = false;
        try
        {
            await conn.Tcp.ConnectAsync(targets, port).ConfigureAwait(false);
            ok = conn.Tcp.Connected;
        }
        catch (Exception)
        {
            ok = false;
        }

        OnConnectCompleted(conn, ok);
    }

    private void OnConnectCompleted(Connection conn, bool ok)
    {
        lock (StateLock)
        {
            if (!ReferenceEquals(_conn, conn))
            {
                // This socket was replaced or closed while connecting: its completion is stale.
                conn.Dispose();
                return;
            }

            if (ok)
            {
                try
                {
                    conn.Stream = conn.Tcp.GetStream();
                }
                catch (Exception)
                {
                    ok = false;
                }
            }

            if (ok)
            {
                SetState(SocketState.Connected);
            }
            else
            {
                _conn = null;
                SetState(SocketState.Closed);
                s_owner = null;
            }
        }

        if (!ok)
        {
            conn.Dispose();
            _raise(Protocal.Exception, new ByteBuffer());
            NetLog.State($"OnConnect call back error, curSocketState: {CurSocketState}");
            return;
        }

        lock (_readLock)
            _frames.Reset();

        // The success line is logged before the connect event is queued, and the event before the
        // first read starts: no message or read fault of this connection can reach the scripts or
        // the log ahead of them.
        NetLog.State($"OnConnect succeed, curSocketState: {CurSocketState}");
        _raise(Protocal.Connect, new ByteBuffer());
        _ = ReadLoop(conn);
    }

    private async Task ReadLoop(Connection conn)
    {
        var stream = conn.Stream!;
        var buffer = conn.ReadBuffer;
        while (true)
        {
            int n;
            try
            {
                n = await stream.ReadAsync(buffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (IsCurrent(conn))
                    OnDisconnected(conn, DisType.Exception, e.Message);
                return;
            }

            if (n == 0)
            {
                if (IsCurrent(conn))
                    OnDisconnected(conn, DisType.Disconnect, string.Empty);
                return;
            }

            string? fault;
            lock (_readLock)
            {
                if (!IsCurrent(conn))
                    return; // closed meanwhile: stop without an event
                fault = OnReceive(buffer, n);
            }

            if (fault is not null)
            {
                OnDisconnected(conn, DisType.Exception, fault);
                return;
            }
        }
    }

    private bool IsCurrent(Connection conn) => ReferenceEquals(Volatile.Read(ref _conn), conn);

    private string? OnReceive(byte[] bytes, int n)
    {
        var fault = _frames.Feed(bytes.AsSpan(0, n), MaxFrameBytes, _raise);
        if (fault is not null)
            NetLog.EngineError("SocketClient: " + fault);
        return fault;
    }

    private void OnDisconnected(Connection conn, DisType cause, string text)
    {
        var id = cause == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        var buffer = new ByteBuffer();
        buffer.WriteShort((ushort)id);

        // Closed first, then the event: a script that reconnects from its handler is not refused.
        if (CloseCore(conn, "SocketClent.OnDisconnected()=> Connection was closed >" + text + " DisType: " + cause))
            _raise(id, buffer);
    }

    /// <summary>One socket with its stream, read buffer and ordered send queue.</summary>
    private sealed class Connection(TcpClient tcp) : IDisposable
    {
        private readonly Queue<byte[]> _sendQueue = new();
        private bool _writing;
        private bool _disposed;

        public TcpClient Tcp { get; } = tcp;
        public NetworkStream? Stream { get; set; }
        public byte[] ReadBuffer { get; } = new byte[MAX_READ];

        public void Enqueue(byte[] frame)
        {
            lock (_sendQueue)
            {
                if (_disposed) return;
                _sendQueue.Enqueue(frame);
                if (_writing) return;
                _writing = true;
            }

            _ = WritePump();
        }

        private async Task WritePump()
        {
            while (true)
            {
                byte[] frame;
                lock (_sendQueue)
                {
                    if (_sendQueue.Count == 0 || _disposed)
                    {
                        _writing = false;
                        return;
                    }

                    frame = _sendQueue.Dequeue();
                }

                try
                {
                    await Stream!.WriteAsync(frame).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    // Logged only: the read side discovers a dead connection.
                    NetLog.EngineError("OnWrite--->>>" + e.Message);
                    lock (_sendQueue)
                    {
                        _sendQueue.Clear();
                        _writing = false;
                    }

                    return;
                }
            }
        }

        public void Dispose()
        {
            lock (_sendQueue)
            {
                _disposed = true;
                _sendQueue.Clear();
            }

            try
            {
                Tcp.Dispose();
            }
            catch (Exception)
            {
                // a socket that fails to close is gone anyway
            }
        }
    }
}
