using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using System.Net;
using Korvane.Client.Config;
using Korvane.Engine;
using Korvane.Client.State;

namespace Korvane.Client.Launcher;

/// <summary>
/// The bundle downloader of the hot update: one batch of files at a time, up to 32 requests in flight,
/// resume of partly written files, six attempts per file, progress every frame with a speed measured per
/// second, and one result per batch: true when every file is complete and verified, false as soon as one
/// file has used all its attempts.
/// <para>The workers run off the main thread: they stream bodies into their files and hash them as they
/// arrive. Everything the caller sees (progress, the result, the failure) happens on the main thread.</para>
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "Components release what they own in their destroy callback, which the engine runs for every object, at shut-down too.")]
public sealed class ParallelDownload : BatchDownload
{
    /// <summary>Most requests in flight at once.</summary>
    public const int ThreadContMax = 32;

    /// <summary>Further attempts after the first, per file.</summary>
    public const int reTryCount = 5;

    /// <summary>Connections the client may open to one server.</summary>
    public const int ConnectionLimit = 128;

    private static readonly ClientField<ParallelDownload> s_instanceField = new();
    private static ParallelDownload? s_instance { get => s_instanceField.Value; set => s_instanceField.Value = value; }

    private Batch? _batch;
    private HttpClient? _client;

    /// <summary>How long a connection may take to open.</summary>
    public static TimeSpan ConnectTimeout { get => s_connectTimeout.Value; set => s_connectTimeout.Value = value; }

    private static readonly ClientValue<TimeSpan> s_connectTimeout = new(TimeSpan.FromSeconds(30));

    /// <summary>How long one request may take, its body included.</summary>
    public static TimeSpan RequestTimeout { get => s_requestTimeout.Value; set => s_requestTimeout.Value = value; }

    private static readonly ClientValue<TimeSpan> s_requestTimeout = new(TimeSpan.FromSeconds(100));

    /// <summary>The single downloader, on its own persistent scene object, created on first use.</summary>
    public static ParallelDownload instance
    {
        get
        {
            if (s_instance is { IsAlive: true } existing && ReferenceEquals(existing.Engine, GameEngine.CurrentOrNull)) return existing;
            s_instance = null;
            var obj = new SceneObject(nameof(ParallelDownload));
            obj.SurviveSceneChanges();
            return obj.AddComponent<ParallelDownload>();
        }
    }

    /// <summary>The paths of the files being fetched right now.</summary>
    public IReadOnlyCollection<string> InFlightFiles => (IReadOnlyCollection<string>?)_batch?.InFlight.Keys ?? Array.Empty<string>();

    protected override void OnCreate()
    {
        s_instance = this;
#pragma warning disable CA2000 // the client owns its handler and disposes it with itself
        _client = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = ConnectionLimit,
            ConnectTimeout = ConnectTimeout,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            UseProxy = false,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request carries its own
        };
#pragma warning restore CA2000
    }

    /// <summary>
    /// Starts a batch, or adds the requests to the running one. The result callback is called once when
    /// the batch ends; the progress callback every frame until then (current bytes, total bytes, bytes per
    /// second). Both replace the callbacks given before.
    /// </summary>
    public void DownloadFile(DownloadReqData[] req, Action<bool>? resultCallBack, Action<long, long, long>? processAndSpeed)
    {
        ArgumentNullException.ThrowIfNull(req);
        DownloadFile(req, resultCallBack, processAndSpeed, BytesToFetch(req));
    }

    /// <summary>
    /// As <see cref="DownloadFile(DownloadReqData[], Action{bool}, Action{long, long, long})"/>, with the bytes
    /// still to fetch (<see cref="BytesToFetch"/>) counted by the caller off the main thread, so that starting a
    /// batch of thousands of files looks at none of them.
    /// </summary>
    internal void DownloadFile(DownloadReqData[] req, Action<bool>? resultCallBack, Action<long, long, long>? processAndSpeed, long bytesToFetch)
    {
        ArgumentNullException.ThrowIfNull(req);
        this.resultCallBack = resultCallBack;
        this.processAndSpeed = processAndSpeed;
        // a running batch keeps its queue and its table of files in flight; the new requests join it
        Batch batch = threadStard > 0 && _batch is not null ? _batch : new Batch();
        foreach (DownloadReqData data in req) batch.Tasks.Enqueue(data);
        downLoadMaxSize += bytesToFetch;
        if (batch.Tasks.IsEmpty && threadStard == 0)
        {
            resultCallBack?.Invoke(true);
            return;
        }
        _batch = batch;
        while (threadStard < ThreadContMax)
        {
            threadStard++;
            StartWorker(batch);
        }
    }

    /// <summary>The bytes the requests still have to fetch: their sizes less what their files already hold.</summary>
    public static long BytesToFetch(IEnumerable<DownloadReqData> req)
    {
        ArgumentNullException.ThrowIfNull(req);
        long left = 0;
        foreach (DownloadReqData data in req) left += data.size - ExistingLength(data.filePath);
        return left;
    }

    // the failed batch's buffers and connections go at once
    private protected override void OnBatchFailed() => GC.Collect();

    protected override void OnDestroy()
    {
        StopBatch();
        _client?.Dispose();
        _client = null;
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    private protected override void StopBatch()
    {
        Batch? batch = _batch;
        _batch = null;
        if (batch is not null)
        {
            batch.Cancel();
            foreach (ParallelDownloader d in batch.InFlight.Values) d.Dispose();
            batch.InFlight.Clear();
            batch.Tasks.Clear();
        }
        ClearBatchState();
    }

    // ---------------------------------------------------------------- workers (off the main thread)

    private void StartWorker(Batch batch)
    {
        HttpClient client = _client ?? throw new InvalidOperationException("The downloader has been destroyed.");
        GameEngine engine = Engine;
        _ = Task.Run(() => DownloadThread(batch, client, engine));
    }

    private async Task DownloadThread(Batch batch, HttpClient client, GameEngine engine)
    {
        try
        {
            while (!batch.Token.IsCancellationRequested && batch.Tasks.TryDequeue(out DownloadReqData data))
            {
                bool? done = await DownloadUnit(batch, data, client, engine).ConfigureAwait(false);
                if (done == false)
                {
                    string error = "下载失败 fileName = " + data.url;
                    Post(engine, batch, () => Error(error));
                    break;
                }
            }
        }
        catch (Exception e)
        {
            engine.Log.Exception(e);
            Post(engine, batch, () => Error("下载失败 " + e.Message));
        }
        finally
        {
            Post(engine, batch, () => WorkerEnded(batch));
        }
    }

    // Main thread: a worker found the queue empty (or stopped after a failure).
    private void WorkerEnded(Batch batch)
    {
        threadStard--;
        if (!batch.Tasks.IsEmpty)
        {
            // requests were added after this worker looked: it is replaced
            threadStard++;
            StartWorker(batch);
            return;
        }
        if (threadStard > 0) return;
        _batch = null;
        ResetCounters();
        resultCallBack?.Invoke(true);
    }

    // Runs the action on the main thread while the batch is still the current one.
    private void Post(GameEngine engine, Batch batch, Action action) => engine.MainThread.Post(() =>
    {
        if (IsAlive && ReferenceEquals(_batch, batch)) action();
    });

    /// <summary>One file: up to six attempts; true when done, false when every attempt failed, null when the batch stopped.</summary>
    private async Task<bool?> DownloadUnit(Batch batch, DownloadReqData data, HttpClient client, GameEngine engine)
    {
        for (int left = reTryCount; ; left--)
        {
            if (batch.Token.IsCancellationRequested) return null;
            string? failure = await Attempt(batch, data, client, engine).ConfigureAwait(false);
            if (failure is null) return true;
            if (batch.Token.IsCancellationRequested) return null;
            engine.Log.Warning($"{data.url} download attempt failed ({failure}), attempts left: {left}");
            if (left <= 0) return false;
        }
    }

    // One attempt; null when the file is complete and verified, else why not.
    private async Task<string?> Attempt(Batch batch, DownloadReqData data, HttpClient client, GameEngine engine)
    {
        string? dir = Path.GetDirectoryName(data.filePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        IDisposable gate;
        try
        {
#pragma warning disable CA2000 // released by the using block right below
            gate = await FileGate.EnterAsync(data.filePath, batch.Token).ConfigureAwait(false);
#pragma warning restore CA2000
        }
        catch (OperationCanceledException)
        {
            return "aborted";
        }
        using (gate)
        {
            if (ExistingLength(data.filePath) == data.size && File.Exists(data.filePath))
            {
                // already complete: it counts once its digest matches, else it is fetched again
                string? mismatch = Mismatch(data.filePath, data.size, data.md5Hash, out bool unreadable);
                if (mismatch is null) return null;
                if (unreadable) return mismatch;
                engine.Log.Warning("The file has the listed length but another digest, fetched again: " + data.filePath);
                FileHelper.DeleteFile(data.filePath);
            }
            var downloader = new ParallelDownloader(data.url, data.filePath, data.size, data.md5Hash, client, RequestTimeout, AddReceived);
            batch.InFlight[data.filePath] = downloader;
            try
            {
                return await downloader.DownLoad(batch.Token).ConfigureAwait(false) ? null : downloader.Failure;
            }
            finally
            {
                batch.InFlight.TryRemove(new KeyValuePair<string, ParallelDownloader>(data.filePath, downloader));
                downloader.Dispose();
            }
        }
    }

    /// <summary>The state of one batch that its workers share: the queue, the files in flight, the stop signal.</summary>
    [SuppressMessage("Design", "CA1001", Justification = "The stop source has no timer or wait handle: cancelling it is all its end needs, and workers may still read its token while they unwind.")]
    private sealed class Batch
    {
        private readonly CancellationTokenSource _stop = new();

        public ConcurrentQueue<DownloadReqData> Tasks { get; } = new();
        public ConcurrentDictionary<string, ParallelDownloader> InFlight { get; } = new(StringComparer.Ordinal);
        public CancellationToken Token => _stop.Token;

        public void Cancel() => _stop.Cancel();
    }
}
