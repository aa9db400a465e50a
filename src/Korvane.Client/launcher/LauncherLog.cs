using Korvane.Engine;

namespace Korvane.Client.Launcher;

/// <summary>The launcher's road to the engine log (standard error when no engine runs).</summary>
internal static class LauncherLog
{
    public static void Error(string message)
    {
        if (GameEngine.CurrentOrNull is { } engine) engine.Log.Error(message);
#pragma warning disable RS0030 // no engine runs: its log does not exist and the terminal is the only place left
        else Console.Error.WriteLine("Error: " + message);
#pragma warning restore RS0030
    }
}
