/*
 * Prebuilds a block of length-prefixed frames and sends from it, so no frame is assembled while a
 * client is being served. The constructor fills the block, starts listening on a port the system
 * picks and launches the accept loop, which starts a separate push per connection. Pushes share
 * the block, which is only read after construction, and the cancellation token through which
 * Dispose ends them.
 */
using System.Diagnostics.CodeAnalysis;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Korvane.Bench.Net;

/// <summary>
/// A game-server stand-in on 127.0.0.1 for the frame benchmarks: every accepted connection
/// receives <c>count</c> frames of <c>size</c> body bytes as fast as the socket takes them,
/// then the server keeps the connection open until the client closes it.
/// </summary>
internal sealed class FramePusher : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    [SuppressMessage("Usage", "CA2213", Justification = "Cancelled, not disposed: the push loop may still read its token while it unwinds.")]
    private readonly CancellationTokenSource _stop = new();
    private readonly byte[] _chunk;
    private readonly int _framesPerChunk;

    public FramePusher(int size, int count)
    {
        Size = size;
        Count = count;
        var frame = 4 + size;
        // Whole frames within 256 KiB: size 64 gives 262144 / 68 = 3855. A single frame larger
        // than that still gets a chunk of one.
        _framesPerChunk = Math.Max(1, Math.Min(count, (256 * 1024) / frame));
        _chunk = new byte[_framesPerChunk * frame];
        for (var i = 0; i < _framesPerChunk; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_chunk.AsSpan(i * frame), size);
            _chunk.AsSpan(i * frame + 4, size).Fill((byte)i);
        }

        _listener.Start();
        _ = AcceptLoop();
    }

    public int Size { get; }
    public int Count { get; }
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket s;
            try
            {
                s = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = Push(s);
        }
    }

    private async Task Push(Socket s)
    {
        using (s)
        {
            s.NoDelay = true;
            try
            {
                var left = Count;
                var frame = 4 + Size;
                while (left > 0)
                {
                    // The last send may be a shorter prefix: 20000 frames at 3855 per chunk go out
                    // as five full chunks, then 725 frames.
                    var n = Math.Min(left, _framesPerChunk);
                    await s.SendAsync(_chunk.AsMemory(0, n * frame), SocketFlags.None, _stop.Token);
                    left -= n;
                }

                // wait for the client to go away
                var sink = new byte[64];
                // Incoming bytes are discarded; a result of zero means the client closed its side,
                // which lets the socket be disposed.
                while (await s.ReceiveAsync(sink, SocketFlags.None, _stop.Token) > 0)
                {
                }
            }
            catch (Exception)
            {
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
    }
}
