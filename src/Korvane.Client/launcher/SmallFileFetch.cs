using System.Buffers;
using Korvane.Client.State;

namespace Korvane.Client.Launcher;

/// <summary>
/// One GET of a small file into memory, run off the main thread, for the version policy: "http(s)://" from
/// the resource server or "file://" from the package and persistent storage. The transfer may take as long
/// as it needs, but a stretch of <see cref="StallTimeout"/> without a byte ends it as failed.
/// The main thread polls <see cref="IsDone"/> and <see cref="Received"/>.
/// </summary>
internal sealed class SmallFileFetch
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler { UseCookies = false, UseProxy = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private long _received;
    private volatile bool _done;

    /// <summary>The longest stretch without a byte (before the answer and inside the body).</summary>
    public static TimeSpan StallTimeout { get => s_stallTimeout.Value; set => s_stallTimeout.Value = value; }

    private static readonly ClientValue<TimeSpan> s_stallTimeout = new(TimeSpan.FromSeconds(15));

    private SmallFileFetch(string url, long maxBytes)
    {
        Url = url;
        MaxBytes = maxBytes;
    }

    public string Url { get; }

    /// <summary>The longest body taken from a server; a longer one fails, read no further.</summary>
    public long MaxBytes { get; }

    /// <summary>Bytes of the body received so far.</summary>
    public long Received => Interlocked.Read(ref _received);

    public bool IsDone => _done;

    /// <summary>The body, when the fetch succeeded.</summary>
    public byte[]? Body { get; private set; }

    /// <summary>Why it failed ("" on success).</summary>
    public string Error { get; private set; } = "";

    public bool Succeeded => _done && Body is not null;

    public static SmallFileFetch Start(string url, long maxBytes = long.MaxValue)
    {
        var fetch = new SmallFileFetch(url, maxBytes);
        _ = Task.Run(fetch.Run);
        return fetch;
    }

    private async Task Run()
    {
        try
        {
            if (Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) && uri.IsFile)
            {
                byte[] bytes = await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false);
                Interlocked.Exchange(ref _received, bytes.Length);
                Body = bytes;
            }
            else
            {
                Body = await Get().ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException
                                      or NotSupportedException or ArgumentException or UriFormatException)
        {
            Error = e.Message;
        }
        catch (OperationCanceledException)
        {
            Error = $"no data for {StallTimeout.TotalSeconds:0.#} s";
        }
        finally
        {
            _done = true;
        }
    }

    private async Task<byte[]?> Get()
    {
        using var stall = new CancellationTokenSource(StallTimeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, Url);
        using HttpResponseMessage response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            Error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
            return null;
        }
        stall.CancelAfter(StallTimeout);
        using Stream body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
        if (response.Content.Headers.ContentLength > MaxBytes)
        {
            Error = $"the answer is larger than {MaxBytes} bytes";
            return null;
        }
        var result = new MemoryStream(response.Content.Headers.ContentLength is long n and > 0 and < 1 << 24 ? (int)n : 4096);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int read;
            while ((read = await body.ReadAsync(buffer.AsMemory(0, Account.WebRequests.ReadSize(buffer.Length, MaxBytes, result.Length)), stall.Token).ConfigureAwait(false)) > 0)
            {
                stall.CancelAfter(StallTimeout);
                if (result.Length + read > MaxBytes)
                {
                    Error = $"the answer is larger than {MaxBytes} bytes";
                    return null;
                }
                result.Write(buffer, 0, read);
                Interlocked.Add(ref _received, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return result.ToArray();
    }
}
