using System.Diagnostics;
using System.Globalization;
using Korvane.Client.Config;
using Korvane.Engine;
using Korvane.Client.State;

namespace Korvane.Client.Frame;

/// <summary>One event of the thread manager's queue: its kind and its parameters.</summary>
public sealed class ThreadEvent
{
    public string Key = "";
    public List<object?> evParams = [];
}

/// <summary>
/// The event queue: one background thread per manager works off a process-wide queue.
/// "UpdateDownload" fetches an http(s) address into a file inside persistent storage and reports
/// its speed and its end; "UpdateExtract" only reports. Reports reach the callback and the views
/// on the main thread, in the order they were made.
/// </summary>
public partial class ThreadManager
{
    public const string UpdateDownload = "UpdateDownload";
    public const string UpdateExtract = "UpdateExtract";
    public const string UpdateProgress = "UpdateProgress";

    private const int DownloadBufferSize = 64 * 1024;

    /// <summary>The lock of <see cref="Events"/>.</summary>
    public static object MLockObject => MLockObjectSlot.Value;
    private static readonly ClientSlot<object> MLockObjectSlot = new(() => new());

    /// <summary>The client state's first-in first-out queue of events.</summary>
    public static Queue<ThreadEvent> Events => EventsSlot.Value;
    private static readonly ClientSlot<Queue<ThreadEvent>> EventsSlot = new(() => new());

    // The download client, made with the first download (the event thread starts long before one).
    private static class Download
    {
        public static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };
    }

    private Thread? thread;
    private readonly CancellationTokenSource stopping = new();
    private Action<NotiData>? _func;
    private string _currDownFile = "";
    private Action<NotiData>? _mSyncEvent;
    private MainThreadQueue? mainThread;
    private EngineLog? engineLog;

    /// <summary>Whether the event thread is running.</summary>
    internal bool IsWorkerRunning => thread?.IsAlive == true;

    /// <summary>The local path of the download started last ("" before the first).</summary>
    public string CurrentDownloadFile => _currDownFile;

    protected override void OnCreate()
    {
        base.OnCreate();
        mainThread = Engine.MainThread;
        engineLog = Engine.Log;
        _mSyncEvent = OnSyncEvent;
        thread = new Thread(WorkLoop) { IsBackground = true, Name = "ThreadManager events" };
    }

    protected override void OnStart()
    {
        base.OnStart();
        thread?.Start();
    }

    protected override void OnDestroy()
    {
        stopping.Cancel();
        lock (MLockObject)
            Monitor.PulseAll(MLockObject);
        if (thread is { IsAlive: true } && thread != Thread.CurrentThread)
            thread.Join(TimeSpan.FromSeconds(2));
        base.OnDestroy();
    }

    /// <summary>Queues an event; <paramref name="func"/> replaces the report callback.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData>? func)
    {
        lock (MLockObject)
        {
            _func = func;
            Events.Enqueue(ev);
            Monitor.PulseAll(MLockObject);
        }
    }

    /// <summary>Delivers one report (main thread): to the callback, then to the views registered for its name.</summary>
    public void OnSyncEvent(NotiData data)
    {
        _func?.Invoke(data);
        facade.SendMessageCommand(data.evName, data.evParam);
    }

    private void WorkLoop()
    {
        var token = stopping.Token;
        while (!token.IsCancellationRequested)
        {
            lock (MLockObject)
            {
                if (Events.Count > 0)
                {
                    var ev = Events.Dequeue();
                    try
                    {
                        if (ev.Key == UpdateExtract)
                            OnExtractThread(ev.evParams);
                        else if (ev.Key == UpdateDownload)
                            OnDownloadFile(ev.evParams, token);
                    }
                    catch (Exception e)
                    {
                        EngineError(e.Message);
                    }
                }
                else
                {
                    // Woken early by AddEvent and by the stop.
                    Monitor.Wait(MLockObject, 50);
                }
            }
#pragma warning disable RS0030 // the event queue's own worker thread, never the main thread
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
    }

    private void OnExtractThread(List<object?> evParams)
    {
        EngineWarning("Thread evParams: >>" + evParams.Count);
        Report(new NotiData(UpdateDownload, null));
    }

    private void OnDownloadFile(List<object?> evParams, CancellationToken token)
    {
        var url = evParams[0]?.ToString() ?? "";
        var localPath = evParams[1]?.ToString() ?? "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineError("UpdateDownload refused: the address is not http or https: " + url);
            return;
        }
        if (!PathHelper.TryResolveInside(PathHelper.PersistentPath, localPath, out var fullPath))
        {
            EngineError("UpdateDownload refused: the local path is outside persistent storage: " + localPath);
            return;
        }
        _currDownFile = localPath;
        _ = Task.Run(() => DownloadAsync(uri, localPath, fullPath, token), token);
    }

    /// <summary>
    /// Streams the answer into a file beside the target and moves it over the target only when
    /// the whole body has arrived, so a failed download never replaces a good file.
    /// </summary>
    private async Task DownloadAsync(Uri uri, string localPath, string fullPath, CancellationToken token)
    {
        var sw = Stopwatch.StartNew();
        var temp = fullPath + ".download";
        try
        {
            using var response = await Download.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            long total = response.Content.Headers.ContentLength ?? -1;
            long received = 0;
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
            await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true))
            {
                var buffer = new byte[DownloadBufferSize];
                int read;
                while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                    received += read;
                    ReportSpeed(received, sw);
                }
            }
            if (total >= 0 && received != total)
                throw new IOException($"the body ended after {received} of {total} bytes");
            File.Move(temp, fullPath, overwrite: true);
            sw.Reset();
            Report(new NotiData(UpdateDownload, localPath));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            TryDelete(temp);
        }
        catch (Exception e)
        {
            TryDelete(temp);
            EngineError("UpdateDownload failed: " + uri + " -> " + localPath + ": " + e.Message);
        }
    }

    private void ReportSpeed(long received, Stopwatch sw)
    {
        var seconds = Math.Max(sw.Elapsed.TotalSeconds, 1e-6);
        var speed = received / 1024.0 / seconds;
        Report(new NotiData(UpdateProgress, string.Format(CultureInfo.InvariantCulture, "{0:0.00} kb/s", speed)));
    }

    /// <summary>Hands a report made on a worker thread to the main thread, keeping the order.</summary>
    private void Report(NotiData data)
    {
        var handler = _mSyncEvent;
        if (handler != null)
            mainThread?.Post(() => handler(data));
    }

    private void EngineError(string message) => engineLog?.Error(message);

    private void EngineWarning(string message) => engineLog?.Warning(message);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
