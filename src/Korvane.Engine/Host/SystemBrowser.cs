using System.Diagnostics;

namespace Korvane.Engine;

/// <summary>
/// Opens web pages in the desktop's browser. Only absolute http and https addresses are opened: an address
/// that comes from a server answer must not start a program or open a local file. The address goes to a
/// fixed program as one argument; no shell is involved.
/// </summary>
public static class SystemBrowser
{
    private static Func<string, bool> s_launcher = LaunchDesktop;

    /// <summary>
    /// What opens an address that passed the check (the desktop's opener; tests replace it). Kept by the
    /// current engine, so that a test's replacement ends with its engine; process-wide when no engine runs.
    /// </summary>
    public static Func<string, bool> Launcher
    {
        get => GameEngine.CurrentOrNull is { } engine ? engine.BrowserLauncher ?? LaunchDesktop : s_launcher;
        set
        {
            if (GameEngine.CurrentOrNull is { } engine) engine.BrowserLauncher = value;
            else s_launcher = value;
        }
    }

    /// <summary>Whether the text is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>Opens the address in the browser; answers false (with an error in the log) when it is refused or cannot be opened.</summary>
    public static bool OpenURL(string? url)
    {
        if (!IsWebAddress(url))
        {
            EngineLog.Current.Error("The browser was not opened: only http and https addresses are allowed, not \"" + url + "\"");
            return false;
        }
        try
        {
            return Launcher(url!);
        }
        catch (Exception e)
        {
            EngineLog.Current.Error("The browser could not be opened for " + url + ": " + e.Message);
            return false;
        }
    }

    private static bool LaunchDesktop(string url)
    {
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(url);
        using Process? process = Process.Start(info);
        return process is not null;
    }
}
