using System.Diagnostics;
using System.Text;
using Korvane.Engine;

namespace Korvane.Client.Config;

/// <summary>
/// Path-text, load, save, folder, copy, listing and size helpers. They take full paths
/// (scripts pass their own); only <see cref="LoadByteFileFromStreaming"/> is confined to the
/// packaged asset folder. Zip operations are in FileHelper.Zip.cs.
/// </summary>
public static partial class FileHelper
{
    private static readonly UTF8Encoding utf8NoBom = new(false);

    /// <summary>Backslashes become "/", then one left-to-right pass turns each "//" into "/".</summary>
    public static string PathNormalize(string str) => str.Replace('\\', '/').Replace("//", "/");

    public static string PathNormalizeToLower(string str) =>
        str.Replace('\\', '/').ToLowerInvariant().Replace("//", "/").ToLowerInvariant();

    /// <summary>The text after the last separator, or the whole text when there is none.</summary>
    public static string GetFileName(string path, string separator = "/")
    {
        path = PathNormalize(path);
        int i = path.LastIndexOf(separator, StringComparison.Ordinal);
        return i < 0 ? path : path[(i + separator.Length)..];
    }

    /// <summary>The text before the last separator; a path without one is an error.</summary>
    public static string GetDirectoryName(string fileName, string separator = "/")
    {
        fileName = PathNormalize(fileName);
        int i = fileName.LastIndexOf(separator, StringComparison.Ordinal);
        if (i < 0)
            throw new ArgumentException($"GetDirectoryName: no \"{separator}\" in \"{fileName}\"", nameof(fileName));
        return fileName[..i];
    }

    /// <summary>The text before the last "." anywhere in the path (the whole text when there is none).</summary>
    public static string GetFilePathWithoutExtention(string fileName)
    {
        fileName = PathNormalize(fileName);
        int i = fileName.LastIndexOf('.');
        return i < 0 ? fileName : fileName[..i];
    }

    public static string GetFileNameWithoutExtention(string fileName, string separator = "/") =>
        GetFilePathWithoutExtention(GetFileName(fileName, separator));

    /// <summary>The whole file as UTF-8 text, or "" when it does not exist.</summary>
    public static string LoadFile(string fileName)
    {
        fileName = PathNormalize(fileName);
        return File.Exists(fileName) ? File.ReadAllText(fileName, Encoding.UTF8) : "";
    }

    public static bool FileIsExists(string fileName) => File.Exists(fileName);

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public static byte[]? LoadByteFile(string fileName)
    {
        fileName = PathNormalize(fileName);
        return File.Exists(fileName) ? File.ReadAllBytes(fileName) : null;
    }

    /// <summary>The bytes of a file inside the packaged asset folder (path relative to it), or null.</summary>
    public static byte[]? LoadByteFileFromStreaming(string fileName)
    {
        fileName = PathNormalize(fileName);
        return AndroidHelper.isFileExists(fileName) ? AndroidHelper.getBytes(fileName) : null;
    }

    public static void DelFileAndMeta(string fileName)
    {
        DeleteFile(fileName);
        DeleteFile(fileName + ".meta");
    }

    public static void DeleteFile(string fullPathfileName)
    {
        fullPathfileName = PathNormalize(fullPathfileName);
        if (File.Exists(fullPathfileName))
            File.Delete(fullPathfileName);
    }

    public static void CreateFolder(string FolderName)
    {
        FolderName = PathNormalize(FolderName);
        if (!Directory.Exists(FolderName))
            Directory.CreateDirectory(FolderName);
    }

    public static void DeleteFolder(string FolderName)
    {
        FolderName = PathNormalize(FolderName);
        if (Directory.Exists(FolderName))
            Directory.Delete(FolderName, true);
    }

    /// <summary>
    /// Copies a folder tree, overwriting; a non-empty <paramref name="NewExtension"/> (with its
    /// point) replaces each file name's text from its last ".". The first error ends the copy.
    /// </summary>
    public static void CopyFolder(string srcPath, string toPath, string NewExtension = "") =>
        CopyTree(srcPath, toPath, NewExtension, toLower: false);

    /// <summary><see cref="CopyFolder"/> with lower-cased target paths.</summary>
    public static void CopyFolderToLower(string srcPath, string toPath, string NewExtension = "") =>
        CopyTree(srcPath, toPath, NewExtension, toLower: true);

    private static void CopyTree(string srcPath, string toPath, string newExtension, bool toLower)
    {
        try
        {
            CopyTreeCore(srcPath, toPath, newExtension, toLower);
        }
        catch (Exception e)
        {
            EngineLog.Current.Error(e.ToString());
        }
    }

    private static void CopyTreeCore(string srcPath, string toPath, string newExtension, bool toLower)
    {
        toPath = PathNormalize(toPath);
        if (toLower)
            toPath = toPath.ToLowerInvariant();
        if (!Directory.Exists(toPath))
            Directory.CreateDirectory(toPath);
        foreach (var entry in Directory.EnumerateFileSystemEntries(srcPath))
        {
            var name = Path.GetFileName(entry);
            if (Directory.Exists(entry))
            {
                CopyTreeCore(entry, Path.Combine(toPath, name), newExtension, toLower);
                continue;
            }
            if (!string.IsNullOrEmpty(newExtension))
            {
                int dot = name.LastIndexOf('.');
                name = (dot < 0 ? name : name[..dot]) + newExtension;
            }
            var target = Path.Combine(toPath, name);
            File.Copy(entry, toLower ? target.ToLowerInvariant() : target, true);
        }
    }

    public static void CopyFile(string srcPath, string toPath, bool overwrite)
    {
        srcPath = PathNormalize(srcPath);
        toPath = PathNormalize(toPath);
        if (File.Exists(srcPath))
            File.Copy(srcPath, toPath, overwrite);
        else
            EngineLog.Current.Error("File is not exists:" + srcPath);
    }

    /// <summary>The sum of the kilobyte sizes (each file's length / 1024, truncated) of the tree; 0 for a missing folder.</summary>
    public static long GetAllFileSize(string filePath)
    {
        filePath = PathNormalize(filePath);
        if (!Directory.Exists(filePath))
            return 0;
        long sum = 0;
        foreach (var file in new DirectoryInfo(filePath).EnumerateFiles("*", SearchOption.AllDirectories))
            sum += file.Length / 1024;
        return sum;
    }

    /// <summary>The file's kilobyte size; 0 when its folder is missing, an error when only the file is.</summary>
    public static long GetFileSize(string fullPathfileName)
    {
        fullPathfileName = PathNormalize(fullPathfileName);
        if (!Directory.Exists(GetDirectoryName(fullPathfileName, "/")))
            return 0;
        return new FileInfo(fullPathfileName).Length / 1024;
    }

    public static void SaveBytes(string fileName, byte[] buffer)
    {
        fileName = PrepareNewFile(fileName);
        File.WriteAllBytes(fileName, buffer);
    }

    public static void SaveText(string fileName, string text)
    {
        fileName = PrepareNewFile(fileName);
        File.WriteAllText(fileName, text, utf8NoBom);
    }

    private static string PrepareNewFile(string fileName)
    {
        fileName = PathNormalize(fileName);
        var dir = Path.GetDirectoryName(fileName);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            Directory.CreateDirectory(dir);
        if (File.Exists(fileName))
            File.Delete(fileName);
        return fileName;
    }

    /// <summary>
    /// Appends to <paramref name="result"/> the full paths of the tree's files that pass the
    /// filter: with <paramref name="fileExtra"/> the extension must equal it (ignoring case),
    /// else the extension must not be named in <paramref name="exceptFileExtra"/>. A top-level
    /// subfolder named <paramref name="exceptSubFolder"/> (any case) is skipped. Answers the
    /// folder's full path, or "" when it is missing.
    /// </summary>
    public static string GetAllFiles(string path, List<string> result, string? fileExtra, string? exceptFileExtra, string? exceptSubFolder)
    {
        path = PathNormalize(path);
        if (!Directory.Exists(path))
            return "";
        var dir = new DirectoryInfo(path);
        ListFiltered(dir, result, fileExtra, exceptFileExtra, exceptSubFolder);
        return dir.FullName;
    }

    private static void ListFiltered(DirectoryInfo dir, List<string> result, string? fileExtra, string? exceptFileExtra, string? exceptSubFolder)
    {
        foreach (var file in dir.GetFiles())
        {
            var ext = file.Extension;
            bool pass = !string.IsNullOrEmpty(fileExtra)
                ? string.Equals(ext, fileExtra, StringComparison.OrdinalIgnoreCase)
                : string.IsNullOrEmpty(exceptFileExtra) || ext.Length == 0 || !exceptFileExtra.Contains(ext, StringComparison.Ordinal);
            if (pass)
                result.Add(file.FullName);
        }
        foreach (var sub in dir.GetDirectories())
        {
            if (!string.IsNullOrEmpty(exceptSubFolder) && string.Equals(sub.Name, exceptSubFolder, StringComparison.OrdinalIgnoreCase))
                continue;
            ListFiltered(sub, result, fileExtra, exceptFileExtra, null);
        }
    }

    /// <summary>
    /// Appends the normalised full path of every file and folder whose name matches the
    /// wildcard pattern, level by level; answers the folder's full path, or "" when it is missing.
    /// </summary>
    public static string GetAllFiles(string path, List<string> result, string searthPattern)
    {
        path = PathNormalize(path);
        if (!Directory.Exists(path))
            return "";
        var dir = new DirectoryInfo(path);
        ListPattern(dir, result, searthPattern);
        return dir.FullName;
    }

    private static void ListPattern(DirectoryInfo dir, List<string> result, string pattern)
    {
        foreach (var entry in dir.EnumerateFileSystemInfos(pattern))
            result.Add(PathNormalize(entry.FullName));
        foreach (var sub in dir.GetDirectories())
            ListPattern(sub, result, pattern);
    }

    public static List<string> GetAllFiles(string path, string searthPattern)
    {
        var result = new List<string>();
        GetAllFiles(path, result, searthPattern);
        return result;
    }

    /// <summary>Deletes every subfolder and file of the folder, logging each failure; the folder stays.</summary>
    public static void EmptyFolder(string dirPath)
    {
        dirPath = PathNormalize(dirPath);
        if (!Directory.Exists(dirPath))
            return;
        foreach (var sub in Directory.GetDirectories(dirPath))
        {
            try { Directory.Delete(sub, true); }
            catch (Exception e) { EngineLog.Current.Error(e.ToString()); }
        }
        foreach (var file in Directory.GetFiles(dirPath))
        {
            try { File.Delete(file); }
            catch (Exception e) { EngineLog.Current.Error(e.ToString()); }
        }
    }

    public static bool MakeDirValid(string dir)
    {
        if (string.IsNullOrEmpty(dir))
        {
            EngineLog.Current.Error("MakeDirValidFail1, Empty");
            return false;
        }
        if (Directory.Exists(dir))
            return true;
        try
        {
            Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Current.Error($"MakeDirValidFail2: {dir}, {e}");
            return false;
        }
    }

    /// <summary>
    /// Development aid: opens the folder that holds <paramref name="path"/> in the desktop's file
    /// manager. The path goes to a fixed program as one argument; no shell is involved.
    /// </summary>
    public static void ShowAndSelectFileInExplorer(string path)
    {
        var folder = Directory.Exists(path) ? path : Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            EngineLog.Current.Warning("ShowAndSelectFileInExplorer: no folder for " + path);
            return;
        }
        try
        {
            var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(folder);
            using var _ = Process.Start(info);
        }
        catch (Exception e)
        {
            EngineLog.Current.Warning("ShowAndSelectFileInExplorer: " + e.Message);
        }
    }

    /// <summary>MD5 of the file as lower-case hex.</summary>
    public static string GetMD5HashFromFile(string fileName)
    {
        try
        {
            return ToolsMd5.HashFileHex(fileName);
        }
        catch (Exception e)
        {
            throw new IOException("GetMD5HashFromFile() fail,error:" + e.Message, e);
        }
    }
}
