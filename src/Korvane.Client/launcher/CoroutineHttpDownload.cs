using System.Collections;
using System.Globalization;
using Korvane.Client.Account;
using Korvane.Client.Frame;
using Korvane.Client.State;
using Korvane.Engine;

namespace Korvane.Client.Launcher;

/// <summary>
/// The standby routine downloader: a bundle batch on up to 32 routines of its component, each file fetched with
/// a web request whose <see cref="BundleDownloader"/> writes it anew (no resume), six attempts per file, and one
/// result per batch. A file counts only once its length and digest match its request; a failed attempt's bytes
/// leave the progress before the next one.
/// </summary>
public sealed class CoroutineHttpDownload : BatchDownload
{
    /// <summary>Most routines at once.</summary>
    public const int ThreadContMax = 32;

    /// <summary>Further attempts after the first, per file.</summary>
    public const int reConnectionCount = 5;

    /// <summary>The name of the downloader's persistent scene object.</summary>
    public const string ObjectName = "HttpDownload";

    private static readonly ClientField<CoroutineHttpDownload> s_instanceField = new();
    private static CoroutineHttpDownload? s_instance { get => s_instanceField.Value; set => s_instanceField.Value = value; }

    private readonly Queue<DownloadReqData> tasks = new();
    private readonly List<Routine> _workers = [];
    private readonly List<(WebDownload Request, BundleDownloader Handler)> _requests = [];

    /// <summary>The single downloader, on its own persistent scene object, created on first use.</summary>
    public static CoroutineHttpDownload instance
    {
        get
        {
            if (s_instance is { IsAlive: true } existing && ReferenceEquals(existing.Engine, GameEngine.CurrentOrNull)) return existing;
            s_instance = null;
            var obj = new SceneObject(ObjectName);
            obj.SurviveSceneChanges();
            return obj.AddComponent<CoroutineHttpDownload>();
        }
    }

    /// <summary>The requests waiting for a routine.</summary>
    public int Waiting => tasks.Count;

    private protected override bool KeepsResultCallBackOnError => true;

    protected override void OnCreate() => s_instance = this;

    protected override void OnDestroy()
    {
        StopBatch();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>
    /// Starts a batch, or adds the requests to the running one; the total grows by each request's full size. The
    /// result callback is called once when the batch ends, the progress callback every frame until then.
    /// </summary>
    public void DownloadFile(DownloadReqData[] req, Action<bool>? resultCallBack, Action<long, long, long>? processAndSpeed)
    {
        ArgumentNullException.ThrowIfNull(req);
        this.resultCallBack = resultCallBack;
        this.processAndSpeed = processAndSpeed;
        foreach (DownloadReqData data in req)
        {
            tasks.Enqueue(data);
            downLoadMaxSize += data.size;
        }
        if (tasks.Count == 0 && threadStard == 0)
        {
            resultCallBack?.Invoke(true);
            return;
        }
        // every new routine is counted before any starts: a routine runs to its first pause inside StartRoutine,
        // and one that finds the queue empty counts itself off at once, so a loop on the running count would
        // never reach the cap with fewer files than routines; a failure on the way stops the batch (count 0)
        int start = ThreadContMax - threadStard;
        threadStard = ThreadContMax;
        for (int i = 0; i < start && threadStard > 0; i++) _workers.Add(StartRoutine(DownloadThread()));
    }

    private protected override void StopBatch()
    {
        foreach (Routine r in _workers) StopRoutine(r);
        _workers.Clear();
        foreach ((WebDownload request, BundleDownloader handler) in _requests)
        {
            request.Abort();
            handler.Release();
        }
        _requests.Clear();
        tasks.Clear();
        ClearBatchState();
    }

    private IEnumerator DownloadThread()
    {
        while (tasks.Count > 0)
        {
            DownloadReqData data = tasks.Dequeue();
            bool? done = null;
            IEnumerator unit = DownloadUnit(data, reConnectionCount, ok => done = ok);
            while (unit.MoveNext()) yield return unit.Current;
            if (done != true) yield break; // the batch has failed and stopped
        }
        threadStard--;
        if (threadStard > 0) yield break;
        _workers.Clear();
        ResetCounters();
        resultCallBack?.Invoke(true);
    }

    // One file: attempts until one is complete and verified, or Error when none is left.
    private IEnumerator DownloadUnit(DownloadReqData data, int left, Action<bool> done)
    {
        while (true)
        {
            string? dir = Path.GetDirectoryName(data.filePath);
            BundleDownloader handler;
            try
            {
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
#pragma warning disable CA2000 // released below when the request ends, or by the batch's stop
                // the listed size bounds what an answer may write
                handler = new BundleDownloader(data.filePath, FileMode.Create) { MaxLength = data.size };
#pragma warning restore CA2000
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Error(e.Message + ",fileName = " + data.url);
                done(false);
                yield break;
            }
            WebDownload request = WebDownload.Get(data.url, handler.Receive);
            _requests.Add((request, handler));
            long counted = 0;
            while (!request.IsDone)
            {
                counted = Count(request, counted);
                yield return null;
            }
            counted = Count(request, counted);
            handler.Release();
            _requests.Remove((request, handler));
            string? failure = request.IsNetworkError || request.IsHttpError ? request.Error
                : Mismatch(data.filePath, data.size, data.md5Hash);
            if (failure is null)
            {
                done(true);
                yield break;
            }
            if (left <= 0)
            {
                Error(failure + ",fileName = " + data.url);
                done(false);
                yield break;
            }
            DebugPro.LogBundle(data.url + "  Download Faild. reConnectionCount:" + left.ToString(CultureInfo.InvariantCulture));
            AddReceived(-counted);
            left--;
            yield return WaitEndOfFrame.Instance;
        }
    }

    // Adds what the request received since the last look; answers the new count.
    private long Count(WebDownload request, long counted)
    {
        long now = request.Received;
        if (now != counted) AddReceived(now - counted);
        return now;
    }
}
