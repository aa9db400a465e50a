using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Korvane.Client.Account;

namespace Korvane.Bench.Net;

/// <summary>
/// Frames per second from a loopback game server: a raw socket reader that only cuts frames,
/// the socket client core (frames cut, bodies copied, one buffer event per frame), side by side.
/// Each operation is one frame (the mean is the time per frame); the Ratio column compares
/// against the raw reader.
/// </summary>
[MemoryDiagnoser]
public class SocketFrameBench
{
    public const int Frames = 20_000;

    private FramePusher? _server;

    [Params(64, 1024, 16384)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup() => _server = new FramePusher(Size, Frames);

    [GlobalCleanup]
    public void Cleanup() => _server?.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public async Task<int> RawReader()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await s.ConnectAsync(IPAddress.Loopback, _server!.Port);
        var buffer = new byte[SocketClient.MAX_READ];
        var header = new byte[4];
        int headerGot = 0, bodyLeft = -1, frames = 0;
        while (frames < Frames)
        {
            var n = await s.ReceiveAsync(buffer, SocketFlags.None);
            if (n == 0) throw new IOException("server closed early");
            var at = 0;
            while (at < n)
            {
                if (bodyLeft < 0)
                {
                    var take = Math.Min(4 - headerGot, n - at);
                    buffer.AsSpan(at, take).CopyTo(header.AsSpan(headerGot));
                    headerGot += take;
                    at += take;
                    if (headerGot < 4) break;
                    bodyLeft = BinaryPrimitives.ReadInt32LittleEndian(header);
                    headerGot = 0;
                }

                var body = Math.Min(bodyLeft, n - at);
                at += body;
                bodyLeft -= body;
                if (bodyLeft == 0)
                {
                    frames++;
                    bodyLeft = -1;
                }
            }
        }

        return frames;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public async Task<int> ClientCore()
    {
        var frames = 0;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var client = new SocketClient((id, _) =>
        {
            if (id == Protocal.Message && ++frames == Frames) done.TrySetResult();
            else if (id is Protocal.Exception or Protocal.Disconnect) done.TrySetException(new IOException("connection lost: " + id));
        });
        client.OnRegister();
        client.ConnectServer("127.0.0.1", _server!.Port);
        await done.Task.WaitAsync(TimeSpan.FromSeconds(60));
        client.OnRemove();
        return frames;
    }
}
