using System.Text;
using Korvane.Client.Config;
using Korvane.Engine;
using Korvane.Client.State;

namespace Korvane.Client.Frame;

/// <summary>
/// The client state's log sink: one buffer per named channel, kept only while logging is switched on
/// (<see cref="GameConfig.IsShowLog"/>); a channel can be echoed to the engine log and saved to a
/// file in persistent storage. The component itself is the in-game log console.
/// </summary>
/// <remarks>
/// The sink belongs to the main thread of its engine. A line logged on another thread of that engine's work
/// (one that carries it as the current engine) is posted to the engine's main-thread queue and reaches its
/// buffer on the next frame, in the order it was logged. A thread that carries no engine cannot be told apart
/// from another engine's: its lines go to standard error (the log of no engine), never into an engine's sink.
/// </remarks>
public sealed partial class MyDebugger : Behaviour
{
    /// <summary>The channel of the engine's captured errors.</summary>
    public const string ErrorChannel = "Error";

    private static readonly ClientSlot<LogSink> s_sink = new(() => new LogSink());

    private static LogSink Sink => s_sink.Value;

    /// <summary>The sink of one client state: its channels and its console.</summary>
    private sealed class LogSink
    {
        public Dictionary<string, LogCache>? Channels = new(StringComparer.Ordinal);
        public MyDebugger? Console;
        public bool IsOpen;
    }

    /// <summary>The console component, set when it starts.</summary>
    public static MyDebugger? Instance { get => Sink.Console; private set => Sink.Console = value; }

    /// <summary>Whether the console is drawn.</summary>
    public static bool IsOpen { get => Sink.IsOpen; set => Sink.IsOpen = value; }

    /// <summary>The channels in order of first use; none after the quit callback.</summary>
    public static Dictionary<string, LogCache>? MDicLogCache => Sink.Channels;

    /// <summary>Whether lines are kept now.</summary>
    internal static bool IsKeeping => GameConfig.IsShowLog != 0;

    /// <summary>Adds one line made of the texts of all values, joined without separator.</summary>
    public static void AddLog(string szLogType, bool isLogerror, bool isBuglyTrace, params object?[]? args)
    {
        string text;
        if (args is null || args.Length == 0)
        {
            text = "";
        }
        else if (args.Length == 1)
        {
            text = args[0]?.ToString() ?? "";
        }
        else
        {
            var sb = new StringBuilder();
            foreach (object? value in args) sb.Append(value);
            text = sb.ToString();
        }
        AddLog(szLogType, text, isLogerror, isBuglyTrace);
    }

    /// <summary>Adds one line; with isLogerror the engine error log also gets "channel###text".</summary>
    public static void AddLog(string szLogType, string szLog, bool isLogerror, bool isBuglyTrace)
    {
        szLogType ??= "";
        szLog ??= "";
        GameEngine? engine = GameEngine.CurrentOrNull;
        if (engine is null)
        {
            // No engine's work: not any engine's sink. The log of no engine writes to standard error.
            EngineLog.Current.Write(isLogerror ? LogLevel.Error : LogLevel.Info, szLogType + "###" + szLog, isLogerror ? Environment.StackTrace : "");
            return;
        }
        if (IsKeeping) Route(engine, szLogType, szLog);
        if (isLogerror) engine.Log.Error(szLogType + "###" + szLog);
    }

    /// <summary>The channel's buffer, or none when the channel is not there or the map is gone.</summary>
    public static LogCache? GetLogCache(string szLogType) =>
        Sink.Channels is not null && Sink.Channels.TryGetValue(szLogType, out var cache) ? cache : null;

    /// <summary>Empties the channel's buffer when it exists.</summary>
    public static void ClearLogCache(string szLogType) => GetLogCache(szLogType)?.ClearLog();

    /// <summary>
    /// For every channel: when it is echoed, stores 1 under its name and writes each of its lines to
    /// the engine log; otherwise stores 0.
    /// </summary>
    public static void OnLogStateChanged()
    {
        if (Sink.Channels is null) return;
        var engine = GameEngine.CurrentOrNull;
        if (engine is null) return;
        foreach (var (name, cache) in Sink.Channels)
        {
            if (cache.Console)
            {
                engine.Store.SetInt(name, 1);
                foreach (string line in cache.Lines()) engine.Log.Info(line);
            }
            else
            {
                engine.Store.SetInt(name, 0);
            }
        }
    }

    /// <summary>Does nothing.</summary>
    public static void ClearConsole() { }

    /// <summary>Empties and drops the channel map: later lines are not kept.</summary>
    public static void OnApplicationQuit()
    {
        if (Sink.Channels is null) return;
        foreach (var cache in Sink.Channels.Values) cache.ClearLog();
        Sink.Channels.Clear();
        Sink.Channels = null;
    }

    /// <summary>A fresh sink: the state of a new process (channels, console state).</summary>
    internal static void ResetSink() => s_sink.Reset();

    private static void Route(GameEngine engine, string channel, string text)
    {
#pragma warning disable RS0030 // a log line is stamped with the moment it is written
        var stamp = DateTime.Now;
#pragma warning restore RS0030
        if (engine.IsMainThread)
        {
            DoAddLog(channel, text, stamp);
            return;
        }
        // The posted line runs on the engine's main thread, where that engine and its state are current.
        engine.MainThread.Post(() => DoAddLog(channel, text, stamp));
    }

    private static void DoAddLog(string channel, string text, DateTime stamp)
    {
        if (!IsKeeping || Sink.Channels is null) return;
        if (!Sink.Channels.TryGetValue(channel, out var cache))
        {
            cache = new LogCache();
            cache.Setup(channel);
            Sink.Channels.Add(channel, cache);
        }
        string line = cache.PushLog(text, stamp);

        var engine = GameEngine.CurrentOrNull;
        cache.Console = engine is not null && engine.Store.GetInt(channel, 0) == 1;
        if (cache.Console) engine!.Log.Info(line.TrimEnd('\n'));

        if (GameConfig.IsPopOutLog && channel == ErrorChannel)
        {
            IsOpen = true;
            if (Instance is not null && Sink.Channels.TryGetValue(ErrorChannel, out var error)) Instance._mPLogCache = error;
        }
    }
}
