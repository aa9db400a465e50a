using Korvane.Client.Frame;

namespace Korvane.Client.Account;

/// <summary>The log lines of the socket clients; called from worker threads too (the sink accepts that).</summary>
internal static class NetLog
{
    /// <summary>A plain line on the channel "socketState".</summary>
    public static void State(string text) => MyDebugger.AddLog(SocketClient.LogChannel, text, false, false);

    /// <summary>An error: on the channel "socketState" and in the engine's error log.</summary>
    public static void EngineError(string text) => MyDebugger.AddLog(SocketClient.LogChannel, text, true, false);
}
