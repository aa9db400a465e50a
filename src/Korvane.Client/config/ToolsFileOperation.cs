using System.Text;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Config;

/// <summary>File helpers of the older launcher: recursive delete, listing by extension, sizes and log appends.</summary>
public static class ToolsFileOperation
{
    /// <summary>
    /// Deletes a folder tree; true on success, false on any error (a missing path included).
    /// A path that names a file is left alone and answers true.
    /// </summary>
    public static bool FilesDeleteAll(string filePath)
    {
        try
        {
            File.SetAttributes(filePath, 0);
            File.SetAttributes(filePath, FileAttributes.Normal);
            if (!Directory.Exists(filePath))
                return true;
            foreach (var file in Directory.GetFiles(filePath))
                File.Delete(file);
            foreach (var sub in Directory.GetDirectories(filePath))
                FilesDeleteAll(sub);
            Directory.Delete(filePath);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Appends the files of the tree whose extension (with the point) equals a suffix of
    /// <paramref name="sufNameArray"/>, once per equal suffix; null when the folder is missing.
    /// </summary>
    public static List<FileInfo>? FilesNameGetAllToFileInfo(List<FileInfo> filesList, string targetPath, string[] sufNameArray)
    {
        var dir = new DirectoryInfo(targetPath);
        if (!dir.Exists)
            return null;
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub)
            {
                FilesNameGetAllToFileInfo(filesList, sub.FullName, sufNameArray);
                continue;
            }
            foreach (var suffix in sufNameArray)
            {
                if (string.Equals(entry.Extension, suffix, StringComparison.Ordinal))
                    filesList.Add((FileInfo)entry);
            }
        }
        return filesList;
    }

    /// <summary>An existing file gives a list with its full path; a folder its files, then each subfolder's listing.</summary>
    public static List<string> FilesNameGetAll(string filePath)
    {
        if (File.Exists(filePath))
            return [Path.GetFullPath(filePath)];
        var result = new List<string>();
        var dir = new DirectoryInfo(filePath);
        foreach (var file in dir.GetFiles())
            result.Add(file.FullName);
        foreach (var sub in dir.GetDirectories())
            result.AddRange(FilesNameGetAll(sub.FullName));
        return result;
    }

    /// <summary>The text after the last "/"; with <paramref name="isbol"/> cut before its first ".", which must exist.</summary>
    public static string GetFileName(string path, bool isbol = true)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (!isbol)
            return name;
        int dot = name.IndexOf('.');
        if (dot < 0)
            throw new ArgumentException($"GetFileName: no \".\" in \"{name}\"", nameof(path));
        return name[..dot];
    }

    /// <summary>The kilobyte size of an existing file, else -1.</summary>
    public static long FilesSize(string path)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
        }
        catch (Exception e)
        {
            DebugPro.Log(e.Message);
            EngineLog.Current.Error("Path Error!!!!");
            return -1;
        }
        if (!info.Exists)
        {
            EngineLog.Current.Error("Path Error!!!!");
            return -1;
        }
        return info.Length / 1024;
    }

    public static long FilesSize(FileInfo? fileInfo)
    {
        if (fileInfo == null || !fileInfo.Exists)
        {
            EngineLog.Current.Error("FileInfo = null");
            return -1;
        }
        return fileInfo.Length / 1024;
    }

    /// <summary>Appends the text as UTF-8 (no mark, no line end), creating the file; failures go to the standard output only.</summary>
    public static void WriteLogText(string fPath, string logStr)
    {
        try
        {
            using var fs = new FileStream(fPath, FileMode.Append, FileAccess.Write);
            fs.Write(Encoding.UTF8.GetBytes(logStr));
        }
        catch (Exception e)
        {
            EngineLog.Current.Error($"Open File Error = {e}");
        }
    }
}
