namespace Korvane.WebView.Desktop;

/// <summary>Where the browser lives and how it is started: the same settings for the game's view and for the bench.</summary>
internal static class BrowserSettings
{
    /// <summary>The browser program itself (Debian's chromium package), not its shell launcher.</summary>
    public static readonly string[] Candidates = ["/usr/lib/chromium/chromium"];

    /// <summary>The message channel a page speaks through: <c>window.korvaneSend(text)</c>.</summary>
    public const string MessageFunction = "korvaneSend";

    /// <summary>The program to start, or null with the reason.</summary>
    public static string? Locate(out string? whyNot)
    {
        foreach (string c in Candidates)
        {
            if (File.Exists(c))
            {
                whyNot = null;
                return c;
            }
        }
        whyNot = "no browser at " + string.Join(", ", Candidates) + " (Debian package chromium)";
        return null;
    }

    /// <summary>The profile folder (the browser's user data) under the view's storage folder.</summary>
    public static string ProfileFolder(string storage) => Path.Combine(storage, "profile");

    /// <summary>The disk cache folder under the view's storage folder.</summary>
    public static string CacheFolder(string storage) => Path.Combine(storage, "cache");

    /// <summary>
    /// The command line: the control channel on the pipes (never a listening port), the profile and the cache in the
    /// view's own folder, a bare app window (no tabs, no address bar) at the given place; app mode needs a page address, and an empty
    /// data page is the blank one. Chromium refuses to start as
    /// root with its sandbox, so a root process (CI) starts it without one.
    /// </summary>
    public static List<string> Arguments(string storage, int x, int y, int width, int height)
    {
        var args = new List<string>
        {
            "--remote-debugging-pipe",
            "--user-data-dir=" + ProfileFolder(storage),
            "--disk-cache-dir=" + CacheFolder(storage),
            "--no-first-run",
            "--no-default-browser-check",
            "--disable-default-apps",
            "--disable-extensions",
            "--disable-sync",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-features=Translate,MediaRouter,OptimizationHints",
            "--password-store=basic",
            "--disable-dev-shm-usage",
            "--noerrdialogs",
            "--hide-crash-restore-bubble",
            "--window-position=" + x + "," + y,
            "--window-size=" + Math.Max(1, width) + "," + Math.Max(1, height),
        };
        if (ChildProcess.geteuid() == 0)
        {
            args.Add("--no-sandbox");
            args.Add("--test-type"); // no "unsupported flag" bar over the page
        }
        args.Add("--app=data:text/html,");
        return args;
    }
}
