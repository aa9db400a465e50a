namespace Korvane.Engine;

/// <summary>
/// The engine's own log. Messages go to the output (standard error by default) and to the
/// <see cref="MessageLogged"/> hook. Safe to use from any thread; the hook runs on the caller's thread.
/// </summary>
public sealed class EngineLog
{
    private static readonly EngineLog s_standalone = new();

    private readonly object _gate = new();
    // Null: standard error, opened on the first message.
    private TextWriter? _output;

    /// <summary>
    /// The log of the engine of the current thread of control, or, where no engine runs (tools, tests without
    /// one), a log that writes to standard error.
    /// </summary>
    public static EngineLog Current => GameEngine.CurrentOrNull?.Log ?? s_standalone;

    /// <summary>Whether messages are logged at all; when off, nothing is written and the hook is not called.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Messages below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Called for every message that is logged (the log console captures errors through it).</summary>
    public event Action<LogEntry>? MessageLogged;

    /// <summary>Where messages are written; null writes nowhere.</summary>
    public TextWriter? Output
    {
#pragma warning disable RS0030 // the log's own terminal sink
        get => _output ?? Console.Error;
#pragma warning restore RS0030
        set => _output = value ?? TextWriter.Null;
    }

    /// <summary>Logs an ordinary message.</summary>
    public void Info(string message) => Write(LogLevel.Info, message, "");

    /// <summary>Logs a warning.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message, "");

    /// <summary>Logs an error with the current call stack.</summary>
    public void Error(string message) => Write(LogLevel.Error, message, Environment.StackTrace);

    /// <summary>Logs an exception with its own call stack.</summary>
    public void Exception(Exception exception) =>
        Write(LogLevel.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? "");

    /// <summary>Logs a message of the given kind.</summary>
    public void Write(LogLevel level, string message, string stackTrace)
    {
        if (!Enabled || level < MinimumLevel) return;
        var entry = new LogEntry(level, message, stackTrace);
        lock (_gate)
        {
#pragma warning disable RS0030 // the log's own terminal sink
            var output = _output ?? Console.Error;
#pragma warning restore RS0030
            output.WriteLine(level switch
            {
                LogLevel.Info => message,
                LogLevel.Warning => "Warning: " + message,
                _ => "Error: " + message,
            });
            output.Flush();
        }
        MessageLogged?.Invoke(entry);
    }
}
