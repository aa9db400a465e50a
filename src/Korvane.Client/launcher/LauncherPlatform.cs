namespace Korvane.Client.Launcher;

/// <summary>
/// The platforms whose rules the older launcher's steps tell apart. This build runs on the Linux desktop,
/// which is "any other platform" of every rule; the other rows exist so that each step can be given them.
/// </summary>
public enum LauncherPlatform
{
    /// <summary>The Linux desktop: the bundle configuration decides hot update; packaged files are ordinary files.</summary>
    LinuxDesktop,
    Android,
    IPhone,
    WindowsPlayer,
    MacPlayer,
    WindowsEditor,
    MacEditor,
}

/// <summary>The platform rules of the older launcher's steps.</summary>
public static class LauncherPlatformRules
{
    /// <summary>The platform this build runs on.</summary>
    public const LauncherPlatform Current = LauncherPlatform.LinuxDesktop;

    /// <summary>The hot-update switch after the platform's override: off on desktop players and editors, on on phones.</summary>
    public static bool OverrideIsDown(this LauncherPlatform platform, bool configured) => platform switch
    {
        LauncherPlatform.WindowsPlayer or LauncherPlatform.MacPlayer or LauncherPlatform.WindowsEditor or LauncherPlatform.MacEditor => false,
        LauncherPlatform.Android or LauncherPlatform.IPhone => true,
        _ => configured,
    };

    /// <summary>Whether the first-run script copy reads the package through web requests.</summary>
    public static bool FirstCopyUsesWeb(this LauncherPlatform platform) =>
        platform is LauncherPlatform.Android or LauncherPlatform.MacEditor or LauncherPlatform.WindowsEditor;

    /// <summary>Whether the re-copy of the packaged scripts reads the package through web requests.</summary>
    public static bool ReCopyUsesWeb(this LauncherPlatform platform) =>
        platform is LauncherPlatform.Android or LauncherPlatform.MacEditor;
}
