using System.Globalization;
using System.Net;
using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

/// <summary>
/// One worker of the package download: fetches its part's byte range into its part file. Whatever happens it
/// marks its part done at the end; an error is logged and leaves the part short, so the digest check fails.
/// </summary>
public sealed class HttpMultiThreadDownload(BundleDownApkUI downApk, int threadId)
{
    private const int _bufferSize = 32768;

    // the part file's own buffer gathers the 32 KiB blocks into large writes
    private const int FileBuffer = 1 << 20;

    public BundleDownApkUI DownApk { get; } = downApk;
    public int ThreadId { get; } = threadId;
    public string Url { get; } = downApk.ApkUrl;

    /// <summary>The worker thread's body: the whole part into a new part file.</summary>
    public void ThreadReceiveData()
    {
        try
        {
            using var file = new FileStream(DownApk.PartPath(ThreadId), FileMode.Create, FileAccess.Write, FileShare.Read, FileBuffer);
            long from = DownApk.ThreadStartPos[ThreadId];
            Receive(file, from, from + DownApk.ThreadFileSize[ThreadId]);
        }
        catch (Exception e)
        {
            // a worker's error must not end the process: it is the part's failure
            DebugPro.LogError("#[ HttpMultiThreadDownload ]# 异常 = " + e.Message);
        }
        finally
        {
            DownApk.SetPartDone(ThreadId);
        }
    }

    /// <summary>The resuming variant: keeps what the part file holds and asks only for the rest.</summary>
    public void ThreadReceiveDataGoOn()
    {
        try
        {
            string path = DownApk.PartPath(ThreadId);
            long from = DownApk.ThreadStartPos[ThreadId];
            long last = from + DownApk.ThreadFileSize[ThreadId];
            using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, FileBuffer);
            long present = file.Length;
            DownApk.DownSliderValueShow(present);
            if (present >= DownApk.ThreadFileSize[ThreadId] + 1) return;
            file.Seek(present, SeekOrigin.Begin);
            Receive(file, from + present, last);
        }
        catch (Exception e)
        {
            DebugPro.LogError("#[ HttpMultiThreadDownload ]# 异常 = " + e.Message);
        }
        finally
        {
            DownApk.SetPartDone(ThreadId);
        }
    }

    // GET of the range [from, to] (both included), written to the file as it arrives; every read counts.
    private void Receive(FileStream file, long from, long to)
    {
        using HttpResponseMessage response = BlockingHttp.Send(HttpMethod.Get, Url, from, to, CancellationToken.None);
        if (response.StatusCode != HttpStatusCode.PartialContent || response.Content.Headers.ContentRange?.From != from)
            throw new HttpRequestException("the answer is not the bytes " + from.ToString(CultureInfo.InvariantCulture) + "-"
                + to.ToString(CultureInfo.InvariantCulture) + " (HTTP " + (int)response.StatusCode + ")");
        using Stream body = response.Content.ReadAsStream();
        byte[] buffer = new byte[_bufferSize];
        long left = to - from + 1;
        while (true)
        {
            int n = body.Read(buffer, 0, (int)Math.Min(buffer.Length, Math.Max(left, 1)));
            DownApk.DownSliderValueShow(n);
            if (n <= 0) break;
            file.Write(buffer, 0, n);
            left -= n;
            if (left <= 0) break;
        }
        if (left > 0) throw new IOException("the answer ended " + left.ToString(CultureInfo.InvariantCulture) + " bytes short");
    }
}
