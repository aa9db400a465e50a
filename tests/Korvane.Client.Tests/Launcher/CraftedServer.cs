using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Korvane.Client.Assets;
using Korvane.Client.Launcher;
using Korvane.DevServer.Faults;
using Korvane.Engine.Bundles;

namespace Korvane.Client.Tests.Launcher;

/// <summary>
/// A copy of the update server's tree in which a test replaces bundles with crafted ones. The crafted
/// manifest and verify list are served in place of the real ones through the dev server's swap rule.
/// </summary>
internal sealed class CraftedServer
{
    private readonly List<BundleManifest.Item> _items = new();

    public CraftedServer(string root)
    {
        Root = root;
        DemoTrees.CopyTree(DemoTrees.UpdateServer, root);
        BundleArchive manifestBundle = BundleArchive.LoadFromFile(Path.Combine(root, "Android_Data", "v" + DemoTrees.UpdateVersion + "_manifest"))!;
        BundleManifest manifest = manifestBundle.LoadAsset<BundleManifest>(BundleManifest.ObjectName)!;
        foreach (string name in manifest.GetAllAssetBundles())
            _items.Add(new BundleManifest.Item(name, manifest.GetAssetBundleHash(name), manifest.GetDirectDependencies(name), manifest.GetAllDependencies(name)));
        manifestBundle.Unload(true);
        Units = VerifyData.FromJson(File.ReadAllText(DemoTrees.UpdateVerifyList)).datas!.ToList();
    }

    public string Root { get; }

    /// <summary>The verify list that <see cref="Publish"/> serves.</summary>
    public List<VerifyUnit> Units { get; }

    /// <summary>
    /// Replaces a packed-file bundle: its list text and, for each file, its bytes; answers the bundle file's
    /// name. With <paramref name="listed"/> false the bundle is served and named by the manifest but left out of the verify list.
    /// </summary>
    public string ReplacePacked(string logicalName, string listText, IEnumerable<(string Path, string Content)> files, bool listed = true)
    {
        string stem = Path.GetFileNameWithoutExtension(logicalName[(logicalName.LastIndexOf('/') + 1)..]);
        var writer = new BundleWriter();
        writer.Add(stem + "_binaryData.txt", stem + "_binaryData", "text", Encoding.UTF8.GetBytes(listText));
        foreach (var (path, content) in files)
            writer.Add("assets/" + path.ToLowerInvariant() + ".bytes", Path.GetFileName(path), "text", Encoding.UTF8.GetBytes(content));
        byte[] archive = writer.ToArray();
        var hash = BundleHash.FromBytes(MD5.HashData(archive));
        string fileName = AssetBundlePathResolver.GetBundleUniqueHashName(logicalName, hash.ToString());
        var bytes = new byte[(int)HDResolver.BundleOffset(logicalName) + archive.Length];
        archive.CopyTo(bytes, bytes.Length - archive.Length);
        File.WriteAllBytes(Path.Combine(Root, "Android", fileName), bytes);

        int at = _items.FindIndex(i => i.Name == logicalName);
        _items[at] = _items[at] with { Hash = hash };
        Units.RemoveAll(u => u.packName == logicalName);
        if (listed)
            Units.Add(new VerifyUnit { name = fileName, packName = logicalName, size = bytes.Length, md5Hash = Convert.ToHexStringLower(MD5.HashData(bytes)) });
        return fileName;
    }

    /// <summary>Writes the crafted manifest and verify list and answers the rules that serve them under the real names.</summary>
    public FaultRule[] Publish()
    {
        string crafted = Path.Combine(Root, "crafted");
        Directory.CreateDirectory(crafted);
        var writer = new BundleWriter();
        writer.Add(BundleManifest.AssetName, BundleManifest.ObjectName, BundleManifest.Kind, BundleManifest.Create(_items).Serialize());
        File.WriteAllBytes(Path.Combine(crafted, "manifest"), writer.ToArray());
        WriteVerifyList(Units);
        return
        [
            Swap("v" + DemoTrees.UpdateVersion + "_manifest", "crafted/manifest"),
            Swap("v" + DemoTrees.UpdateVersion + "_verify.json", "crafted/verify.json"),
        ];
    }

    /// <summary>Writes a verify list of the given units as "crafted/verify.json" and answers the rule that serves it.</summary>
    public FaultRule WriteVerifyList(IEnumerable<VerifyUnit> units)
    {
        Directory.CreateDirectory(Path.Combine(Root, "crafted"));
        var json = JsonSerializer.Serialize(new VerifyData { datas = units.ToArray() }, new JsonSerializerOptions { IncludeFields = true });
        File.WriteAllText(Path.Combine(Root, "crafted", "verify.json"), json);
        return Swap("v" + DemoTrees.UpdateVersion + "_verify.json", "crafted/verify.json");
    }

    private static FaultRule Swap(string dataFile, string with) =>
        new() { Action = FaultAction.Swap, Path = "/res/Android_Data/" + dataFile, With = with };
}
