using System.Diagnostics;
using System.Globalization;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Launcher;

/// <summary>
/// The package download panel: measures the package, fetches it as five byte ranges on five worker threads into
/// part files beside it, waits for them on a merge thread, joins the parts on the main thread and checks the
/// digest. Sizes and offsets are 64-bit, so a package over 2 GiB lays out and joins right.
/// </summary>
public sealed class BundleDownApkUI : Behaviour
{
    /// <summary>Bytes per copy when the parts are joined.</summary>
    public const int JoinBlockSize = 512;

    private const int JoinStreamBuffer = 1 << 20;

    public Slider? DownSlider;
    public LabelWidget? DownInfoLab;

    private readonly Stopwatch sw = new();
    // pulsed when a part is marked done, so that the merge thread's wait ends at once
    private readonly object _partGate = new();
    private volatile bool _isBol;
    private bool _isShow;
    private long _fileReadSize;
    private long _fileAllSize;
    private int[] _threadStatus = [];

    public int ThreadNum { get; set; }

    /// <summary>Whether each part has finished (also after an error); read across threads.</summary>
    public bool[] ThreadStatus => _threadStatus.Select(s => Volatile.Read(ref s) != 0).ToArray();

    /// <summary>The part files' names ("0.dat" to "4.dat"), kept in the package folder.</summary>
    public string[] ThreadFileNames { get; private set; } = [];

    /// <summary>Each part's first byte in the package.</summary>
    public long[] ThreadStartPos { get; private set; } = [];

    /// <summary>Each part's last byte counted from its first (its length less one).</summary>
    public long[] ThreadFileSize { get; private set; } = [];

    public string ApkUrl { get; set; } = "";

    public bool HasMerge { get; set; }

    /// <summary>Bytes received so far by all workers together.</summary>
    public long FileReadSize => Interlocked.Read(ref _fileReadSize);

    /// <summary>The package's size.</summary>
    public long FileAllSize => Interlocked.Read(ref _fileAllSize);

    /// <summary>Whether a download or its join is under way.</summary>
    public bool IsDownloading => _isShow || _isBol;

    /// <summary>How long the last join and its digest check took on the main thread (one frame), in milliseconds.</summary>
    public double JoinMilliseconds { get; private set; }

    /// <summary>The folder of the package and its parts.</summary>
    public static string PartFolder => GameConfig.ApkLocalPath;

    /// <summary>Whether part <paramref name="id"/> has finished.</summary>
    public bool IsPartDone(int id) => Volatile.Read(ref _threadStatus[id]) != 0;

    /// <summary>Marks part <paramref name="id"/> finished (workers call it last, also after an error).</summary>
    public void SetPartDone(int id)
    {
        Volatile.Write(ref _threadStatus[id], 1);
        lock (_partGate) Monitor.PulseAll(_partGate);
    }

    /// <summary>The full path of part <paramref name="id"/>'s file.</summary>
    public string PartPath(int id) => PartFolder + ThreadFileNames[id];

    /// <summary>Measures the package and starts the five workers and the merge thread.</summary>
    public void DownSubApkBegin()
    {
        sw.Restart();
        Interlocked.Exchange(ref _fileReadSize, 0);
        Interlocked.Exchange(ref _fileAllSize, 0);
        _isShow = true;
        ApkUrl = GameConfig.ApkDownUrl;
        DebugPro.LogBundle("#[下载Apk]# - 获取apk总的字节长度");
        long length = MeasurePackage(ApkUrl, out string why);
        if (length < 0)
        {
            // nothing can be laid out without a length: the failure box, as a failed download gets
            DebugPro.LogError("#[下载Apk]# the package length is unknown, nothing is downloaded: " + why);
            _isShow = false;
            ShowResult(false);
            return;
        }
        Interlocked.Exchange(ref _fileAllSize, length);
        DebugPro.LogBundle("#[下载Apk]# - 根据线程数等分apk");
        ThreadNum = 5;
        ThreadFileInit(length);
        DebugPro.LogBundle("#[下载Apk]# - 定义并启动线程数组");
        Directory.CreateDirectory(PartFolder);
        for (int i = 0; i < ThreadNum; i++)
        {
            var worker = new HttpMultiThreadDownload(this, i);
            new Thread(worker.ThreadReceiveData) { IsBackground = true, Name = "apk part " + i }.Start();
        }
        new Thread(ThreadFileMerge) { IsBackground = true, Name = "apk merge" }.Start();
    }

    // A blocking request on the main thread, dropped once its headers tell the length; -1 when they do not.
    private static long MeasurePackage(string url, out string why)
    {
        why = "";
        try
        {
            using HttpResponseMessage response = BlockingHttp.Send(HttpMethod.Get, url, null, null, CancellationToken.None);
            if (!response.IsSuccessStatusCode)
            {
                why = "HTTP " + (int)response.StatusCode;
                return -1;
            }
            long length = BlockingHttp.ContentLength(response);
            if (length < 0) why = "the answer announces no length";
            return length;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            why = e.Message;
            return -1;
        }
    }

    /// <summary>Adds a worker's read (or a resumed part's present bytes, which may pass 2 GiB) to the received counter.</summary>
    public void DownSliderValueShow(long readSize) => Interlocked.Add(ref _fileReadSize, readSize);

    /// <summary>Lays the package out in <see cref="ThreadNum"/> parts; the last one takes the rest.</summary>
    public void ThreadFileInit(long fileSize)
    {
        if (ThreadNum <= 0) ThreadNum = 5;
        long part = fileSize / ThreadNum;
        long rest = fileSize % ThreadNum;
        _threadStatus = new int[ThreadNum];
        ThreadFileNames = new string[ThreadNum];
        ThreadStartPos = new long[ThreadNum];
        ThreadFileSize = new long[ThreadNum];
        for (int i = 0; i < ThreadNum; i++)
        {
            ThreadFileNames[i] = i.ToString(CultureInfo.InvariantCulture) + ".dat";
            ThreadStartPos[i] = i * part;
            ThreadFileSize[i] = part - 1;
        }
        ThreadFileSize[ThreadNum - 1] += rest;
    }

    /// <summary>
    /// The merge thread: looks at the parts in order and, at the first one not done, waits 100 ms or until a part
    /// is marked done; once all are, hands the join to the main thread.
    /// </summary>
    public void ThreadFileMerge()
    {
        while (true)
        {
            HasMerge = true;
            for (int i = 0; i < ThreadNum; i++)
            {
                if (!IsPartDone(i))
                {
                    HasMerge = false;
                    // at most 100 ms, and no longer than until a part is done
                    lock (_partGate)
                        if (!IsPartDone(i)) Monitor.Wait(_partGate, 100);
                    break;
                }
            }
            if (HasMerge) break;
        }
        DebugPro.LogBundle("#[下载Apk]# - 多线程下载完毕,合并文件");
        _isBol = true;
        sw.Stop();
        DebugPro.LogBundle("#[下载Apk]# - 耗时：" + sw.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture));
        sw.Reset();
    }

    protected override void OnFrame()
    {
        if (_isBol)
        {
            var join = Stopwatch.StartNew();
            string? digest = JoinParts(ThreadNum, PartPath);
            _isBol = false;
            _isShow = false;
            DebugPro.LogBundle("#[下载Apk]# - 下载完成,验证apk的md5码,安装apk");
            Finish(digest);
            JoinMilliseconds = join.Elapsed.TotalMilliseconds;
        }
        if (_isShow)
        {
            long read = FileReadSize, all = FileAllSize;
            if (DownSlider is not null) DownSlider.Value = all > 0 ? (float)((double)read / all) : 0f;
            if (DownInfoLab is not null) DownInfoLab.Text = SizeLabel(read, all);
        }
    }

    /// <summary>The label: received and total in kilobytes with one decimal ("1024.0KB/2048.5KB").</summary>
    public static string SizeLabel(long read, long all) =>
        (read / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + "KB/" + (all / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + "KB";

    // The parts in order into the package, in small blocks, in this frame; answers the digest of the bytes written
    // (hashed beside the copy, so the package is not read again), or null when the join failed. A part that is
    // missing adds nothing, so the digest check then fails.
    private static string? JoinParts(int parts, Func<int, string> partPath)
    {
        using var digest = new BackgroundMd5(JoinStreamBuffer);
        try
        {
            // the copy goes block by block through a chunk that is hashed once full; the streams' own buffers
            // keep the system calls large
            using (var package = new FileStream(BundleLoadApk.PackagePath, FileMode.Create, FileAccess.Write, FileShare.None, JoinStreamBuffer))
            {
                byte[] chunk = digest.Take();
                int fill = 0;
                for (int i = 0; i < parts; i++)
                {
                    if (!File.Exists(partPath(i))) continue;
                    using var part = new FileStream(partPath(i), FileMode.Open, FileAccess.Read, FileShare.Read, JoinStreamBuffer, FileOptions.SequentialScan);
                    int n;
                    while ((n = part.Read(chunk, fill, JoinBlockSize)) > 0)
                    {
                        package.Write(chunk, fill, n);
                        fill += n;
                        if (fill <= chunk.Length - JoinBlockSize) continue;
                        digest.Add(chunk, fill);
                        chunk = digest.Take();
                        fill = 0;
                    }
                }
                digest.Add(chunk, fill);
            }
            return digest.Finish();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugPro.LogError("#[下载Apk]# the package could not be joined: " + e.Message);
            return null;
        }
    }

    /// <summary>Checks the package's digest and asks: install on a match, else delete it and leave.</summary>
    public void DownLoadApkFinish() => Finish(null);

    // The check with the digest the join computed of what it wrote, or with the file's own when there is none.
    private void Finish(string? joinedDigest)
    {
        if (!File.Exists(BundleLoadApk.PackagePath)) return;
        ShowResult(joinedDigest is null ? BundleLoadApk.IsPackageVerified(BundleLoadApk.PackagePath) : BundleLoadApk.IsExpectedDigest(joinedDigest));
    }

    private void ShowResult(bool verified)
    {
        if (verified)
        {
            MessageBoxCtrl.Instance.BundleNoticeBoxShow("提示", BundleLoadText.PromptText302, "确定", () =>
            {
                EventDispatcher.FireEvent(GEnum.EventEnum.Event_Bundle_ApkInstall, []);
                if (IsAlive) SceneObject.SetActive(false);
            }, null, null, true, false);
            return;
        }
        MessageBoxCtrl.Instance.BundleNoticeBoxShow("提示", BundleLoadText.PromptText303, "确定", () =>
        {
            if (File.Exists(BundleLoadApk.PackagePath)) File.Delete(BundleLoadApk.PackagePath);
            BundleLoadHelper.ExitGame();
        }, null, null, true, false);
    }
}
