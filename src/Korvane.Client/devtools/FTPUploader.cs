using System.Diagnostics.CodeAnalysis;
using Korvane.Engine;
using Korvane.Engine.Ftp;

namespace Korvane.Client.DevTools;

/// <summary>One file the uploader could not upload, and why (never with the account or password in it).</summary>
public sealed record FailedUpload(string FilePath, string Reason);

/// <summary>
/// Uploads a list of local files, strictly one after another, into a folder of an FTP server and tells its owner
/// when the last one is done. Each file is stored under its bare file name. A file that fails is logged with its
/// reason, listed in <see cref="FailedUploads"/>, and the queue goes on. The account and password stay in memory
/// and go only to the server.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "The developers' tool keeps the names its owners call it by.")]
public sealed class FTPUploader
{
    private readonly Queue<string> fileQueue = new();
    private readonly List<FailedUpload> _failed = new();
    private FtpUpload? _running;

    /// <summary>An uploader for one server folder and account; <paramref name="path"/> is not used.</summary>
    public FTPUploader(string host, string userName, string password, string path)
    {
        FTPHost = host;
        FTPUserName = userName;
        FTPPassword = password;
    }

    /// <summary>Raised once, without arguments, when the queue is done (after the last file, whatever became of it).</summary>
    public event Action? FTPOverEvent;

    /// <summary>The address of the target folder ("ftp://host[:port]/folder/", ending with a slash).</summary>
    public string FTPHost { get; set; }

    public string FTPUserName { get; set; }

    public string FTPPassword { get; set; }

    /// <summary>Whether a file is being uploaded.</summary>
    public bool IsUploading => _running is not null;

    /// <summary>The files of the current (or last) run that did not reach the server, in queue order.</summary>
    public IReadOnlyList<FailedUpload> FailedUploads => _failed;

    /// <summary>
    /// Queues the paths in order and starts the first; nothing for a missing or empty list. While a run is going,
    /// the paths join its queue (files still go one at a time, and the run's end comes once).
    /// </summary>
    public void UploadFiles(IReadOnlyList<string>? filesPath)
    {
        if (filesPath is null || filesPath.Count == 0) return;
        bool idle = _running is null && fileQueue.Count == 0;
        if (idle) _failed.Clear();
        foreach (string path in filesPath) fileQueue.Enqueue(path);
        if (idle) Next();
    }

    /// <summary>
    /// Uploads one file to <see cref="FTPHost"/> + its bare file name; when it ends the queue goes on. While another
    /// file is on its way this one waits at the head of the queue, so that files still go one at a time.
    /// </summary>
    public void UploadFile(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        if (_running is not null)
        {
            var rest = fileQueue.ToArray();
            fileQueue.Clear();
            fileQueue.Enqueue(filePath);
            foreach (string path in rest) fileQueue.Enqueue(path);
            return;
        }
        if (!Begin(filePath)) Next();
    }

    // Starts the upload of one file; answers false when it ended at once (refused and logged).
    private bool Begin(string filePath)
    {
        EngineLog log = EngineLog.Current;
        log.Info("Path: " + filePath);
        string name = Path.GetFileName(filePath);
        if (name.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            // a line break would end the store command early and start one of the name's own
            Fail(filePath, "the file name holds a line break");
            return false;
        }
        if (name.Length == 0)
        {
            Fail(filePath, "the path names no file");
            return false;
        }
        if (!File.Exists(filePath))
        {
            Fail(filePath, "the file does not exist");
            return false;
        }
        FtpUpload upload = FtpUpload.Start(FTPHost + Uri.EscapeDataString(name), FTPUserName, FTPPassword, filePath);
        _running = upload;
        upload.ProgressChanged += percent => log.Info("Uploading Progreess: " + percent);
        upload.Completed += OnUploadEnded;
        return true;
    }

    private void OnUploadEnded(FtpUpload upload)
    {
        if (!ReferenceEquals(upload, _running)) return;
        _running = null;
        if (upload.Succeeded) EngineLog.Current.Info("File Uploaded");
        else Fail(upload.LocalPath, Scrub(upload.Error));
        Next();
    }

    // Takes the next path that starts an upload; with none left the run is over.
    private void Next()
    {
        while (fileQueue.Count > 0)
            if (Begin(fileQueue.Dequeue())) return;
        if (_running is null) FTPOverEvent?.Invoke();
    }

    private void Fail(string filePath, string reason)
    {
        _failed.Add(new FailedUpload(filePath, reason));
        EngineLog.Current.Warning("File Upload Failed: " + filePath + " (" + reason + ")");
    }

    // The upload's texts never carry the account, but a server's reply could echo it: it is masked here too.
    private string Scrub(string text)
    {
        if (FTPPassword.Length > 0) text = text.Replace(FTPPassword, "***", StringComparison.Ordinal);
        if (FTPUserName.Length >= 3) text = text.Replace(FTPUserName, "***", StringComparison.Ordinal);
        return text;
    }
}
