namespace Korvane.Client.Launcher;

/// <summary>The launcher's static helpers; this part answers the platform folder.</summary>
public static partial class BundleLoadHelper
{
    /// <summary>
    /// The platform folder of launcher URLs and local paths and the manifest bundle's name. The desktop
    /// build keeps the phone's layout, so it answers "Android" like the server tree and every list.
    /// </summary>
    public static string GetPlatformValue() => "Android";

    /// <summary>Joins an address and a relative part with exactly one "/" between them.</summary>
    public static string JoinUrl(string root, string relative) => root.TrimEnd('/') + "/" + relative.TrimStart('/');
}
