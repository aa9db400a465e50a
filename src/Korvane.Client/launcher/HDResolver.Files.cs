using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Korvane.Client.Assets;
using Korvane.Client.Config;
using Korvane.Engine;
using Korvane.Engine.Bundles;

namespace Korvane.Client.Launcher;

// The file toolbox of the hot update: whole-file texts, the unpack journal, list names and digests.
// Every write replaces its file atomically (written beside it, then renamed over it), so a run that is
// cut off leaves either the old or the new file, never half of one.
public static partial class HDResolver
{
    private const string TempSuffix = ".kvtmp";
    private static readonly char[] LineBreaks = { '\r', '\n' };

    /// <summary>Creates or replaces the file with the text (UTF-8, nothing added).</summary>
    public static void WriteFile(string path, string data) => ReplaceFile(path, Encoding.UTF8.GetBytes(data), durable: true);

    /// <summary>The whole text of the file.</summary>
    public static string ReadFile(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>Appends the text and one line break, creating the file when it is missing.</summary>
    public static void WriteFileLine(string path, string line)
    {
        string old = File.Exists(path) ? ReadFile(path) : "";
        if (old.Length > 0 && old[^1] != '\n' && old[^1] != '\r') old += "\n";
        WriteFile(path, old + line + "\n");
    }

    /// <summary>Replaces the file with the lines, each followed by a line break.</summary>
    public static void WriteFileLines(string path, IEnumerable<string> lines)
    {
        var sb = new StringBuilder();
        foreach (string line in lines) sb.Append(line).Append('\n');
        WriteFile(path, sb.ToString());
    }

    /// <summary>The first line of the file without its line break; empty when the file is empty.</summary>
    public static string ReadFileLine(string path)
    {
        string text = ReadFile(path);
        int end = text.IndexOfAny(LineBreaks);
        return end < 0 ? text : text[..end];
    }

    /// <summary>Rewrites the file without its first line.</summary>
    public static void DeleteFileLine(string path)
    {
        string text = ReadFile(path);
        int end = text.IndexOfAny(LineBreaks);
        string rest;
        if (end < 0) rest = "";
        else
        {
            int next = end + 1;
            if (text[end] == '\r' && next < text.Length && text[next] == '\n') next++;
            rest = text[next..];
        }
        WriteFile(path, rest);
    }

    public static string GetManifestName(string version) => "v" + version + "_manifest";

    public static string GetVerifyListName(string version) => "v" + version + "_verify.json";

    public static string GetModifyListName(string version) => "v" + version + "_modify.json";

    /// <summary>
    /// MD5 of the file, each byte in lower-case hex without zero padding (0x0a gives "a"); "" with an error
    /// in the engine's log when the file is missing.
    /// </summary>
    public static string GetFileHash(string filePath)
    {
        if (!File.Exists(filePath))
        {
            AssetLogError("GetFileHash: no file " + filePath);
            return "";
        }
        byte[] digest;
        using (FileStream fs = File.OpenRead(filePath)) digest = MD5.HashData(fs);
        var sb = new StringBuilder(32);
        foreach (byte b in digest) sb.Append(b.ToString("x", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>Every bundle name of the packaged manifest.</summary>
    public static List<string> GetBundleSourceFileBundles()
    {
        AssetBundlePathResolver resolver = AssetBundlePathResolver.instance;
        string path = resolver.GetBundleSourceFile(resolver.GetBundlePlatformRuntime(), false);
        GameEngine.CurrentOrNull?.Log.Info("GetBundleSourceFileBundles LoadFromFile: " + path);
        BundleArchive? bundle = BundleArchive.LoadFromFile(path);
        try
        {
            BundleManifest? manifest = bundle?.LoadAsset<BundleManifest>(BundleManifest.ObjectName);
            return manifest is null ? new List<string>() : new List<string>(manifest.GetAllAssetBundles());
        }
        finally
        {
            bundle?.Unload(true);
        }
    }

    // ---------------------------------------------------------------- shared by the hot update

    /// <summary>Splits text into its lines at CR, LF or both, dropping empty lines.</summary>
    public static string[] SplitLines(string text) => text.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Joins a name taken from a downloaded list under <paramref name="root"/>: the full path when the name
    /// is a relative path that stays strictly inside the root, else null.
    /// </summary>
    public static string? ResolveInside(string root, string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name)) return null;
        return PathHelper.TryResolveInside(root, name, out string full) ? full : null;
    }

    /// <summary>Writes the bytes beside the file and renames them over it; with durable the bytes reach the disk first.</summary>
    internal static void ReplaceFile(string path, ReadOnlySpan<byte> bytes, bool durable)
    {
        string temp = path + TempSuffix;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                if (durable) fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void AssetLogError(string message)
    {
        EngineLog.Current.Error(message); // the running engine's log, else the terminal
    }
}
