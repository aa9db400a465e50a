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

    /// <summary>
    /// Reads a cutscene file of the built-in resources; null, with an error naming the demo and the reason, when
    /// it cannot be read or is no valid cutscene.
    /// </summary>
    public static Korvane.Engine.Timeline.CutsceneFile? ReadCutscene(GameEngine engine, string module, string path)
    {
        string file = Path.Combine(engine.Resources.Root, path);
        try
        {
            return Korvane.Engine.Timeline.CutsceneFile.Parse(File.ReadAllText(file), Path.GetFileName(file));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            engine.Log.Error(module + ": the cutscene cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>A line on the console's channel of the demo and in the log.</summary>
    public static void Say(GameEngine engine, string module, string text)
    {
        MyDebugger.AddLog(module, text, false, false);
        engine.Log.Info(module + ": " + text);
    }
}
