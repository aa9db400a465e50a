/*
 * Gives each hot-update step an explicit number, so reordering or inserting members shifts no
 * existing value.
 */
namespace Korvane.Client.Launcher;

/// <summary>The steps of the hot-update state machine.</summary>
public enum EHotDownloadProgress
{
    None = 0,
    CheckPersistentResource = 1,
    CheckRemoteVersion = 2,
    /// <summary>
    /// The numbers have gaps: 3, 4 and 8 name no step, so adding one to a value may not give a
    /// step.
    /// </summary>
    CompareAssetHash = 5,
    DownloadAssets = 6,
    FinishDownload = 7,
    DownloadManifest = 9,
    ClearPersistentResource = 10,
    CheckUnzipBinary = 11,
    UnzipBinary = 12,
    CheckFirstRun = 13,
    FirstRunUnzipBinary = 14,
    Over = 15,
    DownloadVerifyList = 16,
    VerifyAllAssets = 17,
    DownLoadErrorAssets = 18,
    ForceCheckLua = 19,
}
