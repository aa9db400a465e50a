using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine.Bundles;
using Microsoft.Win32.SafeHandles;

namespace Korvane.Client.Launcher;

/// <summary>
/// The hash check: every ".vexpak" file of the local bundle folder is compared, on 16 worker threads, with its
/// bundle's hash in the local manifest; a file that differs (or cannot be read) is reported in the log. It
/// repairs nothing and always goes on to the update step.
/// </summary>
public sealed class BundleLoadHashCheck : BaseBundleLoad
{
    private const string Rule = "----------------------------------------------";
    // a read that stays in the core's own cache while it is hashed
    private const int ReadBlock = 128 << 10;

    private int _hashCheckOwnCount;
    private int _hashCheckMaxCount = 1;
    private int _hashCheckThreadMaxNum = 16;
    private BundleManifest? _assetBundleManifestLocal;
    private List<FileInfo> _bundleFilesList = [];
    private Stopwatch _sw = new();
    private bool _isHashCheck;
    private float _sliderValueOld = -1f;
    private readonly Queue<KeyValuePair<string, string>> _downFileThreadDic = new();
    private readonly object _locked = new();

    // What the workers found, told on the main thread: the engine log is written there.
    private readonly ConcurrentQueue<string> _reports = new();
    private readonly Action _worker;
    private string _bundleRoot = "";

    public BundleLoadHashCheck() => _worker = OnThreadAssetHashCheckCallBack;

    public override int GetBundleFlowId => 80101;

    public int HashCheckOwnCount => Volatile.Read(ref _hashCheckOwnCount);
    public int HashCheckMaxCount => _hashCheckMaxCount;
    public bool IsHashCheck => _isHashCheck;

    /// <summary>How many files did not pass (damaged, unreadable or not in the manifest).</summary>
    public int FailedCount => Volatile.Read(ref _failedCount);

    private int _failedCount;

    public override void Enter(BundleLoadEvent? data)
    {
        DebugPro.LogBundle(Rule);
        DebugPro.LogBundle("#[热更新]# 当前步骤 -->> 步骤x，资源检查");
        DebugPro.LogBundle("#[热更新]# 当前执行脚本【BundleHashCheck】");
        Extract(BundleSliderEnum.SLIDER_BUNDLE_DESC, "[资源检查]", 0f);
        BundleLoadHashCheckInit();
        BundleLoadHashCheckBegin();
    }

    public void BundleLoadHashCheckInit()
    {
        _hashCheckOwnCount = 0;
        _hashCheckMaxCount = 1;
        _hashCheckThreadMaxNum = 16;
        _failedCount = 0;
        _bundleFilesList = [];
        _sw = new Stopwatch();
        _isHashCheck = false;
        _sliderValueOld = -1f;
    }

    public void BundleLoadHashCheckBegin()
    {
        _sw.Start();
        if (!GameConfig.IsDown)
        {
            DebugPro.LogBundle("#[热更新]# 热更新关闭，跳过资源检查步骤");
            BundleLoadHashCheckFinish();
            return;
        }
        DebugPro.LogBundle("#[热更新]# 步骤x-1 获取本地的【Manifest文件】");
        string manifest = BundleLoadHelper.GetLocalFilePath(BundleLoadHelper.GetPlatformValue(), 1);
        BundleLoadMain.Instance.StartRoutine(BundleLoadHelper.BundleManifestLoadAsyncIEnumerator(manifest, BundleManifestLoadCallBack));
    }

    /// <summary>The manifest arrived: the work list is every bundle file with its manifest hash.</summary>
    public void BundleManifestLoadCallBack(BundleManifest? manifest)
    {
        if (manifest is null)
        {
            // nothing to compare with: the check cannot run, and the update step still comes
            DebugPro.LogError("#[热更新]# the local manifest could not be loaded from "
                + BundleLoadHelper.GetLocalFilePath(BundleLoadHelper.GetPlatformValue(), 1) + "; the hash check is skipped");
            BundleLoadHashCheckFinish();
            return;
        }
        _assetBundleManifestLocal = manifest;
        DebugPro.LogBundle("#[热更新]# 步骤x-2 获取目标文件夹下所有的后缀是vexpak的文件");
        _bundleRoot = Path.GetFullPath(GameConfig.BundleLocalPath + "/" + BundleLoadHelper.GetPlatformValue()).Replace('\\', '/');
        ToolsFileOperation.FilesNameGetAllToFileInfo(_bundleFilesList, _bundleRoot, [".vexpak"]);
        BundleLoadHashCheckByThread(_bundleFilesList);
    }

    public void BundleLoadHashCheckByThread(List<FileInfo> files)
    {
        lock (_locked)
        {
            _downFileThreadDic.Clear();
            foreach (FileInfo file in files)
            {
                string path = file.FullName.Replace('\\', '/');
                _downFileThreadDic.Enqueue(new(path, _assetBundleManifestLocal!.GetAssetBundleHash(NameOf(path)).ToString()));
            }
        }
        _hashCheckOwnCount = 0;
        _hashCheckMaxCount = files.Count;
        _isHashCheck = true;
        DebugPro.LogBundle("#[热更新]# 步骤x-3 检查资源总量 = " + files.Count);
        if (files.Count == 0)
        {
            DebugPro.LogBundle("#[热更新]# 步骤x-4 当前没有需要检查的资源");
            _hashCheckOwnCount = _hashCheckMaxCount = 1;
            return;
        }
        if (BundleLoadHelper.ThreadMgr is { } threads) threads.AddThread(_hashCheckThreadMaxNum, _worker);
        else
        {
            DebugPro.LogError("#[热更新]# there is no thread manager; the hash check cannot run");
            _hashCheckOwnCount = _hashCheckMaxCount;
        }
    }

    /// <summary>One worker: takes the first entry under the lock, checks it outside, counts it (a failed read too).</summary>
    public void OnThreadAssetHashCheckCallBack()
    {
        // one buffer and one hash per worker for all its files
        var buffer = new byte[ReadBlock];
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        while (!ThreadManager.StopRequested)
        {
            KeyValuePair<string, string> entry;
            lock (_locked)
            {
                if (!_downFileThreadDic.TryDequeue(out entry)) return;
            }
            BundleAssetsHashValueCheck(entry, buffer, md5);
            lock (_locked) _hashCheckOwnCount++;
#pragma warning disable RS0030 // a worker thread, never the main thread: the check's pause between files
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
    }

    /// <summary>Compares one file with its hash; a difference or a failed read is reported.</summary>
    public void BundleAssetsHashValueCheck(KeyValuePair<string, string> entry)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        BundleAssetsHashValueCheck(entry, new byte[ReadBlock], md5);
    }

    private void BundleAssetsHashValueCheck(KeyValuePair<string, string> entry, byte[] buffer, IncrementalHash md5)
    {
        string path = entry.Key;
        string? digest;
        try
        {
            digest = BundleDigest(path, NameOf(path), buffer, md5);
        }
        catch (Exception e)
        {
            // a read that failed half-way leaves bytes in the worker's hash: they must not count for its next file
            md5.GetHashAndReset();
            Interlocked.Increment(ref _failedCount);
            _reports.Enqueue("该资源未通过校验,资源名= " + path + " (" + e.Message + ")");
            return;
        }
        if (string.Equals(digest, entry.Value, StringComparison.Ordinal)) return;
        Interlocked.Increment(ref _failedCount);
        _reports.Enqueue("该资源未通过校验,资源名= " + path);
    }

    // The bundle name of a file: its path under the platform folder.
    private string NameOf(string path) => path.Replace(_bundleRoot + "/", "", StringComparison.Ordinal);

    /// <summary>
    /// The bundle hash of a bundle file: MD5 of everything after the pad its logical name fixes, as 32 lower-case
    /// hex digits (the manifest's form); null when the file is shorter than its pad.
    /// </summary>
    public static string? BundleDigest(string path, string bundleName, byte[] buffer, IncrementalHash md5)
    {
        long offset = (long)HDResolver.BundleOffset(bundleName);
        using SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        if (RandomAccess.GetLength(file) < offset) return null;
        int read;
        while ((read = RandomAccess.Read(file, buffer, offset)) > 0)
        {
            md5.AppendData(buffer, 0, read);
            offset += read;
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    public override void Execute(BundleLoadEvent? data) => Update();

    /// <summary>The beat: reports, a changed fraction, and the finish once every file is counted.</summary>
    public void Update()
    {
        while (_reports.TryDequeue(out string? report)) DebugPro.LogError(report);
        if (!_isHashCheck) return;
        int own = Volatile.Read(ref _hashCheckOwnCount);
        float value = (float)own / _hashCheckMaxCount;
        if (value != _sliderValueOld)
        {
            _sliderValueOld = value;
            Extract(BundleSliderEnum.SLIDER_BUNDLE_HASH_CHECK, "", value);
        }
        if (own < _hashCheckMaxCount) return;
        Extract(BundleSliderEnum.SLIDER_BUNDLE_HASH_CHECK, "", 100f);
        _isHashCheck = false;
        BundleLoadHashCheckFinish();
    }

    public void BundleLoadHashCheckFinish()
    {
        while (_reports.TryDequeue(out string? report)) DebugPro.LogError(report);
        DebugPro.LogBundle("#[热更新]# 资源检查步骤完成");
        BundleLoadHelper.ThreadMgr?.EndThread(_worker);
        _sw.Stop();
        DebugPro.LogBundle("#[热更新]# 资源检查步骤用时 = " + _sw.ElapsedMilliseconds);
        _sw.Reset();
        FlowNext(BundleFlowEnum.FLOW_BUNDLE_UPDATE);
    }
}
