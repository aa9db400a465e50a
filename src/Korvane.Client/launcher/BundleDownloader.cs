using System.Buffers;
using Korvane.Client.Account;
using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

/// <summary>
/// The body handler of a web request that writes the answer to a file as it arrives. In append mode the bytes
/// already in the file count towards the progress.
/// </summary>
public sealed class BundleDownloader : IDisposable
{
    private const int DefaultBufferSize = 64 * 1024;

    private readonly byte[]? _buffer;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "Taken out and disposed in Dispose, once, from whichever thread ends first.")]
    private FileStream? fileStream;
    private long totalFileSize;
    private long currentSize;
    private string _refusal = "";

    public BundleDownloader(string filePath, FileMode fileMode)
        : this(null, filePath, fileMode)
    {
    }

    public BundleDownloader(byte[]? preallocatedBuffer, string filePath, FileMode fileMode)
    {
        _buffer = preallocatedBuffer;
        FilePath = filePath;
        if (fileMode == FileMode.Append) localFileSize = BatchDownload.ExistingLength(filePath);
        fileStream = new FileStream(filePath, fileMode, FileAccess.Write, FileShare.Read);
    }

    public string FilePath { get; }

    /// <summary>Bytes the file held when it was opened for appending.</summary>
    public long localFileSize { get; }

    /// <summary>The announced length of the body.</summary>
    public long TotalFileSize => Interlocked.Read(ref totalFileSize);

    /// <summary>The most bytes the file may hold (with what it held when opened); a block past it is refused.</summary>
    public long MaxLength { get; init; } = long.MaxValue;

    /// <summary>Bytes this handler has written.</summary>
    public long CurrentSize => Interlocked.Read(ref currentSize);

    public void ReceiveContentLength(long length) => Interlocked.Exchange(ref totalFileSize, length);

    /// <summary>Writes and flushes a block; an empty or missing block is refused (the transfer stops).</summary>
    public bool ReceiveData(byte[]? data, int length)
    {
        if (data is null || data.Length == 0 || length <= 0) return Refuse("received a null/empty buffer");
        if (localFileSize + CurrentSize + length > MaxLength)
            return Refuse("the answer is longer than " + MaxLength.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
        FileStream fs = fileStream ?? throw new ObjectDisposedException(nameof(BundleDownloader), "the file is closed");
        fs.Write(data, 0, length);
        fs.Flush();
        Interlocked.Add(ref currentSize, length);
        return true;
    }

    private bool Refuse(string why)
    {
        _refusal = why;
        DebugPro.LogBundle("BundleDownloader :: ReceiveData - " + why);
        return false;
    }

    public void CompleteContent() => Release();

    /// <summary>0 until a length is known; else what the file holds over what it will hold.</summary>
    public float GetProgress()
    {
        long total = TotalFileSize;
        if (total == 0) return 0f;
        return (float)((double)(CurrentSize + localFileSize) / (total + localFileSize));
    }

    public byte[]? GetData() => null;

    public string? GetText() => null;

    /// <summary>Closes the file when it is open.</summary>
    public void Release() => Dispose();

    public void Dispose()
    {
        FileStream? fs = Interlocked.Exchange(ref fileStream, null);
        fs?.Dispose();
    }

    /// <summary>
    /// The web request's body handler: the length, then the body block by block. An error answer writes nothing;
    /// a refused block ends the transfer as a failure.
    /// </summary>
    public async Task Receive(WebDownload request, Stream body, CancellationToken token)
    {
        if (request.IsHttpError) return;
        if (request.ContentLength >= 0) ReceiveContentLength(request.ContentLength);
        byte[] buffer = _buffer ?? ArrayPool<byte>.Shared.Rent(DefaultBufferSize);
        try
        {
            int n;
            while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                if (!ReceiveData(buffer, n)) throw new IOException("the download handler refused the data: " + _refusal);
            }
            CompleteContent();
        }
        finally
        {
            if (_buffer is null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
