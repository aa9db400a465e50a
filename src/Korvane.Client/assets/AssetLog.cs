namespace Korvane.Client.Assets;

/// <summary>The asset system's road to the engine's log.</summary>
internal static class AssetLog
{
    public static void Error(string message) => Console.Error.WriteLine(message);
    public static void Warning(string message) => Console.Error.WriteLine(message);
    public static void Info(string message) => Console.Error.WriteLine(message);
}
