namespace Korvane.Fuzz;

/// <summary>
/// The folders of one fuzz process: the readers write under <see cref="Root"/>; input files go to a folder
/// beside it. Anything else appearing in the process folder is a write outside the given folder.
/// </summary>
internal static class Scratch
{
    private static readonly string s_base = CreateBase();
    private static readonly string s_files = Path.Combine(s_base, "file");

    public static string Root { get; } = Path.Combine(s_base, "in");

    private static string CreateBase()
    {
        string parent = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        string dir = Path.Combine(parent, "korvane-fuzz-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(dir, "in"));
        Directory.CreateDirectory(Path.Combine(dir, "file"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    }

    /// <summary>Writes the input as a file beside the root and answers its path.</summary>
    public static string File(string name, byte[] bytes)
    {
        string path = Path.Combine(s_files, name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Writes the input as a file under the root, at a path relative to it.</summary>
    public static void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
    }

    /// <summary>A joined path must be null (refused) or lie under the root.</summary>
    public static void MustStayInside(string? path)
    {
        if (path is null) return;
        string full = Path.GetFullPath(path);
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new FuzzFinding("a name was joined outside the folder: " + full);
    }

    /// <summary>Nothing but the root and the input folder's files lies in the process folder.</summary>
    public static void CheckOutside()
    {
        foreach (string entry in Directory.EnumerateFileSystemEntries(s_base))
            if (entry != Root && entry != s_files) throw new FuzzFinding("written outside the folder: " + entry);
        foreach (string entry in Directory.EnumerateFileSystemEntries(s_files))
            if (!Path.GetFileName(entry).StartsWith("fuzz.", StringComparison.Ordinal)) throw new FuzzFinding("written outside the folder: " + entry);
    }

    /// <summary>Checks the outside, then empties the root.</summary>
    public static void Clean()
    {
        CheckOutside();
        foreach (string entry in Directory.EnumerateFileSystemEntries(Root))
        {
            if (Directory.Exists(entry)) Directory.Delete(entry, true);
            else System.IO.File.Delete(entry);
        }
    }
}
