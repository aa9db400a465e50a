using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Korvane.Client.Config;

namespace Korvane.Client.Launcher;

/// <summary>
/// One download attempt: a streaming GET of one file into its place in persistent storage, run off the
/// main thread. A shorter file is resumed with an open-ended Range request and appended to; a file of the
/// full length or longer is fetched whole and written anew once a successful answer arrives. The attempt
/// counts as finished only when the exchange completed with a 2xx status and the file then has exactly
/// the expected length and digest; a file that turns out wrong is deleted, a short one is kept for the
/// next attempt to resume.
/// </summary>
public sealed class ParallelDownloader : IDisposable
{
    private const int BufferSize = 128 * 1024;

    /// <summary>How often the HTTP client itself tries again to send a request that could not be sent.</summary>
    public const int ClientRetries = 3;

    private readonly HttpClient _client;
    private readonly Action<long>? _onReceiveData;
    [SuppressMessage("Usage", "CA2213", Justification = "Cancelled, not disposed: it has no timer or wait handle, and the attempt may still read its token while it unwinds.")]
    private readonly CancellationTokenSource _abort = new();
    private readonly TimeSpan _timeout;
    private RequestData? _requestData;
    private int _disposed;

    public ParallelDownloader(string url, string filePath, long fileSize, string md5Hash, HttpClient client, TimeSpan timeout, Action<long>? onReceiveData)
    {
        this.url = url;
        this.filePath = filePath;
        this.fileSize = fileSize;
        this.md5Hash = md5Hash;
        _client = client;
        _timeout = timeout;
        _onReceiveData = onReceiveData;
    }

    public string url { get; }
    public string filePath { get; }

    /// <summary>The length the file must have when complete.</summary>
    public long fileSize { get; }

    public string md5Hash { get; }

    /// <summary>The record of the open file while the attempt writes it.</summary>
    public RequestData? requestData => Volatile.Read(ref _requestData);

    /// <summary>How the attempt ended; <see cref="DownloadState.None"/> while it runs.</summary>
    public DownloadState State { get; private set; }

    /// <summary>Why the attempt failed ("" while it runs and when it succeeded).</summary>
    public string Failure { get; private set; } = "";

    /// <summary>Runs the attempt; answers whether the file is now complete and verified. Never throws.</summary>
    public async Task<bool> DownLoad(CancellationToken batchToken)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(batchToken, _abort.Token);
        cts.CancelAfter(_timeout);
        CancellationToken token = cts.Token;
        long written = 0;
        FileStream? fs = null;
        byte[]? buffer = null;
        try
        {
            var info = new FileInfo(filePath);
            long existing = info.Exists ? info.Length : -1;
            bool resume = existing > 0 && existing < fileSize;
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            if (resume) ToolsMd5.AppendFilePrefix(md5, filePath, existing, buffer);

            using HttpResponseMessage response = await Send(resume ? existing : 0, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return Fail(DownloadState.Finished, "HTTP " + (int)response.StatusCode);

            long start = 0;
            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                long? from = response.Content.Headers.ContentRange?.From;
                if (!resume || from != existing)
                    return Fail(DownloadState.Finished, $"the answer starts at byte {from?.ToString(CultureInfo.InvariantCulture) ?? "?"}, not at {(resume ? existing : 0)}");
                start = existing;
                fs = Open(FileMode.Append);
            }
            else
            {
                // the whole file, written anew from its first byte
                if (resume) md5.GetHashAndReset();
                fs = Open(FileMode.Create);
            }
            Volatile.Write(ref _requestData, new RequestData(filePath, fs, fileSize, md5Hash));

            using (Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                int n;
                while ((n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), token).ConfigureAwait(false)) > 0)
                {
                    if (start + written + n > fileSize)
                    {
                        Discard(ref fs, ref written);
                        return Fail(DownloadState.Finished, $"the answer is longer than the listed {fileSize} bytes");
                    }
                    RequestData? record = requestData;
                    FileStream? target = record?.fs;
                    if (target is null) return Fail(DownloadState.Aborted, "the file was closed");
                    target.Write(buffer, 0, n);
                    md5.AppendData(buffer, 0, n);
                    written += n;
                    _onReceiveData?.Invoke(n);
                }
            }
            Close(ref fs);
            long length = start + written;
            if (length < fileSize)
                return Fail(DownloadState.Finished, $"the answer ended after {length} of {fileSize} bytes");
            string digest = Convert.ToHexStringLower(md5.GetHashAndReset());
            if (!string.Equals(digest, md5Hash, StringComparison.OrdinalIgnoreCase))
            {
                Discard(ref fs, ref written);
                return Fail(DownloadState.Finished, $"digest {digest} differs from the listed {md5Hash}");
            }
            State = DownloadState.Finished;
            return true;
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested || batchToken.IsCancellationRequested)
        {
            return Fail(DownloadState.Aborted, "aborted");
        }
        catch (OperationCanceledException)
        {
            return Fail(DownloadState.TimedOut, $"no complete answer within {_timeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException e) when (e.InnerException is TimeoutException)
        {
            return Fail(DownloadState.ConnectionTimedOut, e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            return Fail(DownloadState.Error, e.Message);
        }
        finally
        {
            Close(ref fs);
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task<HttpResponseMessage> Send(long from, CancellationToken token)
    {
        for (int attempt = 0; ; attempt++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            if (from > 0) request.Headers.Range = new RangeHeaderValue(from, null);
            try
            {
                return await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            catch (HttpRequestException) when (attempt < ClientRetries && !token.IsCancellationRequested)
            {
                // the request could not be sent or had no answer: the client sends it again
            }
        }
    }

    private FileStream Open(FileMode mode) =>
        new(filePath, mode, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);

    private void Close(ref FileStream? fs)
    {
        requestData?.Close();
        fs?.Dispose();
        fs = null;
    }

    // A file that cannot become right is removed; the bytes this attempt counted are taken back.
    private void Discard(ref FileStream? fs, ref long written)
    {
        Close(ref fs);
        FileHelper.DeleteFile(filePath);
        if (written > 0) _onReceiveData?.Invoke(-written);
        written = 0;
    }

    private bool Fail(DownloadState state, string why)
    {
        State = state;
        Failure = why;
        return false;
    }

    /// <summary>Aborts the request; the attempt closes its file as it unwinds.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _abort.Cancel();
    }
}
