using System.Buffers;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Korvane.Client.Config;
using Korvane.Client.State;

namespace Korvane.Client.Account;

/// <summary>The outcome of one HTTP request, kept after the request is released.</summary>
public sealed record WebAnswer(bool TransportOk, int Status, string Text, byte[] Bytes, string Error)
{
    /// <summary>No transport error and a status below 400.</summary>
    public bool IsSuccess => TransportOk && Status < 400;

    /// <summary>A try that got no usable answer, with the reason.</summary>
    public static WebAnswer Failed(string error) => new(false, 0, string.Empty, [], error);
}

/// <summary>
/// The one HTTP client of the login road: http and https only, the platform's certificate checks, a
/// whole-request time-out. Bodies are decompressed here, as their content encoding says, and read no
/// further than a cap; text is decoded by the charset the answer names. Whatever goes wrong on the way
/// ends as a failed <see cref="WebAnswer"/>, never as an exception of the task.
/// </summary>
public static class WebRequests
{
    /// <summary>Time-out of every login-road request.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The time-out in force (tests shorten it).</summary>
    internal static TimeSpan RequestTimeout { get => s_requestTimeout.Value; set => s_requestTimeout.Value = value; }

    private static readonly ClientValue<TimeSpan> s_requestTimeout = new(DefaultTimeout);

    /// <summary>No cap: for bundle bodies, whose size the manifest already bounds.</summary>
    public const long Uncapped = long.MaxValue;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None, // decoded below, under the cap
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each call brings its own
        DefaultRequestHeaders =
        {
            AcceptEncoding =
            {
                new StringWithQualityHeaderValue("gzip"),
                new StringWithQualityHeaderValue("deflate"),
                new StringWithQualityHeaderValue("br"),
            },
        },
    };

    static WebRequests()
    {
        // Game servers answer in GBK, GB18030, Big5 or Shift-JIS as often as in UTF-8.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    /// <summary>True for an absolute http or https address.</summary>
    /// <summary>The client itself, for the streaming requests of <see cref="WebDownload"/>.</summary>
    internal static HttpClient SharedClient => Client;

    public static bool IsWebUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>A form POST whose text answer is capped at <see cref="GameConfig.MaxTextAnswerBytes"/>.</summary>
    public static Task<WebAnswer> PostAsync(string url, WebForm form, TimeSpan? timeout = null) =>
        SendAsync(url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = form.ToContent() }, timeout, GameConfig.MaxTextAnswerBytes);

    /// <summary>A GET; its body is capped at <paramref name="maxBytes"/> (the text cap unless given).</summary>
    public static Task<WebAnswer> GetAsync(string url, TimeSpan? timeout = null, long? maxBytes = null) =>
        SendAsync(url, () => new HttpRequestMessage(HttpMethod.Get, url), timeout, maxBytes ?? GameConfig.MaxTextAnswerBytes);

    /// <summary>The answer of a finished request task: a faulted or cancelled one reads as a failed try.</summary>
    public static WebAnswer AnswerOf(Task<WebAnswer> request)
    {
        if (!request.IsCompletedSuccessfully)
            return WebAnswer.Failed(request.Exception?.GetBaseException().Message ?? "request cancelled");
#pragma warning disable RS0030 // completed successfully, checked above: the result is ready and nothing blocks
        return request.Result;
#pragma warning restore RS0030
    }

    private static async Task<WebAnswer> SendAsync(string url, Func<HttpRequestMessage> make, TimeSpan? timeout, long maxBytes)
    {
        if (!IsWebUrl(url))
            return WebAnswer.Failed($"refused address \"{url}\": only http and https are allowed");

        try
        {
            using var cts = new CancellationTokenSource(timeout ?? RequestTimeout);
            using var request = make();
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token)
                .ConfigureAwait(false);
            HttpContent content = response.Content;
            await using Stream raw = await content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            byte[] bytes = await ReadBodyAsync(raw, content.Headers.ContentEncoding, maxBytes, cts.Token).ConfigureAwait(false);
            var text = DecodeText(content.Headers.ContentType?.CharSet, bytes);
            var error = (int)response.StatusCode >= 400 ? $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}" : string.Empty;
            return new WebAnswer(true, (int)response.StatusCode, text, bytes, error);
        }
        catch (OperationCanceledException)
        {
            return WebAnswer.Failed("Request timeout");
        }
        catch (BadAnswerException e)
        {
            return WebAnswer.Failed(e.Message);
        }
        catch (Exception e)
        {
            // Every other failure of the pipeline (socket, TLS, protocol, a handler's own) is a failed try too.
            return WebAnswer.Failed(e.Message);
        }
    }

    /// <summary>
    /// Reads a body through the decoders its content encodings name (last applied, first undone), stopping
    /// with <see cref="BadAnswerException"/> once more than <paramref name="maxBytes"/> decoded bytes arrive,
    /// when an encoding is unknown, or when the bytes are not what their label says.
    /// </summary>
    internal static async Task<byte[]> ReadBodyAsync(Stream raw, IEnumerable<string> contentEncodings, long maxBytes, CancellationToken token)
    {
        Stream body = raw;
        var decoders = new List<Stream>();
        string label = "";
        foreach (string encoding in contentEncodings.Reverse())
        {
            label = encoding.Trim().ToLowerInvariant();
            body = label switch
            {
                "gzip" or "x-gzip" => new GZipStream(body, CompressionMode.Decompress),
                "deflate" => new ZLibStream(body, CompressionMode.Decompress),
                "br" => new BrotliStream(body, CompressionMode.Decompress),
                "identity" or "" => body,
                _ => throw new BadAnswerException($"the answer has an unsupported content encoding \"{encoding}\""),
            };
            if (body != raw && !decoders.Contains(body)) decoders.Add(body);
        }

        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var result = new MemoryStream();
            while (true)
            {
                int read;
                try
                {
                    read = await body.ReadAsync(buffer.AsMemory(0, ReadSize(buffer.Length, maxBytes, result.Length)), token).ConfigureAwait(false);
                }
                catch (Exception e) when (decoders.Count > 0 && e is InvalidDataException or InvalidOperationException)
                {
                    // what the decompressors throw for bytes that are not theirs (the brotli one an InvalidOperationException)
                    throw new BadAnswerException($"the answer is labelled \"{label}\" but its body is not: {e.Message}");
                }
                if (read == 0) break;
                result.Write(buffer, 0, read);
                if (result.Length > maxBytes)
                    throw new BadAnswerException($"the answer is larger than {maxBytes} bytes");
            }
            return result.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            foreach (Stream d in decoders) await d.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// How much to read next into a buffer of <paramref name="bufferLength"/> with <paramref name="have"/> bytes
    /// taken of at most <paramref name="maxBytes"/>: never past one byte over the cap (which tells a body over it).
    /// </summary>
    internal static int ReadSize(int bufferLength, long maxBytes, long have)
    {
        long room = maxBytes - have;
        return room >= bufferLength ? bufferLength : (int)room + 1;
    }

    /// <summary>
    /// The body as text: a byte-order mark decides (and is dropped), as browsers read it; else the charset
    /// the answer names; else, and for a charset this runtime does not know, UTF-8.
    /// </summary>
    internal static string DecodeText(string? charset, byte[] bytes)
    {
        ReadOnlySpan<byte> b = bytes;
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(b[3..]);
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(b[2..]);
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(b[2..]);
        Encoding encoding = Encoding.UTF8;
        string name = charset?.Trim().Trim('"', '\'').Trim() ?? "";
        if (name.Length > 0)
        {
            try
            {
                encoding = Encoding.GetEncoding(name);
            }
            catch (ArgumentException)
            {
                // unknown charset: UTF-8
            }
        }
        return encoding.GetString(bytes);
    }

    /// <summary>An answer that arrived but cannot be used as it is labelled.</summary>
    private sealed class BadAnswerException(string message) : Exception(message);
}
