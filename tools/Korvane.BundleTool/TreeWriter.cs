using System.Text;
using System.Text.Json;
using Korvane.Client.Assets.Pellam;

namespace Korvane.BundleTool;

/// <summary>
/// Writes the built bundles as the two trees the launcher reads.
/// <code>
/// package/AssetBundles/Android/            what ships with the program
///     Android                              the manifest bundle (no pad)
///     &lt;bundle files&gt;                        every bundle, pad and archive
///     version.txt                          the resource version the package was built with
///     asset_bindle_config.bin              the resource kit's bundle configuration
/// server/Android_Data/                     what the update server offers for the version
///     version.txt                          the current resource version (no line break)
///     v&lt;version&gt;_verify.json               every bundle file: name, packName, size, md5Hash
///     v&lt;version&gt;_manifest                  the manifest bundle of the version
/// server/Android/&lt;bundle files&gt;            the bundle files
/// </code>
/// </summary>
public static class TreeWriter
{
    public const string Platform = "Android";

    /// <summary>The name of the remote version text (without ".txt") that the check-in answer names.</summary>
    public const string RemoteVersionName = "version";

    /// <summary>The resource kit's bundle configuration, beside the manifest in the package tree.</summary>
    public const string KitConfigName = FrameworkSettingData.EXPORT_ASSETBUNDLE_CONFIG_FILENAME;

    public static void Write(IReadOnlyList<BuiltBundle> bundles, string outDir, string version)
    {
        if (version.Length == 0 || version.IndexOfAny(new[] { '\r', '\n', '/', '\\' }) >= 0)
            throw new BundleBuildException("Bad version text: \"" + version + "\"");
        string package = Path.Combine(outDir, "package");
        string server = Path.Combine(outDir, "server");
        Replace(package);
        Replace(server);

        string packageBundles = Path.Combine(package, "AssetBundles", Platform);
        string serverBundles = Path.Combine(server, Platform);
        string serverData = Path.Combine(server, Platform + "_Data");
        Directory.CreateDirectory(packageBundles);
        Directory.CreateDirectory(serverBundles);
        Directory.CreateDirectory(serverData);

        BuiltBundle manifest = bundles.Single(b => b.Name == BundleBuilder.ManifestBundle);
        foreach (BuiltBundle b in bundles)
        {
            File.WriteAllBytes(Path.Combine(packageBundles, b.FileName), b.Bytes);
            if (b != manifest) File.WriteAllBytes(Path.Combine(serverBundles, b.FileName), b.Bytes);
        }
        byte[] versionBytes = Encoding.UTF8.GetBytes(version);
        File.WriteAllBytes(Path.Combine(packageBundles, "version.txt"), versionBytes);
        File.WriteAllBytes(Path.Combine(packageBundles, KitConfigName), SerializeHelper.ToBytes(KitConfigWriter.Build(bundles, packageBundles)));
        File.WriteAllBytes(Path.Combine(serverData, RemoteVersionName + ".txt"), versionBytes);
        File.WriteAllBytes(Path.Combine(serverData, "v" + version + "_manifest"), manifest.Bytes);
        File.WriteAllBytes(Path.Combine(serverData, "v" + version + "_verify.json"), VerifyList(bundles.Where(b => b != manifest)));
    }

    /// <summary>The verify list: every bundle file in logical-name order.</summary>
    public static byte[] VerifyList(IEnumerable<BuiltBundle> bundles)
    {
        var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("datas");
            foreach (BuiltBundle b in bundles.OrderBy(b => b.Name, StringComparer.Ordinal))
            {
                json.WriteStartObject();
                json.WriteString("name", b.FileName);
                json.WriteString("packName", b.Name);
                json.WriteNumber("size", b.Bytes.LongLength);
                json.WriteString("md5Hash", b.FileMd5);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    // The two trees are the tool's own output: they are emptied so that no file of an older build stays behind.
    private static void Replace(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
    }
}
