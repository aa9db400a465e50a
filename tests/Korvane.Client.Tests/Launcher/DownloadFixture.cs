using System.Diagnostics;
using System.Security.Cryptography;
using Korvane.Client.Launcher;
using Korvane.Client.Tests.Frame;
using Korvane.DevServer;
using Korvane.DevServer.Faults;
using Korvane.DevServer.Http;

namespace Korvane.Client.Tests.Launcher;

/// <summary>
/// The parallel downloader against the dev server in process: a served tree of generated files under
/// "Android/", a headless engine on a fake clock, and a destination folder. Frames run with short real
/// pauses so that the transfers progress.
/// </summary>
internal sealed class DownloadFixture : IDisposable
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public DownloadFixture(params FaultRule[] faults)
    {
        Fx = new FrameFixture();
        ServedRoot = Path.Combine(Fx.DataDir, "served");
        Destination = Path.Combine(Fx.DataDir, "AssetBundles", "Android");
        Directory.CreateDirectory(Path.Combine(ServedRoot, "Android"));
        Server = new DevServerHost(DevServerOptions.WithFreePorts(ServedRoot) with { Faults = faults });
        Task.Run(() => Server.StartAsync()).GetAwaiter().GetResult();
    }

    public FrameFixture Fx { get; }
    public DevServerHost Server { get; }
    public string ServedRoot { get; }
    public string Destination { get; }
    public ParallelDownload Downloader => ParallelDownload.instance;

    /// <summary>Serves a file of that length whose bytes follow from the seed; answers its request.</summary>
    public DownloadReqData Serve(string name, int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed * 7919 + length).NextBytes(bytes);
        _files[name] = bytes;
        File.WriteAllBytes(Path.Combine(ServedRoot, "Android", name), bytes);
        return Request(name);
    }

    public DownloadReqData Request(string name) =>
        new(Server.ResourceRootUrl + "/Android/" + name, Path.Combine(Destination, name), _files[name].LongLength, Md5(_files[name]));

    public byte[] Content(string name) => _files[name];

    public string LocalFile(string name) => Path.Combine(Destination, name);

    /// <summary>Whether the local copy of the file is exactly the served one.</summary>
    public bool Complete(string name) => File.Exists(LocalFile(name)) && File.ReadAllBytes(LocalFile(name)).AsSpan().SequenceEqual(_files[name]);

    /// <summary>The requests the server saw for the file, in order.</summary>
    public List<RequestRecord> RequestsFor(string name) =>
        Server.Recorded(() => Fx.Frame()).Where(r => r.Path.EndsWith("/Android/" + name, StringComparison.Ordinal)).ToList();

    /// <summary>Runs frames until the condition holds; fails after the time limit.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new TimeoutException($"waited {seconds} s for {what}");
            Fx.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while, to show that nothing more happens.</summary>
    public void RunFor(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            Fx.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Starts a batch and records its results and progress reports.</summary>
    public BatchRecord Start(params DownloadReqData[] requests)
    {
        var record = new BatchRecord();
        Downloader.DownloadFile(requests, record.Results.Add, (c, t, s) => record.Progress.Add((Fx.Engine.Time.FrameCount, c, t, s)));
        return record;
    }

    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    public void Dispose()
    {
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Fx.Dispose();
    }

    public sealed class BatchRecord
    {
        public List<bool> Results { get; } = new();
        public List<(int Frame, long Current, long Total, long Speed)> Progress { get; } = new();
    }
}
