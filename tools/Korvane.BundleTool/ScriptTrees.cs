using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Korvane.BundleTool;

/// <summary>
/// Writes the older launcher's files into both trees, deterministically:
/// <code>
/// package/GameRes/version.xml              the packaged four-part version
/// package/GameRes/files.txt                the packaged script list: "path|md5|kilobytes" per line
/// package/GameRes/lua/&lt;path&gt;             the packaged scripts (content Lua/, overlay laid over it)
/// server/Android/version.xml               the server's four-part version
/// server/Android/resVer.txt                the served script list, same line form
/// server/Android/&lt;path&gt;                   the served scripts: the packaged ones with ServedLua/ laid over them
/// </code>
/// ServedLua/ holds scripts only the script-file update serves, newer than what the bundles carry.
/// </summary>
public static class ScriptTrees
{
    public const string DefaultVersion = "1.0.0.0";
    public const string PackageFolder = "GameRes";
    public const string ServedScripts = "ServedLua";
    public const string ScriptListName = "resVer.txt";

    public static void Write(string outDir, string contentDir, string? overlayDir, string version)
    {
        if (!IsFourPart(version)) throw new BundleBuildException("Bad script version \"" + version + "\": four whole numbers joined by \".\" are needed");
        SortedDictionary<string, string> packaged = Collect(contentDir, overlayDir, BundleBuilder.ScriptFolder);
        var served = new SortedDictionary<string, string>(packaged, StringComparer.Ordinal);
        foreach (var (rel, file) in Collect(contentDir, overlayDir, ServedScripts)) served[rel] = file;

        string package = Path.Combine(outDir, "package", PackageFolder);
        string server = Path.Combine(outDir, "server", TreeWriter.Platform);
        Directory.CreateDirectory(package);
        Directory.CreateDirectory(server);
        byte[] versionXml = Encoding.UTF8.GetBytes($"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<objects version=\"{version}\" />\n");
        File.WriteAllBytes(Path.Combine(package, "version.xml"), versionXml);
        File.WriteAllBytes(Path.Combine(server, "version.xml"), versionXml);
        File.WriteAllBytes(Path.Combine(package, "files.txt"), CopyTree(packaged, Path.Combine(package, "lua")));
        File.WriteAllBytes(Path.Combine(server, ScriptListName), CopyTree(served, server));
    }

    /// <summary>One list line: path, MD5 as 32 lower-case hexadecimal digits, size in kilobytes.</summary>
    public static string ListLine(string path, byte[] bytes) =>
        path + "|" + Convert.ToHexStringLower(MD5.HashData(bytes)) + "|" + (bytes.Length / 1024.0).ToString("0.###", CultureInfo.InvariantCulture);

    // Copies every script under the target and answers its list.
    private static byte[] CopyTree(SortedDictionary<string, string> scripts, string target)
    {
        var list = new StringBuilder();
        foreach (var (rel, file) in scripts)
        {
            byte[] bytes = File.ReadAllBytes(file);
            string to = Path.Combine(target, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.WriteAllBytes(to, bytes);
            list.Append(ListLine(rel, bytes)).Append('\n');
        }
        return Encoding.UTF8.GetBytes(list.ToString());
    }

    // The files under the folder of the content and of the overlay (the overlay's replace), by relative path.
    private static SortedDictionary<string, string> Collect(string contentDir, string? overlayDir, string folder)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string root in overlayDir is null ? [contentDir] : new[] { contentDir, overlayDir })
        {
            string dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
                if (rel.Split('/').Any(s => s.StartsWith('.'))) continue;
                files[rel] = file;
            }
        }
        return files;
    }

    private static bool IsFourPart(string version)
    {
        string[] parts = version.Split('.');
        return parts.Length == 4 && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit));
    }
}
