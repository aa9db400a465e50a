using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine.Bundles;

namespace Korvane.Client.Launcher;

/// <summary>
/// The bundle copy of a first run: the packaged bin file and platform manifest are copied into the writable
/// bundle folder, then every bundle the manifest lists is copied (or, with packaged zip archives, unpacked) by 20
/// worker threads or 20 download slots, as the platform reads its package. Then the first-run script copy comes.
/// </summary>
public sealed class BundleLoadCopy : BaseBundleLoad
{
    private const string Rule = "----------------------------------------------";

    private string _copyFromPath = "";
    private string _copyToPath = "";
    private int _copyOwnCount;
    private int _copyMaxCount = 1;
    private int _copyThreadMaxNum = 20;
    private int _copyWwwMaxNum = 20;
    private Stopwatch _sw = new();
    private bool _isCopy;
    private float _sliderValueOld = -1f;
    private readonly Queue<string> _threadAssetPathList = new();
    private readonly Queue<WwwLoadMgr> _mWwwQueue = new();
    private readonly object _locked = new();

    // Set before the workers start and read by them only.
    private bool _unzip;
    private string _password = "";
    private readonly ConcurrentQueue<string> _workerFailures = new();
    private readonly Action _worker;
    private readonly OnWwwAssetOperationSuccessDelegate _onSlotEnded;

    public BundleLoadCopy()
    {
        _worker = WorkerLoop;
        _onSlotEnded = OnWWWCopyAssetSuccessCallBack;
    }

    public override int GetBundleFlowId => 30101;

    /// <summary>The package root the bundles are read under (the application's content by default; an address for the web road).</summary>
    public string PackageRoot { get; set; } = Util.AppContentPath();

    public int CopyOwnCount => Volatile.Read(ref _copyOwnCount);
    public int CopyMaxCount => _copyMaxCount;
    public bool IsCopy => _isCopy;

    /// <summary>Web requests on the phone and in the editors of macOS and Windows; file operations elsewhere.</summary>
    private bool UsesWeb => Platform.FirstCopyUsesWeb();

    public override void Enter(BundleLoadEvent? data)
    {
        DebugPro.LogBundle(Rule);
        DebugPro.LogBundle("#[热更新]# 当前步骤 -->> 步骤3，资源复制");
        DebugPro.LogBundle("#[热更新]# 当前执行脚本【BundleLoadCopy】");
        Extract(BundleSliderEnum.SLIDER_BUNDLE_DESC, "[资源复制]", 0f);
        _copyOwnCount = 0;
        _copyMaxCount = 1;
        _copyThreadMaxNum = 20;
        _copyWwwMaxNum = 20;
        _sw = new Stopwatch();
        _isCopy = false;
        _sliderValueOld = -1f;
        Check();
    }

    private void Check()
    {
        _sw.Start();
        if (!GameConfig.IsDown)
        {
            DebugPro.LogBundle("#[热更新]# 热更新关闭，跳过资源复制步骤");
            Finish();
            return;
        }
        string platform = BundleLoadHelper.GetPlatformValue();
        _copyFromPath = PackageRoot + "AssetBundles/" + platform;
        _copyToPath = GameConfig.BundleLocalPath + "/" + platform;
        if (File.Exists(GameConfig.ManifestLocalPath))
        {
            DebugPro.LogBundle("#[热更新]# 步骤3-1 本地【Manifest文件】存在，跳过资源复制步骤");
            Finish();
            return;
        }
        DebugPro.LogBundle("#[热更新]# 步骤3-1 本地【Manifest文件】不存在，开始复制资源");
        Directory.CreateDirectory(_copyToPath);
        CopyBinAndManifest(_copyFromPath + "/" + BundleLoadText.BinName, _copyFromPath + "/" + platform);
    }

    // The bin file, then the manifest; a package file that cannot be read is the fatal box of its kind.
    private void CopyBinAndManifest(string bin, string manifest)
    {
        DebugPro.LogBundle("#[热更新]# 步骤3-2 把streaming下的【Bin文件】复制到指定目录");
        PackageFiles.Read(bin, binBytes =>
        {
            if (!Stored(binBytes, GameConfig.BinLocalPath, BundleLoadText.PromptText401)) return;
            DebugPro.LogBundle("#[热更新]# 步骤3-3 把streaming下的【Manifest文件】复制到指定目录");
            PackageFiles.Read(manifest, manifestBytes =>
            {
                if (!Stored(manifestBytes, GameConfig.ManifestLocalPath, BundleLoadText.PromptText400)) return;
                BundleLoadMain.Instance.StartRoutine(BundleLoadHelper.BundleManifestLoadAsyncIEnumerator(GameConfig.ManifestLocalPath, OnManifest));
            });
        });
    }

    private static bool Stored(byte[]? bytes, string target, string prompt)
    {
        string? why = bytes is null ? "the package file cannot be read" : PackageFiles.ReplaceFile(target, bytes);
        if (why is null) return true;
        DebugPro.LogError("#[热更新]# " + target + " was not copied: " + why);
        BundleLoadHelper.BundleErrorPrompt(prompt);
        return false;
    }

    private void OnManifest(BundleManifest? manifest)
    {
        if (manifest is null)
        {
            // an unreadable manifest would make every later start skip the copy: it goes, and the box stays
            DebugPro.LogError("#[热更新]# the copied manifest " + GameConfig.ManifestLocalPath + " cannot be loaded; it is removed again");
            try { File.Delete(GameConfig.ManifestLocalPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            BundleLoadHelper.BundleErrorPrompt(BundleLoadText.PromptText400);
            return;
        }
        if (GameConfig.IsCopy == "0")
        {
            DebugPro.LogBundle("#[热更新]# 步骤3-4 配置文件关闭了资源复制功能，跳过资源复制步骤");
            Finish();
            return;
        }
        DebugPro.LogBundle("#[热更新]# 步骤3-4 通过【Manifest文件】获取所有的资源列表");
        bool zip = GameConfig.IsZip == "1";
        var entries = new List<string>();
        foreach (string name in manifest.GetAllAssetBundles())
        {
            // a listed name is joined under both folders: one that leaves the bundle folder is refused
            if (!PathHelper.TryResolveInside(_copyToPath, name, out string target))
            {
                DebugPro.LogError("#[热更新]# refused manifest name \"" + name + "\": it leaves the bundle folder");
                continue;
            }
            if (Path.GetDirectoryName(target) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            string relative = "/" + name;
            entries.Add(zip ? relative.Replace(".vexpak", ".zip", StringComparison.Ordinal) : relative);
        }
        StartCopy(entries, zip);
    }

    private void StartCopy(List<string> entries, bool zip)
    {
        lock (_locked)
        {
            _threadAssetPathList.Clear();
            foreach (string e in entries) _threadAssetPathList.Enqueue(e);
        }
        _unzip = zip;
        _password = GameConfig.ArchivePassword;
        _copyOwnCount = 0;
        _copyMaxCount = entries.Count;
        _isCopy = true;
        DebugPro.LogBundle("#[热更新]# 步骤3-5 复制资源总量 = " + entries.Count);
        if (UsesWeb) BundleLoadMain.Instance.StartRoutine(SlotRoutine(entries));
        else if (BundleLoadHelper.ThreadMgr is { } threads) threads.AddThread(_copyThreadMaxNum, _worker);
        else
        {
            DebugPro.LogError("#[热更新]# there is no thread manager; the bundle copy cannot run");
            _copyOwnCount = _copyMaxCount;
        }
    }

    // One worker: takes the first entry under the lock, copies or unpacks it, counts it (a failed one and an
    // empty take too), sleeps 1 ms.
    private void WorkerLoop()
    {
        while (_threadAssetPathList.Count > 0 && !ThreadManager.StopRequested)
        {
            string? entry = null;
            lock (_locked)
            {
                if (_threadAssetPathList.Count > 0) entry = _threadAssetPathList.Dequeue();
            }
            if (entry is not null && CopyOne(entry) is { } failure)
                _workerFailures.Enqueue("\"" + entry + "\": " + failure);
            lock (_locked) _copyOwnCount++;
#pragma warning disable RS0030 // a worker thread, never the main thread: the copy's pause between bundles
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
    }

    // Answers why the bundle was not copied, or null; never throws.
    private string? CopyOne(string entry)
    {
        string source = _copyFromPath + entry;
        string target = _copyToPath + entry;
        try
        {
            if (!_unzip)
            {
                File.Copy(source, target, overwrite: true);
                return null;
            }
            string folder = target[..(target.LastIndexOf('/') + 1)];
            return ToolsZipOperation.UnzipFile(source, folder, _password) ? null : "the archive did not unpack";
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }

    // The web road: one slot per bundle as slots come free; every result adds a new slot.
    private IEnumerator SlotRoutine(List<string> entries)
    {
        for (int i = 0; i < _copyWwwMaxNum; i++) _mWwwQueue.Enqueue(new WwwLoadMgr());
        BundleLoadMain host = BundleLoadMain.Instance;
        foreach (string entry in entries)
        {
            while (_mWwwQueue.Count == 0) yield return Korvane.Engine.WaitEndOfFrame.Instance;
            WwwLoadMgr slot = _mWwwQueue.Dequeue();
            if (!slot.IsWww)
                host.StartRoutine(slot.WwwAssetOperationIEnumerator(entry, _copyToPath + entry, _copyFromPath + entry, _onSlotEnded, _unzip));
        }
    }

    /// <summary>A slot's copy ended: counted whether it succeeded or not.</summary>
    public void OnWWWCopyAssetSuccessCallBack(object[] paraValue)
    {
        _copyOwnCount++;
        _mWwwQueue.Enqueue(new WwwLoadMgr());
    }

    public override void Execute(BundleLoadEvent? data) => Update();

    /// <summary>The progress beat: a changed fraction is reported; once every bundle is counted the step finishes.</summary>
    public void Update()
    {
        while (_workerFailures.TryDequeue(out string? failure))
            DebugPro.LogError("#[热更新]# a bundle copy failed and counts as copied: " + failure);
        if (!_isCopy) return;
        int own = Volatile.Read(ref _copyOwnCount);
        if (!ReportCopyProgress(BundleSliderEnum.SLIDER_BUNDLE_COPY, own, _copyMaxCount, ref _sliderValueOld)) return;
        _isCopy = false;
        Finish();
    }

    private void Finish()
    {
        DebugPro.LogBundle("#[热更新]# 资源复制步骤完成");
        BundleLoadHelper.ThreadMgr?.EndThread(_worker);
        _sw.Stop();
        DebugPro.LogBundle("#[热更新]# 资源复制步骤用时 = " + _sw.ElapsedMilliseconds);
        _sw.Reset();
        FlowNext(BundleFlowEnum.FLOW_LUA_COPY);
    }
}
