/*
 * Turns each bundle writer into a padded, hash-named file and collects one manifest item per
 * bundle, so that the manifest, written last, carries the hashes the file names were made from.
 */
using System.Security.Cryptography;
using Korvane.Client.Assets;
using Korvane.Client.Launcher;
using Korvane.Engine.Bundles;

namespace Korvane.Bench;

/// <summary>Writes generated bundles (pad, archive) and their manifest into a bundle folder.</summary>
internal static class BenchBundles
{
    /// <summary>Answers the file name of each bundle, in the order given.</summary>
    public static List<string> Write(string dir, IEnumerable<(string Name, BundleWriter Writer)> bundles)
    {
        Directory.CreateDirectory(dir);
        var items = new List<BundleManifest.Item>();
        var files = new List<string>();
        foreach (var (name, writer) in bundles)
        {
            byte[] archive = writer.ToArray();
            // The hash covers the archive alone, without the pad; the same value goes into the
            // file name and the manifest item.
            var hash = BundleHash.FromBytes(MD5.HashData(archive));
            int pad = (int)HDResolver.BundleOffset(name);
            // The archive starts at an offset derived from the bundle's name; the bytes before it
            // stay zero.
            var bytes = new byte[pad + archive.Length];
            archive.CopyTo(bytes, pad);
            string file = AssetBundlePathResolver.GetBundleUniqueHashName(name, hash.ToString());
            File.WriteAllBytes(Path.Combine(dir, file), bytes);
            files.Add(file);
            items.Add(new BundleManifest.Item(name, hash, [], []));
        }
        var manifest = new BundleWriter();
        manifest.Add(BundleManifest.AssetName, BundleManifest.ObjectName, BundleManifest.Kind, BundleManifest.Create(items).Serialize());
        // Unlike the bundles, the manifest gets no pad and a fixed file name.
        File.WriteAllBytes(Path.Combine(dir, "Android"), manifest.ToArray());
        return files;
    }
}
