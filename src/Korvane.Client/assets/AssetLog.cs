using Korvane.Engine;

namespace Korvane.Client.Assets;

/// <summary>The asset system's road to the engine's log (standard error when no engine runs, as in the bundle tool).</summary>
internal static class AssetLog
{
    public static void Error(string message)
    {
        if (GameEngine.CurrentOrNull is { } engine) engine.Log.Error(message);
#pragma warning disable RS0030 // no engine runs: its log does not exist and the terminal is the only place left
        else Console.Error.WriteLine(message);
#pragma warning restore RS0030
    }

    public static void Warning(string message)
    {
        if (GameEngine.CurrentOrNull is { } engine) engine.Log.Warning(message);
#pragma warning disable RS0030 // no engine runs: its log does not exist and the terminal is the only place left
        else Console.Error.WriteLine(message);
#pragma warning restore RS0030
    }

    public static void Info(string message)
    {
        if (GameEngine.CurrentOrNull is { } engine) engine.Log.Info(message);
#pragma warning disable RS0030 // no engine runs: its log does not exist and the terminal is the only place left
        else Console.Error.WriteLine(message);
#pragma warning restore RS0030
    }

    public static void Exception(Exception e)
    {
        if (GameEngine.CurrentOrNull is { } engine) engine.Log.Exception(e);
#pragma warning disable RS0030 // no engine runs: its log does not exist and the terminal is the only place left
        else Console.Error.WriteLine(e);
#pragma warning restore RS0030
    }

    /// <summary>Runs a caller's callback; its failure is logged and does not stop the callers after it.</summary>
    public static void Call<T>(Action<T>? callback, T value)
    {
        if (callback is null) return;
        try
        {
            callback(value);
        }
        catch (Exception e)
        {
            Exception(e);
        }
    }
}
