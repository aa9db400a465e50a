using System.Text;

namespace Korvane.Client.Frame;

/// <summary>The logging front: one fixed channel per operation, all through <see cref="MyDebugger.AddLog(string, bool, bool, object[])"/>.</summary>
public static class DebugPro
{
    public const string ChannelLog = "Ulvo Log";
    public const string ChannelFlow = "Flow Log";
    public const string ChannelSdk = "SDK";
    public const string ChannelDebugPro = "DebugPro";
    public const string ChannelDecorate = "Home Furniture";

    // One builder per thread: lines may be logged from worker threads (they reach the sink on the main thread).
    [ThreadStatic] private static StringBuilder? _debugStringBuilder;

    /// <summary>The text of the first value on "Ulvo Log".</summary>
    public static void Log(params object?[]? args) => First(ChannelLog, args);

    /// <summary>The text of the first value on "Flow Log" (start-up and flow steps).</summary>
    public static void LogFlow(params object?[]? args) => First(ChannelFlow, args);

    /// <summary>The text of the first value on "SDK".</summary>
    public static void LogSDK(params object?[]? args) => First(ChannelSdk, args);

    public static void LogWarning(params object?[]? args) => Coloured(ChannelDebugPro, "yellow", args);

    /// <summary>A red console line on "DebugPro"; not an engine error.</summary>
    public static void LogError(params object?[]? args) => Coloured(ChannelDebugPro, "red", args);

    /// <summary>Asset and launcher messages, aqua on "DebugPro".</summary>
    public static void LogBundle(params object?[]? args) => Coloured(ChannelDebugPro, "aqua", args);

    public static void LogHeadTexture(params object?[]? args) => Coloured(ChannelDebugPro, "aqua", args);

    public static void LogDecorate(params object?[]? args) => Coloured(ChannelDecorate, "orange", args);

    private static void First(string channel, object?[]? args)
    {
        if (args is null || args.Length == 0 || !MyDebugger.IsKeeping) return;
        MyDebugger.AddLog(channel, args[0]?.ToString() ?? "", false, false);
    }

    private static void Coloured(string channel, string colour, object?[]? args)
    {
        if (args is null || args.Length == 0 || !MyDebugger.IsKeeping) return;
        var sb = _debugStringBuilder ??= new StringBuilder();
        sb.Clear();
        sb.Append("<color=").Append(colour).Append('>');
        foreach (object? value in args) sb.Append(value);
        sb.Append("</color>");
        MyDebugger.AddLog(channel, sb.ToString(), false, false);
    }
}
