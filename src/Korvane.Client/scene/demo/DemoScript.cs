using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Scene.Demo;

/// <summary>The script side of a demo scene: its file run and its module's start called, and its console lines.</summary>
internal static class DemoScript
{
    /// <summary>
    /// Runs the demo's script file and calls module.Start with the arguments. Without a script host (a bare engine)
    /// the scene still runs and says so; the keys that need the script then do nothing.
    /// </summary>
    public static void Start(GameEngine engine, string module, string file, params object?[] args)
    {
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (host?.Lua is null) { Say(engine, module, "no script host: the script side of the demo is off"); return; }
        try
        {
            host.DoFile(file);
        }
        catch (Korvane.Lua.LuaException e)
        {
            engine.Log.Error(module + ": the demo script cannot run: " + e.Message);
            return;
        }
        Util.CallMethod(module, "Start", args);
    }

    /// <summary>A line on the console's channel of the demo (named after its module) and in the log.</summary>
    public static void Say(GameEngine engine, string module, string text)
    {
        MyDebugger.AddLog(module, text, false, false);
        engine.Log.Info(module + ": " + text);
    }
}
