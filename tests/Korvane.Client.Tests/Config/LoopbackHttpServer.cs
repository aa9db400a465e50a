using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvane.Client.Tests.Config;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (port 0) that answers every request with one fixed body, or
/// with a fault: a status code, or a body cut short of its declared length; or, given a responder,
/// with whatever bytes the responder writes for the request's path (mislabelled, chunked, slow ...).
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private readonly Func<string, Stream, CancellationToken, Task> respond;

    public LoopbackHttpServer(byte[] body, int status = 200, int truncateAt = -1)
        : this((_, stream, token) => Fixed(stream, body, status, truncateAt, token))
    {
        Body = body;
    }

    /// <summary>A server whose <paramref name="responder"/> writes the whole answer (head and body) for a path.</summary>
    public LoopbackHttpServer(Func<string, Stream, CancellationToken, Task> responder)
    {
        respond = responder;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(Serve);
    }

    public byte[] Body { get; } = [];
    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    private static async Task Fixed(Stream stream, byte[] body, int status, int truncateAt, CancellationToken token)
    {
        var payload = status == 200 ? body : Encoding.ASCII.GetBytes("fault");
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Fault")}\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        var sent = truncateAt >= 0 ? payload.AsMemory(0, truncateAt) : payload;
        // Chunks, so that the client sees several progress steps.
        for (int i = 0; i < sent.Length; i += 16384)
            await stream.WriteAsync(sent.Slice(i, Math.Min(16384, sent.Length - i)), token);
    }

    private async Task Serve()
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
                    try
                    {
                        while (!request.ToString().Contains("\r\n\r\n"))
                        {
                            int n = await stream.ReadAsync(buffer, stop.Token);
                            if (n == 0) return;
                            request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                        }
                        // Read a request body too: closing on unread bytes resets the connection before the answer arrives.
                        string text = request.ToString();
                        int headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4;
                        var length = System.Text.RegularExpressions.Regex.Match(text, @"(?im)^content-length:\s*(\d+)");
                        long left = length.Success ? long.Parse(length.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) - (Encoding.ASCII.GetByteCount(text) - headEnd) : 0;
                        while (left > 0)
                        {
                            int n = await stream.ReadAsync(buffer, stop.Token);
                            if (n == 0) break;
                            left -= n;
                        }
                        string line = text.Split("\r\n")[0];
                        string path = line.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
                        await respond(path, stream, stop.Token);
                    }
                    catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
                    {
                        // the client went away (as it should, from a body over its cap)
                    }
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
