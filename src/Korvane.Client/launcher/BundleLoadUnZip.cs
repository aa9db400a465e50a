using System.Collections;
using System.Diagnostics;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

/// <summary>
/// The unzip step: every ".zip" archive under the writable script folder is unpacked with the archive password
/// into its own folder, one at a time on a background task, and deleted once unpacked; then the server's version
/// file becomes the local one and the version step's update callback runs. An archive that does not unpack is
/// logged, kept and counted; after one, the version file is not stored, so the version step ends in its restart box.
/// </summary>
public sealed class BundleLoadUnZip : BaseBundleLoad
{
    private const string Rule = "----------------------------------------------";
    private const string UnzipText = "[正在进行资源解压，该过程不消耗流量]";

    private string _zipToPath = "";
    private int _zipOwnCount;
    private int _zipMaxCount = 1;
    private List<FileInfo> _zipFilesList = [];
    private Stopwatch _sw = new();
    private bool _isZip;
    private float _sliderValueOld = -1f;
    private readonly List<FileInfo> _zipFilesThreadList = [];
    private readonly List<string> _failedArchives = [];

    public override int GetBundleFlowId => 60101;

    public int ZipOwnCount => _zipOwnCount;
    public int ZipMaxCount => _zipMaxCount;
    public bool IsZip => _isZip;

    /// <summary>The archives that did not unpack (kept in place), by full path.</summary>
    public IReadOnlyList<string> FailedArchives => _failedArchives;

    public override void Enter(BundleLoadEvent? data)
    {
        DebugPro.LogBundle(Rule);
        DebugPro.LogBundle("#[热更新]# 当前步骤 -->> 步骤6，资源解压");
        DebugPro.LogBundle("#[热更新]# 当前执行脚本【BundleLoadUnZip】");
        Extract(BundleSliderEnum.SLIDER_BUNDLE_DESC, "[资源解压]", 0f);
        _zipOwnCount = 0;
        _zipMaxCount = 1;
        _zipFilesList = [];
        _sw = new Stopwatch();
        _isZip = false;
        _sliderValueOld = -1f;
        _failedArchives.Clear();
        _zipToPath = GameConfig.LuaLocalPath;
        Begin(_zipToPath);
    }

    private void Begin(string folder)
    {
        _sw.Start();
        if (!GameConfig.IsDown)
        {
            DebugPro.LogBundle("#[热更新]# 热更新关闭，跳过资源解压步骤");
            Finish();
            return;
        }
        Extract(BundleSliderEnum.SLIDER_BUNDLE_DESC, "[正在验证本地压缩文件]", 0f);
        Extract(BundleSliderEnum.SLIDER_BUNDLE_PLAN, "", 0f);
        DebugPro.LogBundle("#[热更新]# 步骤6-1 获取目标文件夹下所有的zip文件");
        _zipFilesList = ToolsFileOperation.FilesNameGetAllToFileInfo([], folder, [".zip"]) ?? [];
        Start();
    }

    private void Start()
    {
        _zipFilesThreadList.Clear();
        _zipFilesThreadList.AddRange(_zipFilesList);
        _zipOwnCount = 0;
        _zipMaxCount = _zipFilesThreadList.Count;
        _isZip = true;
        DebugPro.LogBundle("#[热更新]# 步骤6-2 解压资源总量 = " + _zipMaxCount);
        if (_zipMaxCount == 0)
        {
            DebugPro.LogBundle("#[热更新]# 步骤6-3 当前没有需要解压的资源");
            _zipOwnCount = _zipMaxCount = 1;
            Finish();
            return;
        }
        Extract(BundleSliderEnum.SLIDER_BUNDLE_UNZIP, UnzipText, 0f);
        BundleLoadMain.Instance.StartRoutine(UnpackLoop());
    }

    // One archive at a time off the main thread; the loop goes on here on the frame after each task ends.
    private IEnumerator UnpackLoop()
    {
        string password = GameConfig.ArchivePassword;
        while (_zipFilesThreadList.Count > 0)
        {
            FileInfo entry = _zipFilesThreadList[0];
            _zipFilesThreadList.RemoveAt(0);
            DebugPro.LogBundle("#[热更新]# 步骤6-4 开始解压资源 ");
            string path = entry.FullName.Replace('\\', '/');
            string? failure = null;
            Task task = Task.Run(() => failure = UnpackAndDelete(path, password));
            while (!task.IsCompleted) yield return null;
            if (task.IsFaulted) failure = task.Exception?.GetBaseException().Message ?? "the unpack task failed";
            if (failure is null)
            {
                DebugPro.LogBundle("#[热更新]# 步骤6-5 解压单个文件完毕，删除对应压缩包 ");
            }
            else
            {
                _failedArchives.Add(path);
                DebugPro.LogError("#[热更新]# the archive " + path + " did not unpack and is kept: " + failure);
            }
            _zipOwnCount++;
            if (_zipOwnCount >= _zipMaxCount)
            {
                Finish();
                yield break;
            }
        }
    }

    /// <summary>Unpacks one archive into its own folder and deletes it; answers why not, or null. Never throws.</summary>
    public static string? UnpackAndDelete(string path, string password)
    {
        try
        {
            string folder = path[..(path.LastIndexOf('/') + 1)];
            // a refused entry, a wrong password or a broken file answers false: the archive stays for a later try
            if (!ToolsZipOperation.UnzipFile(path, folder, password)) return "the archive did not unpack (see the log)";
            File.Delete(path);
            return null;
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }

    public override void Execute(BundleLoadEvent? data) => Update();

    /// <summary>The progress beat: a changed fraction is reported.</summary>
    public void Update()
    {
        if (!_isZip) return;
        float fraction = (float)_zipOwnCount / _zipMaxCount;
        if (fraction == _sliderValueOld) return;
        _sliderValueOld = fraction;
        Extract(BundleSliderEnum.SLIDER_BUNDLE_UNZIP, UnzipText, fraction);
    }

    private void Finish()
    {
        DebugPro.LogBundle("#[热更新]# 资源解压步骤完成");
        Extract(BundleSliderEnum.SLIDER_BUNDLE_UNZIP, UnzipText, 100f);
        // the full bar stays: the beat, which goes on after the finish, has nothing new to report
        _sliderValueOld = _isZip ? (float)_zipOwnCount / _zipMaxCount : -1f;
        if (_failedArchives.Count > 0)
        {
            // the scripts are not all in place: the local version stays the old one, so the version step's
            // check after this callback asks for a restart instead of entering the game
            DebugPro.LogError("#[热更新]# " + _failedArchives.Count + " archive(s) did not unpack; the server's version file is not stored");
            End();
            return;
        }
        DebugPro.LogBundle("#[热更新]# [同步文件-5] 把资源服务器上的【version.xml】文件下载到本地");
        BundleLoadMain.Instance.StartRoutine(BundleLoadHelper.WebRequestCallOnUrl(GameConfig.XmlVersionServerUrl, WebRequestCallOnVersionCallBack, []));
    }

    public void WebRequestCallOnVersionCallBack(CallOnStateEnum state, WebAnswer request, object[] paraValue)
    {
        if (!BundleLoadHelper.StoreServerVersion(state, request)) return;
        DebugPro.LogBundle("#[热更新]# [同步文件-8] 资源服务器上的【version】文件下载成功！！！");
        End();
    }

    private void End()
    {
        _sw.Stop();
        DebugPro.LogBundle("#[热更新]# 资源更新步骤用时 = " + _sw.ElapsedMilliseconds);
        _sw.Reset();
        BundleLoadMain.Instance.UpdateLuaCallBack?.Invoke();
    }
}
