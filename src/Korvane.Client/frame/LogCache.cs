using System.Globalization;
using System.Text;

namespace Korvane.Client.Frame;

/// <summary>One log channel's buffer: stamped lines, oldest first, without a size limit.</summary>
public sealed class LogCache
{
    /// <summary>The stamp of every line: local date and time with the milliseconds after a colon.</summary>
    public const string StampFormat = "yyyy-MM-dd HH:mm:ss:fff";

    private readonly StringBuilder _mSzLog = new();
    private string? _text; // the buffer as text until the next change: the console reads it every frame

    /// <summary>The channel name.</summary>
    public string MSzLogType { get; private set; } = "";

    /// <summary>Whether the channel is echoed to the engine log; refreshed from the stored switch on every line.</summary>
    public bool Console { get; set; }

    public void Setup(string szLogType) => MSzLogType = szLogType;

    /// <summary>Appends one line stamped with the current time.</summary>
#pragma warning disable RS0030 // a log line is stamped with the moment it is written
    public void PushLog(string szLog) => PushLog(szLog, DateTime.Now);
#pragma warning restore RS0030

    /// <summary>Appends one line stamped with the given local time; answers the line as stored.</summary>
    public string PushLog(string szLog, DateTime stamp)
    {
        string line = FormatLine(szLog, stamp);
        _mSzLog.Append(line);
        _text = null;
        return line;
    }

    /// <summary>The whole buffer.</summary>
    public string GetAllLog() => _text ??= _mSzLog.ToString();

    /// <summary>The lines of the buffer, without their line feeds.</summary>
    public IEnumerable<string> Lines()
    {
        string all = GetAllLog();
        int start = 0;
        while (start < all.Length)
        {
            int end = all.IndexOf('\n', start);
            if (end < 0) end = all.Length;
            yield return all[start..end];
            start = end + 1;
        }
    }

    /// <summary>The length of the buffer in characters.</summary>
    public int Length => _mSzLog.Length;

    public void ClearLog()
    {
        _mSzLog.Clear();
        _text = null;
    }

    /// <summary>The line format: stamp, a TAB, the text, a line feed.</summary>
    public static string FormatLine(string text, DateTime stamp) =>
        stamp.ToString(StampFormat, CultureInfo.InvariantCulture) + "\t" + text + "\n";
}
