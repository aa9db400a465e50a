using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvane.Client.Tests.Config;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (port 0) that answers every GET with one fixed body, or
/// with a fault: a status code, or a body cut short of its declared length.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public LoopbackHttpServer(byte[] body, int status = 200, int truncateAt = -1)
    {
        Body = body;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(() => Serve(status, truncateAt));
    }

    public byte[] Body { get; }
    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    private async Task Serve(int status, int truncateAt)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var request = new StringBuilder();
                    var buffer = new byte[4096];
                    while (!request.ToString().Contains("\r\n\r\n"))
                    {
                        int n = await stream.ReadAsync(buffer, stop.Token);
                        if (n == 0) return;
                        request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    var payload = status == 200 ? Body : Encoding.ASCII.GetBytes("fault");
                    var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Fault")}\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                    var sent = truncateAt >= 0 ? payload.AsMemory(0, truncateAt) : payload;
                    // Chunks, so that the client sees several progress steps.
                    for (int i = 0; i < sent.Length; i += 16384)
                        await stream.WriteAsync(sent.Slice(i, Math.Min(16384, sent.Length - i)), stop.Token);
                }
            });
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        try
        {
            if (loop.Wait(TimeSpan.FromSeconds(5))) stop.Dispose();
        }
        catch (AggregateException) { stop.Dispose(); }
    }
}
