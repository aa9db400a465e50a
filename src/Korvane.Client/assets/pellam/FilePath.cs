using Korvane.Client.Config;

namespace Korvane.Client.Assets.Pellam;

/// <summary>The kit's two base folders, each ending in '/'.</summary>
public static class FilePath
{
    // Read from the path helper each time: tests and tools point the folders elsewhere between runs.
    public static string PackageDirPath => PathHelper.PackageDirPath.TrimEnd('/') + "/";

    public static string PersistentDataPath => PathHelper.PersistentPath.TrimEnd('/') + "/";
}
