using System.Collections;
using System.Security.Cryptography;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Launcher;

/// <summary>The result of one slot: [success, source URL, target path, file name].</summary>
public delegate void OnWwwAssetOperationSuccessDelegate(object[] paraValue);

/// <summary>
/// One download slot of the older launcher: a routine that GETs one file, watches it for stalls on the game
/// clock, reports progress on the event bus, writes the answer to its target (or unpacks it into the target's
/// folder) and calls back exactly once. A slot serves one download. Its users keep free slots in a queue:
/// each run adds its slot count, waits while the queue is empty, takes the first slot, and every result
/// adds one new slot.
/// </summary>
public sealed class WwwLoadMgr
{
    /// <summary>Seconds of game time without progress after which a download is aborted.</summary>
    public const float StallSeconds = 15f;

    private bool _isSuccess;
    private float _updateTime;
    private float _updateProgress;

    /// <summary>Set when the slot's routine starts; never cleared.</summary>
    public bool IsWww { get; private set; }

    /// <summary>
    /// The slot's routine. With <paramref name="expectedMd5"/> the answer must have that digest (compared
    /// trimmed, ignoring case) before it replaces the target; a mismatch is a failure and the target stays as it was.
    /// </summary>
    public IEnumerator WwwAssetOperationIEnumerator(string assetName, string saveToFilePath, string downFromFilePath,
        OnWwwAssetOperationSuccessDelegate? wwwFinishCallBack, bool isUnZip, string? expectedMd5 = null)
    {
        IsWww = true;
        WebDownload request = WebDownload.Get(downFromFilePath);
        FrameTime time = GameEngine.Current.Time;
        // the result always comes on a later frame, never inside the caller's start call
        yield return null;
        while (!request.IsDone)
        {
            float p = request.Progress;
            if (p == _updateProgress)
            {
                _updateTime += time.Delta;
                if (_updateTime >= StallSeconds) request.Abort();
            }
            else
            {
                _updateProgress = p;
                _updateTime = 0f;
                EventDispatcher.FireEvent(GEnum.EventEnum.Event_Bundle_UpdateProgress, [assetName, p]);
            }
            yield return null;
        }

        string failure = request.Error;
        if (!request.IsNetworkError && !request.IsHttpError && failure.Length == 0 && request.Status == 200)
        {
            failure = isUnZip ? Unpack(request.Bytes, saveToFilePath) ?? "" : Store(request.Bytes, saveToFilePath, expectedMd5) ?? "";
            _isSuccess = failure.Length == 0;
        }
        else if (failure.Length == 0)
        {
            failure = "status " + request.Status;
        }
        if (!_isSuccess)
            DebugPro.LogBundle("#[WwwLoadMgr]# " + assetName + " failed: " + failure + ", url = " + downFromFilePath);
        wwwFinishCallBack?.Invoke([_isSuccess, downFromFilePath, saveToFilePath, assetName]);
    }

    /// <summary>
    /// Unpacks the archive with the launcher's archive password into the target's folder (the target path up to its
    /// last "/"); answers the failure (a write error, an unpack answering false), or null.
    /// </summary>
    internal static string? Unpack(byte[] bytes, string saveToFilePath)
    {
        int slash = saveToFilePath.LastIndexOf('/');
        string folder = slash >= 0 ? saveToFilePath[..(slash + 1)] : "./";
        try
        {
            return ToolsZipOperation.UnzipFile(bytes, folder, GameConfig.ArchivePassword) ? null : "the archive did not unpack";
        }
        catch (Exception e)
        {
            // a body that is no archive raises the archive reader's own error: still exactly one failed result
            return e.GetType().Name + ": " + e.Message;
        }
    }

    // Writes beside the target and moves over it; the target's folder is made when missing.
    private static string? Store(byte[] bytes, string saveToFilePath, string? expectedMd5)
    {
        if (expectedMd5 is not null)
        {
            string digest = Convert.ToHexStringLower(MD5.HashData(bytes));
            if (!string.Equals(digest, expectedMd5.Trim(), StringComparison.OrdinalIgnoreCase))
                return "digest " + digest + " is not the listed " + expectedMd5.Trim();
        }
        return PackageFiles.ReplaceFile(saveToFilePath, bytes);
    }
}
