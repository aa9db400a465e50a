using System.Buffers;

namespace Korvane.Client.Account;

/// <summary>
/// One streaming GET over the project's HTTP client and rules (http and https only): the main thread polls
/// its progress fraction and its end, and may abort it. It has no time-out of its own; its owner watches it.
/// The body is kept in memory, or handed to a body handler that reads the stream itself (then
/// <see cref="Bytes"/> stays empty).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The abort source is never given a time-out or asked for a wait handle, so it holds nothing to release; an abort may come after the transfer.")]
public sealed class WebDownload
{
    private const int BufferSize = 64 * 1024;

    private readonly CancellationTokenSource _abort = new();
    private long _received;
    private long _length = -1;
    private volatile bool _done;

    private WebDownload(string url) => Url = url;

    public string Url { get; }

    /// <summary>Set once the request has ended (success, failure or abort).</summary>
    public bool IsDone => _done;

    /// <summary>The answer's status code (0 before an answer or without one).</summary>
    public int Status { get; private set; }

    /// <summary>The transport's error text, or the HTTP status line of an error status; "" when neither.</summary>
    public string Error { get; private set; } = "";

    /// <summary>No answer arrived (refused address, connection failure, drop, abort).</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The answer's status is 400 or above.</summary>
    public bool IsHttpError => Status >= 400;

    /// <summary>The body (without a body handler), once done.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The length the answer announced, -1 until it is known or when it announced none.</summary>
    public long ContentLength => Interlocked.Read(ref _length);

    /// <summary>Bytes of the body received so far.</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>The fraction of the body received: 0 until a length is known, 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (_done) return 1f;
            long length = Interlocked.Read(ref _length);
            return length > 0 ? Math.Min(1f, (float)((double)Received / length)) : 0f;
        }
    }

    /// <summary>Starts the GET off the main thread.</summary>
    public static WebDownload Get(string url, Func<Stream, CancellationToken, Task>? bodyHandler = null)
    {
        var request = new WebDownload(url);
        _ = Task.Run(() => request.Run(bodyHandler is null ? null : (_, body, token) => bodyHandler(body, token)));
        return request;
    }

    /// <summary>Starts the GET off the main thread; the body handler also gets the request (its status and length are known by then).</summary>
    public static WebDownload Get(string url, Func<WebDownload, Stream, CancellationToken, Task> bodyHandler)
    {
        var request = new WebDownload(url);
        _ = Task.Run(() => request.Run(bodyHandler));
        return request;
    }

    /// <summary>Ends the transfer as a network error; harmless once done.</summary>
    public void Abort()
    {
        if (!_done) _abort.Cancel();
    }

    private async Task Run(Func<WebDownload, Stream, CancellationToken, Task>? bodyHandler)
    {
        try
        {
            if (!WebRequests.IsWebUrl(Url))
            {
                Fail($"refused address \"{Url}\": only http and https are allowed");
                return;
            }
            CancellationToken token = _abort.Token;
            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            using HttpResponseMessage response = await WebRequests.SharedClient
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            Status = (int)response.StatusCode;
            if (Status >= 400) Error = $"HTTP/1.1 {Status} {response.ReasonPhrase}";
            if (response.Content.Headers.ContentLength is long n) Interlocked.Exchange(ref _length, n);
            using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
#pragma warning disable CA2000 // the counting wrapper owns nothing: the body it reads is disposed above
            var counting = new CountingStream(body, this);
#pragma warning restore CA2000
            if (bodyHandler is not null) await bodyHandler(this, counting, token).ConfigureAwait(false);
            else Bytes = await ReadAll(counting, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Fail("Request aborted");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            Fail(e.Message);
        }
        finally
        {
            _done = true;
        }
    }

    private void Fail(string error)
    {
        IsNetworkError = true;
        Error = error;
        Bytes = [];
    }

    private async Task<byte[]> ReadAll(Stream body, CancellationToken token)
    {
        long length = Interlocked.Read(ref _length);
        var result = new MemoryStream(length is > 0 and < 1 << 26 ? (int)length : 16 * 1024);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int read;
            while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                result.Write(buffer, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return result.Length == result.Capacity ? result.GetBuffer() : result.ToArray();
    }

    // Counts what the body handler or the reader takes, so that progress works either way.
    private sealed class CountingStream(Stream inner, WebDownload owner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Count(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        private int Count(int read)
        {
            Interlocked.Add(ref owner._received, read);
            return read;
        }
    }
}
