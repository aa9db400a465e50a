using ICSharpCode.SharpZipLib.Zip;
using Korvane.Engine;

namespace Korvane.Client.Config;

/// <summary>
/// Unpacks zip archives (from a file, bytes or a stream) into a folder and packs files and
/// folder trees into a new archive, with an optional password: traditional encryption when
/// packing; traditional or AES when unpacking. Entry names never leave the output folder.
/// </summary>
public static class ToolsZipOperation
{
    private const int CopyBufferSize = 81920;

    /// <summary>Observer of packing; derive to filter entries.</summary>
    public class ZipCallback
    {
        public virtual bool OnPreZip(ZipEntry entry) => true;
        public virtual void OnPostZip(ZipEntry entry) => EngineLog.Current.Error("压缩单个文件或文件夹后执行的回调 = " + entry.Name);
        public virtual void OnFinished(bool result) => EngineLog.Current.Error("压缩执行完毕后的回调 = " + (result ? "True" : "False"));
    }

    /// <summary>Observer of unpacking; derive to filter entries.</summary>
    public class UnzipCallback
    {
        public virtual bool OnPreUnzip(ZipEntry entry) => true;
        public virtual void OnPostUnzip(ZipEntry entry) => EngineLog.Current.Error("解压单个文件或文件夹后执行的回调");
        public virtual void OnFinished(bool result) => EngineLog.Current.Error("解压执行完毕后的回调 = " + (result ? "True" : "False"));
    }

    /// <summary>Unpacks the archive file; every error is logged and answers false.</summary>
    public static bool UnzipFile(string filePathName, string outputPath, string? password = null, UnzipCallback? unzipCallback = null)
    {
        if (string.IsNullOrEmpty(filePathName) || string.IsNullOrEmpty(outputPath))
        {
            unzipCallback?.OnFinished(false);
            return false;
        }
        bool finished = false;
        try
        {
#pragma warning disable CA2000 // Unzip owns the stream and disposes it on every road
            return Unzip(File.OpenRead(filePathName), outputPath, password, unzipCallback, () => finished = true);
#pragma warning restore CA2000
        }
        catch (Exception e)
        {
            EngineLog.Current.Error("[ZipUtility.UnzipFile]: " + e);
            if (!finished)
                unzipCallback?.OnFinished(false);
            return false;
        }
    }

    /// <summary>Unpacks an archive held in memory.</summary>
    public static bool UnzipFile(byte[]? fileBytes, string outputPath, string? password = null, UnzipCallback? unzipCallback = null)
    {
        if (fileBytes == null)
        {
            unzipCallback?.OnFinished(false);
            return false;
        }
        return Unzip(new MemoryStream(fileBytes, writable: false), outputPath, password, unzipCallback, null);
    }

    /// <summary>Unpacks an archive from a stream, which it consumes and closes.</summary>
    public static bool UnzipFile(Stream? inputStream, string outputPath, string? password = null, UnzipCallback? unzipCallback = null) =>
        Unzip(inputStream, outputPath, password, unzipCallback, null);

    private static bool Unzip(Stream? input, string outputPath, string? password, UnzipCallback? callback, Action? reported)
    {
        if (input == null || string.IsNullOrEmpty(outputPath))
        {
            input?.Dispose();
            callback?.OnFinished(false);
            reported?.Invoke();
            return false;
        }
        using var owned = input;
        Directory.CreateDirectory(outputPath);
        // Entry names are appended to the folder text: without a trailing separator they would
        // land beside the folder instead of in it.
        if (!outputPath.EndsWith('/') && !outputPath.EndsWith('\\'))
            outputPath += "/";
        var archiveStream = input;
        if (!input.CanSeek)
        {
            var copy = new MemoryStream();
            input.CopyTo(copy);
            copy.Position = 0;
            archiveStream = copy;
        }
        using var zip = new ZipFile(archiveStream, leaveOpen: false);
        if (!string.IsNullOrEmpty(password))
            zip.Password = password;
        var buffer = new byte[CopyBufferSize];
        foreach (ZipEntry entry in zip)
        {
            if (string.IsNullOrEmpty(entry.Name))
                continue;
            if (callback != null && !callback.OnPreUnzip(entry))
                continue;
            var name = entry.Name.Replace('\\', '/');
            var target = outputPath + name;
            if (!StaysInside(outputPath, name))
                return Fail(target, new InvalidDataException("entry name leaves the output folder: " + entry.Name));
            if (entry.IsDirectory)
            {
                Directory.CreateDirectory(target);
                continue;
            }
            try
            {
                WriteEntry(zip, entry, target, buffer);
            }
            catch (Exception e)
            {
                return Fail(target, e);
            }
            callback?.OnPostUnzip(entry);
        }
        callback?.OnFinished(true);
        reported?.Invoke();
        return true;

        bool Fail(string target, Exception e)
        {
            EngineLog.Current.Error("[ZipUtility.UnzipFile]: " + target + " = " + e);
            callback?.OnFinished(false);
            reported?.Invoke();
            return false;
        }
    }

    /// <summary>
    /// Writes one entry beside its target and moves it over the target only once complete, so
    /// that a wrong password or a damaged entry leaves an existing file as it was. The folder
    /// must exist already.
    /// </summary>
    private static void WriteEntry(ZipFile zip, ZipEntry entry, string target, byte[] buffer)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(target))!;
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException("Could not find a part of the path '" + target + "'.");
        using var source = zip.GetInputStream(entry);
        var temp = target + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                int read;
                while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
                    output.Write(buffer, 0, read);
            }
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>
    /// Whether an entry name (backslashes already turned into "/") may be unpacked under the folder: it is
    /// relative, has no ".." step and resolves inside the folder.
    /// </summary>
    internal static bool StaysInside(string folder, string name) =>
        IsSafeEntryName(name) && PathHelper.TryResolveInside(folder, name, out _);

    /// <summary>An entry name (with "/" separators) that is relative and has no ".." step.</summary>
    private static bool IsSafeEntryName(string name)
    {
        if (name.StartsWith('/') || Path.IsPathRooted(name) || (name.Length >= 2 && name[1] == ':'))
            return false;
        foreach (var step in name.Split('/'))
        {
            if (step == "..")
                return false;
        }
        return true;
    }

    /// <summary>
    /// Packs the given files and folder trees, in order, into a new archive (deflate level 6,
    /// traditional encryption when a password is given). A path that is neither a file nor a
    /// folder, or a failed pack, stops the operation with false and leaves no finished archive.
    /// </summary>
    public static bool Zip(string[]? fileOrDirectoryArray, string outputPathName, string? password = null, ZipCallback? zipCallback = null)
    {
        if (fileOrDirectoryArray == null || string.IsNullOrEmpty(outputPathName))
        {
            zipCallback?.OnFinished(false);
            return false;
        }
        var file = File.Create(outputPathName);
#pragma warning disable CA2000 // closed on every road below; a failed road closes the file alone, so that no central directory is written
        var zip = new ZipOutputStream(file);
#pragma warning restore CA2000
        zip.SetLevel(6);
        if (!string.IsNullOrEmpty(password))
            zip.Password = password;
        foreach (var path in fileOrDirectoryArray)
        {
            bool ok = Directory.Exists(path) ? ZipDirectory(path, "", zip, zipCallback)
                : File.Exists(path) && ZipFile(path, "", zip, zipCallback);
            if (!ok)
            {
                // Closing the file without the central directory leaves an unfinished archive,
                // which no reader takes for a good one.
                file.Dispose();
                zipCallback?.OnFinished(false);
                return false;
            }
        }
        try
        {
            zip.Finish();
            zip.Dispose();
        }
        catch
        {
            file.Dispose(); // a write error while finishing must not leave the archive open
            throw;
        }
        zipCallback?.OnFinished(true);
        return true;
    }

    /// <summary>Packs one folder tree under <paramref name="parentRelPath"/>; true on success.</summary>
    public static bool ZipDirectory(string path, string parentRelPath, ZipOutputStream zipOutputStream, ZipCallback? zipCallback = null)
    {
        var dirName = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        var relPath = string.IsNullOrEmpty(parentRelPath) ? dirName : parentRelPath + "/" + dirName;
#pragma warning disable RS0030 // an archive entry is stamped with the moment it is written
        var entry = new ZipEntry(relPath + "/") { DateTime = DateTime.Now, Size = 0 };
#pragma warning restore RS0030
        if (zipCallback != null && !zipCallback.OnPreZip(entry))
            return true;
        string[] files;
        try
        {
            zipOutputStream.PutNextEntry(entry);
            zipOutputStream.CloseEntry();
            files = Directory.GetFiles(path);
        }
        catch (Exception e)
        {
            EngineLog.Current.Error("[ZipUtility.ZipDirectory]: " + e);
            return false;
        }
        foreach (var file in files)
        {
            if (!ZipFile(file, relPath, zipOutputStream, zipCallback))
                return false;
        }
        foreach (var sub in Directory.GetDirectories(path))
        {
            if (!ZipDirectory(sub, relPath, zipOutputStream, zipCallback))
                return false;
        }
        zipCallback?.OnPostZip(entry);
        return true;
    }

    /// <summary>Packs one file under <paramref name="parentRelPath"/>; true on success.</summary>
    public static bool ZipFile(string filePathName, string parentRelPath, ZipOutputStream zipOutputStream, ZipCallback? zipCallback = null)
    {
        var fileName = Path.GetFileName(filePathName);
#pragma warning disable RS0030 // an archive entry is stamped with the moment it is written
        var entry = new ZipEntry(string.IsNullOrEmpty(parentRelPath) ? fileName : parentRelPath + "/" + fileName) { DateTime = DateTime.Now };
#pragma warning restore RS0030
        if (zipCallback != null && !zipCallback.OnPreZip(entry))
            return true;
        try
        {
            var bytes = File.ReadAllBytes(filePathName);
            entry.Size = bytes.Length;
            zipOutputStream.PutNextEntry(entry);
            zipOutputStream.Write(bytes, 0, bytes.Length);
            zipOutputStream.CloseEntry();
        }
        catch (Exception e)
        {
            EngineLog.Current.Error("[ZipUtility.ZipFile]: " + e);
            return false;
        }
        zipCallback?.OnPostZip(entry);
        return true;
    }
}
