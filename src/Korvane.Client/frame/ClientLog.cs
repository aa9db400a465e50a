using Korvane.Engine;

namespace Korvane.Client.Frame;

/// <summary>
/// The client's one road to the engine's log, for the subsystems that log outside a component (the asset system,
/// the launcher): standard error when no engine runs, as in the bundle tool. The scripts' channels go through
/// <see cref="MyDebugger"/>; the network's channel writer is its own.
/// </summary>
internal static class ClientLog
{
    public static void Error(string message)
    {
        if (GameEngine.CurrentOrNull is { } engine) engine.Log.Error(message);
        else Terminal("Error: " + message);
    }

    public static void Warning(string message)
    {
        if (GameEngine.CurrentOrNull is { } engine) engine.Log.Warning(message);
        else Terminal("Warning: " + message);
    }

    public static void Info(string message)
    {
        if (GameEngine.CurrentOrNull is { } engine) engine.Log.Info(message);
        else Terminal(message);
    }

    public static void Exception(Exception e)
    {
        if (GameEngine.CurrentOrNull is { } engine) engine.Log.Exception(e);
        else Terminal(e.ToString());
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

#pragma warning disable RS0030 // no engine runs: its log does not exist and the terminal is the only place left
    private static void Terminal(string line) => Console.Error.WriteLine(line);
#pragma warning restore RS0030
}
