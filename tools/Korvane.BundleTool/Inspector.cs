/*
 * Describes one bundle file as text for a person to read. The logical name decides how many pad
 * bytes come before the archive, so the table of contents can be read only once the pad is known.
 * The rest of the file is then loaded into memory, hashed and listed entry by entry. An entry of
 * the manifest kind is also decoded, giving each bundle's hash and dependencies.
 */
using System.Security.Cryptography;
using Korvane.Client.Launcher;
using Korvane.Engine.Bundles;
using Microsoft.Win32.SafeHandles;

namespace Korvane.BundleTool;

/// <summary>Prints a bundle file: its pad, header, assets and, for the manifest bundle, the manifest.</summary>
public static class Inspector
{
    /// <summary>Writes the description; answers false when the file is not a readable bundle.</summary>
    public static bool Inspect(string file, string logicalName, TextWriter output)
    {
        if (!File.Exists(file))
        {
            output.WriteLine("No such file: " + file);
            return false;
        }
        bool isManifest = logicalName == BundleBuilder.ManifestBundle;
        // The pad is computed from the logical name and not found in the file, so a name other
        // than the one the bundle was built under makes the read start at the wrong byte.
        long pad = isManifest ? 0 : (long)HDResolver.BundleOffset(logicalName);
        long size = new FileInfo(file).Length;
        output.WriteLine($"file      {file}");
        output.WriteLine($"bundle    {logicalName}");
        output.WriteLine($"size      {size}");
        output.WriteLine($"pad       {pad}" + (isManifest ? " (manifest bundle)" : ""));

        BundleToc? toc;
        byte[] archive;
        using (SafeFileHandle handle = File.OpenHandle(file))
        {
            toc = BundleToc.Read(handle, pad, out string? error);
            if (toc is null)
            {
                output.WriteLine("not a bundle: " + error);
                return false;
            }
            archive = new byte[size - pad];
            RandomAccess.Read(handle, archive, pad);
        }
        // The MD5 covers only the bytes after the pad.
        output.WriteLine($"hash      {Convert.ToHexStringLower(MD5.HashData(archive))}");
        output.WriteLine($"format    {BundleFormat.Version}");
        output.WriteLine($"flags     {toc.Flags}" + (toc.IsSceneBundle ? " (scenes)" : ""));
        output.WriteLine($"assets    {toc.Entries.Count}");
        foreach (BundleEntry e in toc.Entries)
            output.WriteLine($"  {e.Name}  object={e.ObjectName}  kind={e.Kind}  offset={e.Offset}  length={e.Length}");

        // The manifest is found by entry kind, not by the logical name; a bundle without such an
        // entry ends here and still answers true.
        BundleEntry? m = toc.Entries.FirstOrDefault(e => e.Kind == BundleManifest.Kind);
        if (m is not null)
        {
            // PayloadStart counts from the start of the file but the array begins after the pad:
            // with pad 16, PayloadStart 116 and Offset 20 the manifest starts at index 120.
            long start = toc.PayloadStart - pad + m.Offset;
            BundleManifest? manifest = BundleManifest.Deserialize(archive.AsSpan((int)start, (int)m.Length));
            if (manifest is null)
            {
                output.WriteLine("manifest is malformed");
                return false;
            }
            output.WriteLine("manifest");
            foreach (string b in manifest.GetAllAssetBundles())
            {
                string deps = string.Join(", ", manifest.GetAllDependencies(b));
                output.WriteLine($"  {b}  {manifest.GetAssetBundleHash(b)}" + (deps.Length > 0 ? "  depends on " + deps : ""));
            }
        }
        return true;
    }
}
