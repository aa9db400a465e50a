namespace Korvane.App;

/// <summary>
/// The one program allowed on a persistent storage folder: an exclusively opened lock file in it, held until
/// disposed (or until the process ends, when the system lets it go). Two programs on one folder would write
/// each other's temporary and state files.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the folder.</summary>
    public const string FileName = "korvane.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock on the folder, creating both when missing. Null when another program holds it;
    /// other failures (a folder that cannot be written) raise as they are.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        try
        {
            // An exclusive share is an exclusive advisory lock on the file, between processes and within one.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(file);
        }
        catch (IOException e) when (e.HResult is SharingViolation or WouldBlock)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();

    // What the runtime raises when another holder has the file locked: the lock call's EWOULDBLOCK on Linux,
    // ERROR_SHARING_VIOLATION as an HRESULT elsewhere.
    private const int WouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);
}
