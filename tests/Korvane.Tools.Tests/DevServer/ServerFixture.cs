/*
 * Gives a test its own running dev server over a throw-away folder. StartAsync makes the folder,
 * fills the served root, writes a file beside the root, starts the host and only then wraps folder
 * and host in a fixture. Tests ask through GetAsync or PostFormAsync, or through RawStatusAsync
 * when the path must reach the server unaltered, and RequestsAsync waits for the server's own
 * records. DisposeAsync closes the client, then the host, then removes the folder.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvane.DevServer;
using Korvane.DevServer.Faults;
using Korvane.DevServer.Http;

namespace Korvane.Tools.Tests.DevServer;

/// <summary>A served tree in a temporary folder and a dev server on free loopback ports over it.</summary>
internal sealed class ServerFixture : IAsyncDisposable
{
    public const int BundleLength = 100_000;

    private ServerFixture(string folder, DevServerHost host)
    {
        Folder = folder;
        Host = host;
        Http = NewClient(TimeSpan.FromSeconds(30));
    }

    /// <summary>The temporary folder; the served root is its "server" child, with "secret.txt" beside it.</summary>
    public string Folder { get; }

    public string Root => Path.Combine(Folder, "server");
    public DevServerHost Host { get; }
    public HttpClient Http { get; }

    /// <summary>Byte i of "Android/a.bundle".</summary>
    public static byte BundleByte(long i) => (byte)(i * 7 % 251);

    /// <summary>
    /// The pattern repeats only after 251 bytes (0, 7, 14, ...; byte 36 is 252 % 251 = 1), so a
    /// long slice taken a few bytes off, or off by a power of two, does not match.
    /// </summary>
    public static byte[] BundleA { get; } = Enumerable.Range(0, BundleLength).Select(i => BundleByte(i)).ToArray();
    public static byte[] BundleB { get; } = Enumerable.Range(0, 5000).Select(i => (byte)(255 - i % 256)).ToArray();

    public static async Task<ServerFixture> StartAsync(
        IReadOnlyList<FaultRule>? faults = null,
        Action<string>? fill = null,
        Func<DevServerOptions, DevServerOptions>? configure = null)
    {
        string folder = Directory.CreateTempSubdirectory("korvane-devserver-").FullName;
        string root = Path.Combine(folder, "server");
        // A custom fill gets a root that already exists and is empty; the default one creates its
        // folders through Write.
        if (fill is null)
            FillDefault(root);
        else
        {
            Directory.CreateDirectory(root);
            fill(root);
        }
        // Gives the path-escape tests a real file to reach, so their 404 means a refusal and not
        // just a missing file.
        File.WriteAllText(Path.Combine(folder, "secret.txt"), "outside the root");
        var options = DevServerOptions.WithFreePorts(root) with { Faults = faults ?? [] };
        // Runs last, on options that already hold the root, the ports and the faults, so a test
        // can replace any of them.
        if (configure is not null)
            options = configure(options);
        var host = new DevServerHost(options);
        await host.StartAsync();
        return new ServerFixture(folder, host);
    }

    public static void FillDefault(string root)
    {
        Write(root, "Android/a.bundle", BundleA);
        Write(root, "Android/b.bundle", BundleB);
        Write(root, "Android/empty.bundle", []);
        Write(root, "Android_Data/version.txt", "1.0.2"u8.ToArray());
        Write(root, "Android_Data/v1.0.2_verify.json", """{"datas":[]}"""u8.ToArray());
    }

    public static void Write(string root, string relative, byte[] bytes)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Without a proxy the loopback calls go straight to the server; without redirects a test sees
    /// a 3xx answer itself.
    /// </summary>
    public static HttpClient NewClient(TimeSpan timeout) =>
        new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false }) { Timeout = timeout };

    public string Url(string path) => Host.BaseUrl + path;

    public Task<HttpResponseMessage> GetAsync(string path, string? range = null, HttpMethod? method = null)
    {
        var request = new HttpRequestMessage(method ?? HttpMethod.Get, Url(path));
        // Skipping validation lets malformed ranges such as "bytes=5-2" go out, which the typed
        // header would reject.
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);
        return Http.SendAsync(request);
    }

    /// <summary>A form POST with one field, as the client sends its login requests.</summary>
    public Task<HttpResponseMessage> PostFormAsync(string url, string field, string value, HttpClient? client = null) =>
        (client ?? Http).PostAsync(url.StartsWith("http", StringComparison.Ordinal) ? url : Url(url),
            new FormUrlEncodedContent([new KeyValuePair<string, string>(field, value)]));

    /// <summary>Sends a request line as written (no client-side clean-up of the path) and answers the status code.</summary>
    public async Task<int> RawStatusAsync(string requestTarget)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Host.HttpPort);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {requestTarget} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        string line = await reader.ReadLineAsync() ?? "";
        // "HTTP/1.1 404 Not Found" gives 404; a connection closed without an answer leaves an
        // empty line, and the missing second part throws.
        return int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
    }

    /// <summary>The request records once at least this many requests have finished (the record is written just after the answer).</summary>
    public async Task<IReadOnlyList<RequestRecord>> RequestsAsync(int count)
    {
        // 500 tries 10 ms apart give the server about five seconds; the list returned may hold
        // more than count records.
        for (int i = 0; i < 500; i++)
        {
            var records = Host.Requests.Snapshot();
            if (records.Count >= count)
                return records;
            await Task.Delay(10);
        }
        throw new TimeoutException($"fewer than {count} requests were recorded");
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The host stops before its folder is deleted; an IOException from the deletion is
        // swallowed, so leftovers do not fail a test.
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
