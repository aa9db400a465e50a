using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

// The login road's version re-check. The hot-update machine's own CheckDownloader and CheckUpdate
// (remote against local resource version through its policy) replace this file when they land.
public partial class AssetDownload
{
    private static string s_checkUrl = string.Empty;

    /// <summary>Gives the machine the resource-server URL for a version check, without running a step.</summary>
    public static void CheckDownloader(string remoteUrl) => s_checkUrl = remoteUrl ?? string.Empty;

    /// <summary>The version check alone; answers whether an update is needed. Nothing is downloaded.</summary>
    public static void CheckUpdate(Action<bool> versionCall)
    {
        DebugPro.LogBundle("CheckUpdate: no version policy yet, the resources of this start stand (" + s_checkUrl + ")");
        versionCall(false);
    }
}
