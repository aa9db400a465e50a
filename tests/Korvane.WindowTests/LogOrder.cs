namespace Korvane.WindowTests;

/// <summary>Checks on a program's log text.</summary>
internal static class LogOrder
{
    /// <summary>Each line must appear in the log after the one before it.</summary>
    public static void InOrder(string log, params string[] lines)
    {
        int at = 0;
        foreach (string line in lines)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' does not follow in order:\n{log}");
            at = found + line.Length;
        }
    }
}
