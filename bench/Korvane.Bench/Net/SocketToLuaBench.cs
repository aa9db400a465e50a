using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Korvane.Client.Account;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Headless;

namespace Korvane.Bench.Net;

/// <summary>
/// The full path of a received frame: socket client, the network manager's queue, its per-frame
/// drain through the command "DispatchMessage", the socket command and <c>Network.OnSocket</c> in
/// Lua, on a headless engine stepping frames as fast as it can. One operation is one frame; compare
/// the mean with <see cref="SocketFrameBench"/> of the same size.
/// </summary>
/// <remarks>
/// Every run checks delivery frame by frame (see <see cref="SocketToLuaRig"/>) and fails when a frame reached
/// the scripts later than the engine frame after the one its last byte arrived in.
/// Allocated bytes per operation are those of one frame (the connection's share is below one byte).
/// </remarks>
[MemoryDiagnoser]
public class SocketToLuaBench
{
    private SocketToLuaRig? _rig;

    [Params(64, 1024, 16384)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup() => _rig = new SocketToLuaRig(Size, SocketFrameBench.Frames);

    [GlobalCleanup]
    public void Cleanup() => _rig?.Dispose();

    [Benchmark(OperationsPerInvoke = SocketFrameBench.Frames)]
    public long FullPathIntoLua()
    {
        long[] lateness = _rig!.Run();
        if (lateness.Length > 2)
            throw new InvalidOperationException("a frame reached the scripts late: " + SocketToLuaRig.Describe(lateness));
        return lateness.Sum();
    }

    /// <summary><c>Korvane.Bench socketlua [FRAMES]</c>: the delivery check alone for each size, with its distribution.</summary>
    public const string Command = "socketlua";

    public static int RunCheck(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : SocketFrameBench.Frames;
        bool ok = true;
        foreach (int size in new[] { 64, 1024, 16384 })
        {
            using var rig = new SocketToLuaRig(size, frames);
            long[] lateness = rig.Run();
            bool met = lateness.Length <= 2;
            ok &= met;
            Console.WriteLine($"{(met ? "ok    " : "MISSED")} {size,5} B: {SocketToLuaRig.Describe(lateness)} (goal: none later than the next engine frame)");
            HotUpdate.HotUpdateSideBySide.Value($"socketlua.{size}.late", lateness.Skip(2).Sum());
            HotUpdate.HotUpdateSideBySide.Value($"socketlua.{size}.maxlateness", lateness.Length - 1);
        }
        return ok ? 0 : 1;
    }
}

/// <summary>
/// A headless engine with the script host and the network manager, connected to a <see cref="FramePusher"/>.
/// The game connection's client is replaced by one that notes, per received frame, the engine frame in which its
/// last byte arrived (read once the frame is queued); after each engine frame the frames that reached
/// <c>Network.OnSocket</c> in it are counted, so each frame gets its delay in engine frames.
/// </summary>
internal sealed class SocketToLuaRig : IDisposable
{
    private readonly FramePusher _server;
    private readonly GameEngine _engine;
    private readonly LuaManager _host;
    private readonly NetworkManager _net;
    private readonly string _dataDir;
    private readonly int[] _arrived;
    private int _received;

    public SocketToLuaRig(int size, int frames)
    {
        _server = new FramePusher(size, frames);
        _arrived = new int[frames];
        _dataDir = Path.Combine(Path.GetTempPath(), "korvane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        _engine = new GameEngine(new EngineOptions { DataDirectory = _dataDir, Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = TextWriter.Null;
        GameConfig.IsShowLog = 0;
        _ = new SceneObject(ManagerName.Game);
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        AppFacade.Instance.RemoveManager(ManagerName.Lua); // ones left by an earlier rig of the same process
        AppFacade.Instance.RemoveManager(ManagerName.Network);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        _host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        _net = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;

        FieldInfo field = typeof(NetworkManager).GetField("_gameSocket", BindingFlags.Instance | BindingFlags.NonPublic)
                          ?? throw new InvalidOperationException("the network manager has no game socket field to observe");
        ((SocketClient)field.GetValue(_net)!).OnRemove();
        var observed = new SocketClient((id, buffer) =>
        {
            if (id != Protocal.Message)
            {
                NetworkManager.AddEvent(id, buffer);
                return;
            }
            // the frame before queueing, overwritten with the frame after it: a drain that takes the frame
            // at once still finds a stamp, and one a frame later finds the later one
            int n = Interlocked.Increment(ref _received) - 1;
            if (n < _arrived.Length) Volatile.Write(ref _arrived[n], _engine.Time.FrameCount);
            NetworkManager.AddEvent(id, buffer);
            if (n < _arrived.Length) Volatile.Write(ref _arrived[n], _engine.Time.FrameCount);
        });
        observed.OnRegister();
        field.SetValue(_net, observed);

        _host.Lua!.DoString("""
            Network = { messages = 0 }
            function Network.OnSocket(key, buffer)
              if key == 104 then
                Network.messages = Network.messages + 1
              end
            end
            """);
    }

    /// <summary>Engine frames stepped in the last run.</summary>
    public long EngineFrames { get; private set; }

    /// <summary>
    /// One connection's frames into the scripts; answers how many frames were delivered 0, 1, 2, ... engine frames
    /// after the one their last byte arrived in (the array ends at the largest delay seen).
    /// </summary>
    public long[] Run()
    {
        var lua = _host.Lua!;
        lua.DoString("Network.messages = 0");
        _received = 0;
        Array.Fill(_arrived, int.MaxValue);
        var counts = new List<long>();
        _net.SendGameServerConnect("127.0.0.1", _server.Port);
        long frames = 0, delivered = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (delivered < _arrived.Length)
        {
            _engine.Step();
            frames++;
            int frame = _engine.Time.FrameCount;
            long got = Convert.ToInt64(lua.DoString("return Network.messages")![0], CultureInfo.InvariantCulture);
            for (long i = delivered; i < got && i < _arrived.Length; i++)
            {
                int delay = Math.Max(0, frame - Volatile.Read(ref _arrived[i]));
                while (counts.Count <= delay) counts.Add(0);
                counts[delay]++;
            }
            delivered = got;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"{got} of {_arrived.Length} frames reached the scripts");
        }
        _net.DisconnectGameServer();
        EngineFrames = frames;
        return counts.ToArray();
    }

    /// <summary>The distribution from <see cref="Run"/> in a line: in the same frame, in the next, and later ones with the latest.</summary>
    public static string Describe(long[] lateness)
    {
        long Bucket(int i) => i < lateness.Length ? lateness[i] : 0;
        long later = lateness.Skip(2).Sum();
        return $"{Bucket(0)} delivered in the engine frame their last byte arrived in, {Bucket(1)} in the next" +
               (later > 0 ? $", {later} later (the latest {lateness.Length - 1} engine frames after)" : ", none later");
    }

    public void Dispose()
    {
        _net.DisconnectGameServer();
        AppFacade.Instance.RemoveManager(ManagerName.Network);
        AppFacade.Instance.RemoveManager(ManagerName.Lua);
        _engine.Shutdown();
        _server.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }
}
