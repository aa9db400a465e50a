/*
 * Checks two things about the desktop browser without showing a window: the program and arguments
 * BrowserSettings picks, and the folders BrowserWebView deletes when its cache is cleared before a
 * page has been loaded. Each test works in its own temporary folder, which Dispose removes.
 * Chromium must be installed at the path the first test expects.
 */
using Korvane.WebView.Desktop;

namespace Korvane.WindowTests.Web;

/// <summary>How the desktop view starts its browser and keeps its folder (no display needed).</summary>
public sealed class BrowserSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvane-browser-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_browser_is_the_program_itself_driven_over_its_pipe_with_the_profile_and_cache_in_the_views_folder()
    {
        string? program = BrowserSettings.Locate(out string? whyNot);
        Assert.True(program is not null, whyNot);
        Assert.Equal("/usr/lib/chromium/chromium", program); // not the shell launcher in /usr/bin
        var args = BrowserSettings.Arguments(_dir, 10, 20, 300, 200);

        Assert.Contains("--remote-debugging-pipe", args);
        Assert.DoesNotContain(args, a => a.StartsWith("--remote-debugging-port", StringComparison.Ordinal));
        Assert.Contains("--user-data-dir=" + Path.Combine(_dir, "profile"), args);
        Assert.Contains("--disk-cache-dir=" + Path.Combine(_dir, "cache"), args);
        Assert.Contains("--window-position=10,20", args);
        Assert.Equal("--app=data:text/html,", args[^1]);
        // Chromium refuses to run as root with its sandbox on, so the switch must be there for
        // effective user 0 and absent for other users.
        Assert.Equal(ChildProcess.geteuid() == 0, args.Contains("--no-sandbox"));
    }

    [Fact]
    public void Clearing_the_cache_before_the_browser_runs_empties_the_profile_and_the_cache_on_disk()
    {
        string storage = Path.Combine(_dir, "webview");
        // A file in a nested folder makes both trees non-empty, so ClearCache passes only if it
        // deletes them with their contents.
        foreach (string folder in new[] { "profile/Default", "cache/Cache_Data" })
        {
            Directory.CreateDirectory(Path.Combine(storage, folder));
            File.WriteAllText(Path.Combine(storage, folder, "data"), "x");
        }
        var view = new BrowserWebView("/usr/lib/chromium/chromium", storage, _ => { });
        try
        {
            view.ClearCache();
            Assert.False(Directory.Exists(Path.Combine(storage, "profile")));
            Assert.False(Directory.Exists(Path.Combine(storage, "cache")));
        }
        finally { view.Dispose(); }
    }
}
