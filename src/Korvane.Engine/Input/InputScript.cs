using System.Globalization;
using System.Numerics;

namespace Korvane.Engine.Input;

/// <summary>What one line of an input script does.</summary>
public enum InputCommandKind
{
    /// <summary>Wait a number of frames, or seconds when <see cref="InputCommand.Seconds"/> is set.</summary>
    Wait,
    /// <summary>Wait until a frame number, or a time since start when <see cref="InputCommand.Seconds"/> is set.</summary>
    At,
    /// <summary>Press a key in one frame and let it go in the next.</summary>
    Tap,
    /// <summary>Hold a key down.</summary>
    Down,
    /// <summary>Let a held key go.</summary>
    Up,
    /// <summary>Move the mouse.</summary>
    Move,
    /// <summary>Press the left button at a point in one frame, let it go in the next.</summary>
    Click,
    /// <summary>Press the left button at a point, move it to another over some frames, let it go.</summary>
    Drag,
    /// <summary>Type text.</summary>
    Type,
    /// <summary>Wait until a button with this text is on screen, then click it.</summary>
    Press,
    /// <summary>Wait until this text is drawn on screen.</summary>
    Expect,
    /// <summary>End the run (with an exit code).</summary>
    Quit,
}

/// <summary>One line of an input script.</summary>
public sealed record InputCommand(int Line, InputCommandKind Kind)
{
    /// <summary>Frames for waits and frame marks.</summary>
    public int Frames { get; init; }

    /// <summary>Seconds for timed waits and marks; also the time-out of <c>press</c> and <c>expect</c>.</summary>
    public double? Seconds { get; init; }

    /// <summary>The key of key lines.</summary>
    public Key Key { get; init; }

    /// <summary>The point of mouse lines (where a drag starts).</summary>
    public Vector2 Position { get; init; }

    /// <summary>Where a drag ends.</summary>
    public Vector2 To { get; init; }

    /// <summary>The text of <c>type</c>, <c>press</c> and <c>expect</c>.</summary>
    public string Text { get; init; } = "";

    /// <summary>The exit code of <c>quit</c>.</summary>
    public int ExitCode { get; init; }

    /// <summary>The line as the script wrote it (for the log).</summary>
    public string Source { get; init; } = "";
}

/// <summary>
/// A text file of input steps for driving the program from outside (<c>--input FILE</c>): one command a line,
/// run in order, each after the one before has finished; <c>#</c> starts a comment. See the README for the
/// commands. A line that is not understood fails the whole script with its line number.
/// </summary>
public static class InputScript
{
    /// <summary>How long <c>press</c> and <c>expect</c> wait when the line names no time-out.</summary>
    public const double DefaultTimeoutSeconds = 60;

    /// <summary>Reads a script; answers null with the first line's error when one is not understood.</summary>
    public static IReadOnlyList<InputCommand>? Parse(string text, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        error = null;
        var commands = new List<InputCommand>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = StripComment(lines[n]).Trim();
            if (line.Length == 0) continue;
            var command = ParseLine(n + 1, line, out string? why);
            if (command is null) { error = $"input script line {n + 1}: {why} ('{line}')"; return null; }
            commands.Add(command with { Source = line });
        }
        return commands;
    }

    // "#" starts a comment unless it is inside the text of type/press/expect written in quotes.
    private static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '"') quoted = !quoted;
            else if (line[i] == '#' && !quoted) return line[..i];
        }
        return line;
    }

    private static InputCommand? ParseLine(int n, string line, out string? why)
    {
        why = null;
        int space = line.IndexOfAny([' ', '\t']);
        string verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        switch (verb)
        {
            case "wait":
            case "at":
            {
                var kind = verb == "wait" ? InputCommandKind.Wait : InputCommandKind.At;
                if (TrySeconds(rest, out double s)) return new InputCommand(n, kind) { Seconds = s };
                if (int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int f)) return new InputCommand(n, kind) { Frames = f };
                why = "needs a number of frames or seconds (such as 30 or 1.5s)";
                return null;
            }
            case "key":
            case "down":
            case "up":
            {
                if (!TryKey(rest, out var key)) { why = "names no known key"; return null; }
                var kind = verb switch { "key" => InputCommandKind.Tap, "down" => InputCommandKind.Down, _ => InputCommandKind.Up };
                return new InputCommand(n, kind) { Key = key };
            }
            case "click":
            case "move":
            {
                var parts = rest.Split([' ', '\t', ','], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || !TryNumber(parts[0], out double x) || !TryNumber(parts[1], out double y))
                { why = "needs two numbers, x and y in pixels"; return null; }
                return new InputCommand(n, verb == "click" ? InputCommandKind.Click : InputCommandKind.Move) { Position = new Vector2((float)x, (float)y) };
            }
            case "drag":
            {
                // drag X0 Y0 X1 Y1 [FRAMES]
                var parts = rest.Split([' ', '\t', ','], StringSplitOptions.RemoveEmptyEntries);
                var v = new double[5];
                v[4] = 10;
                bool ok = parts.Length is 4 or 5;
                for (int i = 0; ok && i < parts.Length; i++) ok = TryNumber(parts[i], out v[i]);
                if (!ok || v[4] < 1) { why = "needs x and y where it starts, x and y where it ends (pixels), and optionally its frames"; return null; }
                return new InputCommand(n, InputCommandKind.Drag)
                { Position = new Vector2((float)v[0], (float)v[1]), To = new Vector2((float)v[2], (float)v[3]), Frames = (int)v[4] };
            }
            case "type":
            {
                string text = Unquote(rest);
                if (text.Length == 0) { why = "needs the text to type"; return null; }
                return new InputCommand(n, InputCommandKind.Type) { Text = text };
            }
            case "press":
            case "expect":
            {
                // an optional time-out after the text: press 更新 30s
                double timeout = DefaultTimeoutSeconds;
                string text = rest;
                int last = rest.LastIndexOfAny([' ', '\t']);
                if (last > 0 && !rest.EndsWith('"') && TrySeconds(rest[(last + 1)..], out double t)) { timeout = t; text = rest[..last].TrimEnd(); }
                else if (rest.StartsWith('"') && rest.LastIndexOf('"') is int close and > 0 && close < rest.Length - 1
                    && TrySeconds(rest[(close + 1)..].Trim(), out double qt)) { timeout = qt; text = rest[..(close + 1)]; }
                text = Unquote(text);
                if (text.Length == 0) { why = "needs the text to look for"; return null; }
                return new InputCommand(n, verb == "press" ? InputCommandKind.Press : InputCommandKind.Expect) { Text = text, Seconds = timeout };
            }
            case "quit":
            {
                int code = 0;
                if (rest.Length > 0 && !int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out code))
                { why = "takes an exit code (a whole number) or nothing"; return null; }
                return new InputCommand(n, InputCommandKind.Quit) { ExitCode = code };
            }
            default:
                why = "unknown command";
                return null;
        }
    }

    private static string Unquote(string s) =>
        s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;

    private static bool TrySeconds(string s, out double seconds)
    {
        seconds = 0;
        if (s.EndsWith("ms", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryNumber(s[..^2], out double ms)) return false;
            seconds = ms / 1000;
            return true;
        }
        return s.EndsWith('s') && TryNumber(s[..^1], out seconds);
    }

    private static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value) && value >= 0;

    private static bool TryKey(string s, out Key key)
    {
        key = Key.None;
        if (s.Length == 1 && s[0] is >= '0' and <= '9') { key = Key.Digit0 + (s[0] - '0'); return true; }
        if (s == "`") { key = Key.BackQuote; return true; }
        return Enum.TryParse(s, ignoreCase: true, out key) && key is > Key.None and < Key.Count && Enum.IsDefined(key);
    }
}
