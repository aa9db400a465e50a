using Korvane.Client.Assets.Pellam;
using Korvane.Client.Frame;
using Korvane.Engine.Bundles;

namespace Korvane.BundleTool;

/// <summary>
/// The resource kit's bundle configuration for the built bundles: one kit bundle per asset under its old name
/// (lower-cased path below "Assets/Res/" or "Assets/Art/" without extension, plus the suffix), pointing at the
/// bundle file that holds the asset, with the asset under its last segment. Records are in name order.
/// </summary>
public static class KitConfigWriter
{
    private static readonly string[] s_roots = ["assets/res/", "assets/art/"];

    /// <summary>The configuration for the bundle files written in <paramref name="bundleDir"/>.</summary>
    public static ResDatas Build(IReadOnlyList<BuiltBundle> bundles, string bundleDir)
    {
        var records = new SortedDictionary<string, KitBundleRecord>(StringComparer.Ordinal);
        foreach (BuiltBundle b in bundles)
        {
            if (b.Name == BundleBuilder.ManifestBundle) continue;
            BundleArchive archive = BundleArchive.LoadFromFile(Path.Combine(bundleDir, b.FileName), (ulong)b.Pad)
                ?? throw new BundleBuildException("the written bundle cannot be read back: " + b.FileName);
            try
            {
                foreach (BundleEntry entry in archive.Entries)
                {
                    string? kitName = KitName(entry.Name);
                    if (kitName is null) continue;
                    string path = kitName[..^AppConst.ExtName.Length];
                    string shortName = path[(path.LastIndexOf('/') + 1)..];
                    records.TryAdd(kitName, new KitBundleRecord(kitName, b.FileName, b.Pad, [],
                        [new KitAssetRecord(shortName, entry.Name)], archive.isStreamedSceneAssetBundle));
                }
            }
            finally
            {
                archive.Unload(true);
            }
        }
        return new ResDatas(records.Values);
    }

    /// <summary>The kit's name of an asset path, or null for paths outside the two roots.</summary>
    public static string? KitName(string assetPath)
    {
        string lower = assetPath.ToLowerInvariant();
        foreach (string root in s_roots)
        {
            if (!lower.StartsWith(root, StringComparison.Ordinal)) continue;
            string rest = lower[root.Length..];
            int slash = rest.LastIndexOf('/'), dot = rest.LastIndexOf('.');
            if (dot > slash) rest = rest[..dot];
            return rest.Length == 0 ? null : rest + AppConst.ExtName;
        }
        return null;
    }
}
