namespace Korvane.Engine;

/// <summary>The kind of an engine log message.</summary>
public enum LogLevel
{
    /// <summary>An ordinary message.</summary>
    Info,
    /// <summary>A warning.</summary>
    Warning,
    /// <summary>An error.</summary>
    Error,
    /// <summary>An exception caught by the engine or a caller.</summary>
    Exception,
}
