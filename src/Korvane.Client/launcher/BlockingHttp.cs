using System.Net;
using System.Net.Http.Headers;

namespace Korvane.Client.Launcher;

/// <summary>
/// The blocking HTTP requests of the thread downloaders (the package's ranged parts and the standby thread
/// downloader): one client without decompression, so that byte ranges and lengths mean the file's own bytes.
/// </summary>
public static class BlockingHttp
{
    /// <summary>Connections the thread downloaders may open to one server.</summary>
    public const int ConnectionLimit = 50;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = ConnectionLimit,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        UseProxy = false,
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request carries its own
    };

    /// <summary>
    /// Sends a request and answers once the headers are in (the body is read by the caller). A range is sent when
    /// <paramref name="from"/> is given; <paramref name="to"/> null leaves it open-ended. Keep-alive stays on unless asked off.
    /// </summary>
    public static HttpResponseMessage Send(HttpMethod method, string url, long? from, long? to, CancellationToken token, bool keepAlive = true)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new HttpRequestException("refused address \"" + url + "\": only http and https are allowed");
        using var request = new HttpRequestMessage(method, uri);
        if (from is not null) request.Headers.Range = new RangeHeaderValue(from, to);
        if (!keepAlive) request.Headers.ConnectionClose = true;
        return s_client.Send(request, HttpCompletionOption.ResponseHeadersRead, token);
    }

    /// <summary>The announced length of the answer to a request, or -1 when it gives none.</summary>
    public static long ContentLength(HttpResponseMessage response) => response.Content.Headers.ContentLength ?? -1;
}
