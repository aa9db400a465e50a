using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Korvane.Client.Config;
using Korvane.Client.State;
using Korvane.Engine;

namespace Korvane.Client.Launcher;

/// <summary>
/// The standby thread downloader: a bundle batch on up to 32 worker threads with blocking requests, each file
/// measured by a HEAD, resumed into "<c>filePath</c>.download" and renamed onto its name once it has the
/// request's length and digest. The first failed file stops every worker after its current file and makes the
/// batch's result false.
/// </summary>
public sealed class HttpDownload : Behaviour
{
    /// <summary>Most worker threads.</summary>
    public const int ThreadContMax = 32;

    /// <summary>Read and write time-out of a request, in milliseconds.</summary>
    public const int ReadWriteTimeOut = 50000;

    /// <summary>Time-out of a request, in milliseconds.</summary>
    public const int TimeOutWait = 50000;

    /// <summary>Bytes per read.</summary>
    public const int bufferSize = 1048576;

    /// <summary>The suffix of the temporary file beside the target.</summary>
    public const string TempSuffix = ".download";

    private static readonly object _lock = new();
    private static readonly ClientField<HttpDownload> s_instanceField = new();
    private static HttpDownload? s_instance { get => s_instanceField.Value; set => s_instanceField.Value = value; }

    private readonly ConcurrentQueue<DownloadReqData> tasks = new();
    private int threadStard;
    private long _downloadTotalLength;
    private DownloadSpeed _speed;
    private Action<bool>? resultCallBack;
    private Action<long, long>? processAndSpeed;
    private volatile bool isError;
    private volatile bool downloading;
    private volatile bool active;

    /// <summary>The single downloader, on its own persistent scene object, created on first use.</summary>
    public static HttpDownload instance
    {
        get
        {
            if (s_instance is { IsAlive: true } existing && ReferenceEquals(existing.Engine, GameEngine.CurrentOrNull)) return existing;
            s_instance = null;
            var obj = new SceneObject(CoroutineHttpDownload.ObjectName);
            obj.SurviveSceneChanges();
            HttpDownload d = obj.AddComponent<HttpDownload>();
            d.active = true;
            return d;
        }
    }

    /// <summary>Bytes received (or found complete) in this batch.</summary>
    public long downloadTotalLength
    {
        get => Interlocked.Read(ref _downloadTotalLength);
        set => Interlocked.Exchange(ref _downloadTotalLength, value);
    }

    /// <summary>The running workers.</summary>
    public int RunningWorkers
    {
        get
        {
            lock (_lock) return threadStard;
        }
    }

    /// <summary>The most workers that ran at once in this downloader's life (the bench reads it).</summary>
    public int MostWorkers { get; private set; }

    protected override void OnCreate() => s_instance = this;

    protected override void OnDestroy()
    {
        active = false;
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Queues the requests and fills the pool up to 32 workers.</summary>
    public void DownloadFile(DownloadReqData[] req, Action<bool>? resultCallBack, Action<long, long>? processAndSpeed)
    {
        ArgumentNullException.ThrowIfNull(req);
        this.resultCallBack = resultCallBack;
        this.processAndSpeed = processAndSpeed;
        foreach (DownloadReqData data in req) tasks.Enqueue(data);
        GameEngine engine = Engine;
        int start;
        lock (_lock) start = ThreadContMax - threadStard;
        for (int i = 0; i < start; i++)
        {
            int count;
            lock (_lock)
            {
                count = ++threadStard;
                MostWorkers = Math.Max(MostWorkers, count);
            }
            engine.Log.Info("HttpDownload Thread:" + count.ToString(CultureInfo.InvariantCulture));
            new Thread(() => Worker(engine)) { IsBackground = true, Name = "HttpDownload " + count.ToString(CultureInfo.InvariantCulture) }.Start();
        }
    }

    /// <summary>Workers stop after their current file.</summary>
    public void Destory() => active = false;

    private void Worker(GameEngine engine)
    {
        // one read buffer per worker for all its files
        byte[] buffer = new byte[bufferSize];
        try
        {
            while (!tasks.IsEmpty && !isError && active)
            {
                if (!tasks.TryDequeue(out DownloadReqData data)) continue;
                lock (_lock) downloading = true;
                string? failure = DownloadOne(data, buffer);
                if (failure is null) continue;
                // the waiting files are dropped too, so that the batch can end and report its failure
                lock (_lock)
                {
                    isError = true;
                    tasks.Clear();
                }
                engine.Log.Error(data.url + "\r\n" + failure);
                break;
            }
        }
        catch (Exception e)
        {
            // an escaping error would end the process: it fails the batch instead
            lock (_lock)
            {
                isError = true;
                tasks.Clear();
            }
            engine.Log.Error("HttpDownload: " + e.Message);
        }
        finally
        {
            lock (_lock) threadStard--;
        }
    }

    // One file; null when it is in place and verified, else why not. A short temporary file stays for the next batch.
    private string? DownloadOne(DownloadReqData data, byte[] buffer)
    {
        string temp = data.filePath + TempSuffix;
        bool overLong = false;
        try
        {
            // the digest is taken as the bytes are written (those already there first), so the file is not read again
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long fileLength;
            string? dir = Path.GetDirectoryName(data.filePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read))
            {
                long offset = fs.Length;
                long length;
                using (var cts = new CancellationTokenSource(TimeOutWait))
                using (HttpResponseMessage head = BlockingHttp.Send(HttpMethod.Head, data.url, null, null, cts.Token, keepAlive: false))
                {
                    if (!head.IsSuccessStatusCode) return "HEAD answered HTTP " + (int)head.StatusCode;
                    length = BlockingHttp.ContentLength(head);
                }
                // without a length the temporary file cannot be told complete: it stays for a later try
                if (length < 0) return "the HEAD answer announces no length";
                if (offset > 0 && offset <= data.size) ToolsMd5.AppendFilePrefix(md5, temp, offset, buffer);
                if (offset < length)
                {
                    fs.Seek(offset, SeekOrigin.Begin);
                    using var cts = new CancellationTokenSource(ReadWriteTimeOut);
                    using HttpResponseMessage get = BlockingHttp.Send(HttpMethod.Get, data.url, offset, null, cts.Token, keepAlive: false);
                    if (get.StatusCode != System.Net.HttpStatusCode.PartialContent && !(offset == 0 && get.IsSuccessStatusCode))
                        return "GET answered HTTP " + (int)get.StatusCode;
                    using Stream body = get.Content.ReadAsStream(cts.Token);
                    long room = data.size - offset;
                    int n;
                    while ((n = body.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        // an answer running past the listed size cannot become the file: stop before it fills the disk
                        if (n > room)
                        {
                            overLong = true;
                            break;
                        }
                        fs.Write(buffer, 0, n);
                        md5.AppendData(buffer, 0, n);
                        room -= n;
                        Interlocked.Add(ref _downloadTotalLength, n);
                    }
                }
                else
                {
                    Interlocked.Add(ref _downloadTotalLength, offset);
                }
                fileLength = fs.Length;
            }
            if (overLong)
            {
                File.Delete(temp);
                return "the answer is longer than the listed " + data.size.ToString(CultureInfo.InvariantCulture) + " bytes";
            }
            if (BatchDownload.Mismatch(fileLength, Convert.ToHexStringLower(md5.GetHashAndReset()), data.size, data.md5Hash) is { } mismatch)
            {
                // a file of the full length that is still wrong cannot become right by resuming
                if (fileLength >= data.size) File.Delete(temp);
                return mismatch;
            }
            File.Move(temp, data.filePath);
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    protected override void OnFrame()
    {
        bool ended;
        lock (_lock) ended = downloading && threadStard == 0 && tasks.IsEmpty;
        if (ended)
        {
            bool ok;
            lock (_lock)
            {
                Engine.Log.Info("HttpDownload Over");
                ok = !isError;
                isError = false;
                downloading = false;
                _speed = default;
                downloadTotalLength = 0;
            }
            resultCallBack?.Invoke(ok);
            return;
        }
        if (RunningWorkers > 0) processAndSpeed?.Invoke(downloadTotalLength, _speed.Sample(downloadTotalLength, Time.UnscaledDelta));
    }
}
