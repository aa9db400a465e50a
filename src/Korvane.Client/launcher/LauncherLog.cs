using Korvane.Engine;

namespace Korvane.Client.Launcher;

/// <summary>The launcher's road to the engine log (standard error when no engine runs).</summary>
internal static class LauncherLog
{
    public static void Error(string message)
    {
        if (GameEngine.CurrentOrNull is { } engine) engine.Log.Error(message);
        else Console.Error.WriteLine("Error: " + message);
    }
}
