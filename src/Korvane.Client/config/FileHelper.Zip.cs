using ICSharpCode.SharpZipLib.Zip;
using Korvane.Engine;

namespace Korvane.Client.Config;

public static partial class FileHelper
{
    private const int ZipLevel = 9;

    /// <summary>A new archive at <paramref name="zipFilePath"/> holding <paramref name="path"/>/<paramref name="file"/> under the name <paramref name="file"/>.</summary>
    public static void CreateZipSingleFile(string path, string file, string zipFilePath)
    {
        using var zip = new ZipOutputStream(File.Create(zipFilePath));
        zip.SetLevel(ZipLevel);
        AddEntry(zip, file, Path.Combine(path, file));
        zip.Finish();
    }

    /// <summary>A new archive of the files of <paramref name="path"/> that <see cref="GetAllFiles(string, List{string}, string?, string?, string?)"/> selects, named relative to it.</summary>
    public static void CreateZipFile(string path, string zipFilePath, string? fileExtra, string? exceptFileExtra, string? exceptSubFolder)
    {
        if (!Directory.Exists(PathNormalize(path)))
        {
            EngineLog.Current.Warning($"can not find directory  {path} ");
            return;
        }
        try
        {
            var files = new List<string>();
            var root = GetAllFiles(path, files, fileExtra, exceptFileExtra, exceptSubFolder);
            EngineLog.Current.Info(root);
            using var zip = new ZipOutputStream(File.Create(zipFilePath));
            zip.SetLevel(ZipLevel);
            foreach (var file in files)
                AddEntry(zip, Path.GetRelativePath(root, file).Replace('\\', '/'), file);
            zip.Finish();
        }
        catch (Exception e)
        {
            EngineLog.Current.Error(e.ToString());
        }
    }

    private static void AddEntry(ZipOutputStream zip, string name, string sourcePath)
    {
        // Entry names are written as UTF-8, the platform's default text encoding here.
#pragma warning disable RS0030 // an archive entry is stamped with the moment it is written
        zip.PutNextEntry(new ZipEntry(name) { DateTime = DateTime.Now, IsUnicodeText = true });
#pragma warning restore RS0030
        using (var source = File.OpenRead(sourcePath))
            source.CopyTo(zip, 4096);
        zip.CloseEntry();
    }

    /// <summary>
    /// Unpacks the archive into the process's current folder, without password. An entry
    /// whose name is absolute or holds a ".." step stops the unpacking with a logged error.
    /// </summary>
    public static void UnZipFile(string file)
    {
        if (string.IsNullOrEmpty(file))
        {
            EngineLog.Current.Warning("UnZipFile param is IsNullOrEmpty");
            return;
        }
        try
        {
            using var zip = new ZipFile(file);
            var buffer = new byte[2048];
            foreach (ZipEntry entry in zip)
            {
                var name = entry.Name.Replace('\\', '/');
                if (!ToolsZipOperation.StaysInside(Environment.CurrentDirectory, name))
                    throw new InvalidDataException("entry name leaves the output folder: " + entry.Name);
                var folder = Path.GetDirectoryName(name);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                if (string.IsNullOrEmpty(Path.GetFileName(name)))
                    continue;
                using var source = zip.GetInputStream(entry);
                using var output = File.Create(name);
                int read;
                while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
                    output.Write(buffer, 0, read);
            }
        }
        catch (Exception e)
        {
            EngineLog.Current.Error(e.ToString());
        }
    }
}
