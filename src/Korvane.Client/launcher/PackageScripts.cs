using Korvane.Client.Assets;
using Korvane.Engine;
using Korvane.Engine.Bundles;

namespace Korvane.Client.Launcher;

/// <summary>
/// The scripts that ship in the package's script bundle, read into memory. A demo start runs them without the
/// launcher, so persistent storage (which may hold a newer downloaded set) is never written.
/// </summary>
public static class PackageScripts
{
    /// <summary>
    /// The package's scripts by their path under the script folder ("Main.lua", "Login/LoginRoad.lua"). Throws
    /// <see cref="InvalidDataException"/> with the file and the reason when the package holds no readable set.
    /// </summary>
    public static Dictionary<string, byte[]> Read()
    {
        AssetBundlePathResolver resolver = AssetBundlePathResolver.instance;
        string manifestFile = resolver.GetBundleSourceFile(BundleLoadHelper.GetPlatformValue(), false);
        if (!File.Exists(manifestFile)) throw new InvalidDataException("The package has no bundle manifest: " + manifestFile);
        BundleManifest manifest = AssetDownload.OpenManifest(manifestFile);
        string name = AssetDownload.ScriptBundleName;
        string file = resolver.GetBundleSourceFile(AssetBundlePathResolver.GetBundleUniqueHashName(name, manifest.GetAssetBundleHash(name).ToString()), false);
        BundleArchive bundle = BundleArchive.LoadFromFile(file, HDResolver.BundleOffset(name))
            ?? throw new InvalidDataException("The package's script bundle cannot be opened: " + file);
        try
        {
            string stem = name[..name.LastIndexOf('.')];
            TextResource list = bundle.LoadAsset<TextResource>(stem + "_binaryData.txt")
                ?? throw new InvalidDataException("The package's script bundle has no list: " + file);
            string prefix = BundleScriptFolder + "/";
            var scripts = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (string path in HDResolver.SplitLines(list.Text))
            {
                if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
                TextResource content = bundle.LoadAsset<TextResource>("assets/" + path.ToLowerInvariant() + ".bytes")
                    ?? throw new InvalidDataException("The package's script bundle lacks " + path);
                scripts[path[prefix.Length..]] = content.Bytes;
            }
            return scripts;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>The folder the script bundle lists its files under.</summary>
    public const string BundleScriptFolder = "GameLua";
}
