using Korvane.Engine;

namespace Korvane.TestHarness;

/// <summary>The lines an engine logs, kept in order (lines may come from any thread); nothing reaches the console.</summary>
public sealed class LogCapture
{
    private readonly List<LogEntry> _entries = new();

    public LogCapture(EngineLog log, bool silent = true)
    {
        if (silent) log.Output = TextWriter.Null;
        log.MessageLogged += e => { lock (_entries) _entries.Add(e); };
    }

    /// <summary>A copy of the lines so far.</summary>
    public List<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToList(); }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

    public IEnumerable<string> Infos => Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message);

    /// <summary>Whether a line holds the text.</summary>
    public bool Logged(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
