using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using Korvane.Client.Config;
using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

/// <summary>
/// What the two script-copy steps share: the listed entries copied by 20 worker threads (file operations) or
/// by 20 download slots (web requests), the count that both roads raise once per entry whatever the outcome,
/// and the progress beat that finishes the step once every entry is counted.
/// </summary>
public abstract class ScriptCopyStep : BaseBundleLoad
{
    protected const string Rule = "----------------------------------------------";

    protected int _copyLuaOwnCount;
    protected int _copyLuaMaxCount = 1;
    protected int _copyLuaThreadMaxNum = 20;
    protected int _copyLuaWwwMaxNum = 20;
    protected Stopwatch _sw = new();
    protected bool _isCopyLua;
    protected float _sliderValueOld = -1f;
    protected readonly Queue<string> _threadAssetPathList = new();
    protected readonly Queue<WwwLoadMgr> _mWwwQueue = new();
    protected readonly object _locked = new();

    // The source root the workers read from, set when the copy starts (written before the threads start).
    private string _sourceRoot = "";
    private readonly ConcurrentQueue<string> _workerFailures = new();
    private readonly Action _worker;
    private readonly OnWwwAssetOperationSuccessDelegate _onSlotEnded;

    protected ScriptCopyStep()
    {
        _worker = WorkerLoop;
        _onSlotEnded = OnWWWCopyLuaSuccessCallBack;
    }

    /// <summary>The package root the listed files are read under (the application's content by default).</summary>
    public string PackageRoot { get; set; } = Util.AppContentPath();

    public int CopyLuaOwnCount => Volatile.Read(ref _copyLuaOwnCount);
    public int CopyLuaMaxCount => _copyLuaMaxCount;
    public bool IsCopyLua => _isCopyLua;

    /// <summary>Whether this step reads the package with web requests on its platform.</summary>
    protected abstract bool UsesWeb { get; }

    /// <summary>Runs once every entry has been counted.</summary>
    protected abstract void Finish();

    protected void ResetCounters()
    {
        _copyLuaOwnCount = 0;
        _copyLuaMaxCount = 1;
        _copyLuaThreadMaxNum = 20;
        _copyLuaWwwMaxNum = 20;
        _sw = new Stopwatch();
        _isCopyLua = false;
        _sliderValueOld = -1f;
    }

    /// <summary>The listed path of a line: the text before the first "|".</summary>
    protected static string PathOf(string line)
    {
        int bar = line.IndexOf('|');
        return bar >= 0 ? line[..bar] : line;
    }

    /// <summary>Makes the folder of a listed file under the script folder (names that leave it are refused and logged).</summary>
    protected static void MakeFolderOf(string path)
    {
        if (path.Length == 0 || PackageFiles.InsideScriptFolder(path, "copy list path") is not { } full) return;
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
    }

    /// <summary>Queues the entries and starts the workers or the slot routine.</summary>
    protected void StartCopy(IReadOnlyList<string> entries, string sourceRoot)
    {
        lock (_locked)
        {
            _threadAssetPathList.Clear();
            foreach (string e in entries) _threadAssetPathList.Enqueue(e);
        }
        _copyLuaOwnCount = 0;
        _copyLuaMaxCount = entries.Count;
        _isCopyLua = true;
        _sourceRoot = sourceRoot;
        if (UsesWeb) BundleLoadMain.Instance.StartRoutine(SlotRoutine(entries, sourceRoot));
        else ThreadMgr()?.AddThread(_copyLuaThreadMaxNum, _worker);
    }

    /// <summary>Asks the workers to stop (they end at their next look; nothing waits).</summary>
    protected void StopWorkers() => ThreadMgr()?.EndThread(_worker);

    private static ThreadManager? ThreadMgr()
    {
        ThreadManager? manager = BundleLoadHelper.ThreadMgr;
        if (manager is null) DebugPro.LogError("#[热更新]# there is no thread manager; the script copy cannot run");
        return manager;
    }

    // One worker: takes the first entry under the lock, copies it, counts it (a failed copy too), sleeps 1 ms.
    private void WorkerLoop()
    {
        while (_threadAssetPathList.Count > 0 && !ThreadManager.StopRequested)
        {
            string? entry = null;
            lock (_locked)
            {
                if (_threadAssetPathList.Count > 0) entry = _threadAssetPathList.Dequeue();
            }
            string path = entry is null ? "" : PathOf(entry);
            if (path.Length > 0) CopyOne(path);
            lock (_locked) _copyLuaOwnCount++;
#pragma warning disable RS0030 // a worker thread, never the main thread: the copy's pause between files
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
    }

    private void CopyOne(string path)
    {
        if (!PathHelper.TryResolveInside(GameConfig.LuaLocalPath, path, out string target))
        {
            _workerFailures.Enqueue("\"" + path + "\" leaves the script folder");
            return;
        }
        try
        {
            File.Copy(_sourceRoot + path, target, overwrite: true);
        }
        catch (Exception e)
        {
            _workerFailures.Enqueue("\"" + path + "\": " + e.Message);
        }
    }

    // The web road: one slot per entry as slots come free; every result adds a new slot.
    private IEnumerator SlotRoutine(IReadOnlyList<string> entries, string sourceRoot)
    {
        for (int i = 0; i < _copyLuaWwwMaxNum; i++) _mWwwQueue.Enqueue(new WwwLoadMgr());
        BundleLoadMain host = BundleLoadMain.Instance;
        foreach (string entry in entries)
        {
            string path = PathOf(entry);
            if (PackageFiles.InsideScriptFolder(path, "copy list path") is not { } target)
            {
                _copyLuaOwnCount++;
                continue;
            }
            while (_mWwwQueue.Count == 0) yield return Korvane.Engine.WaitEndOfFrame.Instance;
            WwwLoadMgr slot = _mWwwQueue.Dequeue();
            if (!slot.IsWww)
                host.StartRoutine(slot.WwwAssetOperationIEnumerator(path, target, sourceRoot + path, _onSlotEnded, false));
        }
    }

    /// <summary>A slot's copy ended: counted whether it succeeded or not.</summary>
    public void OnWWWCopyLuaSuccessCallBack(object[] paraValue)
    {
        _copyLuaOwnCount++;
        _mWwwQueue.Enqueue(new WwwLoadMgr());
    }

    public override void Execute(BundleLoadEvent? data) => Update();

    /// <summary>The progress beat: a changed fraction is reported; once every entry is counted the step finishes.</summary>
    public void Update()
    {
        while (_workerFailures.TryDequeue(out string? failure))
            DebugPro.LogError("#[热更新]# a script copy failed and counts as copied: " + failure);
        if (!_isCopyLua) return;
        int own = Volatile.Read(ref _copyLuaOwnCount);
        if (!ReportCopyProgress(BundleSliderEnum.SLIDER_LUA_COPY, own, _copyLuaMaxCount, ref _sliderValueOld)) return;
        _isCopyLua = false;
        Finish();
    }

    /// <summary>Copies a packaged file over a local one (file operations), making its folder; answers the failure or null.</summary>
    protected static string? CopyFile(string source, string target)
    {
        try
        {
            if (Path.GetDirectoryName(target) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            File.Copy(source, target, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
