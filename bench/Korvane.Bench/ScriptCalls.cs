using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Headless;
using Korvane.Lua;

namespace Korvane.Bench;

/// <summary>
/// The script host as the game has it, for the call benchmarks: a headless engine, the facade's
/// "GameManager" object and the manager "LuaScriptMgr" registered on it, so that <see cref="Util.CallMethod"/>
/// takes its real road.
/// </summary>
internal sealed class ScriptCalls : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "korvane-bench-" + Guid.NewGuid().ToString("N"));
    private readonly GameEngine _engine;

    public ScriptCalls()
    {
        Directory.CreateDirectory(_dataDir);
        _engine = new GameEngine(new EngineOptions { DataDirectory = _dataDir, Platform = HeadlessPlatform.Create() });
        _engine.Log.Output = null;
        _ = new SceneObject(ManagerName.Game);
        AppFacade.Instance.RemoveManager(ManagerName.Lua); // one left by an earlier suite of the same process
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) ?? throw new InvalidOperationException("no script host");
    }

    public LuaManager Host { get; }

    public LuaState State => Host.Lua ?? throw new InvalidOperationException("the script host is closed");

    public void Dispose()
    {
        AppFacade.Instance.RemoveManager(ManagerName.Lua);
        _engine.Shutdown();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
