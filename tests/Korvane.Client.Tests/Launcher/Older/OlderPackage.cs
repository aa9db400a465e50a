using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Korvane.Client.Config;
using Korvane.Client.Launcher;
using Korvane.Engine.Bundles;

namespace Korvane.Client.Tests.Launcher.Older;

/// <summary>
/// Bundle trees in the older launcher's layout, written with the runtime's bundle writer and SharpZipLib: bundle
/// files (pad + archive) whose manifest names end ".vexpak", the platform manifest bundle "Android" (no pad), the
/// bin file, and the same bundles as password archives named ".zip"; and script archives for the unzip step.
/// </summary>
internal static class OlderPackage
{
    public const string Platform = "Android";

    /// <summary>The bundles of the small package: a sub-folder, a nested one and one at the top.</summary>
    public static readonly string[] Names = ["ui/common.vexpak", "ui/icons/set.vexpak", "scene/town.vexpak", "lua.vexpak"];

    public static byte[] BinBytes => Encoding.UTF8.GetBytes("bin of the package\n");

    /// <summary>A bundle file of the name: its pad, then an archive with one text asset; and the archive's hash.</summary>
    public static (byte[] File, BundleHash Hash) Bundle(string name)
    {
        var writer = new BundleWriter();
        writer.Add("assets/" + name.Replace(".vexpak", ".txt", StringComparison.Ordinal), name, "text",
            Encoding.UTF8.GetBytes("the asset of " + name + " " + new string('x', name.Length * 37)));
        byte[] archive = writer.ToArray();
        int pad = (int)HDResolver.BundleOffset(name);
        var file = new byte[pad + archive.Length];
        for (int i = 0; i < pad; i++) file[i] = (byte)(i * 7 + 1);
        archive.CopyTo(file, pad);
        return (file, BundleHash.FromBytes(System.Security.Cryptography.MD5.HashData(archive)));
    }

    /// <summary>The manifest bundle listing the names with their hashes (names without a bundle get a zero hash).</summary>
    public static byte[] ManifestBundle(IEnumerable<string> names)
    {
        var items = names.Select(n => new BundleManifest.Item(n, n.EndsWith(".vexpak", StringComparison.Ordinal) ? Bundle(n).Hash : default, [], [])).ToList();
        var writer = new BundleWriter();
        writer.Add(BundleManifest.AssetName, BundleManifest.ObjectName, BundleManifest.Kind, BundleManifest.Create(items).Serialize());
        return writer.ToArray();
    }

    /// <summary>
    /// Writes a package under <paramref name="packageRoot"/> + "AssetBundles/Android": bin file, manifest listing
    /// <paramref name="listed"/>, each of <paramref name="names"/> as a bundle file and as a password archive.
    /// </summary>
    public static void Write(string packageRoot, IEnumerable<string>? names = null, IEnumerable<string>? listed = null)
    {
        string[] bundles = (names ?? Names).ToArray();
        string folder = Path.Combine(packageRoot, "AssetBundles", Platform);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, BundleLoadText.BinName), BinBytes);
        File.WriteAllBytes(Path.Combine(folder, Platform), ManifestBundle(listed ?? bundles));
        foreach (string name in bundles)
        {
            string file = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            byte[] bytes = Bundle(name).File;
            File.WriteAllBytes(file, bytes);
            WriteArchive(Path.ChangeExtension(file, ".zip"), [(Path.GetFileName(name), bytes)], GameConfig.ArchivePassword);
        }
    }

    /// <summary>The bundle folder of the running engine's persistent storage.</summary>
    public static string LocalBundles => GameConfig.BundleLocalPath + "/" + Platform;

    /// <summary>Writes the bundles and the manifest into the local bundle folder, as a finished update leaves them.</summary>
    public static void WriteLocal(IEnumerable<string>? names = null)
    {
        string[] bundles = (names ?? Names).ToArray();
        Directory.CreateDirectory(LocalBundles);
        File.WriteAllBytes(Path.Combine(LocalBundles, Platform), ManifestBundle(bundles));
        foreach (string name in bundles)
        {
            string file = Path.Combine(LocalBundles, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, Bundle(name).File);
        }
    }

    /// <summary>
    /// An archive of the entries (names as given, ".." included), traditional encryption with the password; a
    /// folder entry goes before the first file of each folder, as packers write them (the unpacker needs them).
    /// </summary>
    public static void WriteArchive(string path, IEnumerable<(string Name, byte[] Bytes)> entries, string? password)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = new ZipOutputStream(File.Create(path));
        if (password is not null) zip.Password = password;
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, bytes) in entries)
        {
            for (int slash = name.IndexOf('/'); slash > 0 && !name.Contains("..", StringComparison.Ordinal); slash = name.IndexOf('/', slash + 1))
            {
                if (!folders.Add(name[..(slash + 1)])) continue;
                zip.PutNextEntry(new ZipEntry(name[..(slash + 1)]) { DateTime = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc) });
                zip.CloseEntry();
            }
            zip.PutNextEntry(new ZipEntry(name) { Size = bytes.Length, DateTime = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc) });
            zip.Write(bytes, 0, bytes.Length);
            zip.CloseEntry();
        }
    }

    /// <summary>Points the local manifest and bin paths at the engine's bundle folder, as the init step does.</summary>
    public static void SetLocalPaths()
    {
        GameConfig.ManifestLocalPath = BundleLoadHelper.GetLocalFilePath(Platform, 1);
        GameConfig.BinLocalPath = BundleLoadHelper.GetLocalFilePath(BundleLoadText.BinName, 1);
    }
}
