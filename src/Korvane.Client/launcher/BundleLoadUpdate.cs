/*
 * Runs one script update from list comparison to the finish report. Enter resets the run's state
 * and asks BundleLoadUpdateHelper for the script list; its callback merges the result into
 * _allFileDic and _updateFileList, and AssetsUpdateSizeCheck then reports the size, asks the
 * player or starts at once. BundleLoadUpdateSelectMethod starts a pass, whose routine takes a slot
 * from _mWwwQueue for each download, and each ended download comes back through
 * OnWWWDownAssetSuccessCallBack. When _updateOwnCount reaches _updateMaxCount, PassOver either
 * finishes or feeds the failed files into the next pass. Progress arrives separately through
 * dispatcher events, so the handlers registered in Enter must be in place before the list is
 * requested.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Launcher;

/// <summary>
/// The script-file update: fetches the server's script list, compares every file's digest with the local
/// copy, reports the size (or asks with the update-size box), downloads the changed files through download
/// slots (20 more per pass), retries failed files in up to three further passes and reports size, speed and
/// progress to the scripts' download view and the progress panel. The scripts create it and call
/// <see cref="DownloadRes"/>; it is also the step machine's step <see cref="BundleFlowEnum.FLOW_BUNDLE_UPDATE"/>.
/// Everything runs on the main thread.
/// </summary>
public sealed class BundleLoadUpdate : BaseBundleLoad
{
    private const string Rule = "----------------------------------------------";
    public const string FailTitle = "游戏更新";
    public const string FailButton = "确定";

    /// <summary>Failed passes after which the failure box shows (the first pass and three retries).</summary>
    public const int MaxFailedPasses = 4;

    private BundleLoadUpdateHelper? _bundleLoadUpdateHelper;
    private bool _isUpdateAssets;
    private bool _isUpdateLua;
    /// <summary>
    /// Files of the current pass that have ended, failed ones and those already finished before the
    /// pass included; the pass is over when this reaches _updateMaxCount.
    /// </summary>
    private int _updateOwnCount;
    /// <summary>
    /// Sizes are in kilobytes, as Megabytes divides them by 1024 for display.
    /// </summary>
    private float _updateOwnSize;
    /// <summary>
    /// Starts at 1, not 0, so that "own &gt;= max" does not hold before a pass has set the real
    /// count.
    /// </summary>
    private int _updateMaxCount = 1;
    private float _updateMaxSize;
    private int _updateWwwMaxNum = 20;
    private int _updateFailedNum;
    /// <summary>
    /// Holds each listed file by name, unchanged ones too; _updateFileList names just those to
    /// download.
    /// </summary>
    private Dictionary<string, BundleAssetsData> _allFileDic = new(StringComparer.Ordinal);
    private List<string> _updateFileList = [];
    private List<string> _failedFileList = [];
    private float _updateListSliderValue;
    /// <summary>
    /// True while no speed window is running; Update clears it when it arms the timer and
    /// OnWaitTimeFinishCallBack sets it again.
    /// </summary>
    private bool _isTime = true;
    private float _oldUpdateSize;
    private float _netSpeed;
    private int _entype;
    private Stopwatch _sw = new();
    private bool _isUpdate;
    /// <summary>
    /// The last fraction reported; -1 lets a first fraction of 0 through the equality check in
    /// Update.
    /// </summary>
    private float _sliderValueOld = -1f;
    /// <summary>
    /// Works as a counter of free places: taking a slot allows one more download at a time, and an
    /// empty queue makes the pass routine wait.
    /// </summary>
    private readonly Queue<WwwLoadMgr> _mWwwQueue = new();

    /// <summary>
    /// The delegates are created once and kept, so Enter and Exit hand the dispatcher the same
    /// objects and a download needs no new one.
    /// </summary>
    private readonly Action<object[]> _onAnalysis;
    private readonly Action<object[]> _onProgress;
    private readonly OnWwwAssetOperationSuccessDelegate _onSlotEnded;

    public BundleLoadUpdate()
    {
        _onAnalysis = OnBundleUpdateAnalysisEvent;
        _onProgress = OnBundleUpdateProgressEvent;
        _onSlotEnded = OnWWWDownAssetSuccessCallBack;
    }

    public override int GetBundleFlowId => 50101;

    // What tests and the benchmark read.
    public int UpdateOwnCount => _updateOwnCount;
    public int UpdateMaxCount => _updateMaxCount;
    public float UpdateOwnSize => _updateOwnSize;
    public float UpdateMaxSize => _updateMaxSize;
    public int UpdateFailedNum => _updateFailedNum;
    public bool IsUpdate => _isUpdate;
    public bool IsUpdateLua => _isUpdateLua;
    public bool IsUpdateAssets => _isUpdateAssets;
    public float NetSpeed => _netSpeed;
    public int EnterType => _entype;
    public int FreeSlots => _mWwwQueue.Count;

    /// <summary>Stands in for the update-size box where no box can show (the benchmark confirms at once).</summary>
    internal Action<float, Action>? SizeBox;
    public IReadOnlyList<string> UpdateFileList => _updateFileList;
    public IReadOnlyList<string> FailedFileList => _failedFileList;
    public IReadOnlyDictionary<string, BundleAssetsData> AllFileDic => _allFileDic;

    /// <summary>Starts an update; the enter type decides what happens once the size is known (1 size query, 2 box without exit, else box with exit).</summary>
    public void DownloadRes(int enterType)
    {
        // Set before Enter, which does not reset it; AssetsUpdateSizeCheck reads it once the list
        // has been compared. Entered as a flow step without DownloadRes, the initial 0 leads to
        // the box with exit.
        _entype = enterType;
        Enter(null);
    }

    public override void Enter(BundleLoadEvent? data)
    {
        DebugPro.LogBundle(Rule);
        DebugPro.LogBundle("#[资源下载]# 当前步骤 -->> 步骤5，资源更新");
        DebugPro.LogBundle("#[资源下载]# 当前执行脚本【BundleLoadUpdate】");
        Extract(BundleSliderEnum.SLIDER_BUNDLE_DESC, "[资源更新]", 0f);
        // Registered before BundleLoadUpdateCheck, because the list analysis it starts fires the
        // first of these events.
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_UpdateAnalysis, _onAnalysis);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Bundle_UpdateProgress, _onProgress);
        _isUpdateAssets = false;
        _isUpdateLua = false;
        _updateOwnCount = 0;
        _updateOwnSize = 0f;
        _updateMaxCount = 1;
        _updateMaxSize = 0f;
        _updateWwwMaxNum = 20;
        _updateFailedNum = 0;
        _allFileDic = new Dictionary<string, BundleAssetsData>(StringComparer.Ordinal);
        _updateFileList = [];
        _failedFileList = [];
        _updateListSliderValue = 0f;
        _isTime = true;
        _oldUpdateSize = 0f;
        _netSpeed = 0f;
        _sw = new Stopwatch();
        _isUpdate = false;
        _sliderValueOld = -1f;
        BundleLoadUpdateCheck();
    }

    public override void Execute(BundleLoadEvent? data) => Update();

    public override void Exit(BundleLoadEvent? data)
    {
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Bundle_UpdateAnalysis, _onAnalysis);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Bundle_UpdateProgress, _onProgress);
    }

    private void BundleLoadUpdateCheck()
    {
        _sw.Start();
        Extract(BundleSliderEnum.SLIDER_BUNDLE_DESC, "[正在验证本地安装文件]", 0f);
        Extract(BundleSliderEnum.SLIDER_BUNDLE_PLAN, "", 0f);
        _bundleLoadUpdateHelper = BundleLoadMain.BundleDataSet<BundleLoadUpdateHelper>() ?? HostHelper();
        // The helper outlives a run, and its comparison skips a path already in LuaAllFileDic as
        // repeated. Without new collections a second run would find no script to update.
        _bundleLoadUpdateHelper.Init();
        LuaLoadUpdateAnalysis();
    }

    // Without Main's scripts-data object the list component lives on the launcher host.
    private static BundleLoadUpdateHelper HostHelper()
    {
        SceneObject host = BundleLoadMain.Instance.SceneObject;
        // Looks for an existing component first, so repeated runs share one helper instead of
        // adding another each time.
        return host.GetComponent<BundleLoadUpdateHelper>() ?? host.AddComponent<BundleLoadUpdateHelper>();
    }

    private void LuaLoadUpdateAnalysis()
    {
        DebugPro.LogBundle("#[资源下载]# 步骤5-3");
        DebugPro.LogBundle("#[资源下载]# 5-4");
        _isUpdateLua = true;
        BundleLoadUpdateHelper helper = _bundleLoadUpdateHelper!;
        // Runs when the comparison is done, frames after this method may have returned. If the
        // list request fails, the helper shows its error box and does not call back, so the update
        // stops there.
        helper.LuaLoadUpdateBegin(() =>
        {
            AssetsUpdateNeaten(helper.LuaAllFileDic, helper.UpdateLuaList);
            AssetsUpdateSizeCheck();
        });
    }

    /// <summary>The bundle-list road: the server's asset list against the local manifest, then the script-list road.</summary>
    public void BundleLoadUpdateAnalysis()
    {
        DebugPro.LogBundle("#[资源下载]# 步骤5-1 检查第3位游戏版本号，确认是否需要更新资源");
        _bundleLoadUpdateHelper ??= BundleLoadMain.BundleDataSet<BundleLoadUpdateHelper>() ?? HostHelper();
        BundleLoadUpdateHelper helper = _bundleLoadUpdateHelper;
        if (BundleLoadHelper.IsVersionCheck(BundleVersionCheckEnum.VERSION_CHECK_3))
        {
            DebugPro.LogBundle("#[资源下载]# 步骤5-2 游戏需要更新资源，开始获取更新资源列表");
            _isUpdateAssets = true;
            helper.BundleLoadUpdateBegin(() =>
            {
                // The bundle files are merged before the script list is requested, so the later
                // size check covers both kinds in one total.
                AssetsUpdateNeaten(helper.AssetsAllFileDic, helper.UpdateAssetsList);
                LuaLoadUpdateAnalysis();
            });
        }
        else
        {
            DebugPro.LogBundle("#[资源下载]# 步骤5-2 游戏不需要更新资源");
            Extract(BundleSliderEnum.SLIDER_BUNDLE_PLAN, "", 0.5f);
            LuaLoadUpdateAnalysis();
        }
    }

    /// <summary>
    /// Merges one comparison result into the shared collections. For a repeated name the first
    /// record and the first list place stay, and the repeat is only logged, so a file is neither
    /// counted nor downloaded twice.
    /// </summary>
    private void AssetsUpdateNeaten(Dictionary<string, BundleAssetsData> files, List<string> updates)
    {
        GameEngine? engine = GameEngine.CurrentOrNull;
        foreach (var (name, data) in files)
        {
            if (!_allFileDic.TryAdd(name, data)) engine?.Log.Error("#[错误]# 这里有问题，需要检查[1]");
        }
        // Seeded with the names already listed, so repeats from an earlier merge are caught too,
        // without searching the list for each name.
        var known = new HashSet<string>(_updateFileList, StringComparer.Ordinal);
        foreach (string name in updates)
        {
            if (known.Add(name)) _updateFileList.Add(name);
            else engine?.Log.Error("#[错误]# 这里有问题，需要检查[2]");
        }
    }

    /// <summary>
    /// Marks the files to download, sums their sizes and picks the next step by that total first
    /// and the enter type second. A name without a record is left out of both the map and the sum.
    /// </summary>
    private void AssetsUpdateSizeCheck()
    {
        var d = new Dictionary<string, BundleAssetsData>(StringComparer.Ordinal);
        float total = 0f;
        foreach (string name in _updateFileList)
        {
            if (!_allFileDic.TryGetValue(name, out BundleAssetsData? data)) continue;
            data.IsNeedDown = true;
            d[data.AssetName] = data;
            total += data.AssetSize;
        }
        // Comes before the enter type is looked at: with nothing to download even a size query
        // (type 1) goes straight to a pass, and an empty map ends that pass at once with the
        // finish report.
        if (total <= 0f)
        {
            DebugPro.LogBundle("#[资源下载]# 步骤5-5 更新资源和Lua脚本总数 = 0");
            BundleLoadUpdateSelectMethod(d, false);
            return;
        }
        // A size query ends here without a pass; downloading takes another DownloadRes call, which
        // compares the list afresh.
        if (_entype == 1)
        {
            Util.CallMethod("UIDownloadResView", "SetSize", 0, Megabytes(total));
            _entype = 0;
            return;
        }
        DebugPro.LogBundle("#[资源下载]# 步骤5-5 需要更新资源或Lua脚本，弹框提示用户");
        // The pass starts only when this runs. It keeps the map built above, so confirming does
        // not compare the files again.
        Action confirmed = () =>
        {
            Util.CallMethod("UIDownloadResCtrl", "SetDownloadState", 2);
            Util.CallMethod("UIDownloadResView", "pri_SwitchBtnState");
            BundleLoadUpdateSelectMethod(d, false);
        };
        if (SizeBox is { } box) box(total, confirmed);
        else if (_entype == 2) BundleLoadHelper.BundleUpdateMessageBoxHintNoExit(total, confirmed);
        else BundleLoadHelper.BundleUpdateMessageBoxHint(total, confirmed);
    }

    /// <summary>
    /// Two decimals with a point whatever the system's culture: 1536 gives "1.50".
    /// </summary>
    private static string Megabytes(float kilobytes) => (kilobytes / 1024f).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>Starts a pass over the map: the first counts what the resume log already holds, a retry takes the map as it is.</summary>
    public void BundleLoadUpdateSelectMethod(Dictionary<string, BundleAssetsData>? map, bool isFailed)
    {
        if (map is null) return;
        // Cleared for the new pass, so a retry's map has to be built from the failed names before
        // this call.
        _failedFileList.Clear();
        _updateOwnCount = 0;
        _updateMaxCount = map.Count;
        Dictionary<string, BundleAssetsData> list;
        // Example: of 10 files 3 are already finished, so the maximum is 10, the own count starts
        // at 3 and 7 go into the list. If 2 of those fail, the retry starts at 0 of 2. The retry
        // leaves both sizes alone, since its files were already added to _updateMaxSize in the
        // first pass.
        if (!isFailed)
        {
            _updateOwnSize = 0f;
            list = new Dictionary<string, BundleAssetsData>(StringComparer.Ordinal);
            foreach (var (name, data) in map)
            {
                if (data.IsFinishDown)
                {
                    _updateOwnCount++;
                    _updateOwnSize += data.AssetSize;
                }
                else
                {
                    list[name] = data;
                }
                _updateMaxSize += data.AssetSize;
            }
        }
        else
        {
            DebugPro.LogBundle("#[资源下载]# [容错步骤-4] 重新下载失败资源，个数 = " + _updateMaxCount);
            list = map;
        }
        _isUpdate = true;
        DebugPro.LogBundle("#[资源下载]# 步骤5-6 更新资源总量 = " + _updateMaxCount);
        BundleLoadMain.Instance.StartRoutine(BundleDownAssetByWwwBegin([.. list.Values]));
        // With an empty map, or one whose files are all finished, no download will end and call
        // back, so the pass must be closed here.
        if (_updateOwnCount >= _updateMaxCount || _updateFileList.Count == 0) PassOver();
    }

    /// <summary>The pass routine: adds its slots, then starts one slot per file as slots come free (one look per frame).</summary>
    private IEnumerator BundleDownAssetByWwwBegin(List<BundleAssetsData> files)
    {
        // Slots of an earlier pass are back in the queue by the time it ends, so the limit grows:
        // 20 at once in the first pass, 40 in the second, up to 80 in the fourth.
        for (int i = 0; i < _updateWwwMaxNum; i++) _mWwwQueue.Enqueue(new WwwLoadMgr());
        BundleLoadMain host = BundleLoadMain.Instance;
        bool waited = false;
        foreach (BundleAssetsData data in files)
        {
            if (data.AssetLocalPath.Length == 0)
            {
                // a refused list path has no place to go: it fails without a request, on a later frame like a
                // download would (a box asked for inside the size box's click would be dropped)
                if (!waited)
                {
                    waited = true;
                    yield return null;
                }
                PassFailed(data.AssetName);
                // If refused files are the last to end, no download callback follows to close the
                // pass, so the routine checks for itself.
                if (_updateOwnCount >= _updateMaxCount) PassOver();
                continue;
            }
            while (_mWwwQueue.Count == 0) yield return WaitEndOfFrame.Instance;
            WwwLoadMgr slot = _mWwwQueue.Dequeue();
            if (!slot.IsWww)
                host.StartRoutine(slot.WwwAssetOperationIEnumerator(data.AssetName, data.AssetLocalPath, data.AssetServerUrl, _onSlotEnded, false, data.AssetHash));
        }
    }

    /// <summary>One download ended: [success, url, save path, name].</summary>
    public void OnWWWDownAssetSuccessCallBack(object[] paraValue)
    {
        // Returned before anything else and on failure too; otherwise each failed file would cost
        // a place and the routine could wait forever on an empty queue.
        _mWwwQueue.Enqueue(new WwwLoadMgr());
        // Only a boxed true counts as success; an empty array or any other value sends the file to
        // the failed list.
        bool success = paraValue.Length > 0 && paraValue[0] is true;
        string name = paraValue.Length > 3 ? paraValue[3] as string ?? "" : "";
        if (!success)
        {
            PassFailed(name);
        }
        else
        {
            _updateOwnCount++;
            if (_allFileDic.TryGetValue(name, out BundleAssetsData? data))
            {
                data.IsFinishDown = true;
                // Written file by file, so an interrupted update keeps a record of what has
                // already arrived.
                AppendResumeLog(data.AssetName + "#" + data.AssetHash + "\n");
            }
        }
        if (_updateOwnCount < _updateMaxCount && _updateFileList.Count > 0) return;
        PassOver();
    }

    private void PassFailed(string name)
    {
        // A failure counts as ended as well, otherwise a pass with one failed file would never
        // reach its maximum.
        _updateOwnCount++;
        DebugPro.LogBundle("#[资源下载]# [容错步骤-1] 更新资源失败，放入失败列表 = " + name);
        _failedFileList.Add(name);
    }

    private static void AppendResumeLog(string line)
    {
        string path = GameConfig.AssetsUpdateFinishPath;
        // A path without a folder part gives an empty directory name, for which CreateDirectory
        // would throw, hence the length check.
        if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        ToolsFileOperation.WriteLogText(path, line);
    }

    private void PassOver()
    {
        if (_failedFileList.Count == 0) Extract(BundleSliderEnum.SLIDER_BUNDLE_DOWN, "", 100f);
        // Must come before the finish check, because a retry started there sets the flag again for
        // its own pass.
        _isUpdate = false;
        BundleLoadUpdateFinishCheck();
    }

    private void BundleLoadUpdateFinishCheck()
    {
        if (_failedFileList.Count == 0)
        {
            _updateFailedNum = 0;
            BundleLoadUpdateFinish();
            return;
        }
        DebugPro.LogBundle("#[资源下载]# [容错步骤-2] 下载资源失败数量 = " + _failedFileList.Count);
        _updateFailedNum++;
        // The counter has just been raised, so failures 1, 2 and 3 each start a retry and the
        // fourth shows the box. A file refused for its path fails in each pass and so always ends
        // here.
        if (_updateFailedNum >= MaxFailedPasses)
        {
            MessageBoxCtrl.Instance.BundleNoticeBoxShow(FailTitle, BundleLoadText.PromptText502, FailButton, BundleLoadHelper.ExitGame,
                null, null, true, true);
            return;
        }
        var failed = new List<string>(_failedFileList);
        DebugPro.LogBundle("#[资源下载]# [容错步骤-3] 重新下载失败资源");
        BundleLoadUpdateSelectMethod(BundleLoadFailedAssetsDownAgain(failed), true);
    }

    /// <summary>
    /// Turns names back into their records; a repeated name gives one entry, so it counts once in
    /// the retry's maximum.
    /// </summary>
    private Dictionary<string, BundleAssetsData> BundleLoadFailedAssetsDownAgain(List<string> names)
    {
        var map = new Dictionary<string, BundleAssetsData>(StringComparer.Ordinal);
        foreach (string name in names)
        {
            if (_allFileDic.TryGetValue(name, out BundleAssetsData? data)) map[data.AssetName] = data;
        }
        return map;
    }

    private void BundleLoadUpdateFinish()
    {
        DebugPro.LogBundle("#[资源下载]# 资源更新步骤完成");
        Util.CallMethod("UIDownloadResView", "SetProgressFullSize");
        Util.CallMethod("UIDownloadResCtrl", "SetDownloadState", 3);
        Util.CallMethod("UIDownloadResView", "pri_SwitchBtnState");
    }

    /// <summary>Event 8: [name, progress].</summary>
    public void OnBundleUpdateProgressEvent(object[] data)
    {
        // Without the flag the Update call at the end would return before reporting.
        _isUpdate = true;
        if (data.Length >= 2 && data[0] is string name && _allFileDic.TryGetValue(name, out BundleAssetsData? record))
            record.SetAssetUpdateSize(name, Convert.ToSingle(data[1], CultureInfo.InvariantCulture));
        // Summed anew over all files to update rather than added up per event. Files finished in
        // an earlier run count in full, because the helper set their AssetUpdateSize to the whole
        // size.
        float sum = 0f;
        foreach (string n in _updateFileList)
        {
            if (_allFileDic.TryGetValue(n, out BundleAssetsData? r)) sum += r.AssetUpdateSize;
        }
        _updateOwnSize = sum;
        Update();
    }

    /// <summary>One progress refresh: arms the one-second speed window and reports a changed fraction.</summary>
    public void Update()
    {
        if (!_isUpdate) return;
        if (_isTime)
        {
            // Remembers the size at the start of the window; the timer's callback measures the
            // gain against it.
            _isTime = false;
            _oldUpdateSize = _updateOwnSize;
            TimeTick.Instance.SetAction(OnWaitTimeFinishCallBack, 1f, 1);
        }
        string text = string.Format(CultureInfo.InvariantCulture, "[正在下载资源]    进度: {0}/{1}     速度: {2:f2}kb/s",
            Megabytes(_updateOwnSize) + "M", Megabytes(_updateMaxSize) + "M", _netSpeed);
        // nothing to download reads as complete, not as 0/0
        float fraction = _updateMaxSize > 0f ? _updateOwnSize / _updateMaxSize : 1f;
        // An unchanged fraction sends nothing, so a new speed shows only together with the next
        // progress.
        if (fraction == _sliderValueOld) return;
        _sliderValueOld = fraction;
        Extract(BundleSliderEnum.SLIDER_BUNDLE_DOWN, text, fraction);
    }

    /// <summary>The end of a one-second speed window.</summary>
    public void OnWaitTimeFinishCallBack()
    {
        _isTime = true;
        float gained = _updateOwnSize - _oldUpdateSize;
        // The window lasts one second, so the gain in kilobytes is already the speed: from 500 to
        // 800 gives 300 kb/s. A sum that has dropped reads as 0, not as a negative speed.
        _netSpeed = gained > 0f ? gained : 0f;
        Util.CallMethod("UIDownloadResView", "SetProgressSize", Megabytes(_updateOwnSize));
    }

    /// <summary>Event 7: [phase]; the list analysis moves the plan bar.</summary>
    public void OnBundleUpdateAnalysisEvent(object[] data)
    {
        if (data.Length == 0) return;
        // The phase arrives as a boxed enum value, which Convert turns into its number.
        int kind = Convert.ToInt32(data[0], CultureInfo.InvariantCulture);
        // The four phases 10 to 13 add up to 0.5 and the two phases 20 and 21 to another 0.5, so
        // the bar reaches 1 when each has come once. Any other phase only sends the current value
        // again.
        if (kind is >= 10 and <= 13) _updateListSliderValue += 0.125f;
        else if (kind is 20 or 21) _updateListSliderValue += 0.25f;
        Extract(BundleSliderEnum.SLIDER_BUNDLE_PLAN, "", _updateListSliderValue);
    }

    /// <summary>The version-file callback: stores the server's version file as the local one and drops the resume log.</summary>
    public void WebRequestCallOnVersionCallBack(CallOnStateEnum state, WebAnswer request, object[] paraValue)
    {
        // If the version was not stored, the stopwatch keeps running. It was started in
        // BundleLoadUpdateCheck, so the logged time includes the list comparison and the wait for
        // the player's answer.
        if (!BundleLoadHelper.StoreServerVersion(state, request)) return;
        DebugPro.LogBundle("#[资源下载]# [同步文件-8] ");
        _sw.Stop();
        DebugPro.LogBundle("#[资源下载]# 资源下载步骤用时 = " + _sw.ElapsedMilliseconds);
        _sw.Reset();
    }
}
