namespace Korvane.Client.Config;

/// <summary>
/// The two base folders: persistent storage (writable) and the packaged asset folder
/// (read-only), and the check that keeps a name joined under a root inside that root.
/// </summary>
public static class PathHelper
{
    /// <summary>The application's persistent data folder.</summary>
    public static string PersistentPath => PersistentRoot();

    public static string GetProtocalDataPersiitentPath => PersistentPath;

    /// <summary>The packaged asset folder: the executable's folder + "/PackageDir".</summary>
    public static string PackageDirPath => PackageRoot();

    public static string ProtocalPackageDirPath => PackageDirPath;

    /// <summary>
    /// Resolves <paramref name="path"/> (absolute, or relative to <paramref name="root"/>) and
    /// answers whether it lies strictly inside <paramref name="root"/>; <paramref name="fullPath"/>
    /// is the resolved path, or "" when it escapes.
    /// </summary>
    public static bool TryResolveInside(string root, string path, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(path) || path.Contains('\0'))
            return false;
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var candidate = Path.GetFullPath(Path.Combine(rootFull, path));
        if (!candidate.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal) ||
            candidate.Length == rootFull.Length + 1)
            return false;
        fullPath = candidate;
        return true;
    }

    // Placeholders until the engine's storage locations are wired in.
    private static string PersistentRoot() => Environment.GetEnvironmentVariable("KORVANE_DATA_DIR") ?? Path.Combine(Path.GetTempPath(), "korvane");

    private static string PackageRoot() => Path.Combine(AppContext.BaseDirectory, "PackageDir");
}
