using System.Globalization;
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
/// After the last frame the queue must be empty at the end of an engine frame: every frame reached
/// the scripts in the engine frame during which it arrived or the next one. The run fails otherwise.
/// Allocated bytes per operation are those of one frame (the connection's share is below one byte).
/// </remarks>
[MemoryDiagnoser]
public class SocketToLuaBench
{
    private FramePusher? _server;
    private GameEngine? _engine;
    private LuaManager? _host;
    private NetworkManager? _net;
    private string? _dataDir;

    [Params(64, 1024, 16384)]
    public int Size { get; set; }

    /// <summary>Engine frames stepped in the last operation.</summary>
    public long EngineFrames { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _server = new FramePusher(Size, SocketFrameBench.Frames);
        _dataDir = Path.Combine(Path.GetTempPath(), "korvane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        _engine = new GameEngine(new EngineOptions { DataDirectory = _dataDir, Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = TextWriter.Null;
        MyDebugger.BindMainThread(_engine);
        GameConfig.IsShowLog = 0;
        _ = new SceneObject(ManagerName.Game);
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        _host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        _net = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;
        _host.Lua!.DoString("""
            Network = { messages = 0, bytes = 0 }
            function Network.OnSocket(key, buffer)
              if key == 104 then
                Network.messages = Network.messages + 1
              end
            end
            """);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _net?.DisconnectGameServer();
        _engine?.Shutdown();
        _server?.Dispose();
        if (_dataDir is not null) Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = SocketFrameBench.Frames)]
    public long FullPathIntoLua()
    {
        var lua = _host!.Lua!;
        lua.DoString("Network.messages = 0");
        _net!.SendGameServerConnect("127.0.0.1", _server!.Port);
        var frames = 0L;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            _engine!.Step();
            frames++;
            var got = Convert.ToInt64(lua.DoString("return Network.messages")![0], CultureInfo.InvariantCulture);
            if (got >= SocketFrameBench.Frames)
                break;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"{got} of {SocketFrameBench.Frames} frames reached the scripts");
        }

        if (NetworkManager.PendingEvents != 0)
            throw new InvalidOperationException($"{NetworkManager.PendingEvents} events still queued after the frame that delivered the last one");
        _net.DisconnectGameServer();
        EngineFrames = frames;
        return frames;
    }
}
