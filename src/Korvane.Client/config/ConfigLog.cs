namespace Korvane.Client.Config;

/// <summary>Where the helpers of this folder write their engine log lines.</summary>
internal static class ConfigLog
{
    public static void Info(string message) => Console.Error.WriteLine(message);
    public static void Warning(string message) => Console.Error.WriteLine("Warning: " + message);
    public static void Error(string message) => Console.Error.WriteLine("Error: " + message);
    public static void Channel(string channel, string message) => Console.Error.WriteLine(channel + ": " + message);
}
