using System.Runtime.InteropServices;

namespace Korvane.DevServer.Http;

/// <summary>
/// The served folder: maps request paths to files inside it, never outside (no "..", no symbolic link
/// that leads out), and finds the resource version file that the bundle tool wrote.
/// </summary>
public sealed partial class StaticTree
{
    /// <summary>The platform folder of the server layout.</summary>
    public const string Platform = "Android";

    /// <summary>The folder of the version texts, verify lists and manifests.</summary>
    public const string DataFolder = Platform + "_Data";

    private readonly string _rootPrefix;
    private readonly string? _realRootPrefix;

    public StaticTree(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!Directory.Exists(Root))
            throw new DirectoryNotFoundException($"root folder not found: {root}");
        _rootPrefix = Root + Path.DirectorySeparatorChar;
        string? real = RealPath(Root);
        _realRootPrefix = real is null ? null : Path.TrimEndingDirectorySeparator(real) + Path.DirectorySeparatorChar;
    }

    public string Root { get; }

    /// <summary>
    /// The full path of the regular file that a '/'-separated relative path names, or null when the path
    /// is malformed, leaves the root (also through a symbolic link) or names no file.
    /// </summary>
    public string? Resolve(string relative)
    {
        relative = relative.TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\0') || relative.Contains('\\'))
            return null;
        foreach (var segment in relative.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return null;
        }
        string full = Path.GetFullPath(Path.Join(Root, relative));
        if (!full.StartsWith(_rootPrefix, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        if (_realRootPrefix is not null)
        {
            string? real = RealPath(full);
            if (real is null || !real.StartsWith(_realRootPrefix, StringComparison.Ordinal))
                return null;
        }
        return full;
    }

    /// <summary>
    /// The name (without ".txt") of the resource version text in the data folder: "version" when
    /// "version.txt" exists, else the only text file there, else the one holding the highest dotted
    /// version; null when the folder has none.
    /// </summary>
    public string? FindResourceVersionName()
    {
        string dir = Path.Combine(Root, DataFolder);
        if (!Directory.Exists(dir))
            return null;
        var names = Directory.GetFiles(dir, "*.txt", SearchOption.TopDirectoryOnly)
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .Order(StringComparer.Ordinal)
            .ToList();
        if (names.Count == 0)
            return null;
        if (names.Contains("version"))
            return "version";
        if (names.Count == 1)
            return names[0];
        return names
            .Select(n => (Name: n, Version: DottedVersion.TryParse(ReadResourceVersion(n))))
            .OrderByDescending(x => x.Version, DottedVersion.Comparer)
            .ThenBy(x => x.Name, StringComparer.Ordinal)
            .First().Name;
    }

    /// <summary>The text of the version file of that name, or null when it is missing.</summary>
    public string? ReadResourceVersion(string name)
    {
        string? path = Resolve(DataFolder + "/" + name + ".txt");
        return path is null ? null : File.ReadAllText(path);
    }

    private static string? RealPath(string path)
    {
        if (OperatingSystem.IsWindows())
            return null;
        IntPtr p = realpath(path, IntPtr.Zero);
        if (p == IntPtr.Zero)
            return null;
        try
        {
            return Marshal.PtrToStringUTF8(p);
        }
        finally
        {
            free(p);
        }
    }

    // Paths cross as UTF-8, as the C library reads them.
    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr realpath(string path, IntPtr resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void free(IntPtr p);
}
