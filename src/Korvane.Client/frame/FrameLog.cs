using Korvane.Engine;

namespace Korvane.Client.Frame;

/// <summary>The engine's log as the frame reaches it: the current engine's, or standard error without one.</summary>
internal static class FrameLog
{
    public static void Error(string message)
    {
        if (GameEngine.CurrentOrNull is { } engine) engine.Log.Error(message);
        else Console.Error.WriteLine("Error: " + message);
    }
}
