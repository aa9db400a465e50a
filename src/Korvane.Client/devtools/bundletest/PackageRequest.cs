using Korvane.Client.Account;

namespace Korvane.Client.Devtools.BundleTest;

/// <summary>
/// One GET of a packaged file, polled from the main thread: an http(s) address through the project's web download,
/// a plain path (or a "file://" address) read off the main thread, as the engine's requests read the package on a
/// desktop. Any other address (a phone's package inside its archive) fails with the reason.
/// </summary>
internal sealed class PackageRequest
{
    private readonly WebDownload? _web;
    private byte[] _fileBytes = [];
    private string _fileError = "";
    private volatile bool _fileDone;

    private PackageRequest(string source)
    {
        if (WebRequests.IsWebUrl(source))
        {
            _web = WebDownload.Get(source);
            return;
        }
        bool fileUrl = source.StartsWith("file://", StringComparison.Ordinal);
        if (!fileUrl && source.Contains("://", StringComparison.Ordinal))
        {
            _fileError = "the address \"" + source + "\" cannot be read on this platform";
            _fileDone = true;
            return;
        }
        string path = fileUrl ? Uri.UnescapeDataString(source["file://".Length..]) : source;
        _ = Task.Run(() => Read(path));
    }

    private void Read(string path)
    {
        try
        {
            _fileBytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _fileError = e.Message.Length > 0 ? e.Message : "the file cannot be read";
        }
        _fileDone = true;
    }

    public static PackageRequest Get(string source) => new(source ?? throw new ArgumentNullException(nameof(source)));

    public bool IsDone => _web?.IsDone ?? _fileDone;

    /// <summary>The transport's error text, "" without one (a web answer other than 200 may come without one).</summary>
    public string Error => _web is null ? _fileError : _web.Error.Length > 0 || !_web.IsNetworkError ? _web.Error : "the request failed";

    /// <summary>The answer's status: the web's, or 200 for a file that was read.</summary>
    public int Status => _web?.Status ?? (_fileDone && _fileError.Length == 0 ? 200 : 0);

    /// <summary>Whether the request failed as the web road counts failures: a network or HTTP error, or an unread file.</summary>
    public bool Failed => _web is not null ? _web.IsNetworkError || _web.IsHttpError : _fileError.Length > 0;

    public byte[] Bytes => _web?.Bytes ?? _fileBytes;
}
