using System.Diagnostics.CodeAnalysis;
using Korvane.Client.Config;
using Korvane.Engine;

namespace Korvane.Client.Launcher;

/// <summary>
/// What the bundle batch downloaders share: the result and progress callbacks, the worker count, the byte
/// counters with the per-second speed sample, the failure that ends a batch, and the check that a file counts
/// only once its length and digest match its request.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "Components release what they own in their destroy callback.")]
public abstract class BatchDownload : Behaviour
{
    /// <summary>The warning of a failure reported after the batch has already failed.</summary>
    public const string AlreadyFailedWarning = "已经报错 停止处理!!";

    private protected Action<bool>? resultCallBack;
    private protected Action<long, long, long>? processAndSpeed;
    private protected int threadStard;
    private long _downloadTotalLength;
    private DownloadSpeed _speed;

    /// <summary>Bytes written to files in this batch.</summary>
    public long downloadTotalLength
    {
        get => Interlocked.Read(ref _downloadTotalLength);
        set => Interlocked.Exchange(ref _downloadTotalLength, value);
    }

    /// <summary>Bytes this batch set out to fetch.</summary>
    public long downLoadMaxSize { get; set; }

    /// <summary>The message of the last failure.</summary>
    public string ErrorMessage { get; set; } = "";

    /// <summary>The number of running workers.</summary>
    public int RunningWorkers => Volatile.Read(ref threadStard);

    /// <summary>Whether a batch is running.</summary>
    public bool IsBusy => RunningWorkers > 0;

    /// <summary>Whether the result callback stays stored after a failure (else a later failure only warns).</summary>
    private protected virtual bool KeepsResultCallBackOnError => false;

    /// <summary>Adds (or with a negative count takes back) received bytes; safe from any thread.</summary>
    private protected void AddReceived(long n) => Interlocked.Add(ref _downloadTotalLength, n);

    /// <summary>
    /// Ends the batch with failure: the workers stop, the waiting requests are dropped, the counters start again
    /// from 0 and the result callback gets false.
    /// </summary>
    public void Error(string error)
    {
        if (resultCallBack is null)
        {
            Engine.Log.Warning(AlreadyFailedWarning);
            return;
        }
        ErrorMessage = error;
        StopBatch();
        OnBatchFailed();
        Action<bool> callback = resultCallBack;
        if (!KeepsResultCallBackOnError) resultCallBack = null;
        callback(false);
    }

    /// <summary>Runs after a failure has stopped the batch, before the result callback.</summary>
    private protected virtual void OnBatchFailed()
    {
    }

    /// <summary>Stops every worker and drops the waiting requests; ends with <see cref="ClearBatchState"/>.</summary>
    private protected abstract void StopBatch();

    /// <summary>No worker, counters at 0.</summary>
    private protected void ClearBatchState()
    {
        Volatile.Write(ref threadStard, 0);
        ResetCounters();
    }

    private protected void ResetCounters()
    {
        downloadTotalLength = 0;
        downLoadMaxSize = 0;
        _speed = default;
    }

    protected override void OnFrame()
    {
        if (RunningWorkers <= 0) return;
        SampleProgress();
    }

    /// <summary>The per-second speed sample, then the progress callback (current, total, bytes per second).</summary>
    private protected void SampleProgress()
    {
        long speed = _speed.Sample(downloadTotalLength, Time.UnscaledDelta);
        processAndSpeed?.Invoke(downloadTotalLength, downLoadMaxSize, speed);
    }

    /// <summary>The file's length, 0 when it is missing or cannot be looked at.</summary>
    public static long ExistingLength(string filePath)
    {
        try
        {
            var info = new FileInfo(filePath);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return 0;
        }
    }

    /// <summary>Null when the file has the request's length and digest, else why not.</summary>
    public static string? Mismatch(string filePath, long size, string md5Hash) => Mismatch(filePath, size, md5Hash, out _);

    /// <summary>As <see cref="Mismatch(string, long, string)"/>; <paramref name="unreadable"/> tells a file that could not be read.</summary>
    public static string? Mismatch(string filePath, long size, string md5Hash, out bool unreadable)
    {
        unreadable = false;
        if (!File.Exists(filePath)) return "the file is missing";
        long length = ExistingLength(filePath);
        if (length != size) return $"the file has {length} bytes, not the listed {size}";
        string digest;
        try
        {
            digest = ToolsMd5.HashFileHex(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = true;
            return "the file cannot be read: " + e.Message;
        }
        return Mismatch(length, digest, size, md5Hash);
    }

    /// <summary>As <see cref="Mismatch(string, long, string)"/> for a file whose length and digest are known (taken while it was written).</summary>
    public static string? Mismatch(long length, string digest, long size, string md5Hash)
    {
        if (length != size) return $"the file has {length} bytes, not the listed {size}";
        return string.Equals(digest, md5Hash, StringComparison.OrdinalIgnoreCase) ? null : $"digest {digest} differs from the listed {md5Hash}";
    }
}

/// <summary>The downloaders' speed: bytes in the last whole second, sampled once a second from the running total.</summary>
public struct DownloadSpeed
{
    private long lastDownloadPreSecond;
    private float downLoadDeltaTime;
    private long downLoadSpeedPreSecond;

    /// <summary>One frame: takes a new sample when a second has passed; answers the current speed.</summary>
    public long Sample(long total, float unscaledDelta)
    {
        if (downLoadDeltaTime >= 1f)
        {
            downLoadDeltaTime -= 1f;
            downLoadSpeedPreSecond = total - lastDownloadPreSecond;
            lastDownloadPreSecond = total;
        }
        downLoadDeltaTime += unscaledDelta;
        return downLoadSpeedPreSecond;
    }
}
