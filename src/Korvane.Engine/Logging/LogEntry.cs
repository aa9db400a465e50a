namespace Korvane.Engine;

/// <summary>One engine log message: its kind, its text and the call stack where it was raised (may be empty).</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace);
