using Korvane.Client.Config;
using Korvane.Engine.Bundles;
using Korvane.Client.State;

namespace Korvane.Client.Launcher;

// The resume log of finished downloads and the local manifest's hash test.
public static partial class BundleLoadHelper
{
    private static readonly ClientSlot<Dictionary<string, string>> s_assetsUpdateFinishDic = new(() => new(StringComparer.Ordinal));

    /// <summary>The resume log of finished downloads: bundle or file name → hash text.</summary>
    public static Dictionary<string, string> AssetsUpdateFinishDic { get => s_assetsUpdateFinishDic.Value; private set => s_assetsUpdateFinishDic.Value = value; }

    /// <summary>Whether the editor simulates bundles from loose assets: never in this build.</summary>
    public static bool SimulateAssetBundleDirectInEditor => false;

    /// <summary>
    /// Reads the resume log again: each line "name#hash" adds name → hash. A line without "#" is skipped
    /// and a name seen again keeps its last hash.
    /// </summary>
    public static void BundleUpdateFinishTxtCheck()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        string path = GameConfig.AssetsUpdateFinishPath;
        if (File.Exists(path))
        {
            foreach (string line in File.ReadAllLines(path))
            {
                string[] parts = line.Split('#');
                if (parts.Length >= 2) map[parts[0]] = parts[1];
            }
        }
        AssetsUpdateFinishDic = map;
    }

    /// <summary>Whether the local manifest's hash of the bundle differs from the server's; false without a local manifest.</summary>
    public static bool BundleLocalNeedUpdateCheck(string assetName, string hash128Server, BundleManifest? localManifest) =>
        localManifest is not null && localManifest.GetAssetBundleHash(assetName).ToString() != hash128Server;
}
