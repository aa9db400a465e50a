namespace Korvane.Engine;

/// <summary>
/// The program's command line: <c>--headless</c>, <c>--frames N</c> (stop after N frames), <c>--screenshot PATH</c>
/// (PNG of the last frame), <c>--data-dir DIR</c> (persistent storage), <c>--show-log</c> (logging on from the first
/// frame), <c>--channel N</c> (overrides the base configuration's channel id for one run), <c>--scene NAME</c> (a demo
/// scene of the built-in resources in place of the start screen and the launcher), <c>--input FILE</c> (an input
/// script that drives the run), <c>--older-launcher [KIND]</c> (the older step-machine launcher starts in place of the
/// live one; with a step kind, that step follows the init step) and <c>--touch-mouse</c> (the run answers as a touch
/// device, the mouse standing in as one finger).
/// </summary>
public sealed record LaunchOptions
{
    /// <summary>The environment variable that names the persistent storage folder when <c>--data-dir</c> is not given.</summary>
    public const string DataDirVariable = "KORVANE_DATA_DIR";

    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames (null: run until asked to quit).</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the last frame here (null: no screenshot).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The persistent storage folder as given (null: <see cref="ResolveDataDirectory"/> picks one).</summary>
    public string? DataDir { get; init; }

    /// <summary>Logging on from the first frame (a development switch).</summary>
    public bool ShowLog { get; init; }

    /// <summary>The channel id for this run in place of the base configuration's (null: the configured one).</summary>
    public int? Channel { get; init; }

    /// <summary>The input script that drives this run (null: none).</summary>
    public string? InputScriptPath { get; init; }

    /// <summary>Start the older step-machine launcher in place of the live one.</summary>
    public bool OlderLauncher { get; init; }

    /// <summary>The step kinds <c>--older-launcher</c> may name: steps no other step leads to on the desktop.</summary>
    public static readonly IReadOnlyList<string> OlderLauncherSteps = ["apk", "copy", "hash", "unzip"];

    /// <summary>The older launcher's step to enter after its init step, one of <see cref="OlderLauncherSteps"/> (null: the usual successor).</summary>
    public string? OlderLauncherStep { get; init; }

    /// <summary>Answer as a touch device, the mouse standing in as one finger (shows the touch roads on a desktop).</summary>
    public bool TouchMouse { get; init; }

    /// <summary>The built-in demo scene to start in ("Scenes/NAME"), skipping start screen and launcher (null: the normal start).</summary>
    public string? Scene { get; init; }

    /// <summary>The usage text.</summary>
    public const string Usage =
        "Usage: Korvane.App [--headless] [--frames N] [--screenshot PATH] [--data-dir DIR] [--show-log] [--channel N] [--scene NAME] [--input FILE] [--older-launcher [apk|copy|hash|unzip]] [--touch-mouse]";

    /// <summary>Reads the command line; answers null with an error text when it is not understood.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--show-log": o = o with { ShowLog = true }; break;
                case "--older-launcher":
                    string? step = Value();
                    if (step is not null && !OlderLauncherSteps.Contains(step))
                    { error = "--older-launcher takes a step kind: " + string.Join(", ", OlderLauncherSteps); return null; }
                    o = o with { OlderLauncher = true, OlderLauncherStep = step };
                    break;
                case "--touch-mouse": o = o with { TouchMouse = true }; break;
                case "--frames":
                    if (!TryParseWhole(Value(), allowSign: false, out int frames) || frames <= 0)
                    { error = "--frames needs a positive whole number"; return null; }
                    o = o with { Frames = frames };
                    break;
                case "--channel":
                    if (!TryParseWhole(Value(), allowSign: true, out int channel))
                    { error = "--channel needs a whole number"; return null; }
                    o = o with { Channel = channel };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } shot) { error = "--screenshot needs a file path"; return null; }
                    o = o with { ScreenshotPath = shot };
                    break;
                case "--input":
                    if (Value() is not { Length: > 0 } script) { error = "--input needs a file path"; return null; }
                    o = o with { InputScriptPath = script };
                    break;
                case "--scene":
                    if (Value() is not { Length: > 0 } scene) { error = "--scene needs a scene name"; return null; }
                    o = o with { Scene = scene };
                    break;
                case "--data-dir":
                    if (Value() is not { Length: > 0 } dir) { error = "--data-dir needs a folder"; return null; }
                    o = o with { DataDir = dir };
                    break;
                default:
                    error = $"unknown argument '{a}'";
                    return null;
            }
        }
        return o;
    }

    // A whole number in ASCII digits, with an optional leading sign when allowed. Parsed by hand: the culture data
    // that the framework's number parsing loads first is not needed this early.
    private static bool TryParseWhole(string? s, bool allowSign, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(s)) return false;
        int i = 0;
        bool negative = false;
        if (allowSign && (s[0] == '-' || s[0] == '+')) { negative = s[0] == '-'; i = 1; }
        if (i == s.Length) return false;
        long v = 0;
        for (; i < s.Length; i++)
        {
            if (s[i] is < '0' or > '9') return false;
            v = v * 10 + (s[i] - '0');
            if (v > (long)int.MaxValue + 1) return false;
        }
        if (negative) v = -v;
        if (v is < int.MinValue or > int.MaxValue) return false;
        value = (int)v;
        return true;
    }

    /// <summary>
    /// The persistent storage folder: <c>--data-dir</c>, else the environment variable KORVANE_DATA_DIR, else the
    /// user's data folder (XDG_DATA_HOME, or ~/.local/share) + "/korvane".
    /// </summary>
    public string ResolveDataDirectory()
    {
        if (!string.IsNullOrEmpty(DataDir)) return Path.GetFullPath(DataDir);
        var env = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "korvane");
    }
}
