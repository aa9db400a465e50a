using System.Collections;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Client.Launcher;
using Korvane.Engine;
using Korvane.Engine.Bundles;

namespace Korvane.Client.DevTools.BundleTest;

/// <summary>
/// Rehearses the launcher's bundle copy: every bundle shipped in the content folder is copied into persistent storage
/// (the configuration file and the manifest first, then each bundle the manifest lists, on up to 20 copy slots), with
/// its progress and the time taken in the log. The platform decides the road: file copies then the slots in the
/// Windows editor, web requests for the first two files on Android and in the macOS editor, and on every other
/// platform (this desktop among them) the configuration and manifest only, then an error line.
/// A manifest name that would leave the target folder is refused, logged and counted as handled.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "The copy test keeps the field names its developers know.")]
public sealed class TestBundleCopy : Behaviour
{
    private const string Tag = "#[资源复制]# ";

    public string copyFromPath { get; private set; } = "";
    public string copyToPath { get; private set; } = "";
    public int copyOwnCount { get; private set; }
    public int copyMaxCount { get; private set; } = 1;
    public int copyThreadMaxNum { get; set; } = 20;
    public int copyWWWMaxNum { get; set; } = 20;
    public bool isCopy { get; private set; }
    public float sliderValueOld { get; private set; } = -1f;
    public List<string> thredAssetPathList { get; } = new();

    private readonly Stopwatch sw = new();
    private readonly Queue<wwwLoadMgr> mWWWQueue = new();
    private readonly object lockd = new();
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);
    // A new start leaves the slots of the one before it uncounted.
    private int _run;

    /// <summary>The platform whose road the copy takes (this desktop unless given).</summary>
    public LauncherPlatform Platform { get; set; } = LauncherPlatformRules.Current;

    /// <summary>The content folder (a path or an address ending with "/") in place of the platform's; null for the platform's.</summary>
    public string? ContentPath { get; set; }

    /// <summary>The persistent folder the copy goes below, in place of the engine's data folder; null for that.</summary>
    public string? PersistentFolder { get; set; }

    /// <summary>Copy slots free right now.</summary>
    public int FreeSlots => mWWWQueue.Count;

    /// <summary>The platform folder name ("Android" on this build, as the package lays it out).</summary>
    public static string GetPlatformValue() => BundleLoadHelper.GetPlatformValue();

    /// <summary>The content folder as a path or an address, by platform.</summary>
    public string AppContentPath()
    {
        if (ContentPath is { } given) return given;
        string data = AppContext.BaseDirectory.TrimEnd('/');
        return Platform switch
        {
            LauncherPlatform.MacEditor => "file://" + BundleLoadDownTest.ContentFolder + "/",
            LauncherPlatform.IPhone => data + "/Raw/",
            LauncherPlatform.Android => "jar:file://" + data + "!/assets/",
            _ => Util.AppContentPath(),
        };
    }

    /// <summary>Starts the copy: the target folder is made anew, then the configuration and manifest are copied.</summary>
    public void BundleLoadCopyBegin()
    {
        int run = ++_run;
        isCopy = false;
        string platform = GetPlatformValue();
        copyFromPath = AppContentPath() + "AssetBundles/" + platform;
        copyToPath = (PersistentFolder ?? PathHelper.PersistentPath).TrimEnd('/') + "/AssetBundles/" + platform;
        if (PackageFiles.IsInInstallFolder(copyToPath))
        {
            EngineLog.Current.Error(Tag + "the copy target " + copyToPath + " lies in the program's folder; nothing is copied");
            return;
        }
        try
        {
            if (Directory.Exists(copyToPath)) Directory.Delete(copyToPath, recursive: true);
            Directory.CreateDirectory(copyToPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Current.Error(Tag + "the copy target " + copyToPath + " cannot be made anew: " + e.Message);
            return;
        }
        sw.Start();
        EngineLog.Current.Info(Tag + "步骤1 - 把streaming下的【Bin文件】复制到指定目录");
        string bin = "/" + BundleLoadText.BinName;
        string manifest = "/" + platform;
        if (Platform is not (LauncherPlatform.Android or LauncherPlatform.MacEditor))
        {
            try
            {
                File.Copy(copyFromPath + bin, copyToPath + bin, overwrite: true);
                File.Copy(copyFromPath + manifest, copyToPath + manifest, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                EngineLog.Current.Error(Tag + "the configuration or the manifest cannot be copied: " + e.Message);
                sw.Reset();
                return;
            }
            ReadManifest(run);
            return;
        }
        StartRoutine(FetchFirstFiles(run, bin, manifest));
    }

    private IEnumerator FetchFirstFiles(int run, string bin, string manifest)
    {
        bool stored = false;
        IEnumerator fetch = Fetch(run, bin, "错误++++++，Bin文件的网络请求返回失败", done => stored = done);
        while (fetch.MoveNext()) yield return fetch.Current;
        if (!stored) yield break;
        EngineLog.Current.Info(Tag + "步骤2 - 把streaming下的【Manifes文件】复制到指定目录");
        stored = false;
        fetch = Fetch(run, manifest, "错误++++++，Manifes文件的网络请求返回失败", done => stored = done);
        while (fetch.MoveNext()) yield return fetch.Current;
        if (stored) ReadManifest(run);
    }

    // One of the first two files through a web request into the target folder; a failure logs its error and ends the copy.
    private IEnumerator Fetch(int run, string relative, string error, Action<bool> stored)
    {
        PackageRequest request = PackageRequest.Get(copyFromPath + relative);
        while (!request.IsDone) yield return null;
        if (run != _run) yield break;
        if (request.Failed || PackageFiles.ReplaceFile(copyToPath + relative, request.Bytes) is not null)
        {
            EngineLog.Current.Error(error);
            sw.Reset();
            yield break;
        }
        stored(true);
    }

    private void ReadManifest(int run)
    {
        string path = copyToPath + "/" + GetPlatformValue();
        StartRoutine(BundleLoadHelper.BundleManifestLoadAsyncIEnumerator(path, manifest =>
        {
            if (run == _run) OnManifest(manifest);
        }));
    }

    private void OnManifest(BundleManifest? manifest)
    {
        if (manifest is null)
        {
            EngineLog.Current.Error(Tag + "the copied manifest cannot be read; nothing more is copied");
            sw.Reset();
            return;
        }
        EngineLog.Current.Info(Tag + "步骤3 - 通过【Manifes文件】获取所有的资源列表");
        var relatives = new List<string>();
        _refused.Clear();
        foreach (string name in manifest.GetAllAssetBundles())
        {
            string relative = "/" + name;
            relatives.Add(relative);
            // a listed name is joined under the target folder: one that leaves it creates and copies nothing
            if (!PathHelper.TryResolveInside(copyToPath, name, out string target))
            {
                _refused.Add(relative);
                EngineLog.Current.Error(Tag + "refused manifest name \"" + name + "\": it leaves the target folder; counted as handled");
                continue;
            }
            try
            {
                if (Path.GetDirectoryName(target) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Current.Error(Tag + "the folder of \"" + name + "\" cannot be made: " + e.Message);
            }
        }
        lock (lockd)
        {
            thredAssetPathList.Clear();
            thredAssetPathList.AddRange(relatives);
        }
        copyOwnCount = 0;
        copyMaxCount = relatives.Count;
        isCopy = true;
        EngineLog.Current.Info("#[热更新]# 步骤4 - 复制资源总量 = " + relatives.Count);
        if (Platform is LauncherPlatform.Android or LauncherPlatform.MacEditor or LauncherPlatform.WindowsEditor)
            StartRoutine(SlotCopy(_run, relatives));
        else
            EngineLog.Current.Error("错误++++++，没有实现线程的逻辑方法");
    }

    private IEnumerator SlotCopy(int run, List<string> relatives)
    {
        mWWWQueue.Clear();
        for (int i = 0; i < copyWWWMaxNum; i++) mWWWQueue.Enqueue(new wwwLoadMgr());
        foreach (string relative in relatives)
        {
            if (_refused.Contains(relative))
            {
                copyOwnCount++;
                continue;
            }
            while (mWWWQueue.Count == 0)
            {
                yield return null;
                if (run != _run) yield break;
            }
            wwwLoadMgr slot = mWWWQueue.Dequeue();
            StartRoutine(slot.WWWAssetOperationIEnumer(copyToPath + relative, copyFromPath + relative, () => OnSlotDone(run), false));
        }
    }

    private void OnSlotDone(int run)
    {
        if (run != _run) return;
        copyOwnCount++;
        mWWWQueue.Enqueue(new wwwLoadMgr());
    }

    protected override void OnFrame()
    {
        if (!isCopy) return;
        float fraction = copyMaxCount > 0 ? (float)copyOwnCount / copyMaxCount : 1f;
        if (fraction != sliderValueOld)
        {
            sliderValueOld = fraction;
            EngineLog.Current.Info(Tag + "当前进度 = " + copyOwnCount + "/" + copyMaxCount);
        }
        if (copyOwnCount < copyMaxCount) return;
        isCopy = false;
        EngineLog.Current.Info(Tag + "步骤5 - 资源复制完成");
        sw.Stop();
        EngineLog.Current.Info(Tag + "资源复制结束，用时 = " + sw.ElapsedMilliseconds);
        sw.Reset();
    }
}
