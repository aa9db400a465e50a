using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Korvane.Client.Frame;

namespace Korvane.Client.DevTools.BundleTest;

/// <summary>One copy slot of the bundle copy test: a routine that GETs one packaged file and writes or unpacks it.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "The copy test's slot keeps the name its test calls it by.")]
[SuppressMessage("Naming", "CA1707", Justification = "The copy test's slot keeps the name its test calls it by.")]
public sealed class wwwLoadMgr
{
    /// <summary>Whether the slot has been used.</summary>
    public bool isWWW { get; private set; }

    /// <summary>
    /// GETs <paramref name="downFromFilePath"/>; an error text is logged; otherwise a 200 answer is written to
    /// <paramref name="saveToFilePath"/> (or, with <paramref name="isUnZip"/>, unpacked with the archive password into
    /// its folder); anything else writes nothing. The writing runs off the main thread; the done action runs on it,
    /// in every case.
    /// </summary>
    public IEnumerator WWWAssetOperationIEnumer(string saveToFilePath, string downFromFilePath, Action? wwwFinishCallBack, bool isUnZip)
    {
        isWWW = true;
        PackageRequest request = PackageRequest.Get(downFromFilePath, isUnZip ? null : saveToFilePath);
        while (!request.IsDone) yield return null;
        if (request.Error.Length > 0)
        {
            DebugPro.LogError("#[错误]# - 文件复制或者下载失败,失败文件 = " + downFromFilePath);
        }
        else if (request.Status == 200)
        {
            request.BeginStore(saveToFilePath, isUnZip);
            while (!request.StoreDone) yield return null;
            if (request.StoreFailure is { } failure) DebugPro.LogError("#[错误]# - 文件复制或者下载失败,失败文件 = " + downFromFilePath + " (" + failure + ")");
        }
        wwwFinishCallBack?.Invoke();
    }
}
