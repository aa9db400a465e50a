using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Scene.Demo;

/// <summary>What the demo scenes share: their script file on the script host, and their lines on the console.</summary>
public static class DemoScript
{
    /// <summary>
    /// Runs the demo's script file; false (with a line saying so) without a script host, where the scene still
    /// runs without its script side, or when the script fails (logged as an error).
    /// </summary>
    public static bool Run(GameEngine engine, string module, string file)
    {
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (host?.Lua is null) { Say(engine, module, "no script host: the script side of the demo is off"); return false; }
        try
        {
            host.DoFile(file);
            return true;
        }
        catch (Korvane.Lua.LuaException e)
        {
            engine.Log.Error(module + ": the demo script cannot run: " + e.Message);
            return false;
        }
    }

    /// <summary>A line on the console's channel of the demo and in the log.</summary>
    public static void Say(GameEngine engine, string module, string text)
    {
        MyDebugger.AddLog(module, text, false, false);
        engine.Log.Info(module + ": " + text);
    }
}
