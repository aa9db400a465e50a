using Korvane.Engine;

namespace Korvane.Client.Config;

/// <summary>The engine log of the running engine, or standard error when none runs (tools, tests).</summary>
internal static class ConfigLog
{
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        var log = GameEngine.CurrentOrNull?.Log;
        if (log == null)
            Console.Error.WriteLine(level == LogLevel.Info ? message : level + ": " + message);
        else if (level == LogLevel.Error)
            log.Error(message);
        else
            log.Write(level, message, "");
    }
}
