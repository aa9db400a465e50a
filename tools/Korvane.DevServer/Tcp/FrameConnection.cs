/*
 * Serves one accepted socket. RunAsync sends the connect pushes, plays a connect rule if one
 * matches, then reads length-prefixed frames and either echoes each one or hands it to PlayAsync,
 * whose answer decides whether the loop goes on. Frames from the loop and from TrySendFrameAsync,
 * which the server calls for its own pushes, meet in WriteAsync, where one gate keeps them whole
 * and the current dribble rule shapes them. The linked cancellation source ties reads and writes
 * to the server's stop, and the end of RunAsync disposes both the stream and that source.
 */
using System.Diagnostics.CodeAnalysis;
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Korvane.DevServer.Faults;

namespace Korvane.DevServer.Tcp;

/// <summary>One client of a frame server: the read loop, the echo, and the faults played on it.</summary>
[SuppressMessage("Design", "CA1001", Justification = "The connection's run disposes its stream when it ends; the write gate never makes a wait handle, and a late sender may still be waiting on it.")]
internal sealed class FrameConnection(FrameServer server, Socket socket)
{
    /// <summary>
    /// Limits one WriteTimedAsync call, so a dribbled frame gets this long for each piece, not for
    /// the whole frame.
    /// </summary>
    private static readonly TimeSpan s_writeTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan s_drainTimeout = TimeSpan.FromSeconds(5);
    private const int MaxFillerBytes = 16 << 20;

    /// <summary>
    /// Owns the socket, so disposing the stream at the end of RunAsync closes it too.
    /// </summary>
    private readonly NetworkStream _stream = new(socket, ownsSocket: true);
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    /// <summary>
    /// Linked to the server's token: a server stop cancels this connection, while Abort cancels
    /// this one alone.
    /// </summary>
    private readonly CancellationTokenSource _cts = CancellationTokenSource.CreateLinkedTokenSource(server.Stopping);
    /// <summary>
    /// Null until a Dribble rule plays, and from then on it applies to later writes too; only
    /// another Dribble rule replaces it. Volatile because the read loop sets it while server pushes
    /// may read it on other threads.
    /// </summary>
    private volatile FaultRule? _dribble;

    private enum Next
    {
        Continue,
        Stop,
    }

    public async Task RunAsync()
    {
        var ct = _cts.Token;
        try
        {
            socket.NoDelay = true;
            server.Log("connect");
            // Goes out before the connect rule is looked up, so a rule such as Dribble or Reset
            // can't affect these frames. With PushOnConnect 2 on the game server the client gets
            // "game 1" and "game 2".
            for (int k = 1; k <= server.PushOnConnect; k++)
                await WriteFrameAsync(Encoding.UTF8.GetBytes($"{server.Name} {k}"), ct);
            var rule = server.Faults.MatchTcp(server.Which, TcpTrigger.Connect);
            if (rule is not null && await PlayAsync(rule, null, ct) == Next.Stop)
                return;

            var header = new byte[4];
            while (!ct.IsCancellationRequested)
            {
                // An end of stream here or inside the body ends the run quietly; a partly received
                // frame is dropped and not counted.
                if (!await ReadExactlyOrEndAsync(header, ct))
                    return;
                int length = BinaryPrimitives.ReadInt32LittleEndian(header);
                // Checked before the body is allocated, because the length comes from the client.
                // Zero and MaxFrameBytes itself are both accepted.
                if (length < 0 || length > server.MaxFrameBytes)
                {
                    server.Log($"closed: frame length {length} outside 0..{server.MaxFrameBytes}");
                    return;
                }
                var body = new byte[length];
                if (!await ReadExactlyOrEndAsync(body, ct))
                    return;
                // Counted once the whole body is in and before any rule is matched, so frames
                // answered with a fault count as well.
                server.CountFrame();
                rule = server.Faults.MatchTcp(server.Which, TcpTrigger.Frame);
                if (rule is null)
                    await WriteFrameAsync(body, ct);
                else if (await PlayAsync(rule, body, ct) == Next.Stop)
                    return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            server.Log("disconnect");
            _stream.Dispose();
            _cts.Dispose();
        }
    }

    /// <summary>Closes the socket at once (server stop).</summary>
    public void Abort()
    {
        // The run may already have ended and disposed the source, in which case Cancel throws and
        // there is nothing left to close.
        try
        {
            _cts.Cancel();
            socket.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Called by the server from outside the read loop. True means the bytes were written to the
    /// socket, not that the client read them; a connection that has ended gives false, since its
    /// disposed source throws on Token.
    /// </summary>
    public async Task<bool> TrySendFrameAsync(ReadOnlyMemory<byte> body)
    {
        try
        {
            await WriteFrameAsync(body, _cts.Token);
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Plays one rule and tells the read loop whether to go on. The received body is null for a
    /// connect rule, which makes the echo steps do nothing.
    /// </summary>
    private async Task<Next> PlayAsync(FaultRule rule, byte[]? received, CancellationToken ct)
    {
        server.Log($"fault {rule.Action}");
        switch (rule.Action)
        {
            case FaultAction.Push:
                await EchoAsync(received, ct);
                // Listed texts win over Count and Size; a null or empty list falls through to
                // generated frames, one by default.
                if (rule.Frames is { Count: > 0 } texts)
                {
                    foreach (var t in texts)
                        await WriteFrameAsync(Encoding.UTF8.GetBytes(t), ct);
                }
                else
                {
                    for (int k = 1; k <= (rule.Count ?? 1); k++)
                        await WriteFrameAsync(Generated("push", k, rule.Size), ct);
                }
                return Next.Continue;

            case FaultAction.Burst:
            {
                await EchoAsync(received, ct);
                // Collects the frames in one buffer so they reach WriteAsync as a single block and
                // no other frame can land between them. The defaults give 100 frames of 4 + 64
                // bytes, 6800 in all.
                using var all = new MemoryStream();
                for (int k = 1; k <= (rule.Count ?? 100); k++)
                    AppendFrame(all, Generated("burst", k, rule.Size ?? 64));
                await WriteAsync(all.ToArray(), ct);
                return Next.Continue;
            }

            case FaultAction.Dribble:
                // Set before the echo, so that the echo of this very frame is already dribbled.
                _dribble = rule;
                await EchoAsync(received, ct);
                return Next.Continue;

            case FaultAction.DropMidFrame:
            {
                byte[] body = received ?? Generated("drop", 1, rule.Size ?? 64);
                using var frame = new MemoryStream();
                AppendFrame(frame, body);
                byte[] bytes = frame.ToArray();
                // Cuts inside the body when it has at least two bytes, else inside the header. A
                // 64-byte body sends 36 of 68 bytes; an empty or one-byte body sends only 2 header
                // bytes.
                int cut = body.Length >= 2 ? 4 + body.Length / 2 : 2;
                await WriteAsync(bytes.AsMemory(0, cut), ct);
                await CloseGracefullyAsync(ct);
                return Next.Stop;
            }

            case FaultAction.Close:
                await CloseGracefullyAsync(ct);
                return Next.Stop;

            case FaultAction.Reset:
                // Lingering for zero seconds makes Close discard unsent data and send a reset
                // instead of a normal end of stream.
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
                return Next.Stop;

            case FaultAction.NegativeLength:
            {
                var bytes = new byte[8];
                // The header is followed by four filler bytes, and the received frame isn't
                // echoed. The connection stays open, so it is up to the client to react.
                BinaryPrimitives.WriteInt32LittleEndian(bytes, rule.Length ?? -1);
                bytes.AsSpan(4).Fill(0xDE);
                await WriteAsync(bytes, ct);
                return Next.Continue;
            }

            case FaultAction.HugeLength:
            {
                // The cap is applied before the cast, so the result fits an int and at most 16 MiB
                // is allocated. Without Bytes only the 4-byte header goes out, announcing a body
                // that doesn't follow.
                int filler = (int)Math.Min(rule.Bytes ?? 0, MaxFillerBytes);
                var bytes = new byte[4 + filler];
                BinaryPrimitives.WriteInt32LittleEndian(bytes, rule.Length ?? int.MaxValue);
                bytes.AsSpan(4).Fill(0x5A);
                await WriteAsync(bytes, ct);
                return Next.Continue;
            }

            default:
                await EchoAsync(received, ct);
                return Next.Continue;
        }
    }

    /// <summary>Frame k of a generated series: "name k" as UTF-8 when no size is given, else size bytes where byte i is (k + i) mod 256.</summary>
    internal static byte[] Generated(string name, int k, int? size)
    {
        if (size is null)
            return Encoding.UTF8.GetBytes($"{name} {k}");
        var body = new byte[size.Value];
        // Each k shifts the pattern by one, so neighbouring frames differ: with size 3, frame 1 is
        // 1, 2, 3 and frame 2 is 2, 3, 4.
        for (int i = 0; i < body.Length; i++)
            body[i] = (byte)(k + i);
        return body;
    }

    private Task EchoAsync(byte[]? received, CancellationToken ct) =>
        received is null ? Task.CompletedTask : WriteFrameAsync(received, ct);

    private static void AppendFrame(MemoryStream to, ReadOnlySpan<byte> body)
    {
        Span<byte> header = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, body.Length);
        to.Write(header);
        to.Write(body);
    }

    /// <summary>
    /// Puts header and body in one array so that they go out under a single hold of the gate. A
    /// 3-byte body becomes 7 bytes starting 03 00 00 00.
    /// </summary>
    private Task WriteFrameAsync(ReadOnlyMemory<byte> body, CancellationToken ct)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.Span.CopyTo(frame.AsSpan(4));
        return WriteAsync(frame, ct);
    }

    /// <summary>Writes whole (one write per call, never interleaved), or in dribbled pieces once a dribble rule has played.</summary>
    private async Task WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken ct)
    {
        // Stays outside the try: a cancelled wait hasn't taken the gate, so it must not release
        // it.
        await _writeLock.WaitAsync(ct);
        try
        {
            var dribble = _dribble;
            if (dribble is null)
            {
                await WriteTimedAsync(bytes, ct);
                return;
            }
            int chunk = dribble.Chunk ?? 1;
            int delay = dribble.DelayMs ?? 5;
            // The gate is held across all pieces and delays, so other senders wait for the whole
            // frame. With Chunk 4, 10 bytes go out as 4, 4 and 2, with a delay before the second
            // and third.
            for (int at = 0; at < bytes.Length; at += chunk)
            {
                if (at > 0 && delay > 0)
                    await Task.Delay(delay, ct);
                await WriteTimedAsync(bytes.Slice(at, Math.Min(chunk, bytes.Length - at)), ct);
            }
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private async Task WriteTimedAsync(ReadOnlyMemory<byte> bytes, CancellationToken ct)
    {
        using var timed = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // A timeout surfaces as a cancellation, which ends the run when the read loop was writing
        // and makes TrySendFrameAsync answer false when a push was.
        timed.CancelAfter(s_writeTimeout);
        await _stream.WriteAsync(bytes, timed.Token);
    }

    /// <summary>
    /// Loops because one read may return fewer bytes than asked for. False means the stream ended
    /// before the buffer was full; an empty buffer gives true without reading, which lets
    /// zero-length frames through.
    /// </summary>
    private async Task<bool> ReadExactlyOrEndAsync(byte[] buffer, CancellationToken ct)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = await _stream.ReadAsync(buffer.AsMemory(got), ct);
            if (n == 0)
                return false;
            got += n;
        }
        return true;
    }

    /// <summary>
    /// Sends the end of the stream, then reads and drops what the client still sends until it closes too
    /// (a few seconds at most), so the close stays a clean end of stream and never turns into a reset.
    /// </summary>
    private async Task CloseGracefullyAsync(CancellationToken ct)
    {
        // Comes before the drain: the client must see the end of the stream to know it should
        // close, and its closing is what ends the loop below.
        socket.Shutdown(SocketShutdown.Send);
        using var timed = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timed.CancelAfter(s_drainTimeout);
        var sink = new byte[4096];
        try
        {
            while (await _stream.ReadAsync(sink, timed.Token) > 0)
            {
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
