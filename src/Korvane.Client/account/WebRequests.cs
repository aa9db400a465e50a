using System.Net;
using Korvane.Client.State;

namespace Korvane.Client.Account;

/// <summary>The outcome of one HTTP request, kept after the request is released.</summary>
public sealed record WebAnswer(bool TransportOk, int Status, string Text, byte[] Bytes, string Error)
{
    /// <summary>No transport error and a status below 400.</summary>
    public bool IsSuccess => TransportOk && Status < 400;
}

/// <summary>
/// The one HTTP client of the login road: http and https only, the platform's certificate
/// checks, a whole-request time-out.
/// </summary>
public static class WebRequests
{
    /// <summary>Time-out of every login-road request.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The time-out in force (tests shorten it).</summary>
    internal static TimeSpan RequestTimeout { get => s_requestTimeout.Value; set => s_requestTimeout.Value = value; }

    private static readonly ClientValue<TimeSpan> s_requestTimeout = new(DefaultTimeout);

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each call brings its own
    };

    /// <summary>True for an absolute http or https address.</summary>
    /// <summary>The client itself, for the streaming requests of <see cref="WebDownload"/>.</summary>
    internal static HttpClient SharedClient => Client;

    public static bool IsWebUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public static Task<WebAnswer> PostAsync(string url, WebForm form, TimeSpan? timeout = null) =>
        SendAsync(url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = form.ToContent() }, timeout);

    public static Task<WebAnswer> GetAsync(string url, TimeSpan? timeout = null) =>
        SendAsync(url, () => new HttpRequestMessage(HttpMethod.Get, url), timeout);

    private static async Task<WebAnswer> SendAsync(string url, Func<HttpRequestMessage> make, TimeSpan? timeout)
    {
        if (!IsWebUrl(url))
            return new WebAnswer(false, 0, string.Empty, [], $"refused address \"{url}\": only http and https are allowed");

        using var cts = new CancellationTokenSource(timeout ?? RequestTimeout);
        try
        {
            using var request = make();
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token)
                .ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            var text = DecodeText(response, bytes);
            var error = (int)response.StatusCode >= 400 ? $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}" : string.Empty;
            return new WebAnswer(true, (int)response.StatusCode, text, bytes, error);
        }
        catch (OperationCanceledException)
        {
            return new WebAnswer(false, 0, string.Empty, [], "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return new WebAnswer(false, 0, string.Empty, [], e.Message);
        }
    }

    private static string DecodeText(HttpResponseMessage response, byte[] bytes)
    {
        var charset = response.Content.Headers.ContentType?.CharSet;
        var encoding = System.Text.Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = System.Text.Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // unknown charset: UTF-8
            }
        }

        return encoding.GetString(bytes);
    }
}
