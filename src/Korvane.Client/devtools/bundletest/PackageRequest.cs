using Korvane.Client.Account;
using Korvane.Client.Launcher;

namespace Korvane.Client.DevTools.BundleTest;

/// <summary>
/// One GET of a packaged file, polled from the main thread: an http(s) address through the project's web download,
/// a plain path (or a "file://" address) read off the main thread, as the engine's requests read the package on a
/// desktop. Any other address (a phone's package inside its archive) fails with the reason. A plain file asked for
/// with a target is copied straight to it off the main thread (beside it first, then moved over it).
/// </summary>
internal sealed class PackageRequest
{
    private readonly WebDownload? _web;
    private byte[] _fileBytes = [];
    private string _fileError = "";
    private volatile bool _fileDone;

    private PackageRequest(string source, string? copyTo)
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
        _ = Task.Run(() => Read(path, copyTo));
    }

    private void Read(string path, string? copyTo)
    {
        try
        {
            if (copyTo is null) _fileBytes = File.ReadAllBytes(path);
            else Copy(path, copyTo);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _fileError = e.Message.Length > 0 ? e.Message : "the file cannot be read";
        }
        _fileDone = true;
    }

    private void Copy(string path, string target)
    {
        string temp = target + ".part";
        try
        {
            File.Copy(path, temp, overwrite: true);
            File.Move(temp, target, overwrite: true);
            Stored = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            // a source that cannot be read is the request's failure; a target that cannot be written is the store's
            if (!File.Exists(path)) throw;
            StoreFailure = e.Message;
        }
    }

    /// <summary>GETs the source; with <paramref name="copyTo"/> a plain file is copied to that target as it is read.</summary>
    public static PackageRequest Get(string source, string? copyTo = null) => new(source ?? throw new ArgumentNullException(nameof(source)), copyTo);

    public bool IsDone => _web?.IsDone ?? _fileDone;

    /// <summary>The transport's error text, "" without one (a web answer other than 200 may come without one).</summary>
    public string Error => _web is null ? _fileError : _web.Error.Length > 0 || !_web.IsNetworkError ? _web.Error : "the request failed";

    /// <summary>The answer's status: the web's, or 200 for a file that was read.</summary>
    public int Status => _web?.Status ?? (_fileDone && _fileError.Length == 0 ? 200 : 0);

    /// <summary>Whether the request failed as the web road counts failures: a network or HTTP error, or an unread file.</summary>
    public bool Failed => _web is not null ? _web.IsNetworkError || _web.IsHttpError : _fileError.Length > 0;

    /// <summary>The body (empty when the file went straight to its target).</summary>
    public byte[] Bytes => _web?.Bytes ?? _fileBytes;

    /// <summary>Whether the file already lies at the target it was asked to be copied to.</summary>
    public bool Stored { get; private set; }

    /// <summary>Why the straight copy could not be written, or null.</summary>
    public string? StoreFailure { get; private set; }

    /// <summary>Whether the store begun by <see cref="BeginStore"/> has ended (at once when the copy already stored it).</summary>
    public bool StoreDone => _storeDone;

    private volatile bool _storeDone;

    /// <summary>Writes the body to the target, or unpacks it with the archive password into the target's folder, off the main thread.</summary>
    public void BeginStore(string target, bool unzip)
    {
        if (StoreFailure is not null || Stored)
        {
            _storeDone = true;
            return;
        }
        byte[] bytes = Bytes;
        _ = Task.Run(() =>
        {
            try
            {
                StoreFailure = unzip ? WwwLoadMgr.Unpack(bytes, target) : PackageFiles.ReplaceFile(target, bytes);
            }
            catch (Exception e)
            {
                StoreFailure = e.GetType().Name + ": " + e.Message;
            }
            finally
            {
                _storeDone = true;
            }
        });
    }
}
