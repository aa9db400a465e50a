namespace Korvane.Engine;

/// <summary>
/// The one check that a name joined under a fixed folder stays inside that folder: built-in resource paths,
/// log channel files, zip entries, the package folder's files, download targets.
/// </summary>
public static class FolderPaths
{
    /// <summary>
    /// Resolves <paramref name="path"/> (absolute, or relative to <paramref name="root"/>; "." and ".." steps
    /// applied) and answers whether it lies inside <paramref name="root"/>. The folder itself counts only with
    /// <paramref name="allowRoot"/>. <paramref name="fullPath"/> is the resolved path, or "" when it escapes.
    /// </summary>
    public static bool TryResolveInside(string root, string path, out string fullPath, bool allowRoot = false)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(root) || path is null || root.Contains('\0') || path.Contains('\0'))
            return false;
        if (path.Length == 0 && !allowRoot)
            return false;
        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string candidate = Path.GetFullPath(Path.Combine(rootFull, path));
        if (Path.TrimEndingDirectorySeparator(candidate) == rootFull)
        {
            if (!allowRoot)
                return false;
        }
        else
        {
            string prefix = Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar;
            if (!candidate.StartsWith(prefix, StringComparison.Ordinal))
                return false;
        }
        fullPath = candidate;
        return true;
    }
}
