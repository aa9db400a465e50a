namespace Korvane.Client.Launcher;

/// <summary>
/// The open file of one download attempt, kept with its request. The file is closed once: by the end of
/// the attempt, a failed write or <see cref="ParallelDownloader.Dispose"/>, whichever comes first.
/// </summary>
public sealed class RequestData
{
    private FileStream? _fs;

    public RequestData(string filePath, FileStream? fs, long fileSize, string md5Hash)
    {
        this.filePath = filePath;
        _fs = fs;
        this.fileSize = fileSize;
        this.md5Hash = md5Hash;
    }

    public string filePath { get; }

    /// <summary>The open file, or null once it has been closed.</summary>
    public FileStream? fs => Volatile.Read(ref _fs);

    /// <summary>The length the finished file must have.</summary>
    public long fileSize { get; }

    public string md5Hash { get; }

    /// <summary>Closes the file (once) and drops it from the record.</summary>
    public void Close() => Interlocked.Exchange(ref _fs, null)?.Dispose();
}
