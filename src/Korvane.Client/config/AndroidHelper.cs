namespace Korvane.Client.Config;

/// <summary>
/// The package file bridge: tests and reads files inside the packaged asset folder by paths
/// relative to it. On the desktop the package is a folder beside the executable; a path that
/// would leave it answers as missing, as it does inside a phone's package.
/// </summary>
public static class AndroidHelper
{
    /// <summary>The folder that the bridge reads.</summary>
    public static string JavaHelper => PathHelper.PackageDirPath;

    public static bool isFileExists(string path) =>
        PathHelper.TryResolveInside(JavaHelper, path.TrimStart('/'), out var full) && File.Exists(full);

    public static byte[]? getBytes(string path) =>
        PathHelper.TryResolveInside(JavaHelper, path.TrimStart('/'), out var full) && File.Exists(full) ? File.ReadAllBytes(full) : null;

    /// <summary>Copies a file or folder of the package to a full path outside it.</summary>
    public static void copyFilesFassets(string oldPath, string newPath)
    {
        if (!PathHelper.TryResolveInside(JavaHelper, oldPath.TrimStart('/'), out var full))
            return;
        if (Directory.Exists(full))
            FileHelper.CopyFolder(full, newPath);
        else if (File.Exists(full))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(newPath))!);
            File.Copy(full, newPath, true);
        }
    }
}
